/*
 * TermTemplate sets the close button here, and TermController binds it.
 */
using Vellio.Engine.UI;

namespace UI;

public sealed class TermModel : BaseModel { }

public sealed class TermView : BaseView
{
    public Button? mCloseBtn;
}
