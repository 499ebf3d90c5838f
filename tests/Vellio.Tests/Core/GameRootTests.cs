/*
 * Pins how the game root moves between states: the order and frame of each message, which modules
 * are released, kept or created, and which requests are dropped. Start builds a harness from a
 * table of state, scene and module list and runs it until the first entry is over; Switch then
 * asks for a state by message, and the test steps frames and reads the recorded messages.
 * ModuleLog collects what the test modules A, B and C do, in order. The later tests cover what
 * else the root carries: routines, a second root, work from other threads and error reports.
 */
using GameRoot;
using Msg;
using Vellio.Tests.Support;
using Xunit;
using static GameRoot.GameState;

namespace Vellio.Tests.Core;

public class GameRootTests
{
    private const GameState Lobby = GameState.Lobby; // the name is also a namespace of the game
    private const string A = "Vellio.Tests.Support.ModuleA", B = "Vellio.Tests.Support.ModuleB", C = "Vellio.Tests.Support.ModuleC", Bus = "Msg.MsgMgr";

    /// <summary>
    /// In the default table Lobby and Room share the scene "Lobby", so going between them loads
    /// nothing. A is listed in all three states, B only in Login and C only in Lobby, which gives
    /// one survivor, one release and one newcomer on the way from Login to Lobby. The wait runs up
    /// to the final UnRegistLoading, so that no message of the first entry trails into a test.
    /// </summary>
    private static GameHarness Start(string? config = null)
    {
        var h = new GameHarness(config ?? GameHarness.Config(
            (Login, "Login", [Bus, A, B]),
            (Lobby, "Lobby", [Bus, C, A]),
            (Room, "Lobby", [Bus, A])));
        h.Until(() => h.Messages.Any(m => m.type == MsgType.AfterEnterState) && h.Messages.Last().type == MsgType.UnRegistLoading, what: "first entry");
        return h;
    }

    private static void Switch(GameState s) => VeTools.SwitchState(s);

    [Fact]
    public void The_first_entry_into_Login_reports_Update_as_the_previous_state()
    {
        using var h = Start();
        var after = h.Messages.Single(m => m.type == MsgType.AfterEnterState);
        // The record carries the new state first and the one before it second.
        Assert.Equal(((int)Login, (int)GameState.Update), (after.i1, after.i2));
        // The bus does not exist when the first switch begins: its first messages reach nobody.
        Assert.DoesNotContain(h.Messages, m => m.type == MsgType.BeforeEnterState);
        Assert.Equal([MsgType.AfterLoadScene, MsgType.GotoScreen, MsgType.AfterEnterState, MsgType.UnRegistLoading], h.TypesSince(0));
        Assert.Equal(Login, VeTools.GetGameState());
        Assert.Equal(["Msg.MsgMgr", A, B], h.Root.mModules.Select(m => m!.GetModuleName()));
    }

