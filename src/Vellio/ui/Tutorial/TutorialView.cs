/*
 * Declares the tutorial dialog's model, which adds nothing, and its view's two buttons.
 */
using Vellio.Engine.UI;

namespace UI;

public sealed class TutorialModel : BaseModel { }

public sealed class TutorialView : BaseView
{
    public Button? mCloseBtn;
    public Button? mCloseForverBtn;
}
