/*
 * Checks a realtime node's ties to the world outside it: policies answered by a backend over HTTP,
 * and figures served to a metrics scraper. The remote tests start a real BackendHost on a
 * temporary SQLite file, then have ServiceWiring fill a RealtimeServerOptions with policies that
 * go through a RemoteBackend. Players prepare friends, blocks, gold and purchases through their
 * own BackendClient, and the node's answers are compared with that state. The metrics tests run
 * live servers, wait until clients and ticks have produced figures, then fetch the text page and
 * parse single samples from it.
 */
using Vellio.Backend;
using Vellio.Backend.Client;
using Vellio.Backend.Contracts;
using Vellio.Realtime.Server;
using Vellio.ServiceHosting;

namespace Vellio.Realtime.Tests;

/// <summary>
/// A realtime node whose backend runs in another process: a real backend on SQLite on loopback, asked over HTTP
/// with the service credential. Whatever cannot be asked is refused, never allowed.
/// </summary>
public sealed class RemoteBackendTests : IAsyncLifetime
{
    /// <summary>
    /// The backend is started with this key and RemoteBackend presents it, so the two must be the
    /// same bytes. The "wrong key" case depends on its own literal differing from this one.
    /// </summary>
    private static readonly byte[] SERVICE_KEY = "service-credential-for-the-test-0123"u8.ToArray();
    private static readonly byte[] REWARD_KEY = "realtime-issuer-key-for-the-test-012"u8.ToArray();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// directory and an empty database.
    /// </summary>
    private readonly string mDir = Directory.CreateTempSubdirectory("vellio-remote-backend-").FullName;
    private BackendHost mBackend = null!;
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests must take the address from
    /// mBackend.BaseUrl, which is known once the host has started. REWARD_KEY is registered under
    /// the realtime issuer's name; tokens signed by a node are paid because that node is given the
    /// same key.
    /// </summary>
    public async ValueTask InitializeAsync() => mBackend = await BackendHost.StartAsync(new BackendOptions
    {
        Port = 0, Database = "sqlite:" + Path.Combine(mDir, "b.db"), ConsoleLogging = false, ServiceKey = SERVICE_KEY,
        RewardIssuers = new() { [BackendNames.RealtimeIssuer] = Identity.KeyRing.Single(REWARD_KEY) }, LoginRates = Backend.Http.LoginRateOptions.None(),
    });

