using GameRoot;
using Msg;
using Services;
using UI;
using Vellio.Backend.Contracts;

namespace Feedback;

/// <summary>
/// The feedback the player writes in the feedback dialog, posted to the backend with four labels
/// set once when the module starts: the game's version, the player's "country,continent", the
/// device and the store in use. Each feedback sent is also the analytics event "FeedbackSend".
/// </summary>
public sealed class FeedbackMgr : BaseModule<FeedbackMgr>
{
    public const int MAX_MESSAGE = 4000;

    private readonly List<string> mLabels = new();
    private string mUserId = "";
    private string mLanguageCode = "en";
    private bool mSending;

    public IReadOnlyList<string> Labels => mLabels;
    public string UserId => mUserId;
    public string LanguageCode => mLanguageCode;
    public bool IsSending => mSending;

    public override void Init(string name)
    {
        base.Init(name);
        mUserId = VeTools.GetMyGuid();
        mLanguageCode = Localization.Languages.CurrentLanguageCode;
        mLabels.Clear();
        var profiles = Profile.ProfileMgr.Inst();
        if (profiles != null && profiles.IsLive)
        {
            mLabels.Add(VeTools.GetVersion());
            mLabels.Add(profiles.GetGeographicalPosition(mUserId, false));
            mLabels.Add(VeTools.GetDeviceModel());
            mLabels.Add(VeTools.GetAppStore());
        }
    }

    protected override void InitEventCallbacks()
    {
        AddEventCallback(MsgType.OpenFeeback, _ => VeTools.OpenDialog(DialogType.Feedback));
    }

    /// <summary>
    /// Posts the feedback; <paramref name="done"/> gets null when the backend has it, else what to tell the player.
    /// One at a time: a second send while one is on its way is refused.
    /// </summary>
    public bool Send(string message, Action<string?> done)
    {
        message = (message ?? "").Trim();
        if (mSending) return false;
        if (message.Length == 0) { done(FeedbackController.EMPTY_TEXT); return false; }
        if (message.Length > MAX_MESSAGE) message = message[..MAX_MESSAGE];
        mSending = true;
        var labels = mLabels.Select(l => l.Length <= 256 ? l : l[..256]).ToList();
        string lang = mLanguageCode;
        BackendCall.Run<SendFeedbackResult>(this, c => c.SendFeedbackAsync(message, lang, labels), _ =>
        {
            mSending = false;
            VeTools.BoardcastEmptyEvent(MsgType.FeedbackSend);
            done(null);
        }, e =>
        {
            mSending = false;
            VeLogger.LogError("Feedback not sent: " + e);
            done(VeTools.BackendError2DisplayMessage(e));
        });
        return true;
    }
}
