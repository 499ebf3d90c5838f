/*
 * Checks the filter that owns the output ring and drives the converter, using FakeConverter as the
 * writer of that ring. The constructor starts a filter for each test and waits for its thread, so
 * tests can produce output at once. They then compare the filter's read position with the fake's
 * write position through normal reads, the wrap at the end, failed reads and an overrun. The last
 * tests cover the order of shutdown and the handover to a newer filter.
 */
using Voice;

namespace Vellio.Voice.Tests;

[Collection("converter")]
public sealed class VoiceChangerFilterTests : IDisposable
{
    const int FS = 16000, N = 320;
    readonly FakeConverter mFake = new();
    readonly VoiceChangerFilter mFilter;

    public VoiceChangerFilterTests()
    {
        mFilter = new VoiceChangerFilter(mFake);
        mFilter.SetParams(1f, 1f);
        mFilter.Init(FS);
        // The fake gets its ring on the converter thread; Produce would find no ring before this.
        Assert.True(mFake.WaitStarted());
    }

    public void Dispose()
    {
        // Lets the fake's InitConvert return and its thread end; tests that have already released
        // the filter can call it again.
        mFilter.FinishAndRelease();
        // The factors are static, so they are put back for the next test.
        mFilter.SetParams(1f, 1f);
    }

    [Fact]
    public void Init_StartsTheConverterOnItsOwnThreadWithTheRingAndOneSecondBatches()
    {
        Assert.NotEqual(Environment.CurrentManagedThreadId, mFake.InitThreadId);
        var a = mFake.InitArgs!;
        Assert.Same(mFilter.mOutputBuffer, a[0]);
        // In order: ring length, batch length, sample rate, bits, bThread, bDIO and harvestSample.
        // At 16000 Hz the ring holds 64000 samples, or four seconds.
        Assert.Equal(new object?[] { 4 * FS, FS, FS, 32, true, false, 8000 }, a[1..]);
        Assert.Equal(4 * FS, mFilter.mOutputBuffer.Length);
        Assert.Equal(ThreadPriority.Highest, mFilter.mThread!.Priority);
    }

    [Fact]
    public void EmptyRing_YieldsNothingWithoutReading()
    {
        Assert.False(mFilter.TryGetOuputVoice(new float[N]));
        Assert.Equal(0, mFake.Count("ReadOutput"));
    }

    [Fact]
    public void ExactlyOneFrameWaiting_IsDeliveredAndEmptiesTheRing()
    {
        var frame = Enumerable.Range(0, N).Select(i => i / (float)N).ToArray();
        mFake.Produce(frame);
        Assert.Equal(N, mFilter.GetLeftOutputBuffLength());
        var got = new float[N];
        Assert.True(mFilter.TryGetOuputVoice(got));
        Assert.Equal(frame, got);
        Assert.Equal(0, mFilter.GetLeftOutputBuffLength());
        Assert.False(mFilter.TryGetOuputVoice(got));
    }

    [Fact]
    public void ReadAcrossTheRingEnd_WrapsTheReadPosition()
    {
        int len = mFilter.mOutputBufferLength;
        // Reader and writer both start 160 samples before the end, at 63840. Reading 320 moves the
        // position to 64160, which wraps to 160, or N / 2.
        mFilter.mOutputReadIndex = len - N / 2;
        mFake.WriteIndex = len - N / 2;
        var frame = Enumerable.Range(1, N).Select(i => (float)i).ToArray();
        mFake.Produce(frame);
        var got = new float[N];
        Assert.True(mFilter.TryGetOuputVoice(got));
        Assert.Equal(frame, got);
        Assert.Equal(N / 2, mFilter.mOutputReadIndex);
    }

    [Fact]
    public void FailedRead_KeepsThePositionAndYieldsNothing()
    {
        mFake.Produce(new float[N]);
        mFake.ReadResult = 3;
        Assert.False(mFilter.TryGetOuputVoice(new float[N]));
        // The position moves only after a successful read, so the same frame can be fetched again.
        Assert.Equal(0, mFilter.mOutputReadIndex);
        mFake.ReadResult = 0;
        Assert.True(mFilter.TryGetOuputVoice(new float[N]));
        Assert.Equal(N, mFilter.mOutputReadIndex);
    }

    /// <summary>
    /// Direct mode needs both factors at 1; the third row has the pitch at 1 and must still be
    /// converted.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(2.9f, 1.45f, false)]
    [InlineData(1f, 1.2f, false)]
    [InlineData(0.35f, 1f, false)]
    public void DirectModeIsSentBeforeEveryFrame_OnlyForOneAndOne(float pitch, float formant, bool direct)
    {
        mFilter.SetParams(pitch, formant);
        for (int i = 0; i < 3; i++) mFilter.FillInputVoice(new float[N]);
        Assert.Equal([direct, direct, direct], mFake.DirectModes);
        var calls = mFake.Calls.Where(c => c is "SetDirectMode" or "VoiceConvert").ToArray();
        Assert.Equal(["SetDirectMode", "VoiceConvert", "SetDirectMode", "VoiceConvert", "SetDirectMode", "VoiceConvert"], calls);
    }

    [Fact]
    public void ReaderFallingARingBehind_IsDetectedAndSkipsToTheNewestOutput()
    {
        mFake.EchoInput = true;
        var frame = new float[N];
        // four seconds fed and nothing read: the writer has lapped the reader
        for (int i = 0; i < 4 * FS / N + 3; i++) { frame[0] = i; mFilter.FillInputVoice(frame); }
        using var log = new CapturedVoiceLog();
        var got = new float[N];
        Assert.False(mFilter.TryGetOuputVoice(got));
        // The backlog is given up: the reader jumps to the writer, leaving the ring empty.
        Assert.Equal(mFake.WriteIndex, mFilter.mOutputReadIndex);
        Assert.Single(log.Errors);
        // and the voice flows again from the next frame
        frame[0] = 999;
        mFilter.FillInputVoice(frame);
        Assert.True(mFilter.TryGetOuputVoice(got));
        Assert.Equal(999, got[0]);
    }

    [Fact]
    public void FinishAndRelease_FinishesThenReleasesOnce()
    {
        mFilter.FinishAndRelease();
        mFilter.FinishAndRelease();
        var tail = mFake.Calls.Where(c => c is "Finish" or "Release").ToArray();
        Assert.Equal(["Finish", "Release"], tail);
    }

    [Fact]
    public void AReplacedFilter_NeitherFeedsNorStopsTheConverterOfItsSuccessor()
    {
        var second = new FakeConverter();
        var next = new VoiceChangerFilter(second);
        // Starting the second filter takes the converter over from the first one.
        next.Init(FS);
        Assert.True(second.WaitStarted());
        try
        {
            // Both calls on the replaced filter must do nothing, or it would feed or stop a
            // converter that now belongs to its successor.
            mFilter.FillInputVoice(new float[N]);
            mFilter.FinishAndRelease();
            Assert.Equal(0, mFake.Count("VoiceConvert"));
            Assert.Equal(0, mFake.Count("Finish"));
            Assert.True(next.IsAvailable);
        }
        finally
        {
            // In a finally block, so the second fake's blocked thread is released even when a
            // check fails.
            next.FinishAndRelease();
        }
        Assert.Equal(1, second.Count("Finish"));
    }
}
