/*
 * Runs the typed chat dialog: it fills the emoji panel, ties the buttons to their actions and
 * sends the finished line. An emoji key calls back with its tag, which is added to the text in the
 * input field; the field holds the only copy of the line. Send button and submit key both end in
 * OnSendClick, which checks the text, broadcasts it as SendChatMessage and closes the dialog.
 */
using Msg;
using Vellio.Engine;

namespace UI;

/// <summary>Takes a chat line with emoji, checks it for unwanted words and hands it to the player manager.</summary>
public sealed class ChatInputController : BaseController<ChatInputModel, ChatInputView>
{
    public const int EMOJI_COUNT = 16;

    /// <summary>
    /// Kept in a field because RemoveListener needs the same delegate that was added; a fresh
    /// lambda would not match it.
    /// </summary>
    private Action<string>? mOnSubmit;

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        BuildEmoji();
    }

    private void BuildEmoji()
    {
        var view = mView;
        if (view == null || view.mEmojiTemplate == null || view.mEmojiGroup == null) return;
        // Old keys are cleared first, so running Init again does not double the panel.
        VeTools.ClearChildrens(view.mEmojiGroup);
        for (int i = 0; i < EMOJI_COUNT; i++)
        {
            var key = VeTools.InstTemplateFromPool(view.mEmojiTemplate);
            var mono = key?.GetComponent<ChatInputEmojiMono>();
            if (key == null || mono == null) continue;
            mono.SetIcon(Chat.ChatEmoji.Tag(i));
            VeTools.AttachParent(key, view.mEmojiGroup, true);
            key.SetActive(true);
            mono.mOnEmojiItemClickCallback = OnEmojiItemClick;
        }
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mEmoji, OnEmojiToggle);
        VeTools.BindUI(mView.mSend, OnSendClick);
        VeTools.BindUI(mView.mEmojiClose, OnCloseClick);
        VeTools.BindUI(mView.mVoice, OnVoiceClick);
        mOnSubmit = _ => OnSendClick();
        mView.mChatInputField?.OnSubmit.AddListener(mOnSubmit);
        // The player opened the dialog to type: the field takes the keys at once.
        mView.SetChatInput(mView.GetChatInput(), true);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mEmoji, OnEmojiToggle);
        VeTools.UnBindUI(mView.mSend, OnSendClick);
        VeTools.UnBindUI(mView.mEmojiClose, OnCloseClick);
        VeTools.UnBindUI(mView.mVoice, OnVoiceClick);
        if (mOnSubmit != null) mView.mChatInputField?.OnSubmit.RemoveListener(mOnSubmit);
        mOnSubmit = null;
    }

    private void OnEmojiToggle() => mView?.SetEmojiVisible(!mView.IsEmojiVisible());

    public void OnEmojiItemClick(string sprite)
    {
        if (mView == null || string.IsNullOrEmpty(sprite)) return;
        // The tag goes at the end of the line, wherever the caret stood, and the field gets the
        // focus back so typing can go on.
        mView.SetChatInput(mView.GetChatInput() + sprite, true);
    }

    public void OnSendClick()
    {
        if (mView == null) return;
        string text = mView.GetChatInput();
        // Only a line of length zero stops here; spaces alone go on to the word check.
        if (text.Length == 0) return;
        // The check names the words to remove; the line stays for editing.
        if (!VeTools.CheckDirtyWord(text)) return;
        var p = VeTools.GetMsgParam();
        if (p != null)
        {
            p.mStringParam1 = text;
            VeTools.BoardcastEvent(MsgType.SendChatMessage, p);
        }
        // The field is emptied without taking focus, since the dialog closes next.
        mView.SetChatInput("", false);
        VeTools.CloseDialog(DialogType.ChatInput);
    }

    private static void OnCloseClick() => VeTools.CloseDialog(DialogType.ChatInput);

    private static void OnVoiceClick()
    {
        // The voice mode is stored before the dialogs are swapped.
        VoiceInputController.StoreInputMode(voice: true);
        VeTools.CloseDialog(DialogType.ChatInput);
        VeTools.OpenDialog(DialogType.VoiceInput);
    }
}
