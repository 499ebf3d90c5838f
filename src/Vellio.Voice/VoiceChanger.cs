/*
 * Creates a processor matching the sample type of the local voice, adds it to that voice as a
 * post-processor, and passes pitch, formant and recording calls on to it. Until
 * OnLocalVoiceCreated has received a float or short voice, both processor fields are null, so
 * those calls do nothing. The component's Enabled state is copied to the processors whenever it is
 * switched and once more after creation.
 */
namespace Voice;

/// <summary>Attaches the voice-changer processor to the local voice and forwards the voice manager's two calls.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the processors belong to the local voice they are added to, which disposes them")]
public class VoiceChanger : VoiceComponent, ILocalVoiceListener
{
    public VoiceChangerProcessorFloat? mVoiceChangerProcessorFloat;
    public VoiceChangerProcessorShort? mVoiceChangerProcessorShort;

    /// <summary>
    /// Nothing is stored here: values given before a processor exists do not reach one created
    /// later.
    /// </summary>
    public void SetParams(float pitch, float formant)
    {
        mVoiceChangerProcessorFloat?.SetParams(pitch, formant);
        mVoiceChangerProcessorShort?.SetParams(pitch, formant);
    }

    public void SetRecording(bool bEnable)
    {
        mVoiceChangerProcessorFloat?.SetRecording(bEnable);
        mVoiceChangerProcessorShort?.SetRecording(bEnable);
    }

    public int GetLeftOutputBuffLength()
    {
        // The float processor takes precedence; the short one is asked only when there is no float
        // one, and 0 means neither exists.
        if (mVoiceChangerProcessorFloat is not null) return mVoiceChangerProcessorFloat.GetLeftOutputBuffLength();
        if (mVoiceChangerProcessorShort is not null) return mVoiceChangerProcessorShort.GetLeftOutputBuffLength();
        return 0;
    }

    protected override void OnEnable() => RefreshEnable();
    protected override void OnDisable() => RefreshEnable();

    void RefreshEnable()
    {
        if (mVoiceChangerProcessorFloat is not null) mVoiceChangerProcessorFloat.Enabled = Enabled;
        if (mVoiceChangerProcessorShort is not null) mVoiceChangerProcessorShort.Enabled = Enabled;
    }

    public void OnLocalVoiceCreated(LocalVoice? voice)
    {
        switch (voice)
        {
            case LocalVoiceAudio<float> vf:
                mVoiceChangerProcessorFloat = new VoiceChangerProcessorFloat(vf.Info.SamplingRate);
                vf.AddPostProcessor(mVoiceChangerProcessorFloat);
                break;
            case LocalVoiceAudio<short> vs:
                mVoiceChangerProcessorShort = new VoiceChangerProcessorShort(vs.Info.SamplingRate);
                vs.AddPostProcessor(mVoiceChangerProcessorShort);
                break;
            default:
                if (Logger.IsErrorEnabled)
                    Logger.LogError("LocalVoice object has unexpected value/type: {0}", voice is null ? "null" : voice.GetType().Name);
                break;
        }
        // An OnEnable or OnDisable that ran before the processor existed could not reach it, so
        // the current state is applied now.
        RefreshEnable();
    }
}
