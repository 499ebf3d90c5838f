using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

public sealed class MessageModel : BaseModel
{
    /// <summary>Seconds left; 0 or less from the start keeps the message until replaced or closed.</summary>
    public float mLifeTime;
}

public sealed class MessageView : BaseView
{
    public Label? mMessageText;
    public RectTransform? mPill;
    public CanvasGroup? mGroup;
    public float mMaxTextWidth = 620f;
    private float mShownFor;
    /// <summary>Shown at the foot of the screen instead of the top (where the sign-in screen has its logo).</summary>
    public bool mAtBottom;

    public void SetMessage(string text)
    {
        if (mMessageText != null) mMessageText.Text = text;
        mShownFor = 0;
        if (mGroup != null) mGroup.Alpha = 0;
    }

    /// <summary>New words for the message on screen, without fading it in again.</summary>
    public void ChangeMessage(string text)
    {
        if (mMessageText != null) mMessageText.Text = text;
    }

    // The pill follows its text: as wide as one line needs (up to a limit), as tall as the wrapped text.
    protected override void LateUpdate()
    {
        mShownFor += World.Time.UnscaledDeltaTime;
        if (mGroup != null) mGroup.Alpha = Math.Clamp(mShownFor / 0.18f, 0, 1);
        if (mMessageText == null || mPill == null) return;
        float w = Math.Clamp(MathF.Ceiling(mMessageText.PreferredWidth()) + 2, 120, mMaxTextWidth);
        float h = MathF.Max(26, mMessageText.PreferredHeight(w));
        mPill.SizeDelta = new Vector2(w + 84, h + 30);
        float drop = (1 - (mGroup?.Alpha ?? 1)) * 14;
        var edge = new Vector2(0.5f, mAtBottom ? 1 : 0);
        mPill.AnchorMin = mPill.AnchorMax = mPill.Pivot = edge;
        // Slides in from beyond its edge: down from the top, up from the foot.
        float offset = mAtBottom ? 0 : TopOverCards(mPill.SizeDelta) - TOP;
        mPill.AnchoredPosition = new Vector2(0, mAtBottom ? -(TOP - drop) : TOP + offset - drop);
    }

    public const float TOP = 34f;
    /// <summary>How far inside a dialog's card the toast sits when it is moved there, and the least clear space kept to a card's edge.</summary>
    public const float CARD_INSET = 14f, CARD_GAP = 6f;

    /// <summary>
    /// Where the toast's top edge goes (canvas units of its parent) over the open dialogs: its own place,
    /// unless the top edge of a dialog's card would run through it; then just inside that card, where it reads as
    /// the card's banner instead of covering its frame and title.
    /// </summary>
    private float TopOverCards(Vector2 size)
    {
        // In a defend room the heads-up display holds the top edge: the toast goes below it.
        float own = TOP + (World.FindComponent<Level.DefendHud>() != null ? Level.DefendHud.TOAST_BELOW : 0);
        var screen = UIMgr.Inst()?.GetCurScreen();
        var parent = mPill?.ParentRect;
        if (screen?.mDialogs == null || parent == null) return own;
        var origin = parent.Rect;
        float left = origin.X + (origin.Width - size.X) / 2, right = left + size.X;
        float top = own;
        // A card moved past can bring the toast onto a card lower down (a question over a dialog): settle on all of them.
        for (int pass = 0; pass < 3; pass++)
        {
            float before = top;
            var dialogs = screen.mDialogs;
            for (int i = 0; i < dialogs.Count; i++)
            {
                if (dialogs[i].mDialogType == DialogType.Message) continue;
                var root = dialogs[i].mController?.GetControllerRoot();
                if (root == null || !root.ActiveInHierarchy) continue;
                var t = root.Transform;
                for (int c = 0; c < t.ChildCount; c++)
                {
                    var child = t.GetChild(c).Owner;
                    if (child.Name != "Card" || !child.ActiveSelf || child.GetComponent<RectTransform>() is not { } card) continue;
                    var r = card.Rect;
                    top = ClearOfCard(top, size.Y, left - origin.X, right - origin.X, r.Offset(-origin.X, -origin.Y));
                }
            }
            if (top == before) break;
        }
        return top;
    }

    /// <summary>
    /// The toast's top edge for one card (both in the same units): unchanged when the card lies beside, below or
    /// wholly above the toast, or when the toast already sits inside the card clear of its edge; else moved just
    /// inside the card's top edge.
    /// </summary>
    public static float ClearOfCard(float top, float height, float left, float right, UIRect card)
    {
        if (card.Width <= 0 || card.Height <= 0) return top;
        if (card.Right <= left || card.X >= right) return top;
        if (card.Y >= top + height + CARD_GAP || card.Bottom <= top) return top;
        if (card.Y <= top - CARD_GAP) return top;
        return card.Y + CARD_INSET;
    }
}
