/*
 * Drives the feedback dialog. OnSendClick hands the text to FeedbackMgr and locks the button;
 * OnAnswer, called with null or an error, unlocks it and either closes the dialog or shows the
 * reason.
 */
using Feedback;

namespace UI;

/// <summary>Sends what the player wrote; on success the dialog closes with a thank-you, on failure it stays with the text and says why.</summary>
public sealed class FeedbackController : BaseController<FeedbackModel, FeedbackView>
{
    public const string SENT_TEXT = "Thank you! Your feedback has been sent.";
    public const string SENDING_TEXT = "Sending...";
    public const string EMPTY_TEXT = "Please write your feedback first.";
    public const string FAILED_TEXT = "Your feedback could not be sent. Please try again.";
    public const string NO_SERVICE_TEXT = "Feedback cannot be sent from here. Please sign in first.";

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mSend, OnSendClick);
        VeTools.BindUI(mView.mClose, OnClose);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mSend, OnSendClick);
        VeTools.UnBindUI(mView.mClose, OnClose);
    }

    public void OnSendClick()
    {
        if (mView == null) return;
        var mgr = FeedbackMgr.Inst();
        // Checked on each click, so the dialog can be opened without a live service and still
        // explain itself.
        if (mgr == null || !mgr.IsLive) { VeTools.SetText(mView.mStatus, NO_SERVICE_TEXT); return; }
        if (mgr.IsSending) return;
        bool started = mgr.Send(mView.mText?.Text ?? "", OnAnswer);
        // A refused start leaves status and button untouched, so no "Sending..." is left waiting
        // for an answer.
        if (!started) return;
        VeTools.SetText(mView.mStatus, SENDING_TEXT);
        if (mView.mSend != null) mView.mSend.Interactable = false;
    }

    private void OnAnswer(string? error)
    {
        // The answer may come after the dialog has closed. Release does not clear mView, so a null
        // test alone is not enough.
        if (mView == null || !mView.IsAlive) return;
        if (mView.mSend != null) mView.mSend.Interactable = true;
        if (error == null)
        {
            VeTools.CloseDialog(DialogType.Feedback);
            VeTools.ShowMessage(SENT_TEXT, true, 3);
            return;
        }
        // The player's words stay in the field for another try.
        VeTools.SetText(mView.mStatus, error == EMPTY_TEXT ? EMPTY_TEXT : VeTools.GetLocalize(FAILED_TEXT) + " " + VeTools.GetLocalize(error));
    }

    private void OnClose() => VeTools.CloseDialog(DialogType.Feedback);
}
