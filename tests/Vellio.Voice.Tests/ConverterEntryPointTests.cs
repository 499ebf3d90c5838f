/*
 * Feeds frames to the process-wide converter through its entry points and checks what lands in the
 * output ring. A session starts with InitConvert, takes input through VoiceConvert, and is read
 * with ReadOutput at an index the caller keeps. The shifter holds one frame back, so frame k comes
 * out when frame k+1 goes in, or on Flush. Most tests run the conversion inside the VoiceConvert
 * call; the processor test and the second-start test use a conversion thread. Because the
 * converter is a singleton, Dispose must end the session after each test.
 */
using Vellio.VoiceConverter;
using Voice;

namespace Vellio.Voice.Tests;

/// <summary>Our converter behind the entry points, as the filter drives it.</summary>
[Collection("converter")]
public sealed class ConverterEntryPointTests : IDisposable
{
    /// <summary>
    /// 960 samples are 20 ms at 48 kHz, the frame size used throughout.
    /// </summary>
    const int FS = 48000, N = 960;
    static readonly ManagedVoiceConverter C = ManagedVoiceConverter.Instance;

    /// <summary>
    /// xunit disposes the test object after each test. The converter and the filter's static
    /// factors outlive it, so a session or a factor left behind would leak into the next test.
    /// </summary>
    public void Dispose()
    {
        C.Finish();
        C.Release();
        VoiceChangerFilter.mPitch = VoiceChangerFilter.mFormant = 1f;
    }

    static float[] Tone(int samples, double hz, float amp = 0.5f) =>
        Enumerable.Range(0, samples).Select(i => (float)(amp * Math.Sin(2 * Math.PI * hz * i / FS))).ToArray();

    /// <summary>
    /// Samples written but not yet read. Adding the ring length keeps the result positive once the
    /// writer has wrapped: write 960 and read 191040 in a ring of 192000 give 1920.
    /// </summary>
    static int Waiting(int readIndex, int ringLength) => (C.GetOutputWriteIndex() - readIndex + ringLength) % ringLength;

    [Fact]
    public void DirectMode_ThroughTheProcessorAndConversionThread_ReturnsTheInputUnchanged()
    {
        var voice = TestVoices.Get().Male;
        using var p = new VoiceChangerProcessorFloat(FS, new VoiceChangerFilter(C)) { Enabled = true };
        // frames come every 20 ms in use: by the first one the conversion thread has long started
        Assert.True(SpinWait.SpinUntil(() => C.LatencySamples > 0, 5000));
        p.SetParams(1f, 1f);
        p.SetRecording(true);
        var frame = new float[N];   // reused for every frame, as the transport does
        // The input position of the last delivered frame. It starts one frame before the input so
        // that the first delivery moves it to 0.
        int firstOut = -1, frames = voice.Length / N, at = -N, delivered = 0;
        for (int k = 0; k < frames; k++)
        {
            voice.AsSpan(k * N, N).CopyTo(frame);
            // Taken before the call, so that a change afterwards tells that this very read skipped
            // ahead.
            long caughtUp = C.CaughtUpReads;
            var o = p.Process(frame);
            if (o is null) continue;
            if (firstOut < 0) firstOut = k;
            delivered++;
            // No catch-up happened, so the frame must be the direct successor of the last one,
            // sample for sample.
            if (C.CaughtUpReads == caughtUp)
            {
                at += N;
                Assert.Equal(voice.AsSpan(at, N).ToArray(), o);
                continue;
            }
            // a busy machine stalled the conversion thread: the frame is a later one of the input, blended in
            int skipped = 1;
            while (!voice.AsSpan(at + N * (skipped + 1) + 96, N - 96).SequenceEqual(o.AsSpan(96))) Assert.True(++skipped < frames);
            // Moves to the frame that matched. From 960 with one frame skipped the match is at
            // 2880, and the next frame in step is expected at 3840.
            at += N * (skipped + 1);
        }
        // one frame late when the conversion thread keeps up; the bench measures it paced in real time
        Assert.InRange(firstOut, 1, 10);
        Assert.True(delivered > frames / 2);
    }

