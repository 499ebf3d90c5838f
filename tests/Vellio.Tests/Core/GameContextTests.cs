/*
 * Runs pairs of games side by side and checks that whatever looks global (module instances, the
 * bus, the language, kit events, the work queue) resolves to the game whose world is entered.
 * Light games come from Started, which brings a harness past its first state entry; the LiveGame
 * and rig tests run the real configuration, with or without test services. Work from other threads
 * and backend answers takes effect only when the owning game ticks, so those tests assert once
 * before a frame and again after it.
 */
using System.Numerics;
using GameRoot;
using Localization;
using Msg;
using Services;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Core;

/// <summary>Several games in one process: each has its own modules, bus, languages, queue, log and wiring.</summary>
public class GameContextTests
{
    private const string A = "Vellio.Tests.Support.ModuleA", Bus = "Msg.MsgMgr", Analytics = "Analytics.AnalyticsMgr";

    /// <summary>
    /// Returns only when the first entry is over: AfterEnterState has been sent and the root no
    /// longer switches. Before that, a module's Inst() may not have its instance yet, and messages
    /// of the entry could mix with those a test sends.
    /// </summary>
    private static GameHarness Started(params string[] modules)
    {
        var h = new GameHarness(GameHarness.Config((GameState.Login, "Login", modules)));
        h.Until(() => h.Messages.Any(m => m.type == MsgType.AfterEnterState) && !h.Root.IsSwitchingState(), what: "first entry");
        return h;
    }

    [Fact]
    public void Two_games_in_one_process_see_only_their_own_modules_messages_and_language()
    {
        using var one = Started(Bus, A);
        using var two = Started(Bus, A);
        Assert.NotSame(one.Game, two.Game);

        using (one.World.Enter())
        {
            Assert.Same(one.Root, GameRootMgr.Inst());
            var a = ModuleA.Inst();
            Assert.NotNull(a);
            // The inner Enter puts game two in front of game one for this one statement. The same
            // Inst() call then gives another object, and the next line proves that leaving the
            // inner scope brings game one back.
            using (two.World.Enter()) Assert.NotSame(a, ModuleA.Inst());
            Assert.Same(a, ModuleA.Inst());

            // Counted before the broadcast, so an equal count afterwards shows that game two's bus
            // got nothing.
            int seenByTwo = two.Messages.Count;
            VeTools.BoardcastEmptyEvent(MsgType.RequestProfile);
            Assert.Contains(one.Messages, m => m.type == MsgType.RequestProfile);
            Assert.Equal(seenByTwo, two.Messages.Count);

            // The source is a tab-separated table: a header with the languages, then one row per
            // term. It is set while game one is entered, so switching to German there must leave
            // game two at English.
            Languages.SetSource(LanguageSource.Parse("Term\ten:English\tde:German\nHello\tHello\tHallo\n"));
            Assert.True(Languages.SetCurrentLanguage("German"));
        }
        using (two.World.Enter()) Assert.Equal("English", Languages.CurrentLanguage);
        using (one.World.Enter()) Assert.Equal("Hallo", Languages.GetTranslation("Hello"));
    }

    [Fact]
    public void The_kits_events_stay_in_the_world_they_were_sent_in()
    {
        using var one = Started(Bus);
        using var two = Started(Bus);
        // One target is shared by both registrations on purpose: with the same key and event name,
        // only the world can keep the two handlers apart, hence the expected counts 0 and 1.
        var target = new object();
        int heardInOne = 0, heardInTwo = 0;
        KitEvents.Of(one.World).RegisterEvent(target, KitEventNames.OnRespawn, () => heardInOne++);
        KitEvents.Of(two.World).RegisterEvent(target, KitEventNames.OnRespawn, () => heardInTwo++);
        KitEvents.Of(two.World).ExecuteEvent(target, KitEventNames.OnRespawn);
        Assert.Equal((0, 1), (heardInOne, heardInTwo));
    }

    /// <summary>Runs on a thread of its own, started from the game's flow (as the game's own threads are).</summary>
    private static void OnOtherThread(World world, Action work)
    {
        // The world must be entered before the thread is made and started, since the new thread
        // takes over the starter's flow and finds its game that way. Join then makes sure that the
        // work has run before the caller asserts.
        using var _ = world.Enter();
        var t = new Thread(() => work());
        t.Start();
        t.Join();
    }

    [Fact]
    public void Work_a_game_starts_on_another_thread_runs_in_that_games_next_frame()
    {
        using var one = Started(Bus);
        using var two = Started(Bus);
        var ran = new List<string>();
        OnOtherThread(one.World, () => SyncContext.RunOnMainThread(() => ran.Add("one:" + ReferenceEquals(GameContext.Current, one.Game))));
        // Frames of game two must not drain work queued for game one. Only game one's own frame
        // runs it, with game one as the current context.
        two.Frames(2);
        Assert.Empty(ran);
        one.Frames(1);
        Assert.Equal(["one:True"], ran);
    }