    public async ValueTask DisposeAsync()
    {
        // The host goes first because it may still hold the database file open, and some systems
        // refuse to delete an open file. A directory that still can't be removed is left behind
        // rather than failing the test.
        await mBackend.DisposeAsync();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Logs in with a random device id, so each call yields a separate player and calls don't share
    /// friends, gold or blocks. PlayerId and SessionTicket are read from the client after this
    /// login, and the caller disposes it.
    /// </summary>
    private async Task<BackendClient> PlayerAsync()
    {
        var c = new BackendClient(mBackend.BaseUrl) { CountryCode = null };
        var r = await c.LoginWithCustomIdAsync("Auth.AuthDeviceID|" + Guid.NewGuid().ToString("N"), null, ct: Ct);
        Assert.True(r.Ok, r.Error?.ToString());
        return c;
    }

    [Fact]
    public async Task Voice_days_friends_and_blocks_come_from_the_backend_over_http()
    {
        using var a = await PlayerAsync();
        using var b = await PlayerAsync();
        Guid ia = a.PlayerId!.Value, ib = b.PlayerId!.Value;
        // The grant must come before the purchase: the item is bought for 100, exactly the gold
        // given here. The fresh Guid keeps this grant distinct from any other.
        await mBackend.Economy.GrantGoldsAsync(ia, 100, Guid.NewGuid().ToString("N"), "test", DateTimeOffset.UtcNow, Ct);
        Assert.True((await a.PurchaseItemAsync("Shop", BackendNames.VoiceItemId, 100, ct: Ct)).Ok);
        // Both relations are set one way: a adds b as a friend, and b mutes a. The assertions
        // further down ask in both directions, so swapped arguments anywhere on the HTTP path
        // would show up.
        Assert.True((await a.AddFriendAsync(ib, Ct)).Ok);
        Assert.True((await b.UpdateUserDataListAsync("MutePlayer", [ia.ToString("D")], null, ct: Ct)).Ok);

        var options = new RealtimeServerOptions();
        using var remote = new RemoteBackend(mBackend.BaseUrl, SERVICE_KEY);
        ServiceWiring.ConnectRealtimeToRemoteBackend(options, remote, Identity.KeyRing.Single(REWARD_KEY));
        // The expected time is read from the backend itself instead of being worked out here, so
        // the check holds whatever length of voice time the item gives. Player b bought nothing
        // and must come back as null, not as some past date.
        Assert.Equal(await mBackend.Economy.VoiceUntilAsync(ia, Ct), await options.Voice!.TalkUntilAsync(ia, Ct));
        Assert.Null(await options.Voice.TalkUntilAsync(ib, Ct));
        Assert.True(await options.Friends!.IsFriendAsync(ia, ib, Ct));
        Assert.False(await options.Friends.IsFriendAsync(ib, ia, Ct));
        Assert.True(await options.Friends.BlocksAsync(ib, ia, Ct));
        Assert.False(await options.Friends.BlocksAsync(ia, ib, Ct));

        // a coin token the node signs is paid by the backend, once
        var token = options.PickupReward!(ia, "coin-" + Guid.NewGuid().ToString("N"));
        // The same token string is sent twice by the same player. The first call succeeds; the
        // second must fail with RewardAlreadyClaimed, which shows that a valid signature alone
        // doesn't pay again.
        Assert.True((await a.RewardGoldAsync(token, Ct)).Ok);
        Assert.Equal((int)BackendErrorCode.RewardAlreadyClaimed, (await a.RewardGoldAsync(token, Ct)).Error?.Code);
    }

    public static TheoryData<string> Failures => ["no key", "wrong key", "unreachable"];

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_node_that_cannot_ask_refuses_voice_blocks_everyone_and_pays_no_coins(string failure)
    {
        // The two key cases keep the live backend's address, so their failure comes from the
        // credential. The unreachable case gets the right key, so its failure comes from the
        // connection.
        var url = mBackend.BaseUrl;
        if (failure == "unreachable")
        {
            // a port that was free a moment ago and has nothing behind it
            var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            // The port is assigned on Start and has to be read before Stop, since LocalEndpoint is
            // not available as an IPEndPoint once the listener is closed.
            l.Start();
            url = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)l.LocalEndpoint).Port}/");
            l.Stop();
        }
        byte[]? key = failure switch { "no key" => null, "wrong key" => "not-the-service-credential-0123456"u8.ToArray(), _ => SERVICE_KEY };
        var options = new RealtimeServerOptions();
        using var remote = new RemoteBackend(url, key);
        // With no reward keys the node has nothing to sign coin tokens with, so PickupReward stays
        // null, while the voice and friend policies must still be set.
        ServiceWiring.ConnectRealtimeToRemoteBackend(options, remote, rewardKeys: null);
        // set (a missing policy means "no check"), and every answer is an error, which the relay reads as "no"
        Assert.NotNull(options.Voice);
        Assert.NotNull(options.Friends);
        Assert.Null(options.PickupReward);
        var p = Guid.NewGuid();
        // ThrowsAnyAsync accepts any exception type, because a refused connection and a rejected
        // credential need not fail with the same one. What matters is that no call returns an
        // answer.
        await Assert.ThrowsAnyAsync<Exception>(() => options.Voice.TalkUntilAsync(p, Ct));
        await Assert.ThrowsAnyAsync<Exception>(() => options.Friends.BlocksAsync(p, Guid.NewGuid(), Ct));
        await Assert.ThrowsAnyAsync<Exception>(() => options.Friends.IsFriendAsync(p, Guid.NewGuid(), Ct));
    }

    [Fact]
    public async Task A_player_ticket_does_not_open_the_service_calls()
    {
        using var a = await PlayerAsync();
        using var http = new HttpClient { BaseAddress = mBackend.BaseUrl };
        // Four ways to lack the credential: a player's ticket under its usual scheme, the same
        // ticket under the service scheme, the scheme with no value, and no header at all, which
        // the empty string stands for.
        foreach (var auth in new[] { "Bearer " + a.SessionTicket, "Service " + a.SessionTicket, "Service", "" })
        {
            // The body asks about the very player whose ticket is sent, so even a question about
            // oneself has to end in 401.
            using var msg = new HttpRequestMessage(HttpMethod.Post, ServiceRoutes.VoiceUntil) { Content = new StringContent("{\"PlayerId\":\"" + a.PlayerId + "\"}") };
            if (auth.Length > 0) msg.Headers.TryAddWithoutValidation("Authorization", auth);
            using var resp = await http.SendAsync(msg, Ct);
            Assert.Equal(401, (int)resp.StatusCode);
        }
    }
}

