using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using Color = Raylib_cs.Color;

namespace UI;

/// <summary>"UIs/RoomMenu": two large tiles along the bottom of the lobby, one per kind of room.</summary>
public static class RoomMenuTemplate
{
    private static readonly Vector2 sTile = new(330, 118);

    public static SceneObject Build(World w)
    {
        // No backdrop: the lobby stays in view and the menu's dock stays usable.
        var root = DialogKit.Root<RoomMenuView>(w, "RoomMenu", ScreenSapceType.Camera, out var view);
        var row = UIFactory.Node(root, "Tiles");
        row.Rect().Anchor(new Vector2(0.5f, 1), new Vector2(2 * sTile.X + 20, sTile.Y), new Vector2(0, -34));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 20;
        h.MirrorForRightToLeft = true;
        view.mChatRoom = Tile(row, "ChatRoom", "Chat Room", "Meet and talk with everyone", "chat", (UITheme.SecondaryTop, UITheme.SecondaryBottom), UITheme.Accent);
        view.mGameRoom = Tile(row, "GameRoom", "Game Room", "Defend together against waves of enemies", "shield", (UITheme.PrimaryTop, UITheme.PrimaryBottom), UITheme.TextPrimary);
        return root;
    }

    /// <summary>A gradient tile: an icon in a disc, the room kind in bold and one line about it.</summary>
    private static Button Tile(SceneObject parent, string name, string title, string line, string icon, (Color, Color) gradient, Color iconColor)
    {
        var o = UIFactory.Node(parent, name);
        o.Rect().Flexible();
        o.AddComponent<DropShadow>().Apply(d => { d.CornerRadius = UITheme.PanelRadius; d.Blur = 16; d.Offset = new(0, 6); });
        var bg = o.AddComponent<Image>();
        bg.Gradient = gradient;
        bg.CornerRadius = UITheme.PanelRadius;
        bg.OutlineWidth = 1;
        bg.OutlineColor = new Color(255, 255, 255, 60);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = bg;

        var disc = UIFactory.Box(o, "IconDisc", new Color(255, 255, 255, 40), 30);
        disc.RaycastTarget = false;
        disc.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(22, 0));
        // Read right to left, the icon leads at the right with the words beside it.
        disc.Owner.AddComponent<MirrorInRightToLeft>();
        UIFactory.Icon(disc.Owner, "Icon", icon, iconColor).Rect().Stretch(14, 14, 14, 14);

        var t = UIFactory.Label(o, "Title", title, UITheme.BodySize + 5, true, UITheme.TextPrimary, TextAlign.Natural);
        t.Rect().Stretch(98, 22, 20, 58);
        t.WordWrap = false; t.Overflow = TextOverflow.Shrink;
        t.Owner.AddComponent<MirrorInRightToLeft>();
        var l = UIFactory.Label(o, "Line", line, UITheme.SmallSize, false, new Color(236, 240, 255, 220), TextAlign.Natural, TextVerticalAlign.Top);
        l.Rect().Stretch(98, 62, 18, 12);
        l.Overflow = TextOverflow.Shrink;
        l.Owner.AddComponent<MirrorInRightToLeft>();
        return b;
    }
}
