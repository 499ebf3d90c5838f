/*
 * Copies a question's text, confirm label and two actions out of the MsgParam at Init, so the
 * click handlers need nothing from it later. A null param leaves the earlier values in place.
 */
using Msg;

namespace UI;

/// <summary>A question with confirm and cancel; each runs its action, then the box closes.</summary>
public sealed class MessageBoxController : BaseController<MessageBoxModel, MessageBoxView>
{
    public Action? mOKAction;
    public Action? mCancelAction;

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        if (para == null) return;
        if (mView != null)
        {
            mView.SetMessage(para.mStringParam1);
            mView.SetOKText(para.mStringParam2.Length > 0 ? para.mStringParam2 : "OK");
        }
        // Assigned even when null, so an action from an earlier question does not stay behind.
        mOKAction = para.mAction1;
        mCancelAction = para.mAction2;
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mOK, OnOKClick);
        VeTools.BindUI(mView.mCancal, OnCancelClick);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        // Method groups on the same object compare equal, so these match what BindCallbacks passed
        // without stored delegates.
        VeTools.UnBindUI(mView.mOK, OnOKClick);
        VeTools.UnBindUI(mView.mCancal, OnCancelClick);
    }

    public void OnOKClick()
    {
        mOKAction?.Invoke();
        VeTools.CloseMessageBox();
    }

    public void OnCancelClick()
    {
        mCancelAction?.Invoke();
        VeTools.CloseMessageBox();
    }
}
