/*
 * Drives a live game without services frame by frame, to pin when a pending backend call ends and
 * reaches its callback, and what a wait reports when its frames run out.
 */
using Services;
using Vellio.Backend.Client;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Core;

public class BackendCallTests
{
    private static readonly TimeSpan GENEROUS = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_call_counts_as_on_its_way_until_its_answer_waits_for_the_next_frame()
    {
        using var game = new LiveGame(null, "pending-calls");
        Assert.True(SpinWait.SpinUntil(() => !game.IsAwaitingServices, GENEROUS), "the services were never found");
        // Continuations run asynchronously, so SetResult returns without running the call's
        // completion inside the test's own stack.
        var answer = new TaskCompletionSource<BackendResult<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        string? got = null;
        game.Do(() => BackendCall.Run<string>(_ => answer.Task, r => got = r, e => got = "error: " + e.Message));

        for (int i = 0; i < 5; i++) game.Frame();
        // Five frames pass with the task still open: the call keeps counting as awaited and
        // neither callback has run.
        Assert.True(game.IsAwaitingServices);
        Assert.Null(got);

        answer.SetResult(BackendResult<string>.Success("welcome"));
        Assert.True(SpinWait.SpinUntil(() => !game.IsAwaitingServices, GENEROUS), "the call never ended");
        // No gap between the two: once the call is over, the very next frame has its answer.
        game.Frame();
        Assert.Equal("welcome", got);
    }

    [Fact]
    public void A_wait_that_runs_out_of_frames_says_what_it_waited_for_and_what_happened_last()
    {
        using var game = new LiveGame(null, "impatient");
        // 0.1 seconds at 60 frames a second gives the 6 frames named in the message.
        var e = Assert.Throws<StepperLimitException>(() => game.Until(() => false, 0.1, "the impossible"));
        Assert.Contains("the impossible not reached in 6 frames", e.Message);
        Assert.Contains("impatient: messages", e.Message);
        Assert.Contains("AfterLoadScene", e.Message);
    }
}
