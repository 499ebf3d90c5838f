using Vellio.Engine;
using Vellio.Engine.UI;
using TemplateAsset = Vellio.Engine.Template;

namespace UI;

public sealed class NewsModel : BaseModel { }

public sealed class NewsView : BaseView
{
    public Button? mCloseBtn;
    /// <summary>The list parent the news items go under.</summary>
    public SceneObject? mParent;
    /// <summary>The item template, instanced from the pool once per shown entry.</summary>
    public TemplateAsset? mItem;
    /// <summary>Shown when there is nothing to read.</summary>
    public Label? mEmpty;
}

/// <summary>One news entry in the list.</summary>
public sealed class NewsItemMono : Component
{
    public Label? mTitle;
    public Label? mContent;
    public Label? mDate;
}
