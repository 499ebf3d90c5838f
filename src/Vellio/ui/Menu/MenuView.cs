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
    }
}
