/*
 * Builds the room creation dialog in code and stores each control the controller needs in the
 * RoomCreateView. Build fills the card from top to bottom: caption and name field, then two rows
 * made by Row, then the confirm button. Row returns an empty holder on its right-hand side, into
 * which Build puts the drop-down or the switch.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/RoomCreate": a titled card with the name field, the size choice, the privacy switch and the create button.</summary>
public static class RoomCreateTemplate
{
    /// <summary>
    /// Passed to the name field as its limit; OnConfirm does no length check of its own.
    /// </summary>
    public const int NAME_LIMIT = 32;

    public static SceneObject Build(World w)
    {
        var card = DialogKit.TitledCard<RoomCreateView>(w, "RoomCreate", new Vector2(540, 470), "Create Room", "sparkle", out var view, out var close);
        view.mClose = close;
        var body = DialogKit.Body(card, 96, 110, 12);

        Caption(body, "Room Name");
        view.mRoomName = DialogKit.Field(body, "RoomName", "", "chat", NAME_LIMIT);
        // Code fills the placeholder with the default name, which is no term.
        view.mRoomNamePlaceHolder = view.mRoomName.Placeholder;
        if (view.mRoomNamePlaceHolder != null) view.mRoomNamePlaceHolder.Owner.Name = "Placeholder_Localized";

        UIFactory.Node(body, "Gap").Height(4);
        var size = Row(body, "Size", "Max Players", "user");
        var options = new List<string>();
        // Counts down 6, 5, 4, 3, 2, so option i means 6 - i players.
        // RoomCreateController.MaxPlayersOf relies on this order and on steps of one.
        for (int n = RoomCreateView.MAX_PLAYER_NUMBER; n >= 2; n--) options.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        view.mMaxPlayerNumber = UIFactory.Dropdown(size, "MaxPlayerNumber", options);
        view.mMaxPlayerNumber.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(130, 46));

        // The switch comes as two parts: the button receives the click, and the swapper holds the
        // on or off state that OnConfirm reads.
        var privacy = Row(body, "Privacy", "Private Room", "lock");
        (view.mPrivateRoomSwitch, view.mPrivateRoom) = DialogKit.Switch(privacy, "PrivateRoom");

        var buttons = DialogKit.ButtonRow(card, 28, 28, 56);
        view.mConfirm = UIFactory.Button(buttons, "Confirm", "Create Room", ButtonStyle.Primary, "sparkle").Flexible();
        // TitledCard hands back the card, but the caller needs the whole dialog, so the card's
        // parent is returned.
        return card.Transform.Parent!.Owner;
    }

    private static void Caption(SceneObject body, string text)
    {
        var l = UIFactory.Label(body, "Caption", text, UITheme.SmallSize + 1, true, UITheme.TextSecondary, TextAlign.Natural);
        l.Height(22);
        l.WordWrap = false;
    }

    /// <summary>A row on a faint surface: an icon and a caption on the left; the control goes on the right.</summary>
    private static SceneObject Row(SceneObject body, string name, string caption, string icon)
    {
        var row = UIFactory.Node(body, name);
        row.Height(62);
        var bg = row.AddComponent<Image>();
        bg.Color = UITheme.Surface;
        bg.CornerRadius = 14;
        // The background is decoration and must not take pointer input.
        bg.RaycastTarget = false;
        UIFactory.Icon(row, "Icon", icon, UITheme.TextSecondary).Rect().Anchor(new Vector2(0, 0.5f), new Vector2(22, 22), new Vector2(16, 0));
        var l = UIFactory.Label(row, "Caption", caption, UITheme.BodySize, true, UITheme.TextPrimary, TextAlign.Natural);
        // The left inset of 50 clears the icon, which ends at 16 + 22 = 38. The right inset of 170
        // clears the 130 wide drop-down and its margin of 8, which take 138. A wider control needs
        // a larger inset here.
        l.Rect().Stretch(50, 0, 170, 0);
        l.WordWrap = false;
        l.Overflow = TextOverflow.Shrink;
        var control = UIFactory.Node(row, "Control");
        control.Rect().Stretch(0, 0, 8, 0);
        return control;
    }
}
