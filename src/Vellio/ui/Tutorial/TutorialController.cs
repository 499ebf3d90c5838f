/*
 * Handles the tutorial's two ways of closing, bound and unbound with the view. Both close the
 * dialog; only one also stores a setting.
 */
using Vellio.Engine;

namespace UI;

/// <summary>The tutorial page: close once, or for good (stores "Tutorial" = 0).</summary>
public sealed class TutorialController : BaseController<TutorialModel, TutorialView>
{
    public const string TUTORIAL_SETTING = "Tutorial";

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mCloseBtn, OnClose);
        VeTools.BindUI(mView.mCloseForverBtn, OnCloseForever);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mCloseBtn, OnClose);
        VeTools.UnBindUI(mView.mCloseForverBtn, OnCloseForever);
    }

    private void OnClose() => VeTools.CloseDialog(DialogType.Tutorial);

    private void OnCloseForever()
    {
        // Closes before looking for the world, so the dialog goes away even when there is none and
        // nothing can be stored.
        VeTools.CloseDialog(DialogType.Tutorial);
        var w = GameRoot.GameContext.Current?.World;
        if (w == null) return;
        w.Settings.SetInt(TUTORIAL_SETTING, 0);
        // SetInt is followed by an explicit Save, so the choice is written out now.
        w.Settings.Save();
    }
}
