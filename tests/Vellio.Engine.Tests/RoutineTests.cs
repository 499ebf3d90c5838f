/*
 * Runs iterator routines on a component and checks in which frame each wait ends. Routines write
 * to a list as they advance, so the list's content after a given number of ticks shows when they
 * resumed. Covered are the kinds of wait, the time scale, nested routines, stopping by reference
 * or through the host's destruction, and an exception inside a routine.
 */
using Xunit;
using System.Collections;
using Vellio.Engine;

namespace Vellio.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Empty on purpose: a routine needs a component to belong to, and this one adds no behaviour
    /// of its own.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// Calls wait anew at each step, so every yield gets a fresh wait object. With a count of 2 the
    /// log becomes step0, step1, done, and "done" comes only after the last wait is over.
    /// </summary>
    private static IEnumerator Steps(List<string> log, Func<object?> wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add("step" + i);
            yield return wait();
        }
        log.Add("done");
    }

    [Theory]
    [InlineData("next-frame", 1)]
    [InlineData("game-seconds", 3)]   // 0.25 s at 0.1 s a frame: resumes on the third frame
    [InlineData("real-seconds", 3)]
    [InlineData("until", 4)]
    public void A_routine_runs_its_first_step_at_once_and_resumes_when_its_wait_is_over(string kind, int framesPerStep)
    {
        using var t = new TestWorld();
        var host = t.World.Create("h").AddComponent<Host>();
        var log = new List<string>();
        // Raised before each tick, so the WaitUntil condition sees 1, 2, 3 and then 4, where it
        // first holds.
        int frame = 0;
        t.World.Scenes.Register("x", _ => { });
        object? Wait() => kind switch
        {
            "next-frame" => null,
            "game-seconds" => new WaitForSeconds(0.25f),
            "real-seconds" => new WaitForSecondsRealtime(0.25f),
            _ => new WaitUntil(() => frame % 4 == 0),
        };
        host.StartRoutine(Steps(log, Wait));
        Assert.Equal(["step0"], log);
        // Assert.Single before each tick proves the routine did not resume early; the check after
        // the loop proves it was not late.
        for (int i = 0; i < framesPerStep; i++) { frame++; Assert.Single(log); t.Frames(1); }
        Assert.Equal(["step0", "step1"], log);
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        using var t = new TestWorld();
        var host = t.World.Create("h").AddComponent<Host>();
        var game = new List<string>(); var real = new List<string>();
        host.StartRoutine(Steps(game, () => new WaitForSeconds(0.5f), 1));
        host.StartRoutine(Steps(real, () => new WaitForSecondsRealtime(0.5f), 1));
        // At half speed a 0.1 second frame is 0.05 game seconds. Six frames make 0.6 real but 0.3
        // game seconds, and five more bring game time to 0.55, past the 0.5 waited for.
        t.World.Time.TimeScale = 0.5f;
        t.Frames(6);
        Assert.Contains("done", real);
        Assert.DoesNotContain("done", game);
        t.Frames(5);
        Assert.Contains("done", game);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_frame_and_nested_routines_run_inside()
    {
        using var t = new TestWorld();
        var host = t.World.Create("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
        IEnumerator Outer()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof");
            yield return Inner();
            log.Add("outer-end");
        }
        host.StartRoutine(Outer());
        // Step alone must not release the end-of-frame wait. EndFrame does, and the outer routine
        // then runs straight on into the first part of the inner one.
        t.World.Step(TestWorld.DT);
        Assert.Empty(log);
        t.World.EndFrame();
        Assert.Equal(["eof", "inner"], log);
        t.Frames(1);
        // When the inner routine ends, the outer one goes on in the same frame, without a frame
        // lost between them.
        Assert.Equal(["eof", "inner", "inner-end", "outer-end"], log);
    }

    [Fact]
    public void Routines_stop_by_reference_and_with_their_host()
    {
        using var t = new TestWorld();
        var obj = t.World.Create("h");
        var host = obj.AddComponent<Host>();
        var a = new List<string>(); var b = new List<string>();
        // Kept in a variable because StopRoutine finds the routine by this same enumerator.
        var enumA = Steps(a, () => null, 5);
        host.StartRoutine(enumA);
        host.StartRoutine(Steps(b, () => null, 5));
        t.Frames(1);
        host.StopRoutine(enumA);
        t.Frames(2);
        Assert.Equal(2, a.Count);
        // One step at the start and one in each of three frames gives 4, while the stopped routine
        // stays at the 2 it had.
        Assert.Equal(4, b.Count);
        t.World.Step(TestWorld.DT);
        t.World.Destroy(obj);
        t.World.EndFrame();
        // The step above logged the fifth entry. A sixth, "done", would follow on the next frame
        // if the routine outlived its host.
        Assert.Equal(5, b.Count);
        t.Frames(3);
        Assert.Equal(5, b.Count);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void A_throwing_routine_is_stopped_and_logged()
    {
        using var t = new TestWorld();
        var host = t.World.Create("h").AddComponent<Host>();
        var errors = new List<string>();
        void OnLog(LogKind k, string m, string s) { if (k == LogKind.Exception) errors.Add(m); }
        t.World.Log.MessageReceived += OnLog;
        try
        {
            // The yield puts the throw in a later frame, so it happens while the world runs its
            // routines and not inside StartRoutine.
            IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
            host.StartRoutine(Bad());
            t.Frames(2);
        }
        finally { t.World.Log.MessageReceived -= OnLog; }
        Assert.Contains(errors, e => e.Contains("boom"));
        Assert.Equal(0, t.World.Routines.Count);
    }
}
