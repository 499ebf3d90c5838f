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
}
