using Vellio.Engine.UI;

namespace UI;

public sealed class VoiceInputModel : BaseModel
{
    public bool IsVoiceEnable() => Voice.VoiceMgr.Inst()?.IsRecording() ?? false;
    /// <summary>Days of voice ("9002") and of the voice changer ("9003"); null while the inventory is not known.</summary>
    public float? GetVoiceDaysLeft() => DaysLeft(VoiceInputController.VOICE_ITEM);
    public float? GetVoiceChangerDaysLeft() => DaysLeft(VoiceInputController.VOICE_CHANGER_ITEM);
    private static float? DaysLeft(string item) => GameRoot.GameContext.Current?.Wiring.ItemDaysLeft?.Invoke(item);
}

public sealed class VoiceInputView : BaseView
{
    public Button? mMsg;
    /// <summary>The panel at the foot of the screen that holds the talk button (others keep clear of it).</summary>
    public RectTransform? mDock;
    public Vellio.Engine.SceneObject? mVolumeRoot;
    public Image? mVolumeLeft;
    public PressEventTrigger? mVoice;
    public Button? mVoiceBtn;
    public Image? mVoiceBtnImg;
    public Button? mOption;
    public Vellio.Engine.SceneObject? mOptionRoot;
    public Button? mClose;
    public Dropdown? mSource;
    public Dropdown? mTarget;
    public Label? mDaysLeft;
    public Image? mDaysLeftProgress;
    /// <summary>What keeps the player from talking, with a way to try again.</summary>
    public Vellio.Engine.SceneObject? mStatusRoot;
    public Label? mStatus;
    public Button? mRetry;
}
