using Msg;

namespace UI;

/// <summary>Edits the local player's display name; words the filter refuses keep the dialog open with the reason shown.</summary>
public sealed class NameSettingController : BaseController<NameSettingModel, NameSettingView>
{
    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mOK, OnOK);
        VeTools.BindUI(mView.mClose, OnClose);
        // The current name, not a term: shown as it is.
        VeTools.SetText(mView.mPlaceHolder, Profile.ProfileMgr.Inst()?.GetDisplayName(VeTools.GetMyGuid()) ?? "");
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mOK, OnOK);
        VeTools.UnBindUI(mView.mClose, OnClose);
    }

    public void OnOK()
    {
        var name = mView?.mDisplayName?.Text.Trim() ?? "";
        if (!VeTools.CheckDirtyWord(name)) return;
        var p = VeTools.GetMsgParam();
        if (p != null)
        {
            p.mStringParam1 = name;
            VeTools.BoardcastEvent(MsgType.NameSetting, p);
        }
        OnClose();
    }

    private void OnClose() => VeTools.CloseDialog(DialogType.NameSetting);
}
