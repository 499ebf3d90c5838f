using Concentus;
using Concentus.Enums;

namespace Voice;

/// <summary>Opus settings of the voice: 48 kHz mono, 20 ms frames, VBR speech.</summary>
public static class OpusCodec
{
    public const int SAMPLE_RATE = 48000;
    public const int FRAME_MS = 20;
    public const int FRAME_SAMPLES = SAMPLE_RATE * FRAME_MS / 1000;
    public const int BITRATE = 24000;
    public const int MAX_PACKET = 1275;

    static int s_configured;

    /// <summary>
    /// Uses native libopus when it can be loaded (set VELLIO_OPUS_NATIVE=0 to stay managed). The
    /// factory's choice is made explicitly, once, before the first codec is made.
    /// </summary>
    public static void Configure()
    {
        if (Interlocked.Exchange(ref s_configured, 1) == 1) return;
        OpusCodecFactory.AttemptToUseNativeLibrary = Environment.GetEnvironmentVariable("VELLIO_OPUS_NATIVE") != "0";
    }

    public static bool NativeRequested => OpusCodecFactory.AttemptToUseNativeLibrary;
}

/// <summary>Encodes 20 ms frames of mono float samples.</summary>
public sealed class OpusVoiceEncoder : IDisposable
{
    readonly IOpusEncoder mEncoder;

    public OpusVoiceEncoder(int bitrate = OpusCodec.BITRATE)
    {
        OpusCodec.Configure();
        mEncoder = OpusCodecFactory.CreateEncoder(OpusCodec.SAMPLE_RATE, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        mEncoder.Bitrate = bitrate;
        mEncoder.UseVBR = true;
        mEncoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        mEncoder.Complexity = 5;
        mEncoder.UseInbandFEC = true;
        mEncoder.PacketLossPercent = 5;
    }

    /// <summary>Which implementation encodes: libopus or the managed port.</summary>
    public string Version => mEncoder.GetVersionString();

    /// <summary>Encodes one frame of <see cref="OpusCodec.FRAME_SAMPLES"/> samples; the packet length.</summary>
    public int Encode(ReadOnlySpan<float> frame, Span<byte> packet)
    {
        if (frame.Length != OpusCodec.FRAME_SAMPLES) throw new ArgumentException("an Opus voice frame is 20 ms", nameof(frame));
        return mEncoder.Encode(frame, OpusCodec.FRAME_SAMPLES, packet, Math.Min(packet.Length, OpusCodec.MAX_PACKET));
    }

    public void Dispose() => (mEncoder as IDisposable)?.Dispose();
}

/// <summary>Decodes packets back to 20 ms frames, and conceals a lost one.</summary>
public sealed class OpusVoiceDecoder : IDisposable
{
    readonly IOpusDecoder mDecoder;

    public OpusVoiceDecoder()
    {
        OpusCodec.Configure();
        mDecoder = OpusCodecFactory.CreateDecoder(OpusCodec.SAMPLE_RATE, 1);
    }

    public string Version => mDecoder.GetVersionString();

    /// <summary>Decodes one packet into a frame; an empty packet conceals a lost frame. Silence for a damaged packet.</summary>
    public void Decode(ReadOnlySpan<byte> packet, Span<float> frame)
    {
        var f = frame[..OpusCodec.FRAME_SAMPLES];
        try
        {
            int n = mDecoder.Decode(packet, f, OpusCodec.FRAME_SAMPLES, false);
            if (n < f.Length) f[Math.Max(0, n)..].Clear();
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            // a packet from the wire is not trusted: one bad packet costs one frame, not the voice
            f.Clear();
            mDecoder.ResetState();
        }
    }

    public void Dispose() => (mDecoder as IDisposable)?.Dispose();
}
