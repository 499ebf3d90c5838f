using Vellio.Engine;
using Vellio.Engine.UI;
using TemplateAsset = Vellio.Engine.Template;

namespace UI;

public sealed class ChatInputModel : BaseModel { }

public sealed class ChatInputView : BaseView
{
    /// <summary>Characters a chat line may have, sprite tags included; the realtime service refuses longer lines.</summary>
    public const int CHAT_LIMIT = 100;

    public InputField? mChatInputField;
    /// <summary>Shows or hides the emoji panel.</summary>
    public Button? mEmoji;
    /// <summary>Closes the dialog.</summary>
    public Button? mEmojiClose;
    /// <summary>Switches to the voice dialog.</summary>
    public Button? mVoice;
    public Button? mSend;
    public SceneObject? mEmojiRoot;
    /// <summary>The container the emoji keys go under.</summary>
    public SceneObject? mEmojiGroup;
    /// <summary>One emoji key, carrying a <see cref="ChatInputEmojiMono"/>.</summary>
    public TemplateAsset? mEmojiTemplate;

    public string GetChatInput() => mChatInputField?.Text ?? "";

    public void SetChatInput(string input, bool activeInput)
    {
        if (mChatInputField == null) return;
        mChatInputField.Text = input;
        mChatInputField.SetCaret(mChatInputField.Text.Length);
        if (activeInput) UISystem.Get(World).SetFocus(mChatInputField, false);
    }

    public bool IsEmojiVisible() => mEmojiRoot?.ActiveSelf ?? false;

    public void SetEmojiVisible(bool visible) => mEmojiRoot?.SetActive(visible);
}
