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
        mPill.AnchoredPosition = new Vector2(0, mAtBottom ? -(34 - drop) : 34 - drop);
    }
}
