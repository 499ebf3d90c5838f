/*
 * Follows analytics events from AnalyticsMgr through its Outbox to the backend's store and reads
 * them back there. SignedIn brings a game to the lobby, the test logs events or broadcasts
 * messages, SendAll empties the outbox, and only then do Stored or CountsAsync give the complete
 * picture. The outbox holds events until the backend has taken them and also keeps them in a file,
 * which is what the outage and restart tests lean on. The first test also runs the operators'
 * viewer over the same database file.
 */
using Analytics;
using Msg;
using Vellio.Backend.Services;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Platform;

/// <summary>Analytics of a signed-in game reach the real backend on loopback: in order, once each, across outages and restarts, with nothing personal.</summary>
public class AnalyticsTests
{
    private static AnalyticsMgr Mgr(LiveGame g) => g.Read(() => AnalyticsMgr.Inst()!);

    /// <summary>
    /// Flush only starts the sending; the frames stepped by Until carry it through. Reading the
    /// store before the outbox is empty could miss events still on their way.
    /// </summary>
    private static void SendAll(LiveGame g)
    {
        g.Do(() => Mgr(g).Flush());
        g.Until(() => AnalyticsMgr.Inst()!.Outbox!.Count == 0, 60, "every waiting event stored by the backend");
    }

    /// <summary>
    /// Asks by session id, so events of other sessions in the same backend stay out of the result.
    /// </summary>
    private static Task<IReadOnlyList<AnalyticsReport.Entry>> Stored(TestServices s, LiveGame g) =>
        s.Backend.Analytics.SessionAsync(Mgr(g).SessionId, 10_000, TestContext.Current.CancellationToken);

    /// <summary>
    /// To restart a game on its old data, create the first with keepData and pass its DataDir here
    /// for the second. The caller disposes the game.
    /// </summary>
    private static LiveGame SignedIn(TestServices s, string device, string? dataDir = null, bool keepData = false)
    {
        var g = new LiveGame(s, device, dataDir, keepData);
        g.Login();
        g.Until(() => g.InLobby, 30, "lobby");
        return g;
    }

    [Fact]
    public async Task Events_reach_the_backend_in_order_and_an_outage_loses_none_and_repeats_none()
    {
        await using var s = await TestServices.StartAsync();
        using var g = SignedIn(s, "analytics-order");
        var logged = new List<string>();
        // Sign-in has already logged events by now, so this list starts later than the stored
        // session; the comparison below therefore skips the stored names before Probe1.
        g.Do(() => Mgr(g).EventLogged += e => logged.Add(e.Name));
        g.Do(() =>
        {
            Mgr(g).LogEvent("Probe1");
            Mgr(g).LogPayment("Golds 100", "7001", 1, 0.99, "USD", "ORD-1", new() { ["store"] = "Shop" });
            Mgr(g).LogEvent("Probe2", new() { ["k"] = "v" });
        });
        SendAll(g);

        await s.StopBackendAsync();
        g.Do(() => { Mgr(g).LogEvent("Probe3"); Mgr(g).Flush(); });
        // Waits for the attempt to end, not for an empty outbox: with the backend down Probe3 has
        // to stay queued, and the next events line up behind it.
        g.Until(() => !AnalyticsMgr.Inst()!.Outbox!.IsSending, 60, "the send during the outage failed");
        g.Do(() => { Mgr(g).LogEvent("Probe4"); Mgr(g).LogEvent("LogError", new() { ["type"] = "Error", ["logString"] = "probe failure", ["stackTrace"] = new string('x', 5000) }); });
        // Probe3, Probe4 and LogError are still waiting; the game may add events of its own, hence
        // at least three.
        Assert.True(Mgr(g).Outbox!.Count >= 3);
        await s.StartBackendAgainAsync();
        SendAll(g);

        var stored = await Stored(s, g);
        var names = stored.Select(e => e.Name).ToList();
        // Everything logged since the probes began, once each and in the order logged.
        int from = names.IndexOf("Probe1");
        Assert.Equal(g.Read(() => logged.ToList()), names.Skip(from));
        var payment = stored.Single(e => e.Name == "Payment").Params;
        // Numbers are stored as text, 0.99 as "0.99", and the extra table's store entry sits
        // beside the fixed payment fields.
        Assert.Equal(("Golds 100", "7001", "1", "0.99", "USD", "ORD-1", "Shop"),
            (payment["productName"], payment["productId"], payment["quantity"], payment["price"], payment["currency"], payment["transactionId"], payment["store"]));
        // A long value is cut to what the backend takes rather than having the batch refused.
        Assert.Equal(AnalyticsOutbox.MAX_VALUE, stored.Single(e => e.Name == "LogError").Params["stackTrace"].Length);
        Assert.StartsWith("SessionStart", names[0]);
        var session = stored.Single(e => e.Name == "SessionProperties").Params;
        Assert.Equal((g.Guid, "True", VeTools.APP_STORE), (session["UserID"], session["NewlyCreated"], session["AppStore"]));
        Assert.All(stored, e => Assert.Equal(g.Guid, e.PlayerId));

        // The operators' viewer reads the same database.
        string db = "sqlite:" + Path.Combine(s.Dir, "backend.db");
        // The viewer opens the database file itself and does not go through the running backend.
        var (code, summary) = await View(["--db", db]);
        Assert.True(code == 0, summary);
        Assert.Contains($"{DateTimeOffset.UtcNow:yyyy-MM-dd}", summary);
        Assert.Matches(@"\s1\s+Probe1", summary);
        Assert.Contains("Error: probe failure", summary[summary.IndexOf("latest errors", StringComparison.Ordinal)..]);
        Assert.Contains(Mgr(g).SessionId + "  ", summary);
        var (_, one) = await View(["--db", db, "--session", Mgr(g).SessionId]);
        // Columns are parted by two spaces and the event name is the second, so lines with a
        // single column, such as headings, drop out before the comparison.
        var lines = one.Split('\n').Select(l => l.Trim().Split("  ")).Where(l => l.Length > 1).Select(l => l[1]).ToList();
        Assert.Equal(names, lines);
        // A database file that does not exist must give exit code 1.
        var (bad, _) = await View(["--db", "sqlite:" + Path.Combine(s.Dir, "none.db")]);
        Assert.Equal(1, bad);
    }

