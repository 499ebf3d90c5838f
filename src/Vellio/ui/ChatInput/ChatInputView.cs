using System.Numerics;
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

    public RectTransform? mBar, mEmojiPanel;
    public const float BAR_WIDTH = 760, BAR_BOTTOM = 28, EDGE = 24, GAP = 12, MIN_BAR_WIDTH = 520;

    /// <summary>
    /// Where the bar goes across its parent (canvas units): centred at its full width when it is clear of what
    /// stands at the foot of the screen on its left (the Draw switch) and right (the voice panel); else as wide as
    /// fits between them, kept near the centre; when even that is too narrow, centred and raised above them.
    /// </summary>
    public static (float left, float width, bool raise) FitBar(float parentWidth, float clearLeft, float clearRight)
    {
        float left = (parentWidth - BAR_WIDTH) / 2;
        if (left >= clearLeft && left + BAR_WIDTH <= clearRight) return (left, BAR_WIDTH, false);
        float span = clearRight - clearLeft;
        if (span < MIN_BAR_WIDTH) return (left, BAR_WIDTH, true);
        float width = MathF.Min(BAR_WIDTH, span);
        return (Math.Clamp(left, clearLeft, clearRight - width), width, false);
    }

    // The voice panel stays open beside the bar when chat is opened from the room's Chat button: the bar never lies over it.
    protected override void LateUpdate()
    {
        if (mBar?.ParentRect is not { } parent) return;
        var area = parent.Rect;
        if (area.Width <= 0) return;
        float clearLeft = EDGE, clearRight = area.Width - EDGE, raiseTo = 0;
        var dialogs = UIMgr.Inst()?.GetCurScreen()?.mDialogs;
        if (dialogs != null)
            for (int i = 0; i < dialogs.Count; i++)
            {
                var root = dialogs[i].mController?.GetControllerRoot();
                if (root == null || !root.ActiveInHierarchy) continue;
                if (root.GetComponent<VoiceInputView>() is { mDock: { } dock } && dock.Owner.ActiveInHierarchy)
                {
                    var r = dock.Rect;
                    clearRight = MathF.Min(clearRight, r.X - area.X - GAP);
                    raiseTo = MathF.Max(raiseTo, area.Bottom - r.Y + GAP);
                }
                else if (root.GetComponent<MenuView>() is { } menu)
                {
                    foreach (var draw in (ReadOnlySpan<Button?>)[menu.mDrawOff, menu.mDrawOn])
                        if (draw != null && draw.Owner.ActiveInHierarchy && draw.Owner.GetComponent<RectTransform>() is { } d)
                            clearLeft = MathF.Max(clearLeft, d.Rect.Right - area.X + GAP);
                }
            }
        var (left, width, raise) = FitBar(area.Width, clearLeft, clearRight);
        float bottom = raise ? MathF.Max(BAR_BOTTOM, raiseTo) : BAR_BOTTOM;
        mBar.AnchorMin = mBar.AnchorMax = mBar.Pivot = new Vector2(0, 1);
        mBar.SizeDelta = new Vector2(width, mBar.SizeDelta.Y);
        mBar.AnchoredPosition = new Vector2(left, -bottom);
        // The emoji panel stands on the bar, at its left end.
        if (mEmojiPanel != null)
        {
            mEmojiPanel.AnchorMin = mEmojiPanel.AnchorMax = mEmojiPanel.Pivot = new Vector2(0, 1);
            mEmojiPanel.AnchoredPosition = new Vector2(left, -(bottom + mBar.SizeDelta.Y + GAP));
        }
    }

    public bool IsEmojiVisible() => mEmojiRoot?.ActiveSelf ?? false;

    public void SetEmojiVisible(bool visible) => mEmojiRoot?.SetActive(visible);
}