    [Fact]
    public void A_switch_sends_its_messages_in_order_one_frame_apart_and_keeps_surviving_modules_in_place()
    {
        using var h = Start();
        var a = ModuleA.Inst();
        int at = h.Messages.Count;
        // Taken before the request, to show further down that BeforeEnterState goes out in the
        // very frame of the request.
        long f0 = h.Frame;
        Switch(Lobby);
        // Inside the request's own dispatch: loading key, BeforeEnterState, release of B.
        Assert.Equal([MsgType.SwitchState, MsgType.RegistLoading, MsgType.BeforeEnterState], h.TypesSince(at));
        Assert.Contains("Release ModuleB", ModuleLog.Entries);
        Assert.True(h.Root.IsSwitchingState() && h.Root.IsLoadingScene());
        h.Until(() => !h.Root.IsSwitchingState() && h.Messages.Last().type == MsgType.UnRegistLoading);

        var seq = h.Messages.Skip(at).ToList();
        Assert.Equal([MsgType.SwitchState, MsgType.RegistLoading, MsgType.BeforeEnterState, MsgType.BeforeLoadScene,
                      MsgType.AfterLoadScene, MsgType.GotoScreen, MsgType.AfterEnterState, MsgType.UnRegistLoading], seq.Select(m => m.type));
        // Frame number of the first message of a type within this switch; the checks below compare
        // distances between these numbers.
        long F(MsgType t) => seq.First(m => m.type == t).frame;
        // The steps are one frame apart, except for the scene load, which takes longer, and
        // GotoScreen, which shares the frame of AfterLoadScene. If BeforeEnterState is sent in
        // frame n, BeforeLoadScene comes in n + 1; if the load ends in frame m, AfterEnterState
        // comes in m + 1 and UnRegistLoading in m + 2.
        Assert.Equal(F(MsgType.BeforeEnterState) + 1, F(MsgType.BeforeLoadScene));
        Assert.True(F(MsgType.AfterLoadScene) > F(MsgType.BeforeLoadScene) + 1, "the scene load takes frames");
        Assert.Equal(F(MsgType.AfterLoadScene), F(MsgType.GotoScreen));
        Assert.Equal(F(MsgType.AfterLoadScene) + 1, F(MsgType.AfterEnterState));
        Assert.Equal(F(MsgType.AfterEnterState) + 1, F(MsgType.UnRegistLoading));
        Assert.True(F(MsgType.BeforeEnterState) == f0);
        var enter = seq.First(m => m.type == MsgType.AfterEnterState);
        Assert.Equal(((int)Lobby, (int)Login), (enter.i1, enter.i2));
        Assert.Equal((int)UI.ScreenType.Lobby, seq.First(m => m.type == MsgType.GotoScreen).i1);

        // A survives in its place (not initialised again); C is appended after the survivors.
        Assert.Same(a, ModuleA.Inst());
        // Exactly one Init entry: A is listed in both states and is carried over, not set up
        // again.
        Assert.Single(ModuleLog.Entries, "Init ModuleA");
        Assert.Equal(["Msg.MsgMgr", A, C], h.Root.mModules.Select(m => m!.GetModuleName()));
        Assert.Equal("Lobby", h.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Requests_for_the_current_state_or_during_a_switch_are_dropped()
    {
        using var h = Start();
        int at = h.Messages.Count;
        // Login is already the current state, so the request itself is the only message and no
        // loading key is taken.
        Switch(Login);
        Assert.Equal([MsgType.SwitchState], h.TypesSince(at));
        Assert.False(h.Root.IsSwitchingState());

        Switch(Lobby);
        h.Frames(1);
        Switch(Room); // dropped, not queued
        h.Until(() => !h.Root.IsSwitchingState());
        h.Frames(3);
        Assert.Equal(Lobby, VeTools.GetGameState());

        Switch(Room); // accepted once the switch is over
        // The state changes as soon as the request is accepted, while the switch still runs, so
        // the state alone does not tell whether the modules are ready.
        Assert.Equal(Room, VeTools.GetGameState());
        Assert.True(h.Root.IsSwitchingState());
    }

    [Fact]
    public void With_the_scene_already_active_the_modules_come_one_frame_after_the_request()
    {
        using var h = Start();
        Switch(Lobby);
        h.Until(() => !h.Root.IsSwitchingState());
        h.Frames(2);
        long f = h.Frame;
        Switch(Room); // same scene "Lobby"
        // Even without a load the root reports loading until the next frame, when the module list
        // is replaced: C leaves, and the bus and A stay.
        Assert.True(h.Root.IsLoadingScene());
        h.Frames(1);
        Assert.False(h.Root.IsLoadingScene());
        Assert.Equal(["Msg.MsgMgr", A], h.Root.mModules.Select(m => m!.GetModuleName()));
        Assert.Equal(f + 1, h.Frame);
    }

    [Fact]
    public void A_module_released_and_listed_again_is_a_new_instance()
    {
        using var h = Start();
        // Kept to compare with: Lobby does not list B, so the round trip through Lobby releases
        // this instance and creates another.
        var b1 = ModuleB.Inst();
        Switch(Lobby);
        h.Until(() => !h.Root.IsSwitchingState());
        Assert.Same(b1, ModuleB.Inst()); // the released instance stays reachable
        Switch(Login);
        h.Until(() => !h.Root.IsSwitchingState());
        Assert.NotSame(b1, ModuleB.Inst());
        // Two Init entries: one from the start, one from the return to Login.
        Assert.Equal(2, ModuleLog.Entries.Count(e => e == "Init ModuleB"));
    }

    [Fact]
    public void Names_listed_twice_are_created_once_and_unknown_names_are_logged_and_skipped()
    {
        // The list holds a repeated name, a type that does not exist, a type that is no module and
        // an empty name. Only the bus and one A come out of it, and the entry still completes.
        using var h = Start(GameHarness.Config((Login, "Login", [Bus, A, "No.Such.Module", A, "Vellio.Tests.Support.NotAModule", ""])));
        Assert.Equal(["Msg.MsgMgr", A], h.Root.mModules.Select(m => m!.GetModuleName()));
        Assert.Contains(h.Errors, e => e.Contains("Tools:Type.GetType failed No.Such.Module"));
        Assert.Single(ModuleLog.Entries, "Init ModuleA");
    }

    [Fact]
    public void A_state_without_configuration_changes_nothing_and_leaves_no_switch_in_progress()
    {
        using var h = Start(GameHarness.Config((Login, "Login", [Bus, A])));
        int at = h.Messages.Count;
        // The table has no row for Lobby. The loading key is taken and given back, no
        // BeforeEnterState is sent, and the old modules stay.
        Switch(Lobby);
        h.Frames(3);
        Assert.Equal([MsgType.SwitchState, MsgType.RegistLoading, MsgType.UnRegistLoading], h.TypesSince(at));
        Assert.Equal(Lobby, VeTools.GetGameState()); // recorded, as requested
        Assert.False(h.Root.IsSwitchingState());
        Assert.False(h.Root.IsLoadingScene());
        Assert.Equal(["Msg.MsgMgr", A], h.Root.mModules.Select(m => m!.GetModuleName()));
        Switch(Login); // and a later request is accepted
        Assert.True(h.Root.IsSwitchingState());
    }

    [Fact]
    public void Modules_update_every_frame_in_order_and_a_release_during_the_walk_skips_nobody()
    {
        using var h = Start(GameHarness.Config(
            (Login, "Login", [Bus, A, B, C]),
            (Lobby, "Login", [Bus, C])));
        // Drops what the start logged, so that the list holds the entries of exactly one frame.
        ModuleLog.Entries.Clear();
        h.Frames(1);
        Assert.Equal(["Update ModuleA", "Update ModuleB", "Update ModuleC"], ModuleLog.Entries);

        // A asks for the switch from its own update: A and B are released at once, before C's turn.
        ModuleA.Inst()!.OnUpdate = _ => { ModuleA.Inst()!.OnUpdate = null; Switch(Lobby); };
        ModuleLog.Entries.Clear();
        int cBefore = ModuleC.Inst()!.Updates;
        // The list shrinks by two while the root walks through it. A walk by plain index would
        // pass the end and miss C, so C's count must rise by exactly one. Neither does B update
        // any more, having been released before its turn.
        h.Frames(1);
        Assert.Equal(cBefore + 1, ModuleC.Inst()!.Updates);
        Assert.Equal(["Update ModuleA", "Release ModuleA", "Release ModuleB", "Update ModuleC"], ModuleLog.Entries);
    }

    [Fact]
    public void Routines_run_on_the_root_by_message_and_stop_by_reference()
    {
        using var h = Start();
        int ticks = 0;
        System.Collections.IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var r = Count();
        VeTools.StartCoroutine(r);
        h.Frames(3);
        VeTools.StopCoroutine(r);
        h.Frames(3);
        // The first step runs at the start and three more in the three frames, which makes 4; the
        // frames after the stop add none.
        Assert.Equal(4, ticks);

        bool done = false;
        // Half a second is 30 frames at 60 a second: after 20 it must not have run yet, after 35
        // it must have.
        VeTools.DelayAction(() => done = true, 0.5f);
        h.Frames(20);
        Assert.False(done);
        h.Frames(15);
        Assert.True(done);
    }

    [Fact]
    public void A_second_root_is_destroyed_at_once_and_focus_changes_are_announced()
    {
        using var h = Start();
        var second = h.World.Create("GameRoot2");
        // Adding the component is enough: the object is dead when the call returns, with no frame
        // in between, and the first root stays the instance.
        second.AddComponent<GameRootMgr>();
        Assert.False(second.IsAlive);
        Assert.Same(h.Root, GameRootMgr.Inst());
        Assert.Contains(h.Messages, m => m.type == MsgType.DisconnectNet);

        int at = h.Messages.Count;
        h.World.SetFocus(false);
        Assert.Equal([MsgType.FocusChange], h.TypesSince(at));
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_at_the_end_of_the_frame_in_one_drain()
    {
        using var h = Start();
        var ran = new List<string>();
        var t = new Thread(() => SyncContext.RunOnMainThread(() =>
        {
            ran.Add("first");
            // Queued while the queue is being drained. Both entries are there after a single
            // frame, so the drain goes on until the queue is empty and does not stop at the work
            // it began with.
            h.Game.Sync.Enqueue(() => ran.Add("second"));
        }));
        t.Start();
        t.Join();
        Assert.Empty(ran);
        h.Frames(1);
        Assert.Equal(["first", "second"], ran);
        // On the main thread itself the work runs inside the call, so the entry is there before
        // any further frame.
        SyncContext.RunOnMainThread(() => ran.Add("inline"));
        Assert.Equal("inline", ran.Last());
    }

    [Fact]
    public void Errors_reach_analytics_as_LogError_only_while_analytics_exists()
    {
        // Both states use the scene "Login" and differ only in the analytics module, which the
        // switch to Lobby therefore releases.
        using var h = Start(GameHarness.Config((Login, "Login", [Bus, "Analytics.AnalyticsMgr"]), (Lobby, "Login", [Bus])));
        var events = new List<Analytics.AnalyticsMgr.AnalyticsEvent>();
        Analytics.AnalyticsMgr.Inst()!.EventLogged += events.Add;
        VeLogger.LogError("something broke");
        Vellio.Engine.EngineLog.Warning("only a warning");
        // Single also covers the warning above: only the error became a LogError event.
        var e = Assert.Single(events, x => x.Name == "LogError");
        Assert.Equal("Error", e.Params["type"]);
        Assert.Equal("something broke", e.Params["logString"]);
        Assert.True(e.Params.ContainsKey("stackTrace"));

        Switch(Lobby);
        h.Until(() => !h.Root.IsSwitchingState());
        // Events from the switch itself are dropped. The handler stays attached to the released
        // module, so a report that still reached it would show up.
        events.Clear();
        VeLogger.LogError("after analytics left");
        Assert.DoesNotContain(events, x => x.Name == "LogError");
    }
}
