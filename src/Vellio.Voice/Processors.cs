/*
 * Runs captured frames through a voice changer filter, in a float and a 16-bit variant. The
 * constructor initialises the filter, Process feeds it and asks for a frame of the same length,
 * and Dispose releases it. While disabled, or when the filter is unavailable, the input array
 * itself is returned.
 */
namespace Voice;

/// <summary>A post-processor of the local voice: sees every captured frame before it is encoded.</summary>
public interface IProcessor<T> : IDisposable
{
    /// <summary>The frame to send, or null to send nothing for this input.</summary>
    T[]? Process(T[] buf);
}

public class VoiceChangerProcessorBase<T> : IProcessor<T>
{
    public bool Enabled { get; set; }
    protected VoiceChangerFilter? mVoiceChangerFilter;
    protected volatile bool mRecording;

    public VoiceChangerProcessorBase(int sampleRate)
    {
        mVoiceChangerFilter = new VoiceChangerFilter();
        mVoiceChangerFilter.Init(sampleRate);
    }

    /// <summary>
    /// Takes over the given filter: it is initialised here and released by Dispose, so the caller
    /// must not go on using it afterwards.
    /// </summary>
    protected VoiceChangerProcessorBase(int sampleRate, VoiceChangerFilter filter)
    {
        mVoiceChangerFilter = filter;
        filter.Init(sampleRate);
    }

    public void SetParams(float pitch, float format) => mVoiceChangerFilter?.SetParams(pitch, format);

    public void SetRecording(bool bRecording)
    {
        mRecording = bRecording;
        if (!bRecording) mVoiceChangerFilter?.FlushBuf();
    }

    public int GetLeftOutputBuffLength() => mVoiceChangerFilter?.GetLeftOutputBuffLength() ?? 0;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        var f = mVoiceChangerFilter;
        if (f is null) return;
        f.FinishAndRelease();
        // Clearing the field makes a second Dispose do nothing and lets later Process calls pass
        // frames through.
        mVoiceChangerFilter = null;
    }

    public virtual T[]? Process(T[] buf) => buf;

    /// <summary>Working arrays follow the frame length; a frame of another length gets new ones.</summary>
    protected static void Fit<TItem>(ref TItem[]? array, int length)
    {
        // An array of the right length is reused, so a returned frame is overwritten by the next
        // Process call and must be consumed or copied before then.
        if (array is null || array.Length != length) array = new TItem[length];
    }
}

public class VoiceChangerProcessorFloat : VoiceChangerProcessorBase<float>
{
    public float[]? bufOut;

    public VoiceChangerProcessorFloat(int sampleRate) : base(sampleRate) { }
    public VoiceChangerProcessorFloat(int sampleRate, VoiceChangerFilter filter) : base(sampleRate, filter) { }

    public override float[]? Process(float[] bufIn)
    {
        if (!Enabled) return bufIn;
        var filter = mVoiceChangerFilter;
        if (filter is not { IsAvailable: true }) return bufIn;
        Fit(ref bufOut, bufIn.Length);
        // Input is fed only while recording, but output is requested either way, so voice the
        // filter still holds can go out after recording stops.
        if (mRecording) filter.FillInputVoice(bufIn);
        return filter.TryGetOuputVoice(bufOut!) ? bufOut : null;
    }
}

public class VoiceChangerProcessorShort : VoiceChangerProcessorBase<short>
{
    public short[]? bufOut;
    public float[]? bufInFloat;
    public float[]? bufOutFloat;

    public VoiceChangerProcessorShort(int sampleRate) : base(sampleRate) { }
    public VoiceChangerProcessorShort(int sampleRate, VoiceChangerFilter filter) : base(sampleRate, filter) { }

    public override short[]? Process(short[] bufIn)
    {
        if (!Enabled) return bufIn;
        var filter = mVoiceChangerFilter;
        if (filter is not { IsAvailable: true }) return bufIn;
        Fit(ref bufOut, bufIn.Length);
        Fit(ref bufInFloat, bufIn.Length);
        Fit(ref bufOutFloat, bufOut!.Length);
        var fin = bufInFloat!;
        // Dividing by 32767 takes -32768 slightly below -1; ToShort clamps such values on the way
        // back.
        for (int i = 0; i < bufIn.Length; i++) fin[i] = (float)(bufIn[i] / 32767.0);
        if (mRecording) filter.FillInputVoice(fin);
        var fout = bufOutFloat!;
        if (!filter.TryGetOuputVoice(fout)) return null;
        for (int i = 0; i < fout.Length; i++) bufOut[i] = ToShort(fout[i]);
        return bufOut;
    }

    /// <summary>Scale 32767, truncated toward zero; values beyond -1..1 are clamped rather than wrapped.</summary>
    public static short ToShort(float v)
    {
        // Clamp passes NaN through, and casting that to short has no defined value, so it becomes
        // silence.
        if (float.IsNaN(v)) return 0;
        // For example 0.5 gives 16383.5 and is cut to 16383, while -2 is clamped to -1 and gives
        // -32767.
        return (short)(Math.Clamp(v, -1f, 1f) * 32767.0);
    }
}
