/*
 * Builds in code the object tree of the avatar and prop dialogs and of the grid rows they show.
 * BuildAvatar and BuildProp share one Build, which lays out the card and stores each control in a
 * field of AvatarView, the link through which other code reaches them. The grid rows are not built
 * there: Build leaves a factory in mAvatarGroup that calls BuildGroup, which in turn calls
 * BuildCell for each column. Positions are fixed canvas units worked out from the card size and
 * the cell constants, so a change to one block usually shifts its neighbours.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using Color = Raylib_cs.Color;

namespace UI;

/// <summary>"UIs/Avatar" and "UIs/Prop": the store's grid on the left, the selected item in detail on the right.</summary>
public static class AvatarTemplate
{
    /// <summary>
    /// Used both as the list's row height and as the cell height, so the two stay equal.
    /// </summary>
    public const float ROW_HEIGHT = 178;
    public const float CELL_WIDTH = 164;

    public static SceneObject BuildAvatar(World w) => Build(w, "Avatar", "Avatars", "user", live: true);
    public static SceneObject BuildProp(World w) => Build(w, "Prop", "Props", "sparkle", live: false);

    private static SceneObject Build(World w, string name, string title, string icon, bool live)
    {
        var root = DialogKit.Root<AvatarView>(w, name, ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(1140, 660));
        view.mStoreTitle = DialogKit.Title(card, title, icon);
        // Left inset 82 and right inset 520 keep the title clear of the Golds box, whose left edge
        // lies 330 from the card's right side (250 wide, 80 in).
        view.mStoreTitle.Rect().StretchX(0, 40, 82, 520, 26);
        view.mClose = DialogKit.CloseX(card);

        // The Golds: balance and a way to get more, left of the close button.
        var golds = UIFactory.Box(card, "GoldRoot", UITheme.Surface, 20);
        golds.Rect().Anchor(new Vector2(1, 0), new Vector2(250, 44), new Vector2(-80, 24));
        UIFactory.Icon(golds.Owner, "Coin", "coin", UITheme.Warning).Rect().Anchor(new Vector2(0, 0.5f), new Vector2(26, 26), new Vector2(12, 0));
        view.mGoldLeft = UIFactory.Label(golds.Owner, "GoldLeft_Localized", "", UITheme.SmallSize + 2, true, UITheme.TextPrimary, TextAlign.Left);
        // The right inset of 52 leaves room for the 36 wide add button and its margin of 4; a long
        // balance shrinks instead of running under it.
        view.mGoldLeft.Rect().Stretch(46, 0, 52, 0);
        view.mGoldLeft.WordWrap = false; view.mGoldLeft.Overflow = TextOverflow.Shrink;
        view.mGoldAddBtn = UIFactory.IconButton(golds.Owner, "GoldAdd", "sparkle", 36, ButtonStyle.Primary);
        view.mGoldAddBtn.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(36, 36), new Vector2(-4, 0));
        view.mGlodRoot = golds.Owner;
        // Read right to left the title stands at the right: the Golds go beside the close button at the left.
        golds.Owner.AddComponent<MirrorInRightToLeft>();

        var well = UIFactory.Box(card, "GridWell", new Color(8, 12, 30, 110), 16);
        well.OutlineWidth = 1; well.OutlineColor = UITheme.PanelBorder;
        // The width is 3 * 164 + 40 + 14 = 546, so with the left margin of 24 the well ends at
        // 570. Its height of 548 from top 88 leaves 24 below it in the 660 high card.
        well.Rect().Anchor(new Vector2(0, 0), new Vector2(3 * CELL_WIDTH + 4 * 10 + 14, 548), new Vector2(24, 88));
        var list = UIFactory.RecyclingList(well.Owner, "Grid", ROW_HEIGHT);
        list.Rect().Stretch(6, 6, 6, 6);
        list.Spacing = 10;
        list.Padding = new Padding(4, 6, 4, 6);
        view.mLoopListView = list;
        // Rows are made when this factory is called, not while the dialog is built, so each new
        // row has to be translated here.
        view.mAvatarGroup = () =>
        {
            var row = BuildGroup(w);
            Localization.LocalizationMgr.TranslateDialog(row);
            return row;
        };

        // The detail of the selected item.
        var detail = UIFactory.Node(card, "Detail");
        // The left inset is 546 + 48 = 594, which is 24 past the right edge of the well. Top 88
        // and bottom 24 give it the same height as the well.
        detail.Rect().Stretch(3 * CELL_WIDTH + 4 * 10 + 14 + 48, 88, 24, 24);
        var stage = UIFactory.Box(detail, "Background", new Color(14, 18, 44, 180), 18);
        stage.OutlineWidth = 1; stage.OutlineColor = UITheme.PanelBorder;
        stage.RaycastTarget = false;
        stage.Rect().Anchor(new Vector2(0, 0), new Vector2(250, 290), new Vector2(0, 0));
        view.mBackground = stage.Owner;
        var turntable = UIFactory.Node(stage.Owner, "3DParent");
        turntable.Rect().Stretch(6, 6, 6, 6);
        var live3d = turntable.AddComponent<RawImage>();
        live3d.RaycastTarget = false;
        view.mTurntable = turntable.AddComponent<VeAvatars.AvatarTurntableMono>();
        view.mTurntable.mTarget = live3d;
        view.m3DParent = turntable;
        var still = UIFactory.Node(stage.Owner, "Preview");
        still.Rect().Stretch(24, 34, 24, 34);
        view.mPreview = still.AddComponent<RawImage>();
        view.mPreview.RaycastTarget = false;
        // The still picture starts hidden for avatars, which use the turntable, and visible for
        // props. Both lie on the same stage, so showing the two together would overlap them.
        still.SetActive(!live);
        view.mBanned = UIFactory.Label(stage.Owner, "Banned", "Banned", UITheme.SmallSize, true, UITheme.Danger, TextAlign.Center).Owner;
        view.mBanned.Rect().StretchX(1, 26, 8, 8, -10);

        // Catalogue texts and ids are shown as they are.
        float x = 268;
        view.mNameText = Text(detail, "Name_Localized", UITheme.TitleSize - 4, true, UITheme.TextPrimary, x, 0, 40);
        view.mIDText = Text(detail, "ID_Localized", UITheme.SmallSize, false, UITheme.TextMuted, x, 42, 22);
        view.mMailText = UIFactory.Label(detail, "Description_Localized", "", UITheme.SmallSize + 1, false, UITheme.TextSecondary, TextAlign.Natural, TextVerticalAlign.Top);
        view.mMailText.Rect().StretchX(0, 76, x, 0, 72);

        var price = UIFactory.Node(detail, "PriceRow");
        // The description above runs from 72 to 148, so this row starts 8 below it; moving either
        // one means moving the rows that follow.
        price.Rect().StretchX(0, 40, x, 0, 156);
        view.mCurrencyIcon = UIFactory.Icon(price, "CurrencyIcon", "coin", UITheme.Warning);
        view.mCurrencyIcon.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(30, 30), new Vector2(0, 0));
        view.mPriceText = UIFactory.Label(price, "Price_Localized", "", UITheme.BodySize + 3, true, UITheme.Warning, TextAlign.Left);
        view.mPriceText.Rect().Stretch(40, 0, 0, 0);

        view.mDaysLeftText = Text(detail, "DaysLeft_Localized", UITheme.SmallSize + 1, false, UITheme.TextPrimary, x, 204, 24);
        var bar = UIFactory.Box(detail, "DaysLeftBar", UITheme.SurfaceStrong, 6);
        bar.RaycastTarget = false;
        bar.Rect().StretchX(0, 12, x, 0, 236);
        view.mDaysLeftProgress = UIFactory.Box(bar.Owner, "Fill", UITheme.Success, 6);
        view.mDaysLeftProgress.RaycastTarget = false;
        // A filled image shows a share of the bar through its fill amount, so the rect can stay
        // stretched over the whole bar.
        view.mDaysLeftProgress.Type = ImageType.Filled;
        view.mDaysLeftProgress.FillMethod = FillMethod.Horizontal;
        view.mDaysLeftProgress.Rect().Stretch();

        // The button rows use the full width of the detail, not the text column, so they must
        // start below the stage, which ends at 290.
        var first = Row(detail, "Actions", 316);
        view.mBuy = UIFactory.Button(first, "Buy", "Buy", ButtonStyle.Primary, "coin").Flexible();
        // The icon is looked up by its child name; if the button has no child called Icon,
        // mBuyIcon stays null.
        view.mBuyIcon = view.mBuy.Owner.Find("Icon")?.GetComponent<Image>();
        view.mEquip = UIFactory.Button(first, "Equip", "Equip", ButtonStyle.Secondary, "check").Flexible();
        var second = Row(detail, "More", 384);
        view.mFilter = UIFactory.Button(second, "Filter", "Hide", ButtonStyle.Ghost, "eye").Flexible();
        view.mUnFilter = UIFactory.Button(second, "UnFilter", "Unhide", ButtonStyle.Ghost, "eye").Flexible();
        view.mClear = UIFactory.Button(second, "Clear", "Clear", ButtonStyle.Ghost, "close").Flexible();
        return root;
    }

    private static Label Text(SceneObject parent, string name, float size, bool bold, Color color, float x, float top, float height)
    {
        var l = UIFactory.Label(parent, name, "", size, bold, color, TextAlign.Natural);
        l.Rect().StretchX(0, height, x, 0, top);
        // These lines have a fixed height with another element close below, so long text is cut
        // with an ellipsis rather than wrapped.
        l.WordWrap = false;
        l.Overflow = TextOverflow.Ellipsis;
        return l;
    }

    private static SceneObject Row(SceneObject parent, string name, float top)
    {
        var row = UIFactory.Node(parent, name);
        row.Rect().StretchX(0, UITheme.ButtonHeight, 0, 0, top);
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 12;
        return row;
    }

    /// <summary>"AvatarGroup": a row of three cells.</summary>
    public static SceneObject BuildGroup(World w)
    {
        var row = w.Create(AvatarGroup.ITEM_NAME);
        // The row stays inactive while it is built. BuildCell adds AvatarItemMono before its
        // button exists, and on an active row OnEnable could run at that moment and bind a null
        // button.
        row.SetActive(false);
        row.AddComponent<RectTransform>();
        var group = row.AddComponent<AvatarGroup>();
        for (int i = 0; i < AvatarGroup.ITEM_COUNT_PER_ROW; i++)
            group.mItems[i] = BuildCell(row, i);
        // Every cell now has its button, so enabling the row lets OnEnable bind the clicks.
        row.SetActive(true);
        return row;
    }

    private static AvatarItemMono BuildCell(SceneObject row, int index)
    {
        var cell = UIFactory.Node(row, "Item" + index);
        // Cells start at 6, 180 and 354, a step of 174; the last ends at 518, inside the list's
        // width of 546 - 12 = 534.
        cell.Rect().Anchor(new Vector2(0, 0), new Vector2(CELL_WIDTH, ROW_HEIGHT), new Vector2(6 + index * (CELL_WIDTH + 10), 0));
        var bg = cell.AddComponent<Image>();
        bg.Color = UITheme.Surface;
        bg.CornerRadius = 16;
        var item = cell.AddComponent<AvatarItemMono>();
        item.mButton = cell.AddComponent<Button>();
        // The group sits on the cell itself, so the alpha set for an item not owned dims the
        // picture, id and marks together.
        item.mCanvasGroup = cell.AddComponent<CanvasGroup>();

        var back = UIFactory.Box(cell, "Backgroud", new Color(255, 226, 214, 40), 12);
        // The boxes and the picture laid over the cell ignore the pointer, so a click reaches the
        // button on the cell.
        back.RaycastTarget = false;
        // The bottom inset of 40 keeps clear of the id label, which is 28 high and stands 8 above
        // the cell's foot, reaching 36.
        back.Rect().Stretch(10, 10, 10, 40);
        item.mBackgroud = back.Owner;
        var pic = UIFactory.Node(cell, "PreviewTex");
        pic.Rect().Stretch(14, 12, 14, 42);
        item.mPreviewTex = pic.AddComponent<RawImage>();
        item.mPreviewTex.RaycastTarget = false;

        item.mIDText = UIFactory.Label(cell, "ID_Localized", "", UITheme.SmallSize, true, UITheme.TextSecondary, TextAlign.Center);
        item.mIDText.Rect().StretchX(1, 28, 8, 8, -8);
        var mask = UIFactory.Box(cell, "DontOwnMask", new Color(0, 0, 0, 0), 16);
        mask.RaycastTarget = false;
        mask.Rect().Stretch();
        item.mDontOwnMask = mask.Owner;

        var selected = UIFactory.Box(cell, "Selected", new Color(0, 0, 0, 0), 16);
        // Only the outline is drawn; the fill is fully transparent so the picture stays visible
        // under the mark.
        selected.OutlineWidth = 3; selected.OutlineColor = UITheme.Accent;
        selected.RaycastTarget = false;
        selected.Rect().Stretch();
        item.mSelected = selected.Owner;
        var equipped = UIFactory.Box(cell, "Equiped", UITheme.Success, 13);
        equipped.RaycastTarget = false;
        // The equipped mark takes the top right corner and the banned mark the top left, so an
        // item that is both shows the two side by side.
        equipped.Rect().Anchor(new Vector2(1, 0), new Vector2(26, 26), new Vector2(-8, 8));
        UIFactory.Icon(equipped.Owner, "Icon", "check", new Color(10, 30, 20, 255)).Rect().Stretch(5, 5, 5, 5);
        item.mEquiped = equipped.Owner;
        var banned = UIFactory.Box(cell, "Banned", UITheme.Danger, 13);
        banned.RaycastTarget = false;
        banned.Rect().Anchor(new Vector2(0, 0), new Vector2(26, 26), new Vector2(8, 8));
        UIFactory.Icon(banned.Owner, "Icon", "eye", UITheme.TextPrimary).Rect().Stretch(5, 5, 5, 5);
        item.mBanned = banned.Owner;
        return item;
    }
}
