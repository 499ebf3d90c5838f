/*
 * Turns PlaySound messages into clips played on one audio source. Init loads the configured clips
 * and creates the source on an object kept across loads; PlaySound then picks the clip by id.
 * Release destroys that object and closes the sound device that the process shares.
 */
using GameRoot;
using Msg;
using Vellio.Engine;

namespace Sound;

/// <summary>Plays the short interface sounds by id; one source, a new sound cuts the one playing.</summary>
public sealed class SoundMgr : BaseModule<SoundMgr>
{
    public AudioSourceMono? mAudioSource;
    public SoundConfig? mSoundConfig;
    private AudioClip?[] mClips = [];
    private SceneObject? mObject;

    public override void Init(string name)
    {
        base.Init(name);
        var w = Game?.World;
        if (w == null) return;
        mSoundConfig = w.Assets.Load<SoundConfig>(SoundConfig.ASSET_PATH);
        if (mSoundConfig == null) VeLogger.LogError("SoundMgr: " + SoundConfig.ASSET_PATH + " not found");
        mClips = mSoundConfig?.LoadClips(w.Assets) ?? [];
        mObject = w.Create("SoundMgr");
        w.KeepOnLoad(mObject);
        mAudioSource = mObject.AddComponent<AudioSourceMono>();
        mAudioSource.mSpatialBlend = 0;
        mAudioSource.mPlayOnAwake = false;
    }

    protected override void InitEventCallbacks() => AddEventCallback(MsgType.PlaySound, p => PlaySound((SoundID)p.mIntParam1));

    public void PlaySound(SoundID id)
    {
        int i = (int)id;
        // With two configured paths, id 2 is out of range and ignored, as is a call while there is
        // no source.
        if (i < 0 || i >= mClips.Length || mAudioSource == null) return;
        var clip = mClips[i];
        if (clip == null) return;
        mAudioSource.mClip = clip;
        mAudioSource.Stop();
        mAudioSource.Play();
    }

    public override void Release()
    {
        base.Release();
        // The object may already be gone with its world, so it is destroyed only while alive.
        if (mObject != null && mObject.IsAlive) mObject.World.Destroy(mObject);
        mObject = null;
        mAudioSource = null;
        AudioSourceMono.CloseDevice();
    }
}