/// <summary>
/// Scrapes the metrics page of one server, then of a group of shards, and compares the samples with
/// a known number of clients and rooms.
/// </summary>
public sealed class RealtimeMetricsTests
{
    [Fact]
    public async Task A_realtime_node_serves_its_players_rooms_traffic_ticks_and_gc_at_metrics()
    {
        var ct = TestContext.Current.CancellationToken;
        using var rig = new TestRig();
        await using var endpoint = await MetricsEndpoint.StartAsync("127.0.0.1", 0);
        RealtimeMetrics.Register(endpoint.Registry, rig.Server);
        var host = rig.InNewRoom();
        rig.Joining(host.Client.CurrentRoom!.Name);
        rig.InLobby();
        using var http = new HttpClient();
        // A scrape before the first room tick would read zero for the tick counters, so the test
        // waits for one.
        rig.Until(() => rig.Server.Stats.Ticks > 0, "a room tick");

        var text = await http.GetStringAsync(endpoint.Url, ct);
        // The space after the name keeps "vellio_realtime_players" from matching
        // "vellio_realtime_players_in_lobby" and skips comment lines, which start with "#". Single
        // fails if the sample is missing or doubled. The function captures the variable text, so
        // after a second scrape it reads the new page.
        double Value(string name)
        {
            var line = text.Split('\n').Single(l => l.StartsWith(name + " ", StringComparison.Ordinal));
            return double.Parse(line[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        // Three clients: the host and the joiner in the one room, and one left in the lobby.
        Assert.Equal(3, Value("vellio_realtime_players"));
        Assert.Equal(1, Value("vellio_realtime_players_in_lobby"));
        Assert.Equal(1, Value("vellio_realtime_rooms"));
        Assert.True(Value("vellio_realtime_messages_sent_total") > 0);
        Assert.True(Value("vellio_realtime_sent_bytes_total") > 0);
        Assert.True(Value("vellio_realtime_ticks_total") > 0);
        Assert.True(Value("vellio_realtime_tick_seconds_total") > 0);
        Assert.True(Value("vellio_realtime_send_queue_packets") >= 0);
        Assert.Contains("dotnet_collection_count_total", text);
        // counters follow the server: a second scrape never goes back
        double sent = Value("vellio_realtime_messages_sent_total");
        // The earlier value had to be taken before this assignment, because Value reads whatever
        // text holds now.
        text = await http.GetStringAsync(endpoint.Url, ct);
        Assert.True(Value("vellio_realtime_messages_sent_total") >= sent);
    }

    [Fact]
    public async Task A_process_of_shards_serves_their_figures_added_up_with_the_hand_offs_between_them()
    {
        var ct = TestContext.Current.CancellationToken;
        using var shards = RealtimeShards.Start(new RealtimeServerOptions { Port = 0, TicketKey = TestRig.KEY, TickMs = 20, Shards = 2, DisconnectTimeoutMs = 2000 });
        await using var endpoint = await MetricsEndpoint.StartAsync("127.0.0.1", 0);
        // A delegate is registered instead of a server, so the figures come from shards.Stats when
        // it is called, not from a snapshot taken here.
        RealtimeMetrics.Register(endpoint.Registry, () => shards.Stats);
        using var http = new HttpClient();
        // The host enters at the second shard's own port and the guest at the group's port, so the
        // guest can reach the host's room only by being handed over.
        var host = new TestClient(Guid.NewGuid(), shards.Servers[1].Port);
        var guest = new TestClient(Guid.NewGuid(), shards.Port);
        try
        {
            // Both clients are serviced on each poll, so the one not being waited for keeps its
            // connection going too.
            void Until(Func<bool> c, string what) =>
                Waits.Until(c, () => { host.Client.Service(); guest.Client.Service(); }, what, TimeSpan.FromSeconds(30));
            // With two shards, each directory should list one node, the other shard. The room is
            // created after that, so there is a peer to hear of it.
            Until(() => shards.Servers.All(x => x.Directory!.Nodes().Count == 1), "the shards hear each other");
            host.ConnectToLobby();
            Until(() => host.Client.InLobby, "lobby");
            Assert.True(host.Client.CreateRoom(null, new Client.RoomOptions()));
            Until(() => host.Client.InRoom, "room on the second shard");
            guest.ConnectToLobby();
            Until(() => guest.Client.InLobby && guest.Client.RoomList.ContainsKey(host.Client.CurrentRoom!.Name), "listed on the first");
            Assert.True(guest.Client.JoinRoom(host.Client.CurrentRoom!.Name));
            // Also waits for the connection total to settle at two, so the scrape isn't taken
            // while the guest is moving between shards.
            Until(() => guest.Client.InRoom && shards.Stats.Connections == 2, "joined through the hand-off");
            Until(() => shards.Stats.Ticks > 2, "ticks");

            var text = await http.GetStringAsync(endpoint.Url, ct);
            double Value(string name) => double.Parse(text.Split('\n').Single(l => l.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..],
                System.Globalization.CultureInfo.InvariantCulture);
            // One move is counted once as sent and once as taken, on different shards, and the
            // sums are 1 and 1. The directory figure is 1 too, although two shards knowing one
            // node each would add up to 2.
            Assert.Equal(2, Value("vellio_realtime_players"));
            Assert.Equal(1, Value("vellio_realtime_rooms"));
            Assert.Equal(1, Value("vellio_realtime_hand_offs_sent_total"));
            Assert.Equal(1, Value("vellio_realtime_hand_offs_taken_total"));
            Assert.Equal(1, Value("vellio_realtime_directory_servers"));
        }
        finally
        {
            host.Client.Dispose();
            guest.Client.Dispose();
        }
    }
}
