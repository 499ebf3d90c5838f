/*
 * Checks which world World.Current names as frames run, scopes open and close and a world shuts
 * down, and that log messages reach the world whose flow wrote them. Two worlds live side by side
 * in most of this, so that a mix-up between them would show.
 */
using Xunit;

namespace Vellio.Engine.Tests;

/// <summary>Which world a flow belongs to, and where its log goes.</summary>
public class CurrentWorldTests
{
    /// <summary>
    /// Records the current world from inside an update, where a component would use it.
    /// </summary>
    private sealed class Probe : Component
    {
        public World? SeenInUpdate;
        protected override void Update() => SeenInUpdate = World.Current;
    }

    [Fact]
    public void A_frame_makes_its_world_current_an_entered_scope_gives_the_previous_back_and_shutdown_leaves_none()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        var probe = b.World.Create("p").AddComponent<Probe>();
        a.Frames(1);
        Assert.Same(a.World, World.Current);
        using (b.World.Enter())
        {
            Assert.Same(b.World, World.Current);
            // Another world's frame inside the scope does not outlive it.
            a.Frames(1);
        }
        Assert.Same(a.World, World.Current);
        b.Frames(1);
        Assert.Same(b.World, probe.SeenInUpdate);
        b.World.Shutdown();
        Assert.Null(World.Current);
    }

    [Fact]
    public async Task Threads_and_tasks_started_in_a_worlds_flow_belong_to_it_and_their_log_reaches_only_its_subscribers()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        var heardA = new List<string>();
        var heardB = new List<string>();
        // The handlers lock their lists because a message may arrive on the thread that logged it.
        a.World.Log.MessageReceived += (_, m, _) => { lock (heardA) heardA.Add(m); };
        b.World.Log.MessageReceived += (_, m, _) => { lock (heardB) heardB.Add(m); };
        World? onThread = null;
        using (a.World.Enter())
        {
            // New threads and Task.Run both take over the starter's execution context. Join and
            // await finish each one before the next begins, which fixes the order of the messages
            // expected below.
            var t = new Thread(() => { onThread = World.Current; EngineLog.Error("from a thread of a"); });
            t.Start();
            t.Join();
            await Task.Run(() => EngineLog.Warning("from a task of a"), TestContext.Current.CancellationToken);
        }
        Assert.Same(a.World, onThread);
        Assert.Equal(["from a thread of a", "from a task of a"], heardA);
        Assert.Empty(heardB);
    }

    [Fact]
    public void The_runtime_folder_is_the_one_given_else_the_users()
    {
        using var t = new TestWorld();
        var given = Path.Combine(t.Dir, "run");
        Assert.Equal(given, new UserPaths(Path.Combine(t.Dir, "data"), given).RuntimeDir);
        Assert.NotEqual(given, new UserPaths(Path.Combine(t.Dir, "data")).RuntimeDir);
    }
}
