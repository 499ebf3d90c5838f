/*
 * Builds the shop dialog and the row it repeats. Build lays out the card, the status strip and an
 * empty scroll list, and stores in ShopView the parts that ShopController fills. BuildItem makes
 * one row with its ShopItemMono, whose fields it sets directly. The controller instantiates the
 * row template kept in mShopItem, parents each copy to mGridGroup and calls Init on it, so the
 * labels stay empty here.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using Color = Raylib_cs.Color;
using TemplateAsset = Vellio.Engine.Template;

namespace UI;

public sealed class ShopView : BaseView
{
    /// <summary>
    /// The scroll's content object. ShopController.Rebuild recycles all its children, so only shop
    /// rows belong under it.
    /// </summary>
    public SceneObject? mGridGroup;
    public TemplateAsset? mShopItem;
    public Button? mClose, mGoldAddBtn;
    /// <summary>
    /// mTimeStone is the label that shows the Golds.
    /// </summary>
    public Label? mStoreTitle, mTimeStone, mVoiceDays, mVoiceChangerDays;
}

/// <summary>"UIs/Shop": the Golds and days at the top, the store's rows below; "UIs/ShopItem", one row.</summary>
public static class ShopTemplate
{
    public const string ITEM_PATH = "UIs/ShopItem";
    /// <summary>
    /// The insets of the name and description in BuildItem are worked out against this height;
    /// change them together.
    /// </summary>
    public const float ITEM_HEIGHT = 84;

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<ShopView>(w, "Shop", ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(820, 640));
        view.mStoreTitle = DialogKit.Title(card, "Shop", "bag");
        view.mClose = DialogKit.CloseX(card);

        var status = UIFactory.Box(card, "Status", UITheme.Surface, 16);
        // The strip is 56 high and starts 88 down, so it ends at 144; the scroll area below starts
        // at 160, leaving a gap of 16.
        status.Rect().StretchX(0, 56, 28, 28, 88);
        var h = status.Owner.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10; h.Padding = new Padding(14, 6, 8, 6);
        // The coin and the Golds button get fixed widths, which leaves the remaining width to the
        // three flexible labels.
        UIFactory.Icon(status.Owner, "Coin", "coin", UITheme.Warning).Sized(28, 28).Owner.AddComponent<LayoutElement>().PreferredWidth = 28;
        view.mTimeStone = Status(status.Owner, "TimeStone_Localized", UITheme.Warning);
        view.mVoiceDays = Status(status.Owner, "VoiceDays_Localized", UITheme.TextPrimary);
        view.mVoiceChangerDays = Status(status.Owner, "VoiceChangerDays_Localized", UITheme.TextPrimary);
        view.mGoldAddBtn = UIFactory.Button(status.Owner, "GoldAdd", "Get Golds", ButtonStyle.Primary, "sparkle", UITheme.SmallSize + 1);
        view.mGoldAddBtn.Owner.AddComponent<LayoutElement>().PreferredWidth = 150;

        var (_, content) = UIFactory.ScrollView(card, "Scroll", 10);
        // UIFactory hands back the content, but the area to place on the card is its parent.
        content.Owner.Transform.Parent!.Owner.Rect().Stretch(28, 160, 28, 28);
        view.mGridGroup = content.Owner;
        view.mShopItem = w.Assets.Load<TemplateAsset>(ITEM_PATH);
        return root;
    }

    /// <summary>
    /// One status label, flexible in width. It stays on one line and shrinks its text when the
    /// translation or number is long.
    /// </summary>
    private static Label Status(SceneObject parent, string name, Color color)
    {
        var l = UIFactory.Label(parent, name, "", UITheme.SmallSize + 1, true, color, TextAlign.Left).Flexible();
        l.WordWrap = false;
        l.Overflow = TextOverflow.Shrink;
        return l;
    }

    public static SceneObject BuildItem(World w)
    {
        var row = w.Create("ShopItem");
        // Kept inactive while it is assembled: ShopItemMono binds mBuy in OnEnable, so the button
        // has to exist before the row is switched on at the end.
        row.SetActive(false);
        row.AddComponent<RectTransform>().Height(ITEM_HEIGHT);
        var bg = row.AddComponent<Image>();
        bg.Color = UITheme.Surface;
        bg.CornerRadius = 14;
        var item = row.AddComponent<ShopItemMono>();
        // Maps the catalogue's "Sprite" text to an icon name, so "shop_golds_7003" shows "bag".
        // The match is case-sensitive, and a sprite not listed here leaves the row without an
        // icon.
        foreach (var (sprite, icon) in new[] { ("shop_voice", "mic"), ("shop_voicechanger", "sparkle"), ("shop_golds_7001", "coin"), ("shop_golds_7002", "coin"), ("shop_golds_7003", "bag"), ("shop_golds_7004", "bag") })
            item.mSprites[sprite] = icon;

        // Radius 28 is half of the 56 size set below, which makes the box a circle.
        var disc = UIFactory.Box(row, "IconDisc", UITheme.WithAlpha(UITheme.Accent, 34), 28);
        disc.RaycastTarget = false;
        disc.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(14, 0));
        item.mIcon = UIFactory.Icon(disc.Owner, "Icon", "coin", UITheme.Accent);
        // Insets of 12 in the 56 disc leave an icon of 32.
        item.mIcon.Rect().Stretch(12, 12, 12, 12);

        // Catalogue names and descriptions, in the player's language.
        item.mNameText = UIFactory.Label(row, "Name_Localized", "", UITheme.BodySize, true, UITheme.TextPrimary, TextAlign.Natural);
        // In a row 84 high the name takes 10 to 42 and the description 44 to 74. Both stop 250
        // from the right, short of the price columns.
        item.mNameText.Rect().Stretch(84, 10, 250, 42);
        item.mNameText.WordWrap = false; item.mNameText.Overflow = TextOverflow.Ellipsis;
        item.mDescText = UIFactory.Label(row, "Desc_Localized", "", UITheme.SmallSize, false, UITheme.TextSecondary, TextAlign.Natural);
        item.mDescText.Rect().Stretch(84, 44, 250, 10);
        item.mDescText.WordWrap = false; item.mDescText.Overflow = TextOverflow.Ellipsis;

        item.mCurrencyIcon = UIFactory.Icon(row, "CurrencyIcon", "coin", UITheme.Warning);
        // Columns measured from the right edge: button 12 to 108, price 114 to 210, currency icon
        // 216 to 240. Widening one means moving those further in.
        item.mCurrencyIcon.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-216, 0));
        item.mCostText = UIFactory.Label(row, "Cost_Localized", "", UITheme.BodySize, true, UITheme.Warning, TextAlign.Left);
        item.mCostText.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(96, 40), new Vector2(-114, 0));
        item.mCostText.WordWrap = false; item.mCostText.Overflow = TextOverflow.Shrink;
        item.mBuy = UIFactory.Button(row, "Buy", "Buy", ButtonStyle.Primary, null, UITheme.SmallSize + 2);
        item.mBuy.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(96, 48), new Vector2(-12, 0));
        // Read right to left, the row runs from the icon at the right to the button at the left.
        foreach (var part in new SceneObject[] { disc.Owner, item.mNameText.Owner, item.mDescText.Owner, item.mCurrencyIcon.Owner, item.mCostText.Owner, item.mBuy.Owner })
            part.AddComponent<MirrorInRightToLeft>();
        // Only now does OnEnable find a button to bind.
        row.SetActive(true);
        return row;
    }
}
