using Vellio.VoiceConverter;

namespace Voice;

/// <summary>
/// Managed face of the voice converter: starts its thread, feeds captured frames, and takes
/// converted frames out of the output ring one at a time.
/// </summary>
public class VoiceChangerFilter
{
    /// <summary>The converter behind the entry points; a native build can be put here.</summary>
    public static IVoiceConverter Converter { get; set; } = VoiceConverterSelection.Default();

    public static volatile float mFormant = 1f;
    public static volatile float mPitch = 1f;

    // the converter has no handle: the filter that started it last is the only one that may use it
    static VoiceChangerFilter? s_owner;

    public struct FilterParam
    {
        public float[] output;
        public int output_length;
        public int convertBatchLength;
        public int fs;
        public int nbit;
        public bool dio;
        public int harvestSample;
    }

    internal int mOutputSampleRate;
    internal int mConvertBatchLength;
    internal int mOutputBufferLength;
    internal int mBits;
    internal float[] mOutputBuffer = [];
    internal int mOutputReadIndex;
    internal Thread? mThread;

    readonly IVoiceConverter mConverter;
    volatile bool mFailed;
    int mFailLogged;
    bool mFinished;
    long mFed, mRead;
    bool mOverrunLogged;

    public VoiceChangerFilter() : this(Converter) { }

    public VoiceChangerFilter(IVoiceConverter converter) => mConverter = converter;

    /// <summary>False once the converter could not be loaded or started, or this filter was replaced or finished.</summary>
    public bool IsAvailable => !mFailed && !mFinished && ReferenceEquals(Volatile.Read(ref s_owner), this);

    public void Init(int sampleRate)
    {
        mOutputSampleRate = sampleRate;
        mConvertBatchLength = sampleRate;
        mOutputBufferLength = sampleRate * 4;
        mBits = 32;
        mOutputBuffer = new float[sampleRate * 4];
        mOutputReadIndex = 0;
        Volatile.Write(ref s_owner, this);
        var param = new FilterParam
        {
            output = mOutputBuffer,
            output_length = mOutputBufferLength,
            convertBatchLength = mConvertBatchLength,
            fs = mOutputSampleRate,
            nbit = mBits,
            dio = false,
            harvestSample = 8000,
        };
        // never joined: the converter may hold this thread until Finish
        mThread = new Thread(ThreadRoutine) { IsBackground = true, Priority = ThreadPriority.Highest, Name = "VoiceConverter" };
        mThread.Start(param);
    }

    void ThreadRoutine(object? state)
    {
        var p = (FilterParam)state!;
        try
        {
            int r = mConverter.InitConvert(p.output, p.output_length, p.convertBatchLength, p.fs, p.nbit, true, p.dio, p.harvestSample);
            if (r != 0 && !mFinished) Fail($"it did not start (code {r})");
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            Fail(e.Message);
        }
    }

    // a converter that cannot be loaded or that fails must not take the voice thread down with it
    static bool IsLoadFailure(Exception e) => e is not OutOfMemoryException;

    void Fail(Exception e) => Fail(e.Message);

    void Fail(string why)
    {
        // logged before the flag is seen, and once, whichever thread finds the fault first
        if (Interlocked.Exchange(ref mFailLogged, 1) == 0)
            VoiceLog.Error("voice converter unavailable ({0}); the voice passes unchanged", why);
        mFailed = true;
    }

    public void SetParams(float pitch, float formant)
    {
        mPitch = pitch;
        mFormant = formant;
    }

    public bool IsFormantPitchEnable() => mFormant != 1f || mPitch != 1f;

    public void FillInputVoice(float[] monoral_data)
    {
        if (!IsAvailable) return;
        try
        {
            mConverter.SetDirectMode(!IsFormantPitchEnable());
            mConverter.VoiceConvert(monoral_data, monoral_data.Length, mPitch, mFormant);
            mFed += monoral_data.Length;
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            Fail(e);
        }
    }

    public bool TryGetOuputVoice(float[] monoral_data)
    {
        if (!IsAvailable) return false;
        try
        {
            int n = monoral_data.Length;
            CheckOverrun();
            if (GetLeftOutputBuffLength() < n) return false;
            if (mConverter.ReadOutput(monoral_data, n, mOutputReadIndex) != 0) return false;
            mOutputReadIndex = (mOutputReadIndex + n) % mOutputBufferLength;
            mRead += n;
            return true;
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            Fail(e);
            return false;
        }
    }

    // The ring cannot tell a lapped reader from an empty one. Everything written was fed first, so
    // when what was fed runs close to a ring's length ahead of what was read, skip to the newest output.
    void CheckOverrun()
    {
        if (mFed - mRead < mOutputBufferLength - mConvertBatchLength / 2) return;
        int w = mConverter.GetOutputWriteIndex();
        long dropped = (w - mOutputReadIndex + mOutputBufferLength) % mOutputBufferLength;
        mOutputReadIndex = w;
        mRead = mFed;
        if (!mOverrunLogged)
        {
            mOverrunLogged = true;
            VoiceLog.Error("voice output fell more than {0} s behind; dropped {1} samples", 3.5, dropped);
        }
    }

    public int GetLeftOutputBuffLength()
    {
        if (!IsAvailable || mOutputBufferLength == 0) return 0;
        try
        {
            int w = mConverter.GetOutputWriteIndex();
            return ((w - mOutputReadIndex) % mOutputBufferLength + mOutputBufferLength) % mOutputBufferLength;
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            Fail(e);
            return 0;
        }
    }

    public void FlushBuf()
    {
        if (!IsAvailable) return;
        try { mConverter.Flush(); }
        catch (Exception e) when (IsLoadFailure(e)) { Fail(e); }
    }

    public void ClearBuf()
    {
        mOutputReadIndex = 0;
        mRead = mFed;
        if (!IsAvailable) return;
        try { mConverter.Clear(); }
        catch (Exception e) when (IsLoadFailure(e)) { Fail(e); }
    }

    public void FinishAndRelease()
    {
        if (mFinished) return;
        bool owner = ReferenceEquals(Interlocked.CompareExchange(ref s_owner, null, this), this);
        mFinished = true;
        // a filter that was replaced must not stop the converter of the one that replaced it
        if (!owner || mFailed) return;
        try
        {
            mConverter.Finish();
            mConverter.Release();
        }
        catch (Exception e) when (IsLoadFailure(e)) { Fail(e); }
    }
}
