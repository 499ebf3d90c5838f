/*
 * Assembles ready-made widgets as small trees of scene objects under a parent the caller gives.
 * Each builder creates its nodes, adds the graphics, then adds the control component and wires it
 * to those parts, and returns a component through which the caller can go on with placement and
 * settings. The order inside a builder matters where a control's setter reads what was assigned
 * before it, as with the first value of a toggle or slider. FitLabelWidth is the part that keeps
 * working after building: it resizes a button's text every LateUpdate.
 */
using System.Numerics;
using Raylib_cs;
using Vellio.Engine.Text;

namespace Vellio.Engine.UI;

/// <summary>
/// Button and IconButton give a style they have no case for the plain outlined surface, so a new
/// value needs a branch in both to look different.
/// </summary>
public enum ButtonStyle { Primary, Secondary, Ghost, Danger }

/// <summary>Builds themed widgets: every dialog is made of these, so the game looks of one piece.</summary>
public static class UIFactory
{
    public static SceneObject Node(SceneObject parent, string name)
    {
        var o = parent.World.Create(name, parent);
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>
    /// Adds the RectTransform when there is none, so the result is not null but the call may change
    /// the object.
    /// </summary>
    public static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
    public static RectTransform Rect(this Component c) => c.Owner.Rect();

    /// <summary>A canvas object with its root rectangle and hit-testing.</summary>
    public static Canvas Canvas(World w, string name, int sortOrder, CanvasRenderMode mode)
    {
        // Created without a parent, unlike the widgets below, which hang under the object passed
        // in.
        var o = w.Create(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.RenderMode = mode;
        o.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A full-screen dimmed layer that also swallows clicks meant for what is behind.</summary>
    public static Image Backdrop(SceneObject parent, Color? color = null)
    {
        var o = Node(parent, "Backdrop");
        // Negative insets push each edge 4000 units past the parent, so a parent 1000 wide gets a
        // layer 9000 wide. This covers the screen even when the parent is a small, centred dialog.
        o.Rect().Stretch(-4000, -4000, -4000, -4000);
        var img = o.AddComponent<Image>();
        img.Color = color ?? UITheme.Backdrop;
        o.AddComponent<FullScreenLayer>();
        return img;
    }

    /// <summary>A rounded panel with a gradient, a fine outline and a soft shadow.</summary>
    public static Image Panel(SceneObject parent, string name, float radius = UITheme.PanelRadius, bool shadow = true)
    {
        var o = Node(parent, name);
        // The shadow takes the panel's radius so that both follow the same corners. Changing the
        // image's radius later does not change the shadow's.
        if (shadow) o.AddComponent<DropShadow>().CornerRadius = radius;
        var img = o.AddComponent<Image>();
        img.Gradient = (UITheme.PanelTop, UITheme.PanelBottom);
        img.CornerRadius = radius;
        img.OutlineWidth = 1;
        return img;
    }

    public static Image Box(SceneObject parent, string name, Color color, float radius = 0)
    {
        var img = Node(parent, name).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    public static Image Icon(SceneObject parent, string name, string icon, Color? color = null)
    {
        var img = Node(parent, name).AddComponent<Image>();
        img.Icon = icon;
        img.Color = color ?? UITheme.TextPrimary;
        // Icons sit on top of controls, so they are left out of hit-testing and the pointer
        // reaches the control beneath.
        img.RaycastTarget = false;
        return img;
    }

    public static Label Label(SceneObject parent, string name, string text, float size = UITheme.BodySize, bool bold = false,
        Color? color = null, TextAlign align = TextAlign.Natural, TextVerticalAlign valign = TextVerticalAlign.Middle)
    {
        var l = Node(parent, name).AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Bold = bold;
        l.Color = color ?? UITheme.TextPrimary;
        l.Align = align;
        l.VerticalAlign = valign;
        return l;
    }

    /// <summary>A button with a text (child "Text") and an optional icon (child "Icon") before it.</summary>
    public static Button Button(SceneObject parent, string name, string text, ButtonStyle style = ButtonStyle.Primary, string? icon = null, float fontSize = UITheme.BodySize)
    {
        // The background and the control share the outer object, while icon and text sit in an
        // inner row. The row can then centre and mirror its children without touching the
        // background.
        var o = Node(parent, name);
        var img = o.AddComponent<Image>();
        img.CornerRadius = UITheme.ButtonRadius;
        switch (style)
        {
            case ButtonStyle.Primary:
                img.Gradient = (UITheme.PrimaryTop, UITheme.PrimaryBottom);
                o.AddComponent<DropShadow>().Apply(d => { d.CornerRadius = UITheme.ButtonRadius; d.Blur = 12; d.Offset = new(0, 5); d.Color = new Color(120, 20, 60, 120); });
                break;
            case ButtonStyle.Secondary:
                img.Gradient = (UITheme.SecondaryTop, UITheme.SecondaryBottom);
                img.OutlineWidth = 1;
                break;
            case ButtonStyle.Danger:
                img.Gradient = (new Color(255, 110, 120, 255), new Color(210, 60, 84, 255));
                break;
            // Ghost lands here, as does any value without its own case.
            default:
                img.Color = UITheme.Surface;
                img.OutlineWidth = 1;
                break;
        }
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        var row = Node(o, "Content");
        // Keeps 14 units free at the left and right. FitLabelWidth measures against this row, so
        // the inset also limits how wide the text may get.
        row.Rect().Stretch(14, 0, 14, 0);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10; h.ChildAlignment = LayoutAlign.Center; h.FlowAlignment = LayoutAlign.Center; h.ControlChildCross = false; h.MirrorForRightToLeft = true;
        // Added before the text so that it comes first in the row.
        if (icon != null)
        {
            var ic = Icon(row, "Icon", icon);
            // A font size of 20 gives an icon 25 units square.
            ic.Rect().SizeDelta = new Vector2(fontSize * 1.25f, fontSize * 1.25f);
        }
        var label = Label(row, "Text", text, fontSize, true, UITheme.TextPrimary, TextAlign.Center);
        label.WordWrap = false;
        // a long translation gets smaller rather than running out of the button
        label.Overflow = TextOverflow.Shrink;
        // Must match the icon's width and the row's spacing above: with a font size of 20 that is
        // 25 + 10 = 35, and 0 without an icon.
        label.Owner.AddComponent<FitLabelWidth>().Reserved = icon != null ? fontSize * 1.25f + h.Spacing : 0;
        // The width of 10 is only a start, which FitLabelWidth replaces; the height stays as set
        // here.
        label.Rect().SizeDelta = new Vector2(10, fontSize * 1.6f);
        return b;
    }

    /// <summary>A round button showing only an icon.</summary>
    public static Button IconButton(SceneObject parent, string name, string icon, float size = 44, ButtonStyle style = ButtonStyle.Ghost)
    {
        var o = Node(parent, name);
        o.Rect().SizeDelta = new Vector2(size, size);
        var img = o.AddComponent<Image>();
        // Half the side as radius turns the square into a circle. A caller that resizes the button
        // must set the radius again.
        img.CornerRadius = size / 2;
        if (style == ButtonStyle.Primary) img.Gradient = (UITheme.PrimaryTop, UITheme.PrimaryBottom);
        else if (style == ButtonStyle.Secondary) { img.Gradient = (UITheme.SecondaryTop, UITheme.SecondaryBottom); img.OutlineWidth = 1; }
        else { img.Color = UITheme.Surface; img.OutlineWidth = 1; }
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        var ic = Icon(o, "Icon", icon);
        // An inset of 24% on each side leaves the icon 52% of the button, about 23 units at the
        // default size of 44.
        ic.Rect().Stretch(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
        return b;
    }

    /// <summary>A check box with an optional label to its side (child "Label").</summary>
    public static Toggle Toggle(SceneObject parent, string name, string? text = null, bool isOn = false)
    {
        var o = Node(parent, name);
        var hit = o.AddComponent<Image>();
        // Fully transparent, it is there to be hit: a click on the label or the gap beside the box
        // counts as a click on the toggle.
        hit.Color = new Color(0, 0, 0, 0);
        var box = Node(o, "Box");
        box.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(28, 28));
        var bi = box.AddComponent<Image>();
        bi.CornerRadius = 8; bi.Color = UITheme.FieldBack; bi.OutlineWidth = 1.5f; bi.OutlineColor = new Color(255, 255, 255, 90);
        var t = o.AddComponent<Toggle>();
        // Set by hand because Awake would otherwise settle on the image of the same object, which
        // is the transparent one, and the state looks would not be seen.
        t.TargetGraphic = bi;
        t.OnColor = UITheme.AccentSoft;
        t.OffColor = UITheme.FieldBack;
        var check = Icon(box, "Checkmark", "check", new Color(8, 20, 40, 255));
        check.Rect().Stretch(4, 4, 4, 4);
        t.Checkmark = check.Owner;
        if (text != null)
        {
            var l = Label(o, "Label", text, UITheme.SmallSize + 1, false, UITheme.TextSecondary);
            // Starts 12 units to the right of the box, which is 28 wide.
            l.Rect().Stretch(40, 0, 0, 0);
        }
        // Comes last because it shows the checkmark and colours the box, both of which must be
        // assigned by now. It raises no event while building.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A text field with placeholder (children "Text", "Placeholder") and an optional leading icon.</summary>
    public static InputField InputField(SceneObject parent, string name, string placeholder, string? icon = null, bool password = false)
    {
        var o = Node(parent, name);
        var bg = o.AddComponent<Image>();
        bg.Color = UITheme.FieldBack; bg.CornerRadius = 12; bg.OutlineWidth = 1.5f; bg.OutlineColor = UITheme.FieldBorder;
        float left = 16;
        if (icon != null)
        {
            var ic = Icon(o, "Icon", icon, UITheme.TextMuted);
            ic.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(22, 22), new Vector2(14, 0));
            // Makes room for the icon: its offset of 14, its width of 22 and 10 units more.
            left = 46;
        }
        var area = Node(o, "TextArea");
        area.Rect().Stretch(left, 4, 16, 4);
        // Typed text neither wraps nor gets an ellipsis, so this mask is what keeps a long entry
        // inside the field.
        area.AddComponent<RectMask>();
        var ph = Label(area, "Placeholder", placeholder, UITheme.BodySize, false, UITheme.TextMuted);
        ph.Rect().Stretch();
        ph.WordWrap = false; ph.Overflow = TextOverflow.Ellipsis;
        var text = Label(area, "Text", "", UITheme.BodySize, false, UITheme.TextPrimary);
        text.Rect().Stretch();
        text.WordWrap = false;
        var f = o.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextComponent = text;
        f.Placeholder = ph;
        // White equals the default normal tint, so pressing into the field to place the cursor
        // does not darken it.
        f.PressedTint = Color.White;
        if (password) f.ContentType = InputContentType.Password;
        return f;
    }

    public static Dropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options)
    {
        var o = Node(parent, name);
        var bg = o.AddComponent<Image>();
        bg.Color = UITheme.FieldBack; bg.CornerRadius = 12; bg.OutlineWidth = 1.5f; bg.OutlineColor = UITheme.FieldBorder;
        var cap = Label(o, "Label", "", UITheme.BodySize);
        // The right inset of 44 holds the arrow: its offset of 16, its width of 20 and 8 units
        // more.
        cap.Rect().Stretch(16, 0, 44, 0);
        cap.WordWrap = false; cap.Overflow = TextOverflow.Ellipsis;
        var arrow = Icon(o, "Arrow", "chevron-down", UITheme.TextSecondary);
        arrow.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(20, 20), new Vector2(-16, 0));
        var d = o.AddComponent<Dropdown>();
        d.TargetGraphic = bg;
        d.CaptionText = cap;
        d.AddOptions(options);
        return d;
    }

    public static Slider Slider(SceneObject parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var o = Node(parent, name);
        var hit = o.AddComponent<Image>();
        // The track, fill and handle all opt out of hit-testing, so this transparent image is what
        // takes the pointer, over the control's full area and not just the thin track.
        hit.Color = new Color(0, 0, 0, 0);
        var track = Box(o, "Track", UITheme.FieldBack, 4);
        track.Rect().StretchX(0.5f, 8); track.Rect().AnchoredPosition = Vector2.Zero; track.Rect().Pivot = new(0.5f, 0.5f);
        track.RaycastTarget = false;
        // A child of the track, since Slider sets its anchors as a fraction of the parent's width.
        // The handle hangs under the whole control, the rectangle that pointer positions are
        // measured against.
        var fill = Box(track.Owner, "Fill", UITheme.AccentSoft, 4);
        fill.RaycastTarget = false;
        var handle = Box(o, "Handle", UITheme.TextPrimary, 11);
        handle.Rect().SizeDelta = new Vector2(22, 22);
        handle.RaycastTarget = false;
        var s = o.AddComponent<Slider>();
        // The handle shows hover, press and focus; the image on the control itself is invisible.
        s.TargetGraphic = handle;
        s.MinValue = min; s.MaxValue = max;
        s.FillRect = fill.Rect(); s.HandleRect = handle.Rect();
        // The limits must be set first, because the value is clamped to them: with the default
        // maximum of 1, a value of 50 would become 1. Even an unchanged 0 places the fill and
        // handle.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A clipped scroll view whose content (returned) stacks its children and grows to fit them.</summary>
    public static (ScrollView view, RectTransform content) ScrollView(SceneObject parent, string name, float spacing = 12)
    {
        var o = Node(parent, name);
        var hit = o.AddComponent<Image>();
        // Lets the wheel and drags reach the view over the gaps between its children as well.
        hit.Color = new Color(0, 0, 0, 0);
        o.AddComponent<RectMask>();
        var sv = o.AddComponent<ScrollView>();
        var content = Node(o, "Content");
        var v = content.AddComponent<VerticalLayoutGroup>();
        // FitContent makes ScrollView measure the stacked children for its scroll range; without
        // it the range would come from the content's SizeDelta.
        v.FitContent = true; v.Spacing = spacing; v.Padding = new Padding(4, 4, 14, 8);
        // Short content sits at the top of the view, not in its middle.
        content.Rect().Pivot = new Vector2(0.5f, 0f);
        sv.Content = content.Rect();
        return (sv, content.Rect());
    }

    /// <summary>
    /// The list stays empty until the caller sets an ItemProvider and an item count, and registers
    /// the templates the provider asks for by name.
    /// </summary>
    public static RecyclingList RecyclingList(SceneObject parent, string name, float itemHeight)
    {
        var o = Node(parent, name);
        var hit = o.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        o.AddComponent<RectMask>();
        var l = o.AddComponent<RecyclingList>();
        // One height serves all rows, as the list works out from it which indexes are in view and
        // where they go.
        l.ItemHeight = itemHeight;
        return l;
    }

    /// <summary>A label in a vertical layout that takes the height its text needs.</summary>
    public static Label Paragraph(SceneObject parent, string name, string text, float size = UITheme.BodySize, Color? color = null, bool bold = false)
    {
        var l = Label(parent, name, text, size, bold, color ?? UITheme.TextSecondary, TextAlign.Natural, TextVerticalAlign.Top);
        l.LineSpacing = 1.15f;
        // Also read by ScrollView, which takes the text's preferred height when such a label is
        // its content.
        l.Owner.AddComponent<LayoutElement>().HeightFromText = true;
        return l;
    }

    /// <summary>
    /// Lets a new component be set up within an expression. The changes reach the caller for
    /// reference types; a struct would be changed only as a copy.
    /// </summary>
    public static T Apply<T>(this T c, Action<T> set) { set(c); return c; }
}

/// <summary>Sizes a one-line label's width to its text (inside rows of buttons).</summary>
public sealed class FitLabelWidth : Component
{
    /// <summary>Width the label's row keeps for its other parts (a button's icon and the gap to it).</summary>
    public float Reserved;

    /// <summary>
    /// Runs each frame, so a change of text, font size or parent width is picked up without a
    /// notification.
    /// </summary>
    protected override void LateUpdate()
    {
        var l = GetComponent<Label>();
        var rt = GetComponent<RectTransform>();
        if (l == null || rt == null) return;
        // Rounded up with 2 units to spare: a text 50.3 wide gets 53.
        float w = MathF.Ceiling(l.PreferredWidth()) + 2;
        var parent = rt.ParentRect;
        // A parent 200 wide with 35 reserved caps the label at 165, and its overflow mode deals
        // with longer text. The floor of 10 keeps the width positive while the parent is very
        // narrow or has no size yet.
        if (parent != null) w = MathF.Min(w, MathF.Max(10, parent.Rect.Width - Reserved));
        rt.SizeDelta = new Vector2(w, rt.SizeDelta.Y);
    }
}
