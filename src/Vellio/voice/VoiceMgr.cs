using GameRoot;
using Msg;
using VeNet;
using Vellio.Realtime.Client;

namespace Voice;

/// <summary>
/// The local player's voice: builds the rig once (the recorder, the voice changer on it and the
/// echo canceller), switches transmission on and off for push-to-talk with a tail after release so
/// what the changer still holds is sent, turns the voice-changer choice into its two factors, and
/// plays the room's other voices. Whether the player may talk is the push-to-talk dialog's to decide.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a module gives its rig back in Release, the end of its life")]
public sealed class VoiceMgr : BaseModule<VoiceMgr>
{
    public const float VOLUME_FACTOR = 50.0f;
    const float NONE = float.MaxValue;

    public float TRANSMIT_DISABLE_CD = 3.0f;

    public VoiceRecorder? mRecorder;
    public VoiceChanger? mVoiceChanger;
    public EchoCanceller? mAudioDsp;
    public bool mRecording;
    public float mNextTransmitDisableTime = NONE;

    VoiceDevices? mDevices;
    bool mOwnDevices;
    VoicePlayback? mPlayback;
    RealtimeVoiceLink? mLink;
    RealtimeClient? mClient;
    float mPlaybackDue;
    readonly Dictionary<string, (float volume, bool muted)> mPlayerSettings = new(StringComparer.Ordinal);

