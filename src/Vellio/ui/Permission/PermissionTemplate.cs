using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/Permission": the device's question for one permission, with Deny and Allow.</summary>
public static class PermissionTemplate
{
    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<PermissionView>(w, "Permission", ScreenSapceType.Overlay, out var view);
        var card = DialogKit.Card(root, new Vector2(520, 240));
        var v = card.AddComponent<VerticalLayoutGroup>();
        v.FitContent = true; v.Padding = new Padding(32, 30, 32, 28); v.Spacing = 18;

        var top = UIFactory.Node(card, "IconRow").Height(60);
        var disc = UIFactory.Box(top, "IconDisc", UITheme.WithAlpha(UITheme.Accent, 40), 30);
        disc.RaycastTarget = false;
        disc.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(60, 60));
        view.mMicIcon = UIFactory.Icon(disc.Owner, "MicIcon", "mic", UITheme.Accent).Owner;
        view.mMicIcon.Rect().Stretch(14, 13, 14, 15);
        view.mCameraIcon = UIFactory.Icon(disc.Owner, "CameraIcon", "camera", UITheme.Accent).Owner;
        view.mCameraIcon.Rect().Stretch(14, 13, 14, 15);

        var text = UIFactory.Paragraph(card, "Question_Localized", "", UITheme.BodySize + 1, UITheme.TextPrimary);
        text.Align = TextAlign.Center;
        text.Owner.GetComponent<LayoutElement>()!.PreferredHeight = 30;
        view.mQuestion = text;

        var row = UIFactory.Node(card, "Buttons").Height(UITheme.ButtonHeight);
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 14;
        view.mDeny = UIFactory.Button(row, "Deny", "Deny", ButtonStyle.Ghost).Flexible();
        view.mAllow = UIFactory.Button(row, "Allow", "Allow", ButtonStyle.Primary).Flexible();
        return root;
    }
}
