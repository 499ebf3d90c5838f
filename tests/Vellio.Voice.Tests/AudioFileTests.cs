/*
 * Drives the resampler, the WAV code and the playback loop with synthetic signals whose right
 * answer is known in advance. The file tests go through a temporary file or an in-memory byte
 * array, and the playback test puts a fake sound card under a running VoicePlayback and counts its
 * writes. That last test depends on real sleeps, so its bounds are wide.
 */
using Voice;

namespace Vellio.Voice.Tests;

public sealed class AudioFileTests
{
    [Theory]
    [InlineData(22050, 48000)]
    [InlineData(48000, 16000)]
    [InlineData(44100, 48000)]
    public void Resampling_KeepsPitchAndLevel(int from, int to)
    {
        // One second of a 440 Hz tone, so the resampled length must equal the target rate.
        var x = Enumerable.Range(0, from).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 440 * i / from))).ToArray();
        var y = Resampler.Resample(x, from, to);
        Assert.Equal(to, y.Length);
        // Leaves out the first and last tenth, where the filter meets the signal's edges. The 0.8
        // s left holds about 352 rising crossings, and 352 / 0.8 = 440 Hz.
        var mid = y.AsSpan(to / 10, to * 8 / 10);
        int crossings = 0;
        for (int i = 1; i < mid.Length; i++) if (mid[i - 1] < 0 && mid[i] >= 0) crossings++;
        Assert.InRange(crossings / 0.8, 438, 442);
        Assert.InRange(ConverterQualityTests.Rms(mid), 0.5 / Math.Sqrt(2) * 0.97, 0.5 / Math.Sqrt(2) * 1.03);
    }

    [Theory]
    [InlineData(8000)]
    [InlineData(48000)]
    public void WavRoundTrip_AndASourceOfAnotherRateComesOutAt48k(int rate)
    {
        string path = Path.Combine(Path.GetTempPath(), $"vellio-wav-{Guid.NewGuid():N}.wav");
        try
        {
            var x = Enumerable.Range(0, rate / 2).Select(i => (float)(0.25 * Math.Sin(i * 0.05))).ToArray();
            WavFile.WriteMono16(path, x, rate);
            var back = WavFile.ReadMono(path, out int fs);
            Assert.Equal(rate, fs);
            // One 16-bit step is about 3.1e-5, so the tolerance leaves room for rounding to about
            // three steps.
            Assert.All(x.Zip(back), p => Assert.InRange(p.First - p.Second, -1e-4, 1e-4));
            using var src = new WavFileSource(path, paced: false);
            Assert.Equal(48000, src.SampleRate);
            var buf = new float[48000];
            // Half a second becomes 24000 samples at 48 kHz. The buffer is twice that, so this one
            // read also reaches the end.
            Assert.Equal(24000, src.Read(buf));
            Assert.True(src.Ended);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("not a wave file at all")]
    [InlineData("RIFF\u0010\0\0\0WAVEdata\u0004\0\0\0abcd")]
    public void ABrokenFile_IsRefusedWithAReason(string content)
    {
        // Latin-1 turns each character into one byte, which keeps the chunk sizes in the string
        // intact.
        var bytes = System.Text.Encoding.Latin1.GetBytes(content);
        Assert.Throws<InvalidDataException>(() => WavFile.ReadMono(bytes, out _));
    }
}

public sealed class PlaybackClockTests
{
    sealed class CardSink : IQueuedAudioSink
    {
        /// <summary>
        /// Counts Write calls, not samples; the test reads it while playback is running, hence the
        /// interlocked and volatile access.
        /// </summary>
        public int Frames;
        public int QueuedMs { get; set; }
        public int SampleRate => OpusCodec.SAMPLE_RATE;
        public void Write(ReadOnlySpan<float> samples) => Interlocked.Increment(ref Frames);
        public void Dispose() { }
    }

    [Fact]
    public void ASoundCardIsToppedUpByItsOwnQueue_AndADeadOneIsNotFlooded()
    {
        var card = new CardSink { QueuedMs = 500 };
        using var playback = new VoicePlayback(card);
        playback.Start();
        Thread.Sleep(100);
        Assert.Equal(0, Volatile.Read(ref card.Frames));
        // a device that reports nothing queued gets a few frames per 5 ms wake, not a busy loop
        card.QueuedMs = 0;
        Thread.Sleep(100);
        playback.Stop();
        // 100 ms holds about 20 wakes of 5 ms; a busy loop would go far past 400.
        Assert.InRange(Volatile.Read(ref card.Frames), 4, 400);
    }
}
