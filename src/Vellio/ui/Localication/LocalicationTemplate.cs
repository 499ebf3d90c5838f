/*
 * Builds the language dialog and the row it is filled with. Register enters both builders under
 * their paths; Build then loads the row template by its path and leaves it in the view, from which
 * the controller takes pooled rows into the grid. The list itself is empty after Build.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/Localication": a titled card with the languages in two columns; "UIs/LocalicationItem": one language row.</summary>
public static class LocalicationTemplate
{
    public const string PATH = "UIs/Localication";
    public const string ITEM_PATH = "UIs/LocalicationItem";

    /// <summary>
    /// Shared by the grid, the row and the card's size, so a change here keeps the three in step.
    /// </summary>
    private static readonly Vector2 sCell = new(246, 56);
    private const float SPACING = 12;

    /// <summary>Registers both templates unless the UI has done so already.</summary>
    public static void Register(World w)
    {
        // Each path is tested on its own, so a template registered earlier is kept and a repeated
        // call changes nothing.
        if (!w.Assets.HasTemplate(PATH)) w.Assets.RegisterTemplate(PATH, Build);
        if (!w.Assets.HasTemplate(ITEM_PATH)) w.Assets.RegisterTemplate(ITEM_PATH, BuildItem);
    }

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<LocalicationView>(w, "Localication", ScreenSapceType.Camera, out var view);
        // Sized for two columns and seven rows, which is 14 languages: 2 * 246 + 12 + 56 = 560
        // wide and 92 + 392 + 72 + 28 = 584 high. The 56, 92 and 28 are the content's margins
        // below; a longer list needs more rows counted here.
        var card = DialogKit.Card(root, new Vector2(2 * sCell.X + SPACING + 56, 92 + 7 * sCell.Y + 6 * SPACING + 28));
        DialogKit.Title(card, "Select Language", "globe");
        view.mCloseBtn = DialogKit.CloseX(card);
        var content = UIFactory.Node(card, "Content");
        content.Rect().Stretch(28, 92, 28, 28);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = sCell;
        grid.Spacing = new Vector2(SPACING, SPACING);
        grid.Columns = 2;
        view.mContent = content;
        // Needs ITEM_PATH to be registered by the time the dialog is built.
        view.mLocalicationItem = w.Assets.Load<Vellio.Engine.Template>(ITEM_PATH);
        return root;
    }

    public static SceneObject BuildItem(World w)
    {
        var row = w.Create("LocalicationItem");
        // Inactive while it is put together, so the row binds its button once it has one.
        row.SetActive(false);
        row.AddComponent<RectTransform>().SizeDelta = sCell;
        var bg = row.AddComponent<Image>();
        bg.Color = UITheme.Surface;
        bg.CornerRadius = 14;
        bg.OutlineWidth = 1;
        bg.OutlineColor = UITheme.PanelBorder;
        var choose = row.AddComponent<Button>();
        choose.TargetGraphic = bg;

        var selected = UIFactory.Node(row, "Selected");
        selected.Rect().Stretch();
        var ring = selected.AddComponent<Image>();
        ring.Color = UITheme.WithAlpha(UITheme.Accent, 30);
        ring.CornerRadius = 14;
        ring.OutlineWidth = 2;
        ring.OutlineColor = UITheme.Accent;
        // The ring covers the whole row, so it must not take the click meant for the button
        // beneath.
        ring.RaycastTarget = false;
        UIFactory.Icon(selected, "Check", "check", UITheme.Accent).Rect().Anchor(new Vector2(1, 0.5f), new Vector2(22, 22), new Vector2(-16, 0));

        // Local names are no terms: the dialog's translation must leave them as they are.
        var name = UIFactory.Label(row, "Name_Localized", "", UITheme.BodySize + 1, true, UITheme.TextPrimary, TextAlign.Center);
        // The check mark takes 16 + 22 = 38 at the right edge, so 44 keeps the name clear of it;
        // the same margin on the left keeps it centred.
        name.Rect().Stretch(44, 0, 44, 0);
        name.WordWrap = false;
        name.Overflow = TextOverflow.Shrink;

        var item = row.AddComponent<LocalicationItem>();
        item.mName = name;
        item.mSelected = selected;
        item.mChoose = choose;
        // Comes after mChoose is set, because enabling the row runs OnEnable, which binds that
        // button.
        row.SetActive(true);
        return row;
    }
}