    [Fact]
    public void AReaderLeftBehindByAStall_GetsTheNewestFrameAndIsCurrentFromThenOn()
    {
        var ring = new float[4 * FS];
        C.InitConvert(ring, ring.Length, FS, FS, 32, false, false, 8000);
        C.SetDirectMode(true);
        var x = Tone(N * 40, 220);
        var got = new float[N];
        int fed = 0, read = 0;
        void Feed() { C.VoiceConvert(x[(fed * N)..((fed + 1) * N)], N, 1f, 1f); fed++; }
        // Primes the shifter: this frame is held back, so from here on each feed releases exactly
        // one frame.
        Feed();
        foreach (int behind in new[] { 1, 2, 3, 1 })
        {
            // in step: each frame fed gives a frame to read, and nothing is left waiting
            for (int k = 0; k < 3; k++)
            {
                Feed();
                Assert.Equal(0, C.ReadOutput(got, N, read));
                read = (read + N) % ring.Length;
                Assert.Equal(0, Waiting(read, ring.Length));
            }
            // frames pile up while the reader waits, then it reads once: it gets the newest frame
            for (int k = 0; k < behind + 1; k++) Feed();
            Assert.Equal(0, C.ReadOutput(got, N, read));
            read = (read + N) % ring.Length;
            // The reader moved by one frame although several were written, so this holds only if
            // the catch-up also brought the write index back to meet the reader.
            Assert.Equal(0, Waiting(read, ring.Length));
            // After 6 feeds, frames 0 to 5 are in and frame 5 is held, so the newest one out is
            // frame 4, at sample 3840.
            int newest = (fed - 2) * N;   // the shifter holds one frame back
            // The first 96 samples are a blend from the old position into the new one, so only the
            // rest can match exactly.
            Assert.Equal(x[(newest + 96)..(newest + N)], got[96..]);
            // 960 samples hold 4.4 periods of 220 Hz, so frames start at different phases and a
            // hard splice would jump. The tone itself moves about 0.014 per sample; the pairs run
            // up to the step from sample 95 to 96, where the blend ends.
            Assert.InRange(got[..96].Zip(got[1..97], (a, b) => Math.Abs(a - b)).Max(), 0f, 0.08f);
        }
        // from the fresh position, frames follow on again in order
        Feed();
        Assert.Equal(0, C.ReadOutput(got, N, read));
        Assert.Equal(x[((fed - 2) * N)..((fed - 1) * N)], got);
    }

    [Fact]
    public void SynchronousConversion_DeliversTheFirstFrameOneFrameLate_AndFlushBringsOutTheRest()
    {
        var ring = new float[4 * FS];
        Assert.Equal(0, C.InitConvert(ring, ring.Length, FS, FS, 32, false, false, 8000));
        Assert.Equal(FS / 50, C.LatencySamples);
        var x = Tone(N * 10, 150);
        C.SetDirectMode(false);
        C.VoiceConvert(x[..N], N, 2.9f, 1.45f);
        // The first frame is in but held, so nothing may be waiting yet.
        Assert.Equal(0, Waiting(0, ring.Length));
        C.VoiceConvert(x[N..(2 * N)], N, 2.9f, 1.45f);
        Assert.Equal(N, Waiting(0, ring.Length));
        for (int k = 2; k < 10; k++) C.VoiceConvert(x[(k * N)..((k + 1) * N)], N, 2.9f, 1.45f);
        Assert.Equal(9 * N, Waiting(0, ring.Length));
        C.Flush();
        Assert.Equal(10 * N, Waiting(0, ring.Length));
        // A second flush has nothing left to bring out and must not pad the output with extra
        // samples.
        C.Flush();
        Assert.Equal(10 * N, Waiting(0, ring.Length));
        var got = new float[10 * N];
        Assert.Equal(0, C.ReadOutput(got, got.Length, 0));
        Assert.True(ConverterQualityTests.Rms(got) > 0.1);
        // All that was written has been read, so a further read must report failure instead of
        // handing out stale ring contents.
        Assert.NotEqual(0, C.ReadOutput(new float[N], N, 0 + 10 * N));
    }

    [Fact]
    public void HowTheInputIsCut_DoesNotChangeASingleOutputSample()
    {
        var x = TestVoices.Get().Female[..(FS * 2)];
        var whole = ConverterQualityTests.Shift(x, 4.05f, 1.6f, N);
        // The fixed seed makes the cuts, 1 to 1999 samples long, the same on each run.
        var rng = new Random(3);
        var sh = new PsolaShifter(FS);
        sh.SetFactors(4.05f, 1.6f, false);
        var o = new CollectingOutput();
        for (int i = 0; i < x.Length;)
        {
            int n = Math.Min(rng.Next(1, 2000), x.Length - i);
            sh.Push(x.AsSpan(i, n), o);
            i += n;
        }
        sh.Flush(o);
        // Exact equality holds only if the shifter decides by sample position; a choice tied to
        // where a Push ends would show here.
        Assert.Equal(whole, o.Samples.ToArray());
    }

