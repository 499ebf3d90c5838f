using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

public sealed class LocalicationModel : BaseModel { }

public sealed class LocalicationView : BaseView
{
    public Button? mCloseBtn;
    /// <summary>The template of one language row (it carries a <see cref="LocalicationItem"/>).</summary>
    public Vellio.Engine.Template? mLocalicationItem;
    /// <summary>Where the rows go.</summary>
    public SceneObject? mContent;
}
