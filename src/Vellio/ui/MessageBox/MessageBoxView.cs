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
}
