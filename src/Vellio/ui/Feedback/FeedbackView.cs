/*
 * Holds the feedback dialog's widgets as nullable references, beside an empty model.
 */
using Vellio.Engine.UI;

namespace UI;

public sealed class FeedbackModel : BaseModel { }

public sealed class FeedbackView : BaseView
{
    public InputField? mText;
    public Label? mStatus;
    public Button? mSend, mClose;
}
