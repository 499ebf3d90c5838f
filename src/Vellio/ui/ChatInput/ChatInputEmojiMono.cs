using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>One emoji key of the chat dialog: shows its emoji and hands its tag to the dialog when pressed.</summary>
public sealed class ChatInputEmojiMono : Component
{
    public Label? mText;
    public Button? mEmojiButton;
    public Action<string>? mOnEmojiItemClickCallback;
    public string mEmoji = "";

    public void SetIcon(string sprite)
    {
        mEmoji = sprite;
        if (mText == null) return;
        Chat.ChatEmoji.ShowPlayerText(mText);
        mText.Text = sprite;
    }

    public void OnEmojiItemClick()
    {
        if (mOnEmojiItemClickCallback != null && !string.IsNullOrEmpty(mEmoji)) mOnEmojiItemClickCallback(mEmoji);
    }
}
