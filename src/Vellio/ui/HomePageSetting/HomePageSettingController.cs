/*
 * Lets the player preview or change the stored home-page address. Binding also fills the input
 * with the stored value, or the placeholder with an example. Both buttons read the input through
 * Entered and pass it through Check; OK then broadcasts a HomePageSetting message and closes the
 * dialog, so saving is left to whoever handles that message.
 */
using Msg;

namespace UI;

/// <summary>Edits the local player's home page: web addresses only, words checked, an unchanged address not sent.</summary>
public sealed class HomePageSettingController : BaseController<HomePageSettingModel, HomePageSettingView>
{
    /// <summary>
    /// Read afresh on each call, so OnOK compares with the value of that moment; no manager or no
    /// entry gives "".
    /// </summary>
    private static string Stored() => UserData.UserDataMgr.Inst()?.GetUserDataString(VeTools.GetMyGuid(), UserData.UserDataType.HomePage) ?? "";

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mOK, OnOK);
        VeTools.BindUI(mView.mPreview, OnPreview);
        VeTools.BindUI(mView.mClose, OnClose);
        var stored = Stored();
        if (stored.Length > 0 && mView.mHomePage != null) mView.mHomePage.Text = stored;
        else VeTools.SetText(mView.mPlaceHolder, HomePageSettingTemplate.EXAMPLE);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mOK, OnOK);
        VeTools.UnBindUI(mView.mPreview, OnPreview);
        VeTools.UnBindUI(mView.mClose, OnClose);
    }

    private string Entered() => mView?.mHomePage?.Text.Trim() ?? "";

    /// <summary>Only web addresses pass; the player is told otherwise.</summary>
    private static bool Check(string url)
    {
        if (VeTools.IsWebAddress(url)) return true;
        VeTools.ShowMessage("URL should start with http:// or https://", true, 3, true);
        return false;
    }

    public void OnPreview()
    {
        var url = Entered();
        if (!Check(url)) return;
        VeTools.OpenWebPage(Profile.ProfileMgr.Inst()?.GetDisplayName(VeTools.GetMyGuid()), url);
    }

    public void OnOK()
    {
        var url = Entered();
        // The tests run in order and stop at the first that fails, so the word check sees only a
        // changed web address. Each failure leaves the dialog open, an unchanged address included.
        if (!Check(url) || url == Stored() || !VeTools.CheckDirtyWord(url)) return;
        var p = VeTools.GetMsgParam();
        if (p != null)
        {
            p.mStringParam1 = url;
            VeTools.BoardcastEvent(MsgType.HomePageSetting, p);
        }
        OnClose();
    }

    private void OnClose() => VeTools.CloseDialog(DialogType.HomePageSetting);
}