    public override void Init(string name)
    {
        base.Init(name);
        mNextTransmitDisableTime = NONE;
        mRecording = false;
        BuildRig();
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.ToggleRecording, p =>
        {
            if (p == null) return;
            VeTools.Haptic(HapticType.Selection);
            SetRecording(p.mBoolParam1);
        });
        AddEventCallback(MsgType.VoiceChangerOptions, p =>
        {
            if (p?.mSystemObjectParam1 is not VoiceChangerOptions o || mVoiceChanger == null) return;
            if (VoiceChangerOptions.TryGetFactors(o.mSourceType, o.mTargetType, out float pitch, out float formant))
                mVoiceChanger.SetParams(pitch, formant);
        });
    }

    float Now => (float)(Game?.World.Time.Time ?? 0);

    bool mMicAllowedWhenBuilt;

    /// <summary>The player's answer for the microphone (a game without the permissions module asks nobody).</summary>
    static bool MicrophoneAllowed() =>
        (Permission.PermissionMgr.Inst()?.mGotRecordPermission ?? Permission.PermissionResult.Granted) == Permission.PermissionResult.Granted;

    void BuildRig()
    {
        var game = Game;
        if (game == null) return;
        // A window uses the machine's devices; a headless game only those it was given.
        mDevices = game.Get<VoiceDevices>();
        mOwnDevices = mDevices == null;
        mMicAllowedWhenBuilt = MicrophoneAllowed();
        mDevices ??= game.Options.Headless ? new VoiceDevices { Stepped = true } : VoiceDevices.OpenDefault(stereo: true, mMicAllowedWhenBuilt);
        if (mDevices.CaptureError != null) VeLogger.LogError("voice: no microphone: " + mDevices.CaptureError);
        if (mDevices.PlaybackError != null) VeLogger.LogError("voice: no speaker: " + mDevices.PlaybackError);
        try
        {
            if (mDevices.Playback != null) mPlayback = new VoicePlayback(mDevices.Playback);
            mLink = new RealtimeVoiceLink(mPlayback) { NoVoiceTime = OnNoVoiceTime };
            if (mDevices.Capture != null)
            {
                mRecorder = new VoiceRecorder(mDevices.Capture, mLink);
                mVoiceChanger = new VoiceChanger();
                mRecorder.AddComponent(mVoiceChanger);
                if (mPlayback != null)
                {
                    var reference = new EchoReference();
                    mAudioDsp = new EchoCanceller();
                    mAudioDsp.Init(reference);
                    mPlayback.EchoReference = reference;
                    mRecorder.EchoCanceller = mAudioDsp;
                }
                mRecorder.StartRecording(threaded: !mDevices.Stepped);
            }
            if (mPlayback != null && !mDevices.Stepped) mPlayback.Start();
        }
        catch (Exception e)
        {
            VeLogger.LogError("voice: the rig could not be built: " + e.Message);
            ReleaseRig();
        }
    }

    public bool IsRecording() => mRecording;

    /// <summary>The service does not relay this player's voice: talking is pointless until voice time is bought.</summary>
    void OnNoVoiceTime()
    {
        VeLogger.LogError("voice: the realtime service refuses this player's voice (no voice time)");
        SetRecording(false);
        VeTools.ShowMessageBox("Get Voice from shop?", VeTools.GoToShop, VeTools.CloseMessageBox);
    }

    public float GetVolume() => mRecording && mRecorder != null ? mRecorder.LevelMeter.CurrentAvgAmp * VOLUME_FACTOR : 0f;

    /// <summary>What the talk button can do now.</summary>
    public VoiceStatus GetStatus()
    {
        if (mLink == null) return VoiceStatus.NoRig;
        if (!NetService.HasClient || NetService.Client.CurrentRoom == null) return VoiceStatus.NotConnected;
        return mRecorder == null ? VoiceStatus.NoMicrophone : VoiceStatus.Ready;
    }

    /// <summary>Whether the voice of the player with this actor number is being played here now.</summary>
    public bool IsPlaying(int actorNumber) => mPlayback?.IsSpeaking(actorNumber) ?? false;

    public RealtimeVoiceLink? Link => mLink;

    /// <summary>The voice of the player with this actor number as it is played here, once it has spoken.</summary>
    public RemoteVoicePlayer? GetVoice(int actorNumber) => mPlayback != null && mPlayback.TryGet(actorNumber, out var v) ? v : null;

    public void SetRecording(bool enable)
    {
        if (mRecorder == null || mVoiceChanger == null) return;
        if (enable)
        {
            mRecorder.TransmitEnabled = true;
            mNextTransmitDisableTime = NONE;
        }
        else
        {
            mNextTransmitDisableTime = Now + TRANSMIT_DISABLE_CD;
        }
        mVoiceChanger.SetRecording(enable);
        mRecording = enable;
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        // the machine's microphone follows the player's answer: opened once allowed, closed once refused
        if (mOwnDevices && mDevices is { Stepped: false } && mMicAllowedWhenBuilt != MicrophoneAllowed()) Retry();
        if (mLink == null) return;
#if DEBUG
        // a development build's console may try factors by hand: they win over the player's choice every frame
        if (mVoiceChanger != null && DevTools.DebugOptions.Current is { VoiceDebugProperty: true } debug)
            mVoiceChanger.SetParams(debug.PitchProperty, debug.FormantProperty);
#endif
        if (Now > mNextTransmitDisableTime)
        {
            mNextTransmitDisableTime = NONE;
            if (mRecorder != null) mRecorder.TransmitEnabled = false;
        }
        AttachToClient();
        if (mDevices is { Stepped: true })
        {
            mRecorder?.Pump();
            if (mPlayback != null)
            {
                // one 20 ms mix per 20 ms of game time
                mPlaybackDue += delta;
                const float tick = OpusCodec.FRAME_MS / 1000f;
                while (mPlaybackDue >= tick) { mPlaybackDue -= tick; mPlayback.Tick(); }
            }
        }
        mLink.Flush(mClient);
        PlaceVoices();
    }

    /// <summary>Each remote voice comes from its speaker's avatar, as heard from the camera, at that player's own volume.</summary>
    void PlaceVoices()
    {
        if (mPlayback == null || VePlayer.PlayerMgr.Inst()?.GetPlayers() is not { } players) return;
        var ear = Level.LevelMgr.Inst()?.mCameraController is { IsAlive: true } cam ? cam.Owner.Transform : null;
        foreach (var p in players)
        {
            int actor = p.GetActorNumber();
            if (actor < 0 || !mPlayback.TryGet(actor, out var voice) || voice == null) continue;
            var (volume, muted) = PlayerVoice(p.GetGuid());
            float gain = 1f, pan = 0f;
            if (ear != null && p.GetControllerRoot() is { } root) (gain, pan) = VoiceSpatial.Place(ear.Position, ear.Rotation, root.Transform.Position);
            voice.Volume = volume * gain;
            voice.Pan = pan;
            voice.Muted = muted;
        }
    }

    const string VOLUME_SETTING = "VoiceVolume:", MUTE_SETTING = "VoiceMute:";

    /// <summary>One player's voice level here (0..1, 1 as it comes) and whether it is muted, kept on this device by player id.</summary>
    public void SetPlayerVoice(string guid, float volume, bool muted)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        mPlayerSettings[guid] = (volume, muted);
        if (Game?.World.Settings is not { } settings) return;
        settings.SetFloat(VOLUME_SETTING + guid, volume);
        settings.SetInt(MUTE_SETTING + guid, muted ? 1 : 0);
        settings.Save();
    }

    /// <summary>What was set for a player, read from the device once.</summary>
    public (float volume, bool muted) PlayerVoice(string guid)
    {
        if (mPlayerSettings.TryGetValue(guid, out var s)) return s;
        var settings = Game?.World.Settings;
        s = settings == null ? (1f, false) : (Math.Clamp(settings.GetFloat(VOLUME_SETTING + guid, 1f), 0f, 1f), settings.GetInt(MUTE_SETTING + guid) != 0);
        mPlayerSettings[guid] = s;
        return s;
    }

    void AttachToClient()
    {
        var client = NetService.HasClient ? NetService.Client : null;
        if (ReferenceEquals(client, mClient)) return;
        mClient?.RemoveCallbackTarget(mLink!);
        mClient = client;
        mClient?.AddCallbackTarget(mLink!);
    }

    /// <summary>Builds the rig again with freshly opened devices (a microphone plugged in since).</summary>
    public void Retry()
    {
        ReleaseRig();
        BuildRig();
    }

    public override void Release()
    {
        base.Release();
        ReleaseRig();
    }

    void ReleaseRig()
    {
        if (mLink != null) mClient?.RemoveCallbackTarget(mLink);
        mClient = null;
        mRecorder?.Dispose();
        mRecorder = null;
        mPlayback?.Dispose();
        mPlayback = null;
        mVoiceChanger = null;
        mAudioDsp = null;
        mLink = null;
        mRecording = false;
        mNextTransmitDisableTime = NONE;
        // devices given through the context belong to whoever gave them
        if (mOwnDevices)
        {
            mDevices?.Capture?.Dispose();
            mDevices?.Playback?.Dispose();
        }
        mDevices = null;
    }
}
