using Vellio.Engine.UI;

namespace UI;

public sealed class MessageBoxModel : BaseModel { }

public sealed class MessageBoxView : BaseView
{
    public Label? mMessageText;
    public Button? mOK;
    public Button? mCancal;

    public void SetMessage(string text)
    {
        if (mMessageText != null) VeTools.SetText(mMessageText, text);
    }

    /// <summary>The confirm button's words (a term); the views are reused, so every box sets them.</summary>
    public void SetOKText(string term) => VeTools.SetText(mOK?.Owner.GetComponentInChildren<Label>(), term);
}
