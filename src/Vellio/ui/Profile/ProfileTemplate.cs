using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>
/// "UIs/Profile": portrait, name, id and location of a player, with the social actions below. Read right to
/// left the whole card is mirrored: the portrait and the texts on the right, every text aligned to its right
/// edge whatever script it holds (an id or "0001" would otherwise sit on the left under Arabic words).
/// </summary>
public static class ProfileTemplate
{
    private const float FIGURE_W = 240;

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<ProfileView>(w, "Profile", ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(940, 520));
        DialogKit.Title(card, "Profile", "user");
        view.mCloseBtn = DialogKit.CloseX(card);

        var portrait = UIFactory.Node(card, "Portrait");
        portrait.Rect().Anchor(new Vector2(0, 0), new Vector2(128, 128), new Vector2(36, 96));
        view.mPortrait = portrait.AddComponent<RawImage>();
        portrait.AddComponent<MirrorInRightToLeft>();

        // The player's own words and ids: shown as they are.
        view.mName = Text(card, "Name_Localized", UITheme.TitleSize, true, UITheme.TextPrimary, 96);
        view.mIDText = Text(card, "ID_Localized", UITheme.SmallSize, false, UITheme.TextSecondary, 140);
        // Its copy button stands at the id's end: a little room between them (read right to left the id ends there).
        view.mIDText.Rect().StretchX(0, UITheme.SmallSize + 12, 190, FIGURE_W + 84 + 10, 140);
        view.mGeographicalPosition = Text(card, "Position_Localized", UITheme.SmallSize, false, UITheme.TextSecondary, 168);
        view.mAvatarIDText = Text(card, "AvatarID_Localized", UITheme.SmallSize, false, UITheme.TextSecondary, 196);
        view.mOnLine = Text(card, "OnLine", UITheme.SmallSize, true, UITheme.Accent, 224, "Online").Owner;
        view.mOffLine = Text(card, "OffLine", UITheme.SmallSize, true, UITheme.TextSecondary, 224, "Offline").Owner;
        view.mAvatarBanned = Text(card, "AvatarBanned", UITheme.SmallSize, false, UITheme.Warning, 252, "Hide Avatar").Owner;

        view.mIDCopyBtn = UIFactory.IconButton(card, "IDCopy", "doc", 36);
        view.mIDCopyBtn.Rect().Anchor(new Vector2(1, 0), new Vector2(36, 36), new Vector2(-FIGURE_W - 48, 136));
        view.mIDCopyBtn.Owner.AddComponent<MirrorInRightToLeft>();

        // The live figure of the player's avatar, drawn by the dialog's stage (the picture comes upside down).
        var figure = UIFactory.Node(card, "Figure");
        figure.Rect().Anchor(new Vector2(1, 0), new Vector2(FIGURE_W, FIGURE_W * 440f / 320f), new Vector2(-36, 84));
        view.mAvatarView = figure.AddComponent<RawImage>();
        view.mAvatarView.UVRect = new UIRect(0, 0, 1, -1);
        figure.AddComponent<MirrorInRightToLeft>();

        var first = Row(card, "Actions", 296);
        view.mJoin = UIFactory.Button(first, "Join", "Join", ButtonStyle.Primary).Flexible();
        view.mJoinImg = view.mJoin.Owner.GetComponent<Image>();
        view.mStrangerRoot = UIFactory.Node(first, "StrangerRoot");
        view.mStrangerRoot.AddComponent<LayoutElement>().FlexibleWidth = 1;
        view.mAdd = UIFactory.Button(view.mStrangerRoot, "Add", "Add Friend", ButtonStyle.Secondary, "friends");
        view.mAdd.Rect().Stretch();
        view.mFriendRoot = UIFactory.Node(first, "FriendRoot");
        view.mFriendRoot.AddComponent<LayoutElement>().FlexibleWidth = 1;
        view.mRemove = UIFactory.Button(view.mFriendRoot, "Remove", "Remove Friend", ButtonStyle.Ghost);
        view.mRemove.Rect().Stretch();
        view.mNameSetting = UIFactory.Button(first, "NameSetting", "Change Name", ButtonStyle.Secondary, "user").Flexible();

        var second = Row(card, "More", 370);
        view.mMute = UIFactory.Button(second, "Mute", "Block", ButtonStyle.Ghost).Flexible();
        view.mUnMute = UIFactory.Button(second, "UnMute", "Unblock", ButtonStyle.Ghost).Flexible();
        view.mAvatarFilter = UIFactory.Button(second, "AvatarFilter", "Hide Avatar", ButtonStyle.Ghost).Flexible();
        view.mAvatarUnFilter = UIFactory.Button(second, "AvatarUnFilter", "Show Avatar", ButtonStyle.Ghost).Flexible();
        view.mHomePage = UIFactory.Button(second, "HomePage", "Home Page", ButtonStyle.Secondary).Flexible();
        return root;
    }

    private static Label Text(SceneObject card, string name, float size, bool bold, Raylib_cs.Color color, float top, string text = "")
    {
        // Aligned by the interface's direction, not by each text's own script.
        var l = UIFactory.Label(card, name, text, size, bold, color, TextAlign.Left);
        l.Rect().StretchX(0, size + 12, 190, FIGURE_W + 84, top);
        l.Owner.AddComponent<MirrorInRightToLeft>();
        l.WordWrap = false;
        l.Overflow = TextOverflow.Ellipsis;
        return l;
    }

    private static SceneObject Row(SceneObject card, string name, float top)
    {
        var row = UIFactory.Node(card, name);
        row.Rect().StretchX(0, UITheme.ButtonHeight, 36, FIGURE_W + 60, top);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 12;
        h.MirrorForRightToLeft = true;
        row.AddComponent<MirrorInRightToLeft>();
        return row;
    }
}
