/*
 * Builds the tutorial dialog from the TIPS table: a title, one row per tip and two closing
 * buttons. The rows are static, so only the buttons are stored in TutorialView, for
 * TutorialController to bind.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/Tutorial": what a new player can do, one tip per row.</summary>
public static class TutorialTemplate
{
    /// <summary>
    /// Rows appear in this order. The four rows of 82 already take 328 of the card's 560 before
    /// gaps, title and buttons, so check the card's height when adding a tip.
    /// </summary>
    public static readonly (string icon, string title, string text)[] TIPS =
    [
        ("user", "Walk and look", "Move your avatar with the movement keys and look around with the mouse."),
        ("chat", "Talk and chat", "Hold the talk button to speak to the room, or send short lines with emoji that float over your head."),
        ("sparkle", "Draw in the air", "Equip the brush prop, then swipe while pressing the left button to draw glowing lines everyone sees."),
        ("coin", "Defend and earn", "Team up in the defend level against waves of enemies, pick up coins, and spend Golds in the shop."),
    ];

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<TutorialView>(w, "Tutorial", ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(680, 560));
        DialogKit.Title(card, "Tutorial", "bulb");
        var body = DialogKit.Body(card, 90, 100, 12);
        // The tips are terms: their labels are shown in the player's language like every other static label.
        foreach (var (icon, title, text) in TIPS)
        {
            var row = UIFactory.Box(body, "Tip", UITheme.Surface, 14);
            // Tips are only read, so neither the row nor its disc takes the pointer.
            row.RaycastTarget = false;
            row.Height(82);
            var disc = UIFactory.Box(row.Owner, "IconDisc", UITheme.WithAlpha(UITheme.PrimaryTop, 46), 20);
            disc.RaycastTarget = false;
            // A 40 disc with radius 20 is a circle. It spans 16 to 56 from the left, and the words
            // start at 72, leaving a gap of 16.
            disc.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(16, 0));
            UIFactory.Icon(disc.Owner, "Icon", icon, UITheme.PrimaryTop).Rect().Stretch(9, 9, 9, 9);
            var t = UIFactory.Label(row.Owner, "Title", title, UITheme.BodySize - 1, true, UITheme.TextPrimary, TextAlign.Natural, TextVerticalAlign.Top);
            // The title is top-aligned in 11 to 42 of the 82-high row. The text box starts at 36,
            // under a single title line, which is why wrapping is off.
            t.Rect().Stretch(72, 11, 16, 40);
            t.WordWrap = false;
            var d = UIFactory.Label(row.Owner, "Text", text, UITheme.SmallSize, false, UITheme.TextSecondary, TextAlign.Natural, TextVerticalAlign.Top);
            d.Rect().Stretch(72, 36, 16, 8);
            // A long translation shrinks to fit the 38 units of height, but not below size 11.
            d.Overflow = TextOverflow.Shrink; d.MinFontSize = 11;
            // Read right to left, the icon leads at the right with the words beside it.
            foreach (var part in new SceneObject[] { disc.Owner, t.Owner, d.Owner }) part.AddComponent<MirrorInRightToLeft>();
        }
        // Both buttons are flexible and so share the row's width; the plain close has the primary
        // style.
        var buttons = DialogKit.ButtonRow(card);
        view.mCloseForverBtn = UIFactory.Button(buttons, "CloseForever", "Don't show again", ButtonStyle.Ghost).Flexible();
        view.mCloseBtn = UIFactory.Button(buttons, "Close", "Close", ButtonStyle.Primary).Flexible();
        return root;
    }
}
