/*
 * Builds the room list dialog and the rows it shows. Build lays out the card once, with the title
 * row, the well holding both the list and the empty tip, and the buttons, and stores the controls
 * in the RoomSelectView. It also leaves a row factory there, which the controller registers with
 * the list, so BuildItem runs later, when a row is made. Each row carries a RoomSelectItemMono
 * that fills in the room and handles joining.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using Color = Raylib_cs.Color;

namespace UI;

/// <summary>"UIs/RoomSelect": a titled card with the sort choice, the room list or its empty tip, quick play and create.</summary>
public static class RoomSelectTemplate
{
    /// <summary>
    /// Given to the list as its row height; BuildItem sets no height itself, and its fixed-size
    /// parts are centred vertically.
    /// </summary>
    public const float ITEM_HEIGHT = 72;

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<RoomSelectView>(w, "RoomSelect", ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(760, 600));
        view.mTitle = DialogKit.Title(card, "Chat Room", "chat");
        // Found by path, so renaming the nodes that DialogKit.Title makes would leave this null,
        // and the controller would then skip the icon.
        view.mTitleIcon = card.Find("TitleIconDisc/Icon")?.GetComponent<Image>();
        // The sort choice sits in the title row, left of the close button.
        view.mTitle.Rect().StretchX(0, 40, 82, 330, 26);
        // The order must match ROOM_SORT_OPTION, since the controller casts the index: 0 is player
        // count, 1 is max players, 2 is name.
        view.mSortOption = UIFactory.Dropdown(card, "SortOption", ["By Player Count", "By Max Players", "By Name"]);
        // Covers 80 to 310 from the card's right edge, which is why the title above stops at 330.
        // Widening this needs a larger title inset.
        view.mSortOption.Rect().Anchor(new Vector2(1, 0), new Vector2(230, 44), new Vector2(-80, 24));
        view.mSortOption.Owner.AddComponent<MirrorInRightToLeft>();
        view.mClose = DialogKit.CloseX(card);

        var well = UIFactory.Box(card, "ListWell", new Color(8, 12, 30, 110), 16);
        well.OutlineWidth = 1;
        well.OutlineColor = UITheme.PanelBorder;
        // On the 600 high card this leaves 600 - 88 - 104 = 408, and the list inside gets 396.
        // With rows of 72 and gaps of 10, four whole rows and part of a fifth fit.
        well.Rect().Stretch(24, 88, 24, 104);
        var list = UIFactory.RecyclingList(well.Owner, "RoomList", ITEM_HEIGHT);
        list.Rect().Stretch(8, 6, 8, 6);
        list.Spacing = 10;
        list.Padding = new Padding(4, 6, 4, 6);
        view.mLoopListView = list;
        // Rows are built after the dialog was translated: each gets its translation when it is made.
        view.mRoomSelectItem = () =>
        {
            var row = BuildItem(w);
            Localization.LocalizationMgr.TranslateDialog(row);
            return row;
        };

        var tip = UIFactory.Node(well.Owner, "NoRoomTip");
        tip.Rect().Stretch();
        var tipIcon = UIFactory.Icon(tip, "Icon", "friends", UITheme.WithAlpha(UITheme.Accent, 150));
        tipIcon.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(0, -34));
        var tipText = UIFactory.Label(tip, "Text", "No rooms yet, create one!", UITheme.BodySize + 1, true, UITheme.TextSecondary, TextAlign.Center);
        tipText.Rect().StretchX(0.5f, 40, 30, 30, 28);
        tipText.Overflow = TextOverflow.Shrink;
        // The tip lies over the list in the same well; the controller shows it only when no room
        // matches.
        view.mNoRoomTip = tip;

        var buttons = DialogKit.ButtonRow(card, 28, 24, 56);
        view.mCreateRoom = UIFactory.Button(buttons, "CreateRoom", "Create Room", ButtonStyle.Secondary, "sparkle").Flexible();
        view.mJoinRandomRoom = UIFactory.Button(buttons, "JoinRandomRoom", "Quick Play", ButtonStyle.Primary, "star").Flexible();
        return root;
    }

    /// <summary>One room row: a disc with the player icon, the room's name, "players/max" and the join button.</summary>
    public static SceneObject BuildItem(World w)
    {
        // Named like the list's template, so both sides share one constant.
        var row = w.Create(RoomSelectItemMono.ITEM_NAME);
        // Inactive while it is put together, so the row binds its button once it has one.
        row.SetActive(false);
        row.AddComponent<RectTransform>();
        var bg = row.AddComponent<Image>();
        bg.Color = UITheme.Surface;
        bg.CornerRadius = 14;
        bg.OutlineWidth = 1;
        bg.OutlineColor = UITheme.PanelBorder;

        var disc = UIFactory.Box(row, "IconDisc", UITheme.WithAlpha(UITheme.Accent, 30), 22);
        disc.RaycastTarget = false;
        disc.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(14, 0));
        var kind = UIFactory.Icon(disc.Owner, "Icon", "chat", UITheme.Accent);
        kind.Rect().Stretch(11, 11, 11, 11);

        // Room names are the players' own words: no term to translate.
        var name = UIFactory.Label(row, "RoomName_Localized", "", UITheme.BodySize + 1, true, UITheme.TextPrimary, TextAlign.Natural);
        // The left inset clears the disc, which ends at 14 + 44 = 58. On the right the player
        // count reaches 150 + 96 = 246 from the edge, so 270 leaves a gap of 24. Moving the count
        // or the join button means changing this too.
        name.Rect().Stretch(72, 0, 270, 0);
        name.WordWrap = false;
        // A long name is cut with an ellipsis, so names keep one text size from row to row.
        name.Overflow = TextOverflow.Ellipsis;

        var count = UIFactory.Node(row, "Players");
        count.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(96, 36), new Vector2(-150, 0));
        var pill = count.AddComponent<Image>();
        pill.Color = new Color(255, 255, 255, 22);
        pill.CornerRadius = 18;
        pill.RaycastTarget = false;
        UIFactory.Icon(count, "Icon", "user", UITheme.TextSecondary).Rect().Anchor(new Vector2(0, 0.5f), new Vector2(18, 18), new Vector2(12, 0));
        // Only a starting text; SetRoomInfo replaces it with, for example, "2/6".
        var number = UIFactory.Label(count, "PlayerNumber_Localized", "0/0", UITheme.SmallSize + 1, true, UITheme.TextSecondary, TextAlign.Center);
        // The icon ends at 12 + 18 = 30, where the number begins; 96 - 30 - 10 = 56 is left for
        // the text.
        number.Rect().Stretch(30, 0, 10, 0);
        number.WordWrap = false;

        var join = UIFactory.Button(row, "Join", "Join", ButtonStyle.Primary, null, UITheme.SmallSize + 2);
        join.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(118, 44), new Vector2(-14, 0));

        // Added after the button exists and filled before the row is activated, because OnEnable
        // binds whatever mJoin holds at that moment.
        var item = row.AddComponent<RoomSelectItemMono>();
        item.mRoomName = name;
        item.mPlayerNumber = number;
        item.mJoin = join;
        // SetRoomInfo returns before writing any text while this is null.
        item.mRoot = row;
        item.mKindIcon = kind;
        row.SetActive(true);
        return row;
    }
}
