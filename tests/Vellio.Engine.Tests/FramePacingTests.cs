using Xunit;

namespace Vellio.Engine.Tests;

public class FramePacingTests
{
    // Frames at 30 a second: what each one reports (forced, same picture), and whether it is drawn.
    public static TheoryData<string, int, (bool forced, bool same)[], string> Cases => new()
    {
        { "nothing changes: kept after the first", 0, [(true, false), (false, true), (false, true), (false, true)], "DKKK" },
        { "every frame changes: every frame drawn", 0, [(false, false), (false, false), (false, false)], "DDD" },
        { "a change among kept frames is drawn at once", 0, [(true, false), (false, true), (false, false), (false, true)], "DKDK" },
        { "forced frames draw though nothing changed", 0, [(true, false), (true, true), (false, true), (true, true)], "DDKD" },
        { "at rest 15 a second: every other changing frame", 15, [(true, false), (false, false), (false, false), (false, false), (false, false)], "DKDKD" },
        { "at rest 10 a second: every third", 10, [(true, false), (false, false), (false, false), (false, false), (false, false), (false, false), (false, false)], "DKKDKKD" },
        { "at rest and unchanged: kept", 15, [(true, false), (false, true), (false, true), (false, true)], "DKKK" },
        { "at rest, forced (input, a resize): drawn at once", 15, [(true, false), (true, false), (true, false)], "DDD" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_are_drawn_when_they_change_and_kept_when_they_would_draw_the_same(string what, int restFps, (bool forced, bool same)[] frames, string expected)
    {
        var pacing = new FramePacing();
        var got = new char[frames.Length];
        for (int i = 0; i < frames.Length; i++)
            got[i] = pacing.ShouldDraw(i / 30.0, frames[i].forced, frames[i].same, 30, restFps) ? 'D' : 'K';
        Assert.True(expected == new string(got), $"{what}: {new string(got)}");
        Assert.Equal(expected.Count(c => c == 'K'), pacing.KeptFrames);
    }

    [Fact]
    public void A_kept_picture_is_drawn_again_after_a_second_and_an_uncapped_run_draws_every_frame()
    {
        var pacing = new FramePacing();
        Assert.True(pacing.ShouldDraw(0, true, false, 30, 0));
        int drawn = 0;
        for (int i = 1; i <= 90; i++) if (pacing.ShouldDraw(i / 30.0, false, true, 30, 0)) drawn++;
        Assert.Equal(3, drawn); // at 1, 2 and 3 seconds

        var uncapped = new FramePacing();
        for (int i = 0; i < 10; i++) Assert.True(uncapped.ShouldDraw(i / 500.0, false, true, 0, 15));
    }

    // A window the system lets draw only now and then (behind other windows, a loaded machine) still keeps game
    // time with the clock: a respawn three seconds away comes three seconds later, at one frame a second too.
    [Theory]
    // real seconds each frame took, frames, the game time expected after them, the steps expected in all
    [InlineData(1 / 30.0, 90, 3.0, 90)]
    [InlineData(1.0, 3, 3.0, 9)]      // each frame in three steps of a third of a second
    [InlineData(0.5, 6, 3.0, 12)]
    [InlineData(60.0, 1, 10.0, 30)]   // a minute's stall catches up ten seconds at most
    [InlineData(0.0, 5, 0.0, 5)]
    public void Game_time_keeps_up_with_the_clock_however_rarely_frames_come(double seconds, int frames, double time, int steps)
    {
        using var t = new TestWorld();
        int ran = 0;
        for (int i = 0; i < frames; i++)
        {
            ran += t.World.StepFor(seconds);
            t.World.EndFrame();
        }
        Assert.Equal(time, t.World.Time.Time, 3);
        Assert.Equal(steps, ran);
        Assert.Equal(steps, t.World.Time.FrameCount);
        Assert.True(t.World.Time.DeltaTime <= t.World.Time.MaximumDeltaTime + 1e-6f);
    }
}
