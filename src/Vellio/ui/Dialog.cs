using Msg;

namespace UI;

/// <summary>Holds the controller of one open dialog; the type's name gives its class and template.</summary>
public class Dialog
{
    public DialogType mDialogType;
    public IController? mController;

    public DialogType GetDialogType() => mDialogType;

    public void Init(DialogType dt, MsgParam? para)
    {
        mDialogType = dt;
        string name = dt.ToString();
        string className = "UI." + name + "Controller";
        string path = "UIs/" + name;
        mController = VeTools.CreateClass(className) as IController;
        mController?.Init(dt, path, para);
        // Each dialog is one layer drawn from its picture while nothing in it changes.
        if (!GameRoot.GameBoot.Options.NoUiCache && mController?.GetControllerRoot() is { } root && root.GetComponent<Vellio.Engine.UI.CachedLayer>() == null)
            root.AddComponent<Vellio.Engine.UI.CachedLayer>();
        SendOnDialogOpenedEvent();
    }

    public virtual void SendOnDialogOpenedEvent()
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)mDialogType;
        p.mEngineObjectParam1 = mController?.GetControllerRoot();
        VeTools.BoardcastEvent(MsgType.DialogOpened, p);
    }

    public void Update(float delta) => mController?.Update(delta);

    public void Release()
    {
        mController?.Release();
        mController = null;
    }
}
