/*
 * Exposes a realtime server's counters to Prometheus and can serve them over a small HTTP
 * listener. Registering creates the metrics once and hooks a callback into the registry; nothing
 * is measured between scrapes. Each collection of that registry runs the callback, which copies
 * current figures into the metrics before they are written out as text. The endpoint creates its
 * own registry and exposes it, so figures can be added to it once the listener is running.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Prometheus;
using Vellio.Realtime.Server;

namespace Vellio.ServiceHosting;

/// <summary>
/// A realtime node's figures for operators, read from its counters each time /metrics is scraped: players, rooms,
/// messages relayed and bytes (per second through Prometheus' rate), tick time and the send queues.
/// </summary>
public static class RealtimeMetrics
{
    /// <summary>
    /// The lambda reads Stats anew at each scrape; passing the value itself would freeze the
    /// figures at registration.
    /// </summary>
    public static void Register(CollectorRegistry registry, RealtimeServer server) => Register(registry, () => server.Stats);

    /// <summary>As above for figures read another way (every shard of a process added up).</summary>
    public static void Register(CollectorRegistry registry, Func<RealtimeServerStats> stats)
    {
        // Register once per registry: a second call gets the same metrics back by name, so two
        // callbacks would overwrite each other's gauges, and counters would show the larger total,
        // not the sum. Add several servers up inside the stats function instead.
        var f = Metrics.WithCustomRegistry(registry);
        var players = f.CreateGauge("vellio_realtime_players", "Connected players.");
        var lobby = f.CreateGauge("vellio_realtime_players_in_lobby", "Connected players outside rooms.");
        var rooms = f.CreateGauge("vellio_realtime_rooms", "Open rooms.");
        var received = f.CreateCounter("vellio_realtime_messages_received_total", "Messages taken from players.");
        var relayed = f.CreateCounter("vellio_realtime_messages_sent_total", "Messages sent to players (relays, answers, events).");
        var dropped = f.CreateCounter("vellio_realtime_messages_dropped_total", "Messages dropped (over a limit or malformed).");
        var kicked = f.CreateCounter("vellio_realtime_kicked_total", "Players disconnected by the server.");
        var bytesIn = f.CreateCounter("vellio_realtime_received_bytes_total", "UDP bytes received.");
        var bytesOut = f.CreateCounter("vellio_realtime_sent_bytes_total", "UDP bytes sent.");
        // Divided by the tick count's growth this gives the mean tick: 0.5 s more over 100 more
        // ticks is 5 ms each.
        var tickSeconds = f.CreateCounter("vellio_realtime_tick_seconds_total", "Time spent in the room tick.");
        var ticks = f.CreateCounter("vellio_realtime_ticks_total", "Room ticks run.");
        var queued = f.CreateGauge("vellio_realtime_send_queue_packets", "Reliable packets waiting for acknowledgement, all players.");
        var deepest = f.CreateGauge("vellio_realtime_send_queue_deepest_packets", "The longest reliable send queue of one player.");
        var handOut = f.CreateCounter("vellio_realtime_hand_offs_sent_total", "Players sent to another server for their room.");
        var handIn = f.CreateCounter("vellio_realtime_hand_offs_taken_total", "Players taken in from another server's hand-off.");
        var others = f.CreateGauge("vellio_realtime_directory_servers", "Other servers this one hears in the directory.");
        registry.AddBeforeCollectCallback(() =>
        {
            // Called once per scrape, so the metrics below all come from the same result.
            var s = stats();
            players.Set(s.Connections);
            lobby.Set(s.InLobby);
            rooms.Set(s.Rooms);
            // IncTo raises a counter to the given running total and ignores a lower one: after
            // 500, a reading of 480 leaves 500. Gauges use Set because they may fall.
            received.IncTo(s.MessagesIn);
            relayed.IncTo(s.MessagesOut);
            dropped.IncTo(s.Dropped);
            kicked.IncTo(s.Kicked);
            bytesIn.IncTo(s.BytesIn);
            bytesOut.IncTo(s.BytesOut);
            tickSeconds.IncTo(s.TickSeconds);
            ticks.IncTo(s.Ticks);
            queued.Set(s.SendQueued);
            deepest.Set(s.SendQueueDeepest);
            handOut.IncTo(s.HandOffsOut);
            handIn.IncTo(s.HandOffsIn);
            others.Set(s.OtherServers);
        });
    }
}

/// <summary>/metrics on its own HTTP port, for a process without a backend (a realtime node).</summary>
public sealed class MetricsEndpoint : IAsyncDisposable
{
    private readonly WebApplication mApp;

    public CollectorRegistry Registry { get; }
    public Uri Url { get; }

    private MetricsEndpoint(WebApplication app, CollectorRegistry registry, Uri url)
    {
        mApp = app;
        Registry = registry;
        Url = url;
    }

    /// <summary>A new registry with the runtime's figures (GC, memory, threads), served on <paramref name="port"/> (0 picks a free one).</summary>
    public static async Task<MetricsEndpoint> StartAsync(string bindAddress, int port)
    {
        var registry = Metrics.NewCustomRegistry();
        DotNetStats.Register(registry);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://{bindAddress}:{port}");
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        var app = builder.Build();
        var r = registry;
        app.MapGet("/metrics", async (HttpContext http) =>
        {
            // Set before the export, since headers can no longer change once the body has started.
            http.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            // A scraper that hangs up cancels the export through RequestAborted.
            await r.CollectAndExportAsTextAsync(http.Response.Body, http.RequestAborted).ConfigureAwait(false);
        });
        await app.StartAsync().ConfigureAwait(false);
        // Read only after the start, when port 0 has been replaced by the port actually bound.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new MetricsEndpoint(app, r, new Uri(address.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "127.0.0.1", StringComparison.Ordinal) + "/metrics"));
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping first gives a scrape in progress the chance to finish before the host is
        // disposed.
        await mApp.StopAsync().ConfigureAwait(false);
        await mApp.DisposeAsync().ConfigureAwait(false);
    }
}
