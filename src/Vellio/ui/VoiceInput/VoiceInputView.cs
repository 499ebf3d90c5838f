using Vellio.Engine.UI;

namespace UI;

public sealed class VoiceInputModel : BaseModel
{
    public bool IsVoiceEnable() => Voice.VoiceMgr.Inst()?.IsRecording() ?? false;
}

public sealed class VoiceInputView : BaseView
{
    public Button? mMsg;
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
    /// <summary>What keeps the player from talking, with a way to try again.</summary>
    public Vellio.Engine.SceneObject? mStatusRoot;
    public Label? mStatus;
    public Button? mRetry;
}
