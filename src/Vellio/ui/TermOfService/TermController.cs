namespace UI;

/// <summary>A text dialog (terms, data policy) that its close button closes; the text is in the template.</summary>
public class TermController : BaseController<TermModel, TermView>
{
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

    private void OnClose() => VeTools.CloseDialog(mDialogType);
}

public sealed class TermOfServiceController : TermController { }
public sealed class DataPolicyController : TermController { }
