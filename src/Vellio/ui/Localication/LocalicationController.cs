using Localization;
using Msg;
using Vellio.Engine;

namespace UI;

/// <summary>The language list: every language the language source offers, sorted by name, the one in force marked.</summary>
public sealed class LocalicationController : BaseController<LocalicationModel, LocalicationView>
{
    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        if (mView?.mContent == null) return;
        ClearRows(mView.mContent);
        var current = VeTools.GetCurrentLanguage();
        foreach (var language in Languages.GetEnabledLanguages())
        {
            var row = VeTools.InstTemplateFromPool(mView.mLocalicationItem);
            if (row == null) continue;
            VeTools.AttachParent(row, mView.mContent, true);
            // Taken from the pool as the last dialog left it: placed and shown again.
            row.SetActive(true);
            row.GetComponent<LocalicationItem>()?.Init(language, language == current);
        }
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        VeTools.BindUI(mView?.mCloseBtn, OnClose);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        VeTools.UnBindUI(mView?.mCloseBtn, OnClose);
    }

    private void OnClose() => VeTools.CloseDialog(DialogType.Localication);

    /// <summary>The rows of the last opening go back to their pool.</summary>
    private static void ClearRows(SceneObject content)
    {
        while (content.Transform.ChildCount > 0)
        {
            var row = content.Transform.GetChild(0).Owner;
            VeTools.RecycleRes(row, 0);
            // Without a resource module nothing takes it: it must still leave the list.
            if (row.Transform.Parent == content.Transform) row.World.DestroyImmediate(row);
        }
    }
}