    [Fact]
    public void SwitchingBetweenDirectAndConverted_MakesNoClick()
    {
        var ring = new float[4 * FS];
        C.InitConvert(ring, ring.Length, FS, FS, 32, false, false, 8000);
        var x = Tone(N * 60, 180);
        for (int k = 0; k < 60; k++)
        {
            // Frames 20 to 39 are converted and the rest go direct, so the output crosses a switch
            // in each direction.
            bool direct = k is < 20 or >= 40;
            C.SetDirectMode(direct);
            C.VoiceConvert(x[(k * N)..((k + 1) * N)], N, direct ? 1f : 2.9f, direct ? 1f : 1.45f);
        }
        C.Flush();
        var y = new float[60 * N];
        Assert.Equal(0, C.ReadOutput(y, y.Length, 0));
        // a pure tone, even shifted to twice its pitch, moves at most ~0.03 per sample: a click jumps far more
        float maxStep = 0;
        for (int i = 1; i < y.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(y[i] - y[i - 1]));
        // The lower bound keeps a silent output from passing as click-free.
        Assert.InRange(maxStep, 0.005f, 0.08f);
        // Only 19 of the 20 direct frames are compared, which leaves the frame before the switch
        // free to take part in the transition.
        Assert.Equal(x[..(19 * N)], y[..(19 * N)]);
    }

    [Fact]
    public void InputIsCopiedDuringTheCall()
    {
        var ring = new float[4 * FS];
        C.InitConvert(ring, ring.Length, FS, FS, 32, false, false, 8000);
        C.SetDirectMode(true);
        var frame = Tone(N, 300);
        var expected = frame.ToArray();
        C.VoiceConvert(frame, N, 1f, 1f);
        // The first frame is still held in the shifter here. Had the converter kept a reference to
        // the array, the 0.9 would come out in its place.
        Array.Fill(frame, 0.9f);
        C.VoiceConvert(frame, N, 1f, 1f);
        var got = new float[N];
        Assert.Equal(0, C.ReadOutput(got, N, 0));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void CallsOutsideASession_FailQuietly()
    {
        C.Release();
        Assert.NotEqual(0, C.VoiceConvert(new float[N], N, 1f, 1f));
        Assert.NotEqual(0, C.ReadOutput(new float[N], N, 0));
        Assert.Equal(0, C.GetOutputWriteIndex());
        Assert.NotEqual(0, C.Flush());
        Assert.NotEqual(0, C.InitConvert(null, 10, FS, FS, 32, false, false, 8000));
        // The stated ring length is larger than the array, which would let writes run past its
        // end.
        Assert.NotEqual(0, C.InitConvert(new float[100], 200, FS, FS, 32, false, false, 8000));
        var ring = new float[FS];
        C.InitConvert(ring, ring.Length, FS, FS, 32, false, false, 8000);
        // Valid read indexes end at ring.Length - 1, so the length itself is refused.
        Assert.NotEqual(0, C.ReadOutput(new float[N], N, ring.Length));
        Assert.NotEqual(0, C.VoiceConvert(new float[10], 20, 1f, 1f));
    }

    [Fact]
    public void ASecondStart_EndsTheFirstConversionThread()
    {
        var ring1 = new float[4 * FS];
        var t1 = new Thread(() => C.InitConvert(ring1, ring1.Length, FS, FS, 32, true, false, 8000)) { IsBackground = true };
        t1.Start();
        // A latency above zero shows that the first session is up; starting the second one earlier
        // would not test a takeover.
        Assert.True(SpinWait.SpinUntil(() => C.LatencySamples > 0, 5000));
        var ring2 = new float[4 * FS];
        var t2 = new Thread(() => C.InitConvert(ring2, ring2.Length, FS, FS, 32, true, false, 8000)) { IsBackground = true };
        t2.Start();
        // Finish has not been called, so only the second start can have ended the first thread.
        Assert.True(t1.Join(5000));
        C.SetDirectMode(true);
        C.VoiceConvert(Tone(N, 200), N, 1f, 1f);
        C.VoiceConvert(Tone(N, 200), N, 1f, 1f);
        // Two frames in release one, and the conversion runs on another thread, so the write index
        // has to be waited for.
        Assert.True(SpinWait.SpinUntil(() => C.GetOutputWriteIndex() == N, 5000));
        Assert.Equal(Tone(N, 200), ring2[..N]);
        Assert.All(ring1, v => Assert.Equal(0f, v));
        C.Finish();
        Assert.True(t2.Join(5000));
    }
}
