using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>The common frame of dialog templates: root with its view, a dimmed backdrop, a card with title and close button.</summary>
public static class DialogKit
{
    /// <summary>The template root: fills its safe area and carries the view component.</summary>
    public static SceneObject Root<TView>(World w, string name, ScreenSapceType space, out TView view) where TView : BaseView, new()
    {
        var root = w.Create(name);
        root.AddComponent<RectTransform>().Stretch();
        view = root.AddComponent<TView>();
        view.mScreenSapceType = space;
        return root;
    }

    /// <summary>A card centred on the screen over a backdrop that takes the clicks meant for what is behind.</summary>
    public static SceneObject Card(SceneObject root, Vector2 size, bool backdrop = true, Vector2 offset = default)
    {
        if (backdrop) UIFactory.Backdrop(root);
        var panel = UIFactory.Panel(root, "Card");
        panel.Rect().Anchor(new Vector2(0.5f, 0.5f), size, offset);
        return panel.Owner;
    }

    /// <summary>
    /// A question's card that grows with its text: an icon disc in <paramref name="accent"/>, a centred paragraph and a row
    /// for two buttons (the caller puts the icons in the disc and the buttons in the row).
    /// </summary>
    public static SceneObject QuestionCard<TView>(World w, string name, Raylib_cs.Color accent, string textName, out TView view,
        out SceneObject disc, out Label text, out SceneObject buttons) where TView : BaseView, new()
    {
        var root = Root(w, name, ScreenSapceType.Overlay, out view);
        var card = Card(root, new Vector2(520, 240));
        var v = card.AddComponent<VerticalLayoutGroup>();
        v.FitContent = true; v.Padding = new Padding(32, 30, 32, 28); v.Spacing = 18;

        var top = UIFactory.Node(card, "IconRow").Height(60);
        var box = UIFactory.Box(top, "IconDisc", UITheme.WithAlpha(accent, 40), 30);
        box.RaycastTarget = false;
        box.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(60, 60));
        disc = box.Owner;

        text = UIFactory.Paragraph(card, textName, "", UITheme.BodySize + 1, UITheme.TextPrimary);
        text.Align = TextAlign.Center;
        text.Owner.GetComponent<LayoutElement>()!.PreferredHeight = 30;

