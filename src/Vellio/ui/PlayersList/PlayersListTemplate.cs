/*
 * Builds in code the scene trees of the players dialog and of a single player row. Build lays out
 * the tabs, the search strip and the scroll list, hands the controls to the PlayersListView and
 * stores the row's template there; it makes no rows itself. BuildItem puts one row together and
 * fills the fields of its PlayerItemMono. Neither method picks between alternatives such as online
 * and offline or add and remove: both are created, and other code has to show the right one.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using TemplateAsset = Vellio.Engine.Template;

namespace UI;

/// <summary>"UIs/PlayersList": three tabs (room players, friends, search by id) over a list of player rows, and "UIs/PlayerItem", one row.</summary>
public static class PlayersListTemplate
{
    public const string ITEM_PATH = "UIs/PlayerItem";
    /// <summary>
    /// The insets in BuildItem are worked out against this height: the status line runs from 42 to
    /// 76 - 8 = 68, so a change here also resizes the texts.
    /// </summary>
    public const float ITEM_HEIGHT = 76;

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<PlayersListView>(w, "PlayersList", ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(780, 620));
        DialogKit.Title(card, "Players", "friends");
        view.mClose = DialogKit.CloseX(card);

        var tabs = UIFactory.Node(card, "Tabs");
        // The bands below the title are stacked by hand: tabs from 88 to 136, search strip from
        // 146 to 194, list from 206. Changing one height means moving the bands under it.
        tabs.Rect().StretchX(0, 48, 28, 28, 88);
        var row = tabs.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        view.mRoomPlayersButton = Tab(tabs, "RoomPlayers", "Room");
        view.mFriendsButton = Tab(tabs, "Friends", "Friends");
        view.mFindUserBtn = Tab(tabs, "FindUser", "Search");

        var find = UIFactory.Node(card, "FindUserRoot");
        find.Rect().StretchX(0, 48, 28, 28, 146);
        view.mSearchInput = UIFactory.InputField(find, "SearchInput", "Player ID", "search");
        // The right inset of 150 leaves room for the 138 wide button and a gap of 12.
        view.mSearchInput.Rect().Stretch(0, 0, 150, 0);
        view.mSearchBtn = UIFactory.Button(find, "Search", "Search", ButtonStyle.Primary, "search", UITheme.SmallSize + 2);
        view.mSearchBtn.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(138, 48), new Vector2(0, 0));
        view.mFindUserRoot = find;

        var (_, content) = UIFactory.ScrollView(card, "Scroll", 10);
        // The insets go on the content's parent, not on the content, which is kept below as the
        // place for the rows. The top is fixed, so hiding the search strip alone does not move the
        // list up.
        content.Owner.Transform.Parent!.Owner.Rect().Stretch(28, 206, 28, 28);
        view.mPlayersGroup = content.Owner;
        view.mPlayerItem = w.Assets.Load<TemplateAsset>(ITEM_PATH);
        return root;
    }

    /// <summary>A tab button whose "On" child shows while its tab is chosen and "Off" otherwise.</summary>
    private static Button Tab(SceneObject parent, string name, string text)
    {
        var b = UIFactory.Button(parent, name, text, ButtonStyle.Ghost, null, UITheme.SmallSize + 2).Flexible();
        var on = UIFactory.Box(b.Owner, "On", UITheme.WithAlpha(UITheme.Accent, 70), 12);
        // The strips lie on the button, so they must not take the pointer from it.
        on.RaycastTarget = false;
        on.Rect().StretchX(1, 4, 8, 8, -2);
        var off = UIFactory.Box(b.Owner, "Off", UITheme.WithAlpha(UITheme.TextSecondary, 40), 12);
        off.RaycastTarget = false;
        off.Rect().StretchX(1, 2, 8, 8, -3);
        return b;
    }

    public static SceneObject BuildItem(World w)
    {
        var row = w.Create("PlayerItem");
        // Inactive while it is put together, so the row binds its buttons once it has them.
        row.SetActive(false);
        row.AddComponent<RectTransform>().Height(ITEM_HEIGHT);
        var bg = row.AddComponent<Image>();
        bg.Color = UITheme.Surface;
        bg.CornerRadius = 14;
        var item = row.AddComponent<PlayerItemMono>();

        item.mPortraitBtn = UIFactory.IconButton(row, "Portrait", "user", 56);
        item.mPortraitBtn.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(10, 0));
        var portrait = UIFactory.Node(item.mPortraitBtn.Owner, "Image");
        portrait.Rect().Stretch();
        item.mPortraitRawImage = portrait.AddComponent<RawImage>();
        // The picture fills the button and has to let clicks through to it.
        item.mPortraitRawImage.RaycastTarget = false;

        // Names are the players' own words: no term to translate.
        item.mNameText = UIFactory.Label(row, "Name_Localized", "", UITheme.BodySize, true, UITheme.TextPrimary, TextAlign.Natural);
        // The left inset is the portrait's end plus a gap, 10 + 56 + 12 = 78; the right one clears
        // the action strip, 320 + 10 = 330.
        item.mNameText.Rect().Stretch(78, 8, 330, 30);
        item.mNameText.WordWrap = false;
        item.mNameText.Overflow = TextOverflow.Ellipsis;
        // Both status labels share one rectangle and would be drawn over each other if both stayed
        // active. The fields keep the objects rather than the labels, so they can be switched on
        // and off.
        item.mOnLine = UIFactory.Label(row, "OnLine", "Online", UITheme.SmallSize, false, UITheme.Accent, TextAlign.Left).Owner;
        item.mOnLine.Rect().Stretch(78, 42, 330, 8);
        item.mOffLine = UIFactory.Label(row, "OffLine", "Offline", UITheme.SmallSize, false, UITheme.TextSecondary, TextAlign.Left).Owner;
        item.mOffLine.Rect().Stretch(78, 42, 330, 8);

        var actions = UIFactory.Node(row, "Actions");
        // The strip cannot hold all its children at once: the three fixed roots, 110 + 110 + 96,
        // and four gaps of 8 already come to 348.
        actions.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(320, 48), new Vector2(-10, 0));
        var h = actions.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 8;
        item.mJoin = UIFactory.Button(actions, "Join", "Join", ButtonStyle.Primary, null, UITheme.SmallSize + 1).Flexible();
        item.mJoinImg = item.mJoin.Owner.GetComponent<Image>();

        item.mStrangerRoot = UIFactory.Node(actions, "StrangerRoot");
        item.mStrangerRoot.AddComponent<HorizontalLayoutGroup>().Spacing = 8;
        item.mStrangerRoot.Rect().Sized(110, 48);
        item.mAdd = UIFactory.Button(item.mStrangerRoot, "Add", "Add", ButtonStyle.Secondary, "friends", UITheme.SmallSize + 1).Flexible();

        item.mAppFriendRoot = UIFactory.Node(actions, "AppFriendRoot");
        item.mAppFriendRoot.AddComponent<HorizontalLayoutGroup>().Spacing = 8;
        item.mAppFriendRoot.Rect().Sized(110, 48);
        item.mRemove = UIFactory.Button(item.mAppFriendRoot, "Remove", "Remove", ButtonStyle.Ghost, null, UITheme.SmallSize + 1).Flexible();

        item.mMute = UIFactory.Button(actions, "Mute", "Block", ButtonStyle.Ghost, null, UITheme.SmallSize + 1).Flexible();
        item.mMutedRoot = UIFactory.Node(actions, "MutedRoot");
        item.mMutedRoot.Rect().Sized(96, 48);
        item.mUnMute = UIFactory.Button(item.mMutedRoot, "UnMute", "Unblock", ButtonStyle.Ghost, null, UITheme.SmallSize + 1);
        // This root has no layout group, unlike the two above, so the button is stretched to fill
        // it.
        item.mUnMute.Rect().Stretch();
        // Keep this after the last field is assigned; a button added below it would come too late
        // for the row's binding.
        row.SetActive(true);
        return row;
    }
}
