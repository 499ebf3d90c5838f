using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/Message": a toast at the top of the screen; it does not take clicks.</summary>
public static class MessageTemplate
{
    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<MessageView>(w, "Message", ScreenSapceType.Overlay, out var view);
        var pill = UIFactory.Panel(root, "Pill", 26);
        pill.RaycastTarget = false;
        pill.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(400, 56), new Vector2(0, 34));
        view.mPill = pill.Rect();
        view.mGroup = root.AddComponent<CanvasGroup>();
        view.mGroup.BlocksRaycasts = false;
        var disc = UIFactory.Box(pill.Owner, "IconDisc", UITheme.WithAlpha(UITheme.Accent, 36), 15);
        disc.RaycastTarget = false;
        disc.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(30, 30), new Vector2(18, 0));
        UIFactory.Icon(disc.Owner, "Icon", "info", UITheme.Accent).Rect().Stretch(5, 5, 5, 5);
        var text = UIFactory.Label(pill.Owner, "MessageText_Localized", "", UITheme.BodySize - 1, false, UITheme.TextPrimary, TextAlign.Natural);
        text.Rect().Stretch(62, 15, 22, 15);
        // Toasts carry what players typed too (a chat line, the words to remove): emoji drawn, other tags as typed.
        Chat.ChatEmoji.ShowPlayerText(text);
        view.mMessageText = text;
        return root;
    }
}
