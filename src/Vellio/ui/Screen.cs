using Loading;
using Msg;
using Vellio.Engine;

namespace UI;

/// <summary>The dialogs open on the current screen; at most one of each type.</summary>
public class Screen
{
    public ScreenConfig? mScreenConfig;
    public List<Dialog>? mDialogs;
    public SceneObject? mSafeAreaRootCamera;
    public SceneObject? mSafeAreaRootOverlay;

    public void Init(ScreenConfig sc, SceneObject? rootCamera, SceneObject? rootOverlay)
    {
        mSafeAreaRootCamera = rootCamera;
        mSafeAreaRootOverlay = rootOverlay;
        mDialogs = new List<Dialog>();
        mScreenConfig = sc;
        foreach (var dt in sc.mDialogsList) OpenDialog(dt, null);
        if (LoadingMgr.Inst() is { } loading && loading.HasLoading()) OpenDialog(DialogType.Loading, null);
    }

    public bool IsDialogOpened(DialogType dt)
    {
        // Asked every frame (the brush checks its blocking dialogs): no enumerator, no closure.
        if (mDialogs == null) return false;
        for (int i = 0; i < mDialogs.Count; i++)
            if (mDialogs[i].mDialogType == dt) return true;
        return false;
    }

    public IReadOnlyList<Dialog> Dialogs => mDialogs ?? (IReadOnlyList<Dialog>)Array.Empty<Dialog>();

    public void OpenDialog(DialogType dt, MsgParam? para)
    {
        if (mDialogs == null) return;
        var open = mDialogs.FirstOrDefault(d => d.mDialogType == dt);
        if (open != null)
        {
            // Only the timed message replaces itself: the newest one is shown.
            if (dt != DialogType.Message) return;
            if (para != null && open.mController is MessageController shown && shown.TryKeep(para)) return;
            open.Release();
            open.Init(dt, para);
            return;
        }
        var dialog = new Dialog();
        mDialogs.Add(dialog);
        dialog.Init(dt, para);
    }

    public void CloseDialog(DialogType dt)
    {
        if (mDialogs == null) return;
        var open = mDialogs.FirstOrDefault(d => d.mDialogType == dt);
        if (open == null) return;
        mDialogs.Remove(open);
        open.Release();
    }

    /// <summary>
    /// Escape: the dialog opened last that the player may close goes (a question counts as answered with
    /// Cancel). The screen's own dialogs (menu, heads, entry), timed messages and loading views stay.
    /// False when nothing was closed.
    /// </summary>
    public bool CloseTopDialog()
    {
        if (mDialogs == null) return false;
        for (int i = mDialogs.Count - 1; i >= 0; i--)
        {
            var dt = mDialogs[i].mDialogType;
            if (dt is DialogType.Message or DialogType.Loading or DialogType.LoadingCircle) continue;
            if (mScreenConfig != null && Array.IndexOf(mScreenConfig.mDialogsList, dt) >= 0) continue;
            if (mDialogs[i].mController is MessageBoxController box) box.OnCancelClick();
            else CloseDialog(dt);
            return true;
        }
        return false;
    }

    public void Update(float delta)
    {
        if (mDialogs == null) return;
        for (int i = 0; i < mDialogs.Count; i++) mDialogs[i].Update(delta);
    }

    public void Release()
    {
        if (mDialogs == null) return;
        foreach (var d in mDialogs.ToArray()) d.Release();
        mDialogs.Clear();
    }
}
