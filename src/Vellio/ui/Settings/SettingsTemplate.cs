/*
 * Builds the settings dialog in code and hands its controls to SettingsView. Build makes the
 * titled card, adds one Row per permission and one ChoiceRow for the camera, then stores each
 * returned control in a view field. Both row builders start from Background, so the rows share one
 * height and look. Nothing is wired or filled here: state labels start empty and the drop-down has
 * no choices until other code sets them.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/Settings": what the game may use on this device, one switch per permission with its state beside it, and the AR view's camera.</summary>
public static class SettingsTemplate
{
    public static SceneObject Build(World w)
    {
        // The card comes back rather than the dialog, and the view and close button come out
        // through the out parameters.
        var card = DialogKit.TitledCard<SettingsView>(w, "Settings", new Vector2(560, 440), "Settings", "shield", out var view, out var close);
        view.mClose = close;
        var body = DialogKit.Body(card, 96, 96, 12);
        var intro = UIFactory.Paragraph(body, "Intro", "Vellio may use on this device:", UITheme.SmallSize + 1, UITheme.TextSecondary);
        // A fixed height of 24 keeps the intro to a single line's space. The component must
        // already be on the paragraph, since nothing here adds it.
        intro.Owner.GetComponent<LayoutElement>()!.PreferredHeight = 24;
        (view.mMicrophoneSwitch, view.mMicrophone, view.mMicrophoneState) = Row(body, "Microphone", "Microphone", "mic");
        (view.mCameraSwitch, view.mCamera, view.mCameraState) = Row(body, "Camera", "Camera", "camera");
        view.mARCamera = ChoiceRow(body, "ARCamera", "AR camera", "camera");
        var buttons = DialogKit.ButtonRow(card);
        view.mOK = UIFactory.Button(buttons, "OK", "OK", ButtonStyle.Primary).Flexible();
        // The card's parent is the dialog's root, which is what callers need.
        return card.Transform.Parent!.Owner;
    }

    // A caption and a drop-down of choices filled by the controller.
    private static Dropdown ChoiceRow(SceneObject body, string name, string caption, string icon)
    {
        var row = Background(body, name);
        UIFactory.Icon(row, "Icon", icon, UITheme.TextSecondary).Rect().Anchor(new Vector2(0, 0.5f), new Vector2(22, 22), new Vector2(16, 0));
        var l = UIFactory.Label(row, "Caption", caption, UITheme.BodySize, true, UITheme.TextPrimary, TextAlign.Natural);
        l.Rect().Stretch(50, 0, 300, 0);
        l.WordWrap = false;
        l.Overflow = TextOverflow.Shrink;
        // Named from the row, so "ARCamera" gives "ARCameraChoice". The insets of 9 above and
        // below leave a control 44 high in the 62-high row.
        var choice = UIFactory.Dropdown(row, name + "Choice", []);
        choice.Rect().Stretch(230, 9, 12, 9);
        return choice;
    }

    private static SceneObject Background(SceneObject body, string name)
    {
        var row = UIFactory.Node(body, name);
        row.Height(62);
        var bg = row.AddComponent<Image>();
        bg.Color = UITheme.Surface;
        bg.CornerRadius = 14;
        // The background ignores the pointer, so presses are left to the row's controls.
        bg.RaycastTarget = false;
        return row;
    }

    /// <summary>
    /// The tuple's order is switch, swapper, state label; Build assigns by position, so keep both
    /// sides in step.
    /// </summary>
    private static (Button, OnOffSwapper, Label) Row(SceneObject body, string name, string caption, string icon)
    {
        var row = Background(body, name);
        UIFactory.Icon(row, "Icon", icon, UITheme.TextSecondary).Rect().Anchor(new Vector2(0, 0.5f), new Vector2(22, 22), new Vector2(16, 0));
        var l = UIFactory.Label(row, "Caption", caption, UITheme.BodySize, true, UITheme.TextPrimary, TextAlign.Natural);
        l.Rect().Stretch(50, 0, 260, 0);
        l.WordWrap = false;
        l.Overflow = TextOverflow.Shrink;
        // The right inset of 90 keeps the state text clear of the switch at the row's end.
        var state = UIFactory.Label(row, "State_Localized", "", UITheme.SmallSize + 1, false, UITheme.TextSecondary, TextAlign.Right);
        state.Rect().Stretch(240, 0, 90, 0);
        state.WordWrap = false;
        state.Overflow = TextOverflow.Shrink;
        // Filled by code with a term (Allowed, Not allowed, Not asked yet): shown in the player's language.
        state.Owner.AddComponent<Localization.Localize>();
        var (b, swapper) = DialogKit.Switch(row, name + "Switch");
        return (b, swapper, state);
    }
}
