using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>
/// The layout shared by the terms of service and the data policy: a titled card with a scrolled text. Each
/// paragraph is its own term (too long to be given one by itself), shown in the player's language where the
/// language source has its words.
/// </summary>
public static class TermTemplate
{
    public static SceneObject Build(World w, string name, string title, string icon, IReadOnlyList<(string heading, string text)> sections, string intro)
    {
        var root = DialogKit.Root<TermView>(w, name, ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(780, 600));
        DialogKit.Title(card, title, icon);
        var (_, content) = UIFactory.ScrollView(card, "Scroll", 10);
        content.Owner.Transform.Parent!.Owner.Rect().Stretch(28, 88, 16, 104);
        Translated(UIFactory.Paragraph(content.Owner, "Intro_Localized", intro, UITheme.BodySize - 1, UITheme.TextPrimary));
        foreach (var (heading, text) in sections)
        {
            var h = Translated(UIFactory.Paragraph(content.Owner, "Heading_Localized", heading, UITheme.BodySize, UITheme.Accent, bold: true));
            h.LineSpacing = 1.3f;
            Translated(UIFactory.Paragraph(content.Owner, "Text_Localized", text, UITheme.SmallSize + 1, UITheme.TextSecondary));
        }
        var fade = UIFactory.Box(card, "Rule", new Raylib_cs.Color(255, 255, 255, 22));
        fade.RaycastTarget = false;
        fade.Rect().StretchX(1, 1, 28, 28, -96);
        var row = DialogKit.ButtonRow(card, 26, 250);
        view.mCloseBtn = UIFactory.Button(row, "Close", "Close", ButtonStyle.Primary).Flexible();
        return root;
    }

    private static Label Translated(Label paragraph)
    {
        // Read first: a translating component shows its (still empty) term as soon as it is added.
        string term = paragraph.Text;
        paragraph.Owner.AddComponent<Localization.Localize>().SetTerm(term);
        return paragraph;
    }
}
