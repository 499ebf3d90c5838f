using GameRoot;
using Msg;
using Raylib_cs;
using Vellio.Engine.UI;
using Voice;

namespace UI;

/// <summary>
/// The in-room talk control: held with the pointer or the V key, it tells the voice manager to
/// talk; a status line says what keeps the player from talking and offers to try again.
/// </summary>
public sealed class VoiceInputController : BaseController<VoiceInputModel, VoiceInputView>
{
    public const KeyboardKey TALK_KEY = KeyboardKey.V;
    public const string NOT_CONNECTED_TEXT = "Voice is not connected. Press Retry.";
    public const string NO_MICROPHONE_TEXT = "No microphone found. Connect one and press Retry.";
    public const string NO_RIG_TEXT = "Voice could not start. Press Retry.";
    public const string SOURCE_SETTING = "VoiceSourceType";
    public const string TARGET_SETTING = "VoiceTargetType";

    public bool mIsLoadSettings;
    public bool mCheckVoiceInitedFirstTime = true;
    public bool mVoiceInited = true;
    public VoiceInputView? View => mView;
    VoiceStatus? mShownStatus;
    bool mKeyHeld, mPointerHeld;

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        mView?.mOptionRoot?.SetActive(false);
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        mView?.mOptionRoot?.SetActive(false);
        VeTools.BindUI(mView?.mOption, OnOption);
        VeTools.BindUI(mView?.mClose, OnClose);
        VeTools.BindUI(mView?.mMsg, OnMsg);
        VeTools.BindUI(mView?.mRetry, OnRetry);
        VeTools.BindUI(mView?.mSource, OnOptionChange);
        VeTools.BindUI(mView?.mTarget, OnOptionChange);
        if (mView?.mVoice is { } trigger)
        {
            trigger.onLongPressBegin.AddListener(OnPointerBegin);
            trigger.onLongPressEnd.AddListener(OnPointerEnd);
        }
        LoadSettings();
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        VeTools.UnBindUI(mView?.mOption, OnOption);
        VeTools.UnBindUI(mView?.mClose, OnClose);
        VeTools.UnBindUI(mView?.mMsg, OnMsg);
        VeTools.UnBindUI(mView?.mRetry, OnRetry);
        VeTools.UnBindUI(mView?.mSource, OnOptionChange);
        VeTools.UnBindUI(mView?.mTarget, OnOptionChange);
        if (mView?.mVoice is { } trigger)
        {
            trigger.onLongPressBegin.RemoveListener(OnPointerBegin);
            trigger.onLongPressEnd.RemoveListener(OnPointerEnd);
        }
    }

    private void OnOption()
    {
        if (mView?.mOptionRoot is { } o) o.SetActive(!o.ActiveSelf);
    }

    private void OnClose() => mView?.mOptionRoot?.SetActive(false);

    private void OnMsg()
    {
        VeTools.CloseDialog(DialogType.VoiceInput);
        VeTools.OpenDialog(DialogType.ChatInput);
    }

    private void OnRetry()
    {
        VoiceMgr.Inst()?.Retry();
        mShownStatus = null;
    }

    /// <summary>The lists as the player left them on this device, then sent to the voice manager.</summary>
    public void LoadSettings()
    {
        mIsLoadSettings = true;
        if (GameContext.Current?.World.Settings is { } settings)
        {
            mView?.mSource?.SetValueWithoutNotify(Math.Clamp(settings.GetInt(SOURCE_SETTING), 0, VoiceInputTemplate.SOURCE_OPTIONS.Length - 1));
            mView?.mTarget?.SetValueWithoutNotify(Math.Clamp(settings.GetInt(TARGET_SETTING), 0, VoiceInputTemplate.TARGET_OPTIONS.Length - 1));
        }
        ApplyOption();
        mIsLoadSettings = false;
    }

    public void OnOptionChange(int value)
    {
        if (mView == null) return;
        ApplyOption();
    }

    /// <summary>Sends the two lists' choice to the voice manager (a missing list counts as 0).</summary>
    public void ApplyOption()
    {
        int source = mView?.mSource?.Value ?? 0, target = mView?.mTarget?.Value ?? 0;
        if (GameContext.Current?.World.Settings is { } settings && !mIsLoadSettings)
        {
            settings.SetInt(SOURCE_SETTING, source);
            settings.SetInt(TARGET_SETTING, target);
            settings.Save();
        }
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mSystemObjectParam1 = new VoiceChangerOptions
        {
            mSourceType = (VoiceSourceType)source,
            mTargetType = (VoiceTargetType)target,
        };
        VeTools.BoardcastEvent(MsgType.VoiceChangerOptions, p);
    }

    private void OnPointerBegin()
    {
        if (mPointerHeld) return;
        mPointerHeld = true;
        if (!mKeyHeld) OnVoicePressBegin();
    }

    private void OnPointerEnd()
    {
        if (!mPointerHeld) return;
        mPointerHeld = false;
        if (!mKeyHeld) OnVoicePressEnd();
    }

    public void OnVoicePressBegin()
    {
        if (!mVoiceInited)
        {
            VeTools.ShowMessage("Voice is loading", true, 3f, true);
            return;
        }
        if (VoiceMgr.Inst()?.GetStatus() is VoiceStatus.NoMicrophone)
        {
            VeTools.ShowMessage(NO_MICROPHONE_TEXT, true, 3f, true);
            return;
        }
        Toggle(true);
    }

    public void OnVoicePressEnd()
    {
        if (mVoiceInited) Toggle(false);
    }

    private static void Toggle(bool on)
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mBoolParam1 = on;
        VeTools.BoardcastEvent(MsgType.ToggleRecording, p);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        var voice = VoiceMgr.Inst();
        if (mView != null)
        {
            if (mView.mVolumeLeft != null) mView.mVolumeLeft.FillAmount = Math.Clamp(voice?.GetVolume() ?? 0, 0, 1);
            bool recording = mModel.IsVoiceEnable();
            if (mView.mVolumeRoot != null && mView.mVolumeRoot.ActiveSelf != recording) mView.mVolumeRoot.SetActive(recording);
        }
        var status = voice?.GetStatus() ?? VoiceStatus.NoRig;
        bool inited = status is VoiceStatus.Ready or VoiceStatus.NoMicrophone;
        if (inited != mVoiceInited || mCheckVoiceInitedFirstTime)
        {
            mCheckVoiceInitedFirstTime = false;
            mVoiceInited = inited;
            VeTools.SetButtonInteractable(null, mView?.mVoiceBtnImg, inited);
        }
        if (status != mShownStatus) ShowStatus(status);
        UpdateKey();
    }

    /// <summary>The talk key works like the button, except while a text field has the keyboard.</summary>
    private void UpdateKey()
    {
        var world = GameContext.Current?.World;
        if (world == null) return;
        var input = world.Input;
        if (!mKeyHeld && input.GetKeyDown(TALK_KEY) && UISystem.Get(world).Focused is not InputField)
        {
            mKeyHeld = true;
            if (!mPointerHeld) OnVoicePressBegin();
        }
        else if (mKeyHeld && !input.GetKey(TALK_KEY))
        {
            mKeyHeld = false;
            if (!mPointerHeld) OnVoicePressEnd();
        }
    }

    private void ShowStatus(VoiceStatus status)
    {
        if (mView == null) return;
        mShownStatus = status;
        string? text = status switch
        {
            VoiceStatus.NotConnected => NOT_CONNECTED_TEXT,
            VoiceStatus.NoMicrophone => NO_MICROPHONE_TEXT,
            VoiceStatus.NoRig => NO_RIG_TEXT,
            _ => null,
        };
        mView.mStatusRoot?.SetActive(text != null);
        if (text != null) VeTools.SetText(mView.mStatus, text);
    }

    public override void Release()
    {
        // a dialog closed while talking does not leave the microphone open
        if (mKeyHeld || mPointerHeld) OnVoicePressEnd();
        base.Release();
    }
}
