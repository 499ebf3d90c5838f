using System.Numerics;
using Msg;
using Vellio.Engine;

namespace UI;

/// <summary>
/// The common work of every dialog: registers its messages, creates the model, loads the view
/// from the dialog's template through the pool, places it under its canvas and binds it; on
/// release it unbinds and sends the view back to the pool.
/// </summary>
public class BaseController<TModel, TView> : MsgListener, IController
    where TModel : BaseModel, new()
    where TView : BaseView
{
    protected TModel mModel = null!;
    protected TView? mView;
    protected DialogType mDialogType;
    public SceneObject? mControllerRoot;

    public SceneObject? GetControllerRoot() => mControllerRoot;

    public virtual void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init();
        mDialogType = type;
        mModel = new TModel();
        LoadRes(path);
    }

    protected virtual void LoadRes(string path)
    {
        VeTools.RequestRes(path, Vector3.Zero, Quaternion.Identity, true, o =>
        {
            if (o is not SceneObject root) return;
            mControllerRoot = root;
            mView = root.GetCachedComponent<TView>();
            var parent = UIMgr.Inst()?.GetSafeAreaRoot(mView?.mScreenSapceType ?? ScreenSapceType.Camera);
            VeTools.AttachParent(root, parent, true);
            BindCallbacks();
        });
    }

    protected virtual void BindCallbacks() { }
    protected virtual void UnBindCallbacks() { }

    /// <summary>A generic display hook.</summary>
    protected virtual void SetUIValue(object? displayVar, Vellio.Engine.UI.Label? uiText) { if (uiText != null) uiText.Text = displayVar?.ToString() ?? ""; }

    public override void Update(float delta) => base.Update(delta);

    public override void Release()
    {
        base.Release();
        UnBindCallbacks();
        RecycleRes();
        mControllerRoot = null;
    }

    private void RecycleRes()
    {
        if (mView != null && mView.IsAlive) VeTools.RecycleRes(mView.Owner, 0);
    }
}