    [Fact]
    public void An_error_logged_on_another_thread_reaches_the_games_analytics_at_its_next_frame()
    {
        using var h = Started(Bus, Analytics);
        var events = new List<global::Analytics.AnalyticsMgr.AnalyticsEvent>();
        global::Analytics.AnalyticsMgr.Inst()!.EventLogged += events.Add;
        OnOtherThread(h.World, () => VeLogger.LogError("broke off the main thread"));
        Assert.Contains("broke off the main thread", h.Errors);
        // The error list has the entry at once, from the logging thread, while the analytics event
        // waits for the game's next frame.
        Assert.DoesNotContain(events, e => e.Name == "LogError");
        h.Frames(1);
        var e = Assert.Single(events, x => x.Name == "LogError");
        Assert.Equal("broke off the main thread", e.Params["logString"]);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public async Task A_backend_answer_for_a_module_released_meanwhile_does_nothing(bool releasedFirst, int expectedAnswers)
    {
        // No services: the call fails as offline, which is an answer too.
        using var game = new LiveGame(null, "released-owner");
        // The owner is initialised by hand, outside the game's module list, so the test alone
        // decides when it is released.
        var owner = new ModuleB();
        owner.Init("owner");
        int answers = 0;
        // Success and failure both count as an answer, so the offline failure gives 1 with a
        // living owner and 0 with one released before the answer was delivered.
        var call = BackendCall.Run<Vellio.Backend.Contracts.GetTimeResult>(owner, c => c.GetTimeAsync(), _ => answers++, _ => answers++);
        if (releasedFirst) owner.Release();
        await call;
        // Awaiting the call only ends it; the callback needs a frame to be delivered, so without
        // this tick the count would prove nothing.
        game.World.Tick(1f / 60f);
        Assert.Equal(expectedAnswers, answers);
        if (!releasedFirst) owner.Release();
    }

    /// <summary>
    /// Fails with the names of the unset dependencies and the state, so a missing provider can be
    /// found from the message alone.
    /// </summary>
    private static void AssertAllWired(LiveGame game, string state)
    {
        var unset = game.Game.Wiring.Unset().ToList();
        Assert.True(unset.Count == 0, $"{state}: nobody provided {string.Join(", ", unset)}");
    }

    [Fact]
    public async Task The_real_game_leaves_no_dependency_unset_at_sign_in_in_the_lobby_and_in_a_room()
    {
        await using var services = await TestServices.StartAsync();
        using var game = new LiveGame(services, "fully-wired");
        game.Until(() => game.Messages.Contains(MsgType.AfterEnterState) && !VeTools.IsSwitchingState(), what: "sign-in");
        AssertAllWired(game, "Login");

        game.Login();
        game.Until(() => game.InLobby, what: "lobby");
        AssertAllWired(game, "Lobby");
        var wiring = game.Game.Wiring;
        // The friends list arrives from the backend after the lobby is entered; until then the
        // source gives null. The wait ends at the first non-null list, which is empty for this new
        // account.
        game.Until(() => wiring.FriendIdsSource!() != null, 10, "the friends list from the backend");
        Assert.Empty(wiring.FriendIdsSource!()!);
        Assert.Equal(wiring.DisplayNameSource!() ?? "", wiring.DisplayNameOf!(game.Guid));
        // An id that nobody has gives an empty name, not null and not an exception.
        Assert.Equal("", wiring.DisplayNameOf!(System.Guid.NewGuid().ToString()));

        var p = VeTools.GetMsgParam()!;
        p.mStringParam1 = "";
        p.mIntParam1 = 0;
        VeTools.BoardcastEvent(MsgType.JoinRandomRoom, p);
        game.Until(() => VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState(), what: "a room");
        AssertAllWired(game, "Room");
    }

    [Fact]
    public async Task Two_real_games_in_one_process_sign_in_side_by_side_each_with_its_own_account_and_connection()
    {
        await using var rig = await GameRig.StartAsync();
        var one = rig.AddGame("first-of-two");
        var two = rig.AddGame("second-of-two");
        rig.SignIn(one, two);
        // Each value is read through its own game's Read, because NetService.Client depends on
        // which game is current.
        var a = one.Read(() => (guid: one.Guid, client: (object)VeNet.NetService.Client));
        var b = two.Read(() => (guid: two.Guid, client: (object)VeNet.NetService.Client));
        Assert.NotEqual(a.guid, b.guid);
        Assert.NotSame(a.client, b.client);
    }

    /// <summary>
    /// Stands in for the network stream: IsWriting makes Serialize take its sending side, and
    /// nothing can be received.
    /// </summary>
    private sealed class Recorder : ISyncStream
    {
        public int Writes;
        public bool IsWriting => true;
        /// <summary>
        /// Only double values are counted, the other types sent along are ignored, so Writes goes
        /// up by one for each update that is really sent.
        /// </summary>
        public void SendNext<T>(T value) { if (value is double) Writes++; }
        public bool TryReceiveNext<T>(out T value) { value = default!; return false; }
    }

    /// <summary>
    /// The first Serialize sends in each case, the second only if the step of 1 metre passes the
    /// threshold. With 2.0 it does not, leaving 1 write; with 0.75 it does, making 2. Null writes
    /// no file, and the built-in value lets the step through as well.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(2.0f, 1)]
    [InlineData(0.75f, 2)]
    public void The_network_configurations_vector_precision_decides_whether_a_step_is_sent(float? configured, int expectedWrites)
    {
        string modules = GameHarness.Config((GameState.Login, "Login", [Bus, "VeNet.NetMgr"]));
        using var h = new GameHarness(modules, w =>
        {
            // The file has to be there before the network module loads its configuration, so it is
            // written in the harness's setup callback. The invariant culture keeps the decimal
            // point, as a comma would break the JSON.
            if (configured != null)
                File.WriteAllText(Path.Combine(w.Options.AssetRoot, "Configs", "NetConfig.json"),
                    "{ \"PrecisionForVectorSynchronization\": " + configured.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " }");
            w.Assets.RegisterConfig<VeNet.NetConfig>(VeNet.NetConfig.ASSET_PATH);
        });
        h.Until(() => VeNet.NetMgr.Inst() != null, what: "the network module");
        var sync = h.World.Create("Avatar").AddComponent<NetCharacterSync>();
        var sent = new Recorder();
        sync.Serialize(sent);
        // One metre, at once: below the settle time, only the threshold decides.
        sync.Transform.Position = new Vector3(1, 0, 0);
        sync.Serialize(sent);
        Assert.Equal(expectedWrites, sent.Writes);
    }
}
