using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.UI;
using TemplateAsset = Vellio.Engine.Template;

namespace UI;

/// <summary>"UIs/ChatInput": a bar at the foot of the screen with the line, emoji and send; the emoji panel above it. "UIs/ChatInputEmoji": one key.</summary>
public static class ChatInputTemplate
{
    public const string EMOJI_PATH = "UIs/ChatInputEmoji";
    private const float KEY = 56;

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<ChatInputView>(w, "ChatInput", ScreenSapceType.Camera, out var view);
        // A clear backdrop: a click beside the bar goes nowhere behind it.
        var back = UIFactory.Backdrop(root);
        back.Color = UITheme.WithAlpha(back.Color, 60);

        var bar = UIFactory.Panel(root, "Bar", 30);
        bar.Rect().Anchor(new Vector2(0.5f, 1), new Vector2(760, 76), new Vector2(0, -28));
        view.mBar = bar.Rect();
        view.mEmoji = UIFactory.IconButton(bar.Owner, "Emoji", "sparkle", 52);
        view.mEmoji.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(52, 52), new Vector2(12, 0));
        var field = UIFactory.InputField(bar.Owner, "ChatInputField", "Say something…", null);
        field.CharacterLimit = ChatInputView.CHAT_LIMIT;
        // The emoji picked show as pictures in the line being typed, as they will in the bubble, not as their tags.
        field.ShowSprites = true;
        if (field.TextComponent != null) Chat.ChatEmoji.ShowPlayerText(field.TextComponent);
        field.Rect().Stretch(74, 12, 266, 12);
        view.mChatInputField = field;
        view.mSend = UIFactory.Button(bar.Owner, "Send", "Send", ButtonStyle.Primary, "chat");
        view.mSend.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(128, 52), new Vector2(-72, 0));
        // back to talking: the voice dialog in place of this one
        view.mVoice = UIFactory.IconButton(bar.Owner, "Voice", "mic", 48);
        view.mVoice.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-208, 0));
        view.mEmojiClose = UIFactory.IconButton(bar.Owner, "Close", "close", 48);
        view.mEmojiClose.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-12, 0));

        var panel = UIFactory.Panel(root, "EmojiRoot", 24);
        panel.Rect().Anchor(new Vector2(0.5f, 1), new Vector2(8 * KEY + 7 * 8 + 32, 2 * KEY + 8 + 32), new Vector2(-760 / 2f + (8 * KEY + 7 * 8 + 32) / 2, -116));
        view.mEmojiRoot = panel.Owner;
        view.mEmojiPanel = panel.Rect();
        var group = UIFactory.Node(panel.Owner, "EmojiGroup");
        group.Rect().Stretch(16, 16, 16, 16);
        var grid = group.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(KEY, KEY);
        grid.Spacing = new Vector2(8, 8);
        grid.Columns = 8;
        view.mEmojiGroup = group;
        view.mEmojiTemplate = w.Assets.Load<TemplateAsset>(EMOJI_PATH);
        view.SetEmojiVisible(false);
        return root;
    }

    public static SceneObject BuildEmoji(World w)
    {
        var key = w.Create("ChatInputEmoji");
        key.AddComponent<RectTransform>();
        var bg = key.AddComponent<Image>();
        bg.Color = UITheme.WithAlpha(UITheme.Accent, 22);
        bg.CornerRadius = 14;
        var mono = key.AddComponent<ChatInputEmojiMono>();
        var b = key.AddComponent<Button>();
        b.TargetGraphic = bg;
        b.OnClick.AddListener(mono.OnEmojiItemClick);
        mono.mEmojiButton = b;
        var text = UIFactory.Label(key, "Emoji_Localized", "", 38);
        text.Rect().Stretch(4, 4, 4, 4);
        text.WordWrap = false;
        mono.mText = text;
        return key;
    }
}
