/*
 * Measures the bytes allocated by the per-frame voice code once it is warm, and requires exactly
 * zero. AllocatedBy runs a frame action repeatedly; one test gives it the shifter and the two
 * processors, the other the path from encoder through jitter buffer to playback. The nested sinks
 * and converter replace the ends of the path with versions that allocate nothing, so that a
 * nonzero result points at the code under test.
 */
using Vellio.VoiceConverter;
using Voice;

namespace Vellio.Voice.Tests;

/// <summary>After the first frames, the per-frame voice path allocates nothing.</summary>
[Collection("converter")]
public sealed class AllocationTests
{
    /// <summary>
    /// One frame is 960 samples, which is 20 ms at 48 kHz.
    /// </summary>
    const int FS = 48000, N = 960;

    // The least of three windows: a path that allocates per frame shows in every window, while a
    // one-off runtime allocation (the JIT tiering code up on a loaded machine) shows in one at most.
    static long AllocatedBy(Action perFrame, int frames)
    {
        // Fifty unmeasured frames let buffers grow and first-call compilation finish before
        // counting starts.
        for (int i = 0; i < 50; i++) perFrame();
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            // The counter covers the calling thread only, so allocations made on a converter's
            // background thread are not measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) perFrame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void ShifterAndProcessors_DoNotAllocatePerFrame()
    {
        var voice = TestVoices.Get().Male;
        int k = 0;
        // Walks through the recording frame by frame and wraps before its end, so the slice stays
        // in range; the recording needs at least two frames. It returns a view of the array, which
        // costs no allocation.
        ReadOnlySpan<float> NextFrame() => voice.AsSpan((k++ % (voice.Length / N - 1)) * N, N);

        var sh = new PsolaShifter(FS);
        sh.SetFactors(4.05f, 1.6f, false);
        var sink = new CountingOutput();
        Assert.Equal(0, AllocatedBy(() => sh.Push(NextFrame(), sink), 300));

        using var pf = new VoiceChangerProcessorFloat(FS, new VoiceChangerFilter(ManagedVoiceConverter.Instance)) { Enabled = true };
        // Waits up to five seconds for the shared converter to report a latency, so that measuring
        // does not begin before it is set up.
        Assert.True(SpinWait.SpinUntil(() => ManagedVoiceConverter.Instance.LatencySamples > 0, 5000));
        pf.SetParams(2.9f, 1.45f);
        pf.SetRecording(true);
        var ff = new float[N];
        Assert.Equal(0, AllocatedBy(() => { NextFrame().CopyTo(ff); pf.Process(ff); }, 300));
        // Ends this processor before the next one is built. The using declaration disposes it
        // again at the end of the method, so Dispose must tolerate a second call.
        pf.Dispose();

        var fake = new FakeConverter();
        using var ps = new VoiceChangerProcessorShort(FS, new VoiceChangerFilter(new ZeroCopyConverter(fake))) { Enabled = true };
        ps.SetRecording(true);
        var sf = new short[N];
        Assert.Equal(0, AllocatedBy(() => ps.Process(sf), 300));
        // These fields are static and outlive the test, so they are set back to the neutral factor
        // 1 for tests that follow.
        VoiceChangerFilter.mPitch = VoiceChangerFilter.mFormant = 1f;
    }

    [Fact]
    public void JitterBufferAndPlayback_DoNotAllocatePerFrame()
    {
        var sink = new CountingSink();
        using var playback = new VoicePlayback(sink);
        var remote = playback.GetOrAdd(1);
        using var enc = new OpusVoiceEncoder();
        var voice = TestVoices.Get().Female;
        var packet = new byte[OpusCodec.MAX_PACKET];
        ushort seq = 0;
        int k = 0;
        Assert.Equal(0, AllocatedBy(() =>
        {
            // Cycles through the first 100 frames, so the voice must hold at least 96,000 samples,
            // or two seconds. All 950 calls stay well within the range of the ushort sequence
            // number.
            int len = enc.Encode(voice.AsSpan((k++ % 100) * N, N), packet);
            remote.ReceiveFrame(seq++, packet.AsSpan(0, len));
            playback.Tick();
        }, 300));
        // Proves that frames really reached playback; an idle path would also allocate nothing.
        Assert.True(remote.FramesPlayed > 300);
    }

    sealed class CountingOutput : IShifterOutput
    {
        public long Count;
        public void Emit(ReadOnlySpan<float> samples) => Count += samples.Length;
    }

    sealed class CountingSink : IAudioSink
    {
        public int SampleRate => OpusCodec.SAMPLE_RATE;
        public void Write(ReadOnlySpan<float> samples) { }
        public void Dispose() { }
    }

    /// <summary>The fake's bookkeeping allocates; this one only keeps the ring busy.</summary>
    sealed class ZeroCopyConverter(FakeConverter inner) : IVoiceConverter
    {
        int mWrite;
        public int InitConvert(float[]? output, int output_length, int convertBatchLength, int fs, int nbit, bool bThread, bool bDIO, int harvestSample)
            => inner.InitConvert(output, output_length, convertBatchLength, fs, nbit, bThread, bDIO, harvestSample);
        /// <summary>
        /// Advances the write position as if the input had been converted, wrapping at 4 × 48,000 =
        /// 192,000 samples, which is every 200 frames of 960. No audio is produced, and ReadOutput
        /// reports 0.
        /// </summary>
        public int VoiceConvert(float[]? input, int input_length, float pitch, float formant) { mWrite = (mWrite + input_length) % (4 * FS); return 0; }
        public void SetDirectMode(bool bDirect) { }
        public int GetOutputWriteIndex() => mWrite;
        public int ReadOutput(float[]? output, int output_length, int outputReadIndex) => 0;
        public int Flush() => 0;
        public int Clear() => 0;
        public int Finish() => inner.Finish();
        public int Release() => 0;
    }
}
