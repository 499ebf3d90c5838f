/*
 * Builds the news dialog and, separately, the entry that NewsController copies into its list.
 * Build loads the entry through ITEM_PATH into mItem, so that path must lead to a template
 * carrying NewsItemMono, whose three labels the controller fills.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using TemplateAsset = Vellio.Engine.Template;

namespace UI;

/// <summary>"UIs/News": a titled card with the news list, and "UIs/NewsItem", one entry.</summary>
public static class NewsTemplate
{
    public const string ITEM_PATH = "UIs/NewsItem";

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<NewsView>(w, "News", ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(720, 580));
        DialogKit.Title(card, "News", "doc");
        view.mCloseBtn = DialogKit.CloseX(card);
        var (_, content) = UIFactory.ScrollView(card, "Scroll", 14);
        // Stretches the content's parent, not the content itself; the 88 at the top keeps the list
        // below the card's title.
        content.Owner.Transform.Parent!.Owner.Rect().Stretch(28, 88, 28, 28);
        view.mParent = content.Owner;
        view.mItem = w.Assets.Load<TemplateAsset>(ITEM_PATH);
        view.mEmpty = UIFactory.Label(card, "Empty", "No news yet. Come back soon!", UITheme.BodySize, false, UITheme.TextSecondary);
        // The same insets as the list, so the label stands where the entries would.
        view.mEmpty.Rect().Stretch(28, 88, 28, 28);
        return root;
    }

    public static SceneObject BuildItem(World w)
    {
        var item = w.Create("NewsItem");
        item.AddComponent<RectTransform>();
        var bg = item.AddComponent<Image>();
        bg.Color = UITheme.WithAlpha(UITheme.Accent, 18);
        bg.CornerRadius = 14;
        var v = item.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 6;
        // The head is fixed at 28, so the paragraph's length decides how tall an entry gets.
        v.FitContent = true;
        v.Padding = new Padding(18, 14, 18, 14);
        var mono = item.AddComponent<NewsItemMono>();
        var head = UIFactory.Node(item, "Head");
        head.Height(28);
        mono.mTitle = UIFactory.Label(head, "Title_Localized", "", UITheme.BodySize, true, UITheme.TextPrimary, TextAlign.Left);
        // Keeps 130 units free at the right for the date, whose label spans the whole head but is
        // right-aligned.
        mono.mTitle.Rect().Stretch(0, 0, 130, 0);
        mono.mDate = UIFactory.Label(head, "Date_Localized", "", UITheme.SmallSize, false, UITheme.TextSecondary, TextAlign.Right);
        mono.mDate.Rect().Stretch(0, 0, 0, 0);
        mono.mContent = UIFactory.Paragraph(item, "Content_Localized", "", UITheme.SmallSize + 1, UITheme.TextSecondary);
        return item;
    }
}
