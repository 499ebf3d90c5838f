/*
 * Checks how the float and short processors move frames between the recorder and the converter,
 * using FakeConverter in place of the real one. Enabling a processor starts the converter on
 * another thread, and SetRecording then decides whether frames are fed to it. Process returns a
 * converted frame, null while too little output is waiting, or the input array itself when the
 * converter is unavailable. Array identity is therefore part of what is tested: Assert.Same on the
 * input means the voice passed through.
 */
using Voice;

namespace Vellio.Voice.Tests;

[Collection("converter")]
public sealed class ProcessorTests
{
    const int FS = 16000, N = 320;

    /// <summary>
    /// Only builds the filter; the converter does not start until a processor using it is enabled.
    /// </summary>
    static (FakeConverter fake, VoiceChangerFilter filter) Start(FakeConverter? fake = null)
    {
        fake ??= new FakeConverter();
        var filter = new VoiceChangerFilter(fake);
        return (fake, filter);
    }

    /// <summary>An enabled processor whose converter thread has started, with the user talking.</summary>
    static VoiceChangerProcessorFloat TalkingFloat(FakeConverter fake)
    {
        // Enabling starts the converter. The wait makes sure the fake has its ring before a test
        // produces into it.
        var p = new VoiceChangerProcessorFloat(FS, new VoiceChangerFilter(fake)) { Enabled = true };
        Assert.True(fake.WaitStarted());
        p.SetRecording(true);
        return p;
    }

    static VoiceChangerProcessorShort TalkingShort(FakeConverter fake)
    {
        var p = new VoiceChangerProcessorShort(FS, new VoiceChangerFilter(fake)) { Enabled = true };
        Assert.True(fake.WaitStarted());
        p.SetRecording(true);
        return p;
    }

    [Fact]
    public void ShortSamples_UseTheScale32767BothWaysTruncatingAndClamping()
    {
        var fake = new FakeConverter();
        using var p = TalkingShort(fake);
        // Six samples for a frame of six, so Process has a full frame to return. Scaled by 32767,
        // 0.5 becomes 16383.5 and is cut to 16383, 1.5 is held at 32767, -2 at -32767 rather than
        // -32768, and NaN becomes 0.
        fake.Produce([0.5f, -0.5f, 1.5f, -2f, 1f, float.NaN]);
        var outFrame = p.Process([32767, -32767, 0, 16384, 1, 2]);
        Assert.Equal([1f, -1f, 0f, (float)(16384 / 32767.0), (float)(1 / 32767.0), (float)(2 / 32767.0)], fake.Inputs[0]);
        Assert.Equal(new short[] { 16383, -16383, 32767, -32767, 32767, 0 }, outFrame);
    }

    [Fact]
    public void NothingIsSentUntilAWholeConvertedFrameIsWaiting()
    {
        var fake = new FakeConverter();
        using var p = TalkingFloat(fake);
        Assert.Null(p.Process(new float[N]));
        // One sample short of a frame must still yield null; the single sample added next
        // completes it.
        fake.Produce(new float[N - 1]);
        Assert.Null(p.Process(new float[N]));
        fake.Produce(new float[1]);
        Assert.Same(p.bufOut, p.Process(new float[N]));
        // All three frames were fed, including the two that returned null.
        Assert.Equal(3, fake.Count("VoiceConvert"));
    }

    [Fact]
    public void Disabled_PassesFramesUntouchedAndFeedsNothing()
    {
        var fake = new FakeConverter { EchoInput = true };
        var changer = new VoiceChanger();
        var voice = new LocalVoiceAudio<float>(new VoiceInfo(FS, 1, 20));
        var old = VoiceChangerFilter.Converter;
        // The changer creates its own filter, so the fake has to be set as the static converter
        // before the voice is created.
        VoiceChangerFilter.Converter = fake;
        try
        {
            changer.OnLocalVoiceCreated(voice);
            changer.SetRecording(true);
            var frame = new float[N];
            Assert.NotSame(frame, voice.ProcessFrame(frame));
            changer.Enabled = false;
            Assert.Same(frame, voice.ProcessFrame(frame));
            // Still one call: the frame processed while disabled never reached the converter.
            Assert.Equal(1, fake.Count("VoiceConvert"));
            changer.Enabled = true;
            Assert.NotSame(frame, voice.ProcessFrame(frame));
        }
        finally
        {
            // Disposing the voice is what finishes the converter, which the count after this block
            // checks.
            voice.Dispose();
            VoiceChangerFilter.Converter = old;
        }
        Assert.Equal(1, fake.Count("Finish"));
    }

    [Fact]
    public void StoppingFlushesOnce_StartingNeitherFlushesNorClears()
    {
        var (fake, filter) = Start();
        using var p = new VoiceChangerProcessorFloat(FS, filter) { Enabled = true };
        p.SetRecording(true);
        Assert.Equal(0, fake.Count("Flush") + fake.Count("Clear"));
        p.SetRecording(false);
        Assert.Equal(1, fake.Count("Flush"));
        // not recording: output still drains, nothing is fed
        fake.Produce(new float[N]);
        Assert.NotNull(p.Process(new float[N]));
        Assert.Equal(0, fake.Count("VoiceConvert"));
    }

    [Theory]
    [InlineData(N * 2)]
    [InlineData(N / 2)]
    public void AFrameOfAnotherLength_GetsWorkingArraysOfItsOwnLength(int other)
    {
        var fake = new FakeConverter { EchoInput = true };
        using var p = TalkingShort(fake);
        Assert.Equal(N, p.Process(new short[N])!.Length);
        // A ramp gives nearly every sample its own value, so a shifted or stale working array
        // would show.
        var big = Enumerable.Range(0, other).Select(i => (short)i).ToArray();
        var got = p.Process(big)!;
        Assert.Equal(other, got.Length);
        // the round trip through floats truncates: at most one step off
        Assert.All(got.Zip(big), g => Assert.InRange(g.First - g.Second, -1, 0));
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("refuses")]
    public void AConverterThatCannotStart_LeavesTheVoicePassingThrough(string how)
    {
        var fake = new FakeConverter();
        if (how == "throws") fake.InitThrows = new DllNotFoundException("VoiceConverter");
        else fake.InitResult = 2;
        // Installed before the processor is enabled, because the start failure is logged from then
        // on.
        using var log = new CapturedVoiceLog();
        var (_, filter) = Start(fake);
        using var p = new VoiceChangerProcessorFloat(FS, filter) { Enabled = true };
        p.SetRecording(true);
        // The start fails on the converter's thread, so the test has to wait until the filter
        // reports it.
        Assert.True(SpinWait.SpinUntil(() => !filter.IsAvailable, 5000));
        var frame = new float[N];
        Assert.Same(frame, p.Process(frame));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AConverterThatThrowsOnFeeding_LeavesTheVoicePassingThrough()
    {
        var fake = new FakeConverter { ConvertThrows = new EntryPointNotFoundException("VoiceConvert") };
        using var log = new CapturedVoiceLog();
        var (_, filter) = Start(fake);
        using var p = new VoiceChangerProcessorFloat(FS, filter) { Enabled = true };
        p.SetRecording(true);
        var frame = new float[N];
        // The failing call itself yields no frame; from the next one on the input is passed
        // through, and the error is logged only once.
        Assert.Null(p.Process(frame));
        Assert.Same(frame, p.Process(frame));
        Assert.Single(log.Errors);
    }
}