        buttons = UIFactory.Node(card, "Buttons").Height(UITheme.ButtonHeight);
        buttons.AddComponent<HorizontalLayoutGroup>().Spacing = 14;
        return root;
    }

    /// <summary>A camera-canvas dialog: root with its view, a card over a backdrop, its title and close button.</summary>
    public static SceneObject TitledCard<TView>(World w, string name, Vector2 size, string title, string icon, out TView view, out Button close)
        where TView : BaseView, new()
    {
        var root = Root(w, name, ScreenSapceType.Camera, out view);
        var card = Card(root, size);
        Title(card, title, icon);
        close = CloseX(card);
        return card;
    }

    /// <summary>A form field of the standard height with a character limit.</summary>
    public static InputField Field(SceneObject body, string name, string placeholder, string icon, int limit, bool password = false)
    {
        var f = UIFactory.InputField(body, name, placeholder, icon, password).Height(UITheme.FieldHeight);
        f.CharacterLimit = limit;
        return f;
    }

    /// <summary>Title row at the top of a card: an icon in an accent disc and the title text.</summary>
    public static Label Title(SceneObject card, string text, string icon, float top = 26)
    {
        var disc = UIFactory.Box(card, "TitleIconDisc", UITheme.WithAlpha(UITheme.Accent, 34), 20);
        disc.RaycastTarget = false;
        disc.Rect().Anchor(new Vector2(0, 0), new Vector2(40, 40), new Vector2(28, top));
        disc.Owner.AddComponent<MirrorInRightToLeft>();
        var ic = UIFactory.Icon(disc.Owner, "Icon", icon, UITheme.Accent);
        ic.Rect().Stretch(9, 9, 9, 9);
        var t = UIFactory.Label(card, "Title", text, UITheme.TitleSize - 4, true, UITheme.TextPrimary, TextAlign.Left);
        t.Rect().StretchX(0, 40, 82, 76, top);
        t.WordWrap = false; t.Overflow = TextOverflow.Shrink;
        t.Owner.AddComponent<MirrorInRightToLeft>();
        return t;
    }

    public static Button CloseX(SceneObject card, float top = 24)
    {
        var b = UIFactory.IconButton(card, "CloseX", "close", 42);
        b.Rect().Anchor(new Vector2(1, 0), new Vector2(42, 42), new Vector2(-22, top));
        b.Owner.AddComponent<MirrorInRightToLeft>();
        return b;
    }

    /// <summary>A vertical stack inside the card under the title.</summary>
    public static SceneObject Body(SceneObject card, float top, float bottom, float spacing = 14, float side = 28)
    {
        var body = UIFactory.Node(card, "Body");
        body.Rect().Stretch(side, top, side, bottom);
        var v = body.AddComponent<VerticalLayoutGroup>();
        v.Spacing = spacing;
        return body;
    }

    public static T Sized<T>(this T c, float w, float h) where T : Component
    {
        c.Rect().SizeDelta = new Vector2(w, h);
        return c;
    }

    public static T Height<T>(this T c, float h) where T : Component
    {
        var le = c.Owner.GetComponent<LayoutElement>() ?? c.Owner.AddComponent<LayoutElement>();
        le.PreferredHeight = h;
        return c;
    }

    public static SceneObject Height(this SceneObject o, float h)
    {
        var le = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        le.PreferredHeight = h;
        return o;
    }

    /// <summary>A horizontal row of equal-width children at the bottom of a card.</summary>
    public static SceneObject ButtonRow(SceneObject card, float bottom = 26, float side = 28, float height = UITheme.ButtonHeight)
    {
        var row = UIFactory.Node(card, "Buttons");
        row.Rect().StretchX(1, height, side, side, -bottom);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 14;
        h.MirrorForRightToLeft = true;
        return row;
    }

    public static T Flexible<T>(this T c) where T : Component
    {
        var le = c.Owner.GetComponent<LayoutElement>() ?? c.Owner.AddComponent<LayoutElement>();
        le.FlexibleWidth = 1;
        le.PreferredWidth = 0;
        return c;
    }

    /// <summary>A sliding switch: the swapper shows the lit track with the knob at the right when on.</summary>
    public static (Button, OnOffSwapper) Switch(SceneObject parent, string name)
    {
        var o = UIFactory.Node(parent, name);
        o.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(68, 38), new Vector2(-8, 0));
        var hit = o.AddComponent<Image>();
        hit.Color = new Raylib_cs.Color(0, 0, 0, 0);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = hit;
        var on = Track(o, "On", UITheme.AccentSoft, 1);
        var off = Track(o, "Off", UITheme.FieldBack, 0);
        var swapper = o.AddComponent<OnOffSwapper>();
        swapper.mNodeOn = on;
        swapper.mNodeOff = off;
        swapper.mTurnOn = false;
        return (b, swapper);
    }

    private static SceneObject Track(SceneObject parent, string name, Raylib_cs.Color color, float knobAt)
    {
        var track = UIFactory.Box(parent, name, color, 19);
        track.OutlineWidth = 1.5f;
        track.OutlineColor = new Raylib_cs.Color(255, 255, 255, 70);
        track.RaycastTarget = false;
        track.Rect().Stretch();
        var knob = UIFactory.Box(track.Owner, "Knob", UITheme.TextPrimary, 14);
        knob.RaycastTarget = false;
        knob.Rect().Anchor(new Vector2(knobAt, 0.5f), new Vector2(28, 28), new Vector2(knobAt > 0 ? -5 : 5, 0));
        return track.Owner;
    }
}
