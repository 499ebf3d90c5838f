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
    public const string INPUT_MODE_SETTING = "VoiceInput";
    public const string VOICE_ITEM = "9002";
    public const string VOICE_CHANGER_ITEM = "9003";
    /// <summary>Days of voice changer that fill the bar.</summary>
    public const float FULL_DAYS = 30f;
    public const string GET_VOICE_TEXT = "Get Voice from shop?";
    public const string AUTHORIZE_MICROPHONE_TEXT = "Please authorize Microphone";
    public const string GET_VOICE_CHANGER_TEXT = "Get Voice Changer from shop?";
    public static readonly Color DAYS_EMPTY = new(230, 60, 60, 255), DAYS_FULL = new(60, 200, 90, 255);

    public bool mIsLoadSettings;
    public bool mCheckVoiceInitedFirstTime = true;
    public bool mVoiceInited = true;
    public VoiceInputView? View => mView;
    VoiceStatus? mShownStatus;
    // The microphone answer the status line was written for: "allow access" must go once the player allows it.
    Permission.PermissionResult? mShownPermission;
    bool mKeyHeld, mPointerHeld;

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        mView?.mOptionRoot?.SetActive(false);
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.InvetoryUpdate, p =>
        {
            if (p.mStringParam1 == VeTools.GetMyGuid()) InitData();
        });
    }

    /// <summary>The voice changer's days and the stored choice, once the player's inventory is known.</summary>
    public void InitData()
    {
        if (mModel.GetVoiceChangerDaysLeft() is not { } days) return;
        float fill = Math.Clamp(days / FULL_DAYS, 0f, 1f);
        if (mView?.mDaysLeft != null) VeTools.SetText(mView.mDaysLeft, Math.Max(days, 0f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        if (mView?.mDaysLeftProgress is { } bar)
        {
            bar.FillAmount = fill;
            bar.Color = Blend(DAYS_EMPTY, DAYS_FULL, fill);
        }
        LoadSettings();
    }

    public static Color Blend(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));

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
        InitData();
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

    /// <summary>The input mode last chosen (voice 1, text 0), kept on the device for the lobby's <c>IsVoiceInput</c>.</summary>
    public static void StoreInputMode(bool voice)
    {
        if (GameContext.Current?.World.Settings is not { } settings) return;
        settings.SetInt(INPUT_MODE_SETTING, voice ? 1 : 0);
        settings.Save();
    }

    // The chat bar opens beside this panel, which stays while the player is in the room: closed here, the
    // talk button (and the way back to the chat) was gone once the line was sent.
    private void OnMsg()
    {
        StoreInputMode(voice: false);
        VeTools.OpenDialog(DialogType.ChatInput);
    }

    /// <summary>
    /// Tries the devices again; while the microphone is not allowed, trying again cannot help, so the press asks
    /// for it (not answered yet) or leads to where the answer is changed (refused), as the talk button does.
    /// </summary>
    public void OnRetry()
    {
        switch (Permission.PermissionMgr.Inst() is { } permissions ? permissions.mGotRecordPermission : Permission.PermissionResult.Granted)
        {
            case Permission.PermissionResult.Denied:
                Permission.PermissionMgr.Inst()!.OpenSystemSetting();
                return;
            case Permission.PermissionResult.ShouldAsk:
                Permission.PermissionMgr.Inst()!.OpenRecordServiceWithBlock();
                return;
        }
        VoiceMgr.Inst()?.Retry();
        mShownStatus = null;
    }

    /// <summary>The lists as the player left them on this device (the target only while the changer has days), then sent to the voice manager.</summary>
    public void LoadSettings()
    {
        mIsLoadSettings = true;
        if (GameContext.Current?.World.Settings is { } settings)
        {
            mView?.mSource?.SetValueWithoutNotify(Math.Clamp(settings.GetInt(SOURCE_SETTING), 0, VoiceInputTemplate.SOURCE_OPTIONS.Length - 1));
            if (ChangerDays() > 0)
                mView?.mTarget?.SetValueWithoutNotify(Math.Clamp(settings.GetInt(TARGET_SETTING), 0, VoiceInputTemplate.TARGET_OPTIONS.Length - 1));
            else ResetOption();
        }
        ApplyOption();
        mIsLoadSettings = false;
    }

    private float ChangerDays() => mModel.GetVoiceChangerDaysLeft() ?? 0f;

    /// <summary>Back to the player's own voice, without raising another change.</summary>
    public void ResetOption() => mView?.mTarget?.SetValueWithoutNotify((int)VoiceTargetType.Original);

    public void OnOptionChange(int value)
    {
        if (mView == null) return;
        if (ChangerDays() <= 0)
        {
            ResetOption();
            if (!mIsLoadSettings) VeTools.ShowMessageBox(GET_VOICE_CHANGER_TEXT, VeTools.GoToShop, VeTools.CloseMessageBox);
        }
        ApplyOption();
    }

    /// <summary>Stores the two lists' choice and sends it to the voice manager (a missing list counts as 0).</summary>
    public void ApplyOption()
    {
        int source = mView?.mSource?.Value ?? 0, target = mView?.mTarget?.Value ?? 0;
        if (GameContext.Current?.World.Settings is { } settings)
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
        // the device's answer for the microphone: asked once, refused leads to where it is changed
        if (Permission.PermissionMgr.Inst() is { } permissions)
        {
            switch (permissions.mGotRecordPermission)
            {
                case Permission.PermissionResult.Denied:
                    VeTools.ShowMessageBox(AUTHORIZE_MICROPHONE_TEXT, permissions.OpenSystemSetting, permissions.OpenSystemSetting);
                    return;
                case Permission.PermissionResult.ShouldAsk:
                    // this press only asks: talking starts with a press after the answer
                    permissions.OpenRecordServiceWithBlock();
                    return;
            }
        }
        if (VoiceMgr.Inst()?.GetStatus() is VoiceStatus.NoMicrophone)
        {
            VeTools.ShowMessage(NO_MICROPHONE_TEXT, true, 3f, true);
            return;
        }
        // voice time is bought; the relay checks it too, this only spares a press that nobody would hear
        if ((mModel.GetVoiceDaysLeft() ?? 0f) <= 0)
        {
            VeTools.ShowMessageBox(GET_VOICE_TEXT, VeTools.GoToShop, VeTools.CloseMessageBox);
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
        var permission = Permission.PermissionMgr.Inst()?.mGotRecordPermission;
        if (status != mShownStatus || (status == VoiceStatus.NoMicrophone && permission != mShownPermission)) ShowStatus(status);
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
        mShownPermission = Permission.PermissionMgr.Inst()?.mGotRecordPermission;
        string? text = status switch
        {
            VoiceStatus.NotConnected => NOT_CONNECTED_TEXT,
            VoiceStatus.NoMicrophone => Permission.PermissionMgr.Inst()?.mGotRecordPermission is Permission.PermissionResult.Denied or Permission.PermissionResult.ShouldAsk
                ? AUTHORIZE_MICROPHONE_TEXT : NO_MICROPHONE_TEXT,
            VoiceStatus.NoRig => NO_RIG_TEXT,
            _ => null,
        };
        mView.mStatusRoot?.SetActive(text != null);
        if (text != null) VeTools.SetText(mView.mStatus, VeTools.GetLocalize(text));
    }

    public override void Release()
    {
        // a dialog closed while talking does not leave the microphone open
        if (mKeyHeld || mPointerHeld) OnVoicePressEnd();
        base.Release();
    }
}