    /// <summary>
    /// Output and errors go to one writer, so a failing run's message ends up in the text that the
    /// assertion shows.
    /// </summary>
    private static async Task<(int code, string output)> View(string[] args)
    {
        var o = new StringWriter();
        int code = await Vellio.Server.AnalyticsViewer.RunAsync(args, o, o, _ => null, DateTimeOffset.UtcNow);
        return (code, o.ToString());
    }

    [Fact]
    public async Task A_game_closed_before_it_knew_a_batch_was_stored_sends_it_again_at_its_next_start_and_the_backend_keeps_it_once()
    {
        await using var s = await TestServices.StartAsync();
        string file;
        string snapshot;
        string dataDir;
        using (var first = SignedIn(s, "analytics-crash", keepData: true))
        {
            dataDir = first.DataDir;
            // Save writes the three events to the file without waiting for a send, so the snapshot
            // holds them as still unsent.
            first.Do(() => { for (int i = 0; i < 3; i++) Mgr(first).LogEvent("Crash" + i); Mgr(first).Outbox!.Save(); });
            file = Path.Combine(first.World.Paths.DataDir, "analytics", AnalyticsMgr.OUTBOX_FILE);
            snapshot = File.ReadAllText(file);
            Assert.Contains("Crash2", snapshot);
            SendAll(first);
        }
        // As if the game had stopped between the backend's answer and the rewrite of its file.
        File.WriteAllText(file, snapshot);
        // The backend already has all three events from the first game's SendAll, yet this game
        // finds them waiting in the restored file and sends them a second time.
        using var second = SignedIn(s, "analytics-crash", dataDir);
        SendAll(second);
        Assert.DoesNotContain("Crash", File.ReadAllText(file));

        // Counts span sessions, unlike Stored, so a repeat filed under either game's session would
        // raise a sum from 1 to 2.
        var counts = await s.Backend.Analytics.CountsAsync(DateTimeOffset.UtcNow.AddDays(-1), TestContext.Current.CancellationToken);
        Assert.Equal([1, 1, 1], Enumerable.Range(0, 3).Select(i => counts.Where(c => c.Name == "Crash" + i).Sum(c => c.Count)));
    }

    [Fact]
    public async Task No_event_that_reaches_the_backend_holds_what_the_player_typed_or_the_session_ticket()
    {
        await using var s = await TestServices.StartAsync();
        using var g = SignedIn(s, "analytics-private");
        // Broadcasts the message the way the game's own screens would pass typed text, in
        // mStringParam1.
        void Send(MsgType t, string text) => g.Do(() =>
        {
            var p = VeTools.GetMsgParam()!;
            p.mStringParam1 = text;
            VeTools.BoardcastEvent(t, p);
        });
        Send(MsgType.NameSetting, "Samantha Quill");
        Send(MsgType.HomePageSetting, "ring me on 555-0199");
        Send(MsgType.SendChatMessage, "meet at 12 Elm Street");
        g.Do(() => VeTools.ShowMessage("meet at 12 Elm Street", false));
        Send(MsgType.CreateRoom, "Room of Samantha Quill");
        // Gives the game time to react to the messages and log what it logs about them before the
        // outbox is emptied.
        g.Run(2);
        SendAll(g);

        string ticket = g.Read(() => global::Services.GameServices.Backend!.SessionTicket!);
        var stored = await Stored(s, g);
        // Shows that the typed messages really did produce events; without it, an empty list of
        // leaks could simply mean nothing was logged.
        Assert.Contains(stored, e => e.Name == "SendChatMessage");
        // Single words catch a name stored in part, and the first 20 characters catch a ticket
        // that was cut short.
        string[] secrets = ["Samantha", "Quill", "555-0199", "Elm Street", ticket, ticket[..20]];
        // Searches the parameter values, matching case exactly, and keeps event name and key so
        // that a failure tells where the text got in.
        var leaks = stored.SelectMany(e => e.Params.Select(kv => (e.Name, kv.Key, kv.Value))).Where(x => secrets.Any(x.Value.Contains)).ToList();
        Assert.Empty(leaks);
    }
}
