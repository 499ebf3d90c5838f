using Localization;
using Msg;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>One row of the language list: the language's own name, a marker on the one in force, a button that picks it.</summary>
public sealed class LocalicationItem : Component
{
    public Label? mName;
    public SceneObject? mSelected;
    public Button? mChoose;
    public string mLanguage = "";

    /// <summary>Shows the language by its local name, in its own script; the marker only when it is the one in force.</summary>
    public void Init(string language, bool selected)
    {
        if (mName == null || mSelected == null) return;
        mLanguage = language;
        mName.Text = LocalizationMgr.GetLocalName(language);
        // Han characters differ between Chinese, Japanese and Korean faces: each name in its own.
        mName.Language = language;
        mSelected.SetActive(selected);
    }

    protected override void OnEnable() => VeTools.BindUI(mChoose, OnChoose);

    protected override void OnDisable() => VeTools.UnBindUI(mChoose, OnChoose);

    private void OnChoose()
    {
        if (mName == null) return;
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = mLanguage;
        VeTools.BoardcastEvent(MsgType.ChangeLanguage, p);
        VeTools.CloseDialog(DialogType.Localication);
    }
}
