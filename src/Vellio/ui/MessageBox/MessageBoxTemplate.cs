using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/MessageBox": a card that grows with its text, with Cancel and OK.</summary>
public static class MessageBoxTemplate
{
    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<MessageBoxView>(w, "MessageBox", ScreenSapceType.Overlay, out var view);
        var card = DialogKit.Card(root, new Vector2(520, 240));
        var v = card.AddComponent<VerticalLayoutGroup>();
        v.FitContent = true; v.Padding = new Padding(32, 30, 32, 28); v.Spacing = 18;

        var top = UIFactory.Node(card, "IconRow").Height(60);
        var disc = UIFactory.Box(top, "IconDisc", UITheme.WithAlpha(UITheme.Warning, 40), 30);
        disc.RaycastTarget = false;
        disc.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(60, 60));
        UIFactory.Icon(disc.Owner, "Icon", "warning", UITheme.Warning).Rect().Stretch(14, 13, 14, 15);

        var text = UIFactory.Paragraph(card, "MessageText", "", UITheme.BodySize + 1, UITheme.TextPrimary);
        text.Align = TextAlign.Center;
        text.Owner.GetComponent<LayoutElement>()!.PreferredHeight = 30;
        view.mMessageText = text;

        var row = UIFactory.Node(card, "Buttons").Height(UITheme.ButtonHeight);
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 14;
        view.mCancal = UIFactory.Button(row, "Cancel", "Cancel", ButtonStyle.Ghost).Flexible();
        view.mOK = UIFactory.Button(row, "OK", "OK", ButtonStyle.Primary).Flexible();
        return root;
    }
}
