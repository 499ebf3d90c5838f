using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

public sealed class MenuModel : BaseModel { }

public sealed class MenuView : BaseView
{
    public Button? mAvatar, mVip, mProp, mFriend, mNews, mARDisabled, mAREnabled, mTakeScreenshotAndPost, mFeedback, mLeave, mWakeUp, mPortraitBtn;
    /// <summary>Opens the chat line; in rooms only.</summary>
    public Button? mChat;
    /// <summary>The Draw switch, off and on; in rooms while the player holds a brush.</summary>
    public Button? mDrawOff, mDrawOn;
    public bool mIsVisible = true;
    public RawImage? mPortraitRawImage;
    public Label? mName;
    public CanvasGroup? mCanvasGroupFade;
    public float mFadeSpeed = 3f;
    /// <summary>The hover tooltip of the dock's buttons.</summary>
    public RectTransform? mTooltip;
    public Label? mTooltipText;
    /// <summary>How long the pointer rests on a button before it names itself.</summary>
    public const float TOOLTIP_DELAY_S = 0.35f;
    private MenuTooltipTerm? mHovering;
    private float mHoveredFor;

    public void SetPortrait(Texture? tex)
    {
        if (mPortraitRawImage != null && tex != null) mPortraitRawImage.Texture = tex;
    }

    public void SetName(string name) { if (mName != null) mName.Text = name; }

    public void SetAREnable(bool bEnable)
    {
        mAREnabled?.Owner.SetActive(bEnable);
        mARDisabled?.Owner.SetActive(!bEnable);
    }

    public void SetDraw(bool shown, bool on)
    {
        mDrawOff?.Owner.SetActive(shown && !on);
        mDrawOn?.Owner.SetActive(shown && on);
    }

    public void FadeIn() => mIsVisible = true;
    public void FadeOut() => mIsVisible = false;

    protected override void Update()
    {
        if (mCanvasGroupFade == null) return;
        float target = mIsVisible ? 1 : 0;
        float step = mFadeSpeed * World.Time.DeltaTime;
        float a = mCanvasGroupFade.Alpha;
        a = a < target ? MathF.Min(target, a + step) : MathF.Max(target, a - step);
        mCanvasGroupFade.Alpha = Math.Clamp(a, 0, 1);
        bool takesInput = mCanvasGroupFade.Alpha > 0;
        mCanvasGroupFade.Interactable = takesInput;
        mCanvasGroupFade.BlocksRaycasts = takesInput;
        UpdateTooltip(takesInput);
    }

    private void UpdateTooltip(bool shown)
    {
        if (mTooltip == null || mTooltipText == null) return;
        var over = shown ? UISystem.Get(World).Hovered?.Owner.GetComponentInParent<MenuTooltipTerm>() : null;
        if (over != mHovering)
        {
            mHovering = over;
            mHoveredFor = 0;
            // Looked up once per button hovered, not every frame.
            if (over != null) mTooltipText.Text = VeTools.GetLocalize(over.mTerm);
        }
        else if (over != null) mHoveredFor += World.Time.UnscaledDeltaTime;
        bool show = over != null && mHoveredFor >= TOOLTIP_DELAY_S;
        if (mTooltip.Owner.ActiveSelf != show) mTooltip.Owner.SetActive(show);
        if (!show || over == null || mTooltip.ParentRect is not { } parent) return;
        // Left of the button (the dock stands at the right edge), centred on it.
        var b = over.Owner.Rect().Rect;
        var p = parent.Rect;
        float w = MathF.Ceiling(mTooltipText.PreferredWidth()) + 26;
        mTooltip.SizeDelta = new System.Numerics.Vector2(w, 34);
        mTooltip.AnchoredPosition = new System.Numerics.Vector2(b.X - p.X - w - 10, b.Y - p.Y + (b.Height - 34) / 2);
    }
}

/// <summary>The term a dock button names itself with on hover.</summary>
public sealed class MenuTooltipTerm : Component
{
    public string mTerm = "";
}
