using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using TemplateAsset = Vellio.Engine.Template;

namespace UI;

/// <summary>"UIs/PlayerHead": the layer the cards go on, taking no clicks. "UIs/PlayerHeadItem": one card, its foot on the head.</summary>
public static class PlayerHeadTemplate
{
    public const string ITEM_PATH = "UIs/PlayerHeadItem";
    public const float WIDTH = 300, BUBBLE = 96, PILL = 40, PILL_WIDTH = 220, GAP = 8;
    /// <summary>Size of the pointer toward a head the card is kept away from (at the screen's edge).</summary>
    public const float POINTER = 26;
    /// <summary>The bubble's text inset: left, top, right (room for the close button), bottom.</summary>
    public const float TEXT_LEFT = 16, TEXT_TOP = 10, TEXT_RIGHT = 40, TEXT_BOTTOM = 10;
    /// <summary>Tallest the bubble's text may grow: a whole line at the chat limit in any script (Chinese wraps to seven); beyond it, an ellipsis.</summary>
    public const float MAX_TEXT_HEIGHT = 200;

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<PlayerHeadView>(w, "PlayerHead", ScreenSapceType.Camera, out var view);
        view.mPlayerHeadTemplate = w.Assets.Load<TemplateAsset>(ITEM_PATH);
        return root;
    }

    public static SceneObject BuildItem(World w)
    {
        var card = w.Create("PlayerHeadItem");
        var rt = card.AddComponent<RectTransform>();
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(WIDTH, BUBBLE + GAP + PILL);
        var head = card.AddComponent<PlayerHeadMono>();
        head.mRoot = card;

        // The bubble: rounded, over the name, its line wrapped; it grows upwards with the line (PlayerHeadMono.FitBubble).
        var bubble = UIFactory.Panel(card, "ChatRoot", 18);
        bubble.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(WIDTH, BUBBLE));
        var text = UIFactory.Label(bubble.Owner, "ChatText_Localized", "", UITheme.BodySize - 1, false, UITheme.TextPrimary, TextAlign.Natural);
        text.Rect().Stretch(TEXT_LEFT, TEXT_TOP, TEXT_RIGHT, TEXT_BOTTOM);
        text.WordWrap = true;
        text.MaxLines = 8;
        text.Overflow = TextOverflow.Ellipsis;
        head.mChatText = text;
        Chat.ChatEmoji.ShowPlayerText(text);
        head.mChatClose = UIFactory.IconButton(bubble.Owner, "ChatClose", "close", 28);
        head.mChatClose.Rect().Anchor(new Vector2(1, 0), new Vector2(28, 28), new Vector2(-8, 8));
        head.mChatClose.OnClick.AddListener(head.OnChatCloseClick);
        head.mChatRoot = bubble.Owner;
        bubble.Owner.SetActive(false);

        // The name pill: portrait disc, name, speaking icon.
        var pill = UIFactory.Panel(card, "NamePill", PILL / 2);
        pill.RaycastTarget = false;
        pill.Rect().Anchor(new Vector2(0.5f, 1), new Vector2(PILL_WIDTH, PILL));
        var disc = UIFactory.Box(pill.Owner, "PortraitBack", UITheme.Surface, 15);
        disc.RaycastTarget = false;
        disc.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(30, 30), new Vector2(5, 0));
        UIFactory.Icon(disc.Owner, "Silhouette", "user", UITheme.TextSecondary).Rect().Stretch(6, 6, 6, 6);
        var portrait = UIFactory.Node(disc.Owner, "Portrait").AddComponent<RawImage>();
        portrait.RaycastTarget = false;
        portrait.Rect().Stretch();
        head.mPortrait = portrait;
        var name = UIFactory.Label(pill.Owner, "Name_Localized", "", UITheme.SmallSize + 1, true, UITheme.TextPrimary, TextAlign.Natural);
        name.Rect().Stretch(42, 0, 36, 0);
        name.WordWrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        name.RichText = false;
        head.mNameText = name;
        var speaking = UIFactory.Box(pill.Owner, "SpeakingIcon", UITheme.WithAlpha(UITheme.Accent, 60), 13);
        speaking.RaycastTarget = false;
        speaking.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(26, 26), new Vector2(-7, 0));
        UIFactory.Icon(speaking.Owner, "Icon", "chat", UITheme.Accent).Rect().Stretch(5, 5, 5, 5);
        head.mSpeakingIcon = speaking.Owner;
        speaking.Owner.SetActive(false);

        // The pointer: placed and turned by PlayerHeadMono while the card is held inside the screen's edge.
        var pointer = UIFactory.Icon(card, "Pointer", "pointer", UITheme.Accent);
        pointer.Rect().Anchor(new Vector2(0.5f, 1), new Vector2(POINTER, POINTER));
        pointer.Rect().Pivot = new Vector2(0.5f, 0.5f);
        head.mPointer = pointer.Owner;
        pointer.Owner.SetActive(false);
        return card;
    }
}
