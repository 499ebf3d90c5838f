/*
 * Builds and runs one advert card, from layout to result. Create assembles the nodes and returns
 * the component; HouseAdNetwork then subscribes to Ended and calls StartCountdown, at once for an
 * interstitial and after the backend's answer for a rewarded card. Update counts down and OnClose
 * handles the button, and both report through Ended. The network reacts by calling Remove, which
 * destroys the card.
 */
using System.Globalization;
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace Ads;

/// <summary>
/// The full-screen card of a house advert: a picture of the game, its words, the seconds left and a close
/// button. Finishing is the countdown reaching zero while the card is open; closing earlier is skipping.
/// </summary>
public sealed class HouseAdvertCard : Component
{
    /// <summary>
    /// A translation of this text must keep the {0}, because the number is put in after the lookup.
    /// </summary>
    public const string REWARD_IN = "Reward in {0} s";
    public const string ENDS_IN = "Advert ends in {0} s";
    public const string REWARD_EARNED = "Reward earned!";

    public Label? mCountdown, mHeadline;
    public RawImage? mPicture;
    public Button? mClose;
    /// <summary>
    /// Filled by HouseAdNetwork when the backend opens the session. If it is still empty at the
    /// end, no reward is requested.
    /// </summary>
    public string mAdId = "";
    public bool mRewarded;
    /// <summary>
    /// Negative means not started, so a rewarded card stays open without counting until the backend
    /// answers.
    /// </summary>
    private float mLeft = -1;
    private bool mDone;
    /// <summary>
    /// Starts at a value the rounded-up seconds cannot take, so the first ShowSeconds writes the
    /// label.
    /// </summary>
    private int mShownSeconds = -1;

    /// <summary>The card ended: finished (the countdown ran out) or skipped (closed before).</summary>
    public event Action<AdResult>? Ended;

    /// <summary>
    /// Zero still counts as running, so StartCountdown(0) finishes on the next Update.
    /// </summary>
    public bool IsCounting => mLeft >= 0 && !mDone;
    public float SecondsLeft => mLeft;

    public void StartCountdown(float seconds)
    {
        // Clamped because a negative value would read as not started: -3 becomes 0 and ends on the
        // next Update instead of never.
        mLeft = Math.Max(0, seconds);
        ShowSeconds();
    }

    protected override void OnEnable() => VeTools.BindUI(mClose, OnClose);
    protected override void OnDisable() => VeTools.UnBindUI(mClose, OnClose);

    protected override void Update()
    {
        if (!IsCounting) return;
        // Unscaled time keeps the countdown in step with real seconds when game time is slowed or
        // paused.
        mLeft -= World.Time.UnscaledDeltaTime;
        if (mLeft > 0) { ShowSeconds(); return; }
        mLeft = 0;
        // Stops further counting, so Ended is raised from here at most once, and makes a later
        // close report Finished.
        mDone = true;
        if (mCountdown != null) mCountdown.Text = VeTools.GetLocalize(mRewarded ? REWARD_EARNED : ENDS_IN.Replace("{0}", "0", StringComparison.Ordinal));
        // A finished interstitial goes by itself; a rewarded card waits for its close to pay.
        if (!mRewarded) Ended?.Invoke(AdResult.Finished);
    }

    private void ShowSeconds()
    {
        // Rounds up, so 4.2 seconds left shows 5 and the label does not reach 0 while time
        // remains.
        int s = (int)MathF.Ceiling(mLeft);
        // Runs each frame while counting, but looks up and writes the text only when the whole
        // second changes.
        if (s == mShownSeconds || mCountdown == null) return;
        mShownSeconds = s;
        mCountdown.Text = VeTools.GetLocalize(mRewarded ? REWARD_IN : ENDS_IN).Replace("{0}", s.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public void OnClose()
    {
        VeTools.OnUIClick();
        // A close before the countdown has started also counts as Skipped, since mDone is set only
        // in Update.
        Ended?.Invoke(mDone ? AdResult.Finished : AdResult.Skipped);
    }

    public void Remove()
    {
        // Subscribers are dropped first, so a close or countdown arriving after removal reports
        // nothing.
        Ended = null;
        // The owner may already have been destroyed by something else, and then there is nothing
        // left to destroy.
        if (Owner.IsAlive) World.Destroy(Owner);
    }

    public static HouseAdvertCard Create(World w, SceneObject parent, HouseAdvert advert, bool rewarded)
    {
        var root = UIFactory.Node(parent, "HouseAdvert");
        // Kept inactive until the end so that OnEnable finds mClose assigned. BindUI returns
        // quietly on a null button, which would leave the close button dead.
        root.SetActive(false);
        root.Rect().Stretch();
        UIFactory.Backdrop(root, new Raylib_cs.Color(4, 6, 18, 235));
        var card = UIFactory.Panel(root, "Card");
        card.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(900, 560));
        var c = root.AddComponent<HouseAdvertCard>();
        c.mRewarded = rewarded;

        var tag = UIFactory.Box(card.Owner, "Tag", UITheme.WithAlpha(UITheme.Warning, 60), 12);
        // Decoration does not take pointer hits; the stage and picture below are set the same way.
        tag.RaycastTarget = false;
        tag.Rect().Anchor(new Vector2(0, 0), new Vector2(120, 34), new Vector2(28, 26));
        UIFactory.Label(tag.Owner, "TagText", "Advert", UITheme.SmallSize, true, UITheme.Warning, TextAlign.Center).Rect().Stretch();
        c.mCountdown = UIFactory.Label(card.Owner, "Countdown_Localized", "", UITheme.BodySize, true, UITheme.TextPrimary, TextAlign.Right);
        c.mCountdown.Rect().StretchX(0, 40, 160, 90, 24);
        c.mClose = UIFactory.IconButton(card.Owner, "Close", "close", 46);
        c.mClose.Rect().Anchor(new Vector2(1, 0), new Vector2(46, 46), new Vector2(-24, 20));

        var stage = UIFactory.Box(card.Owner, "Stage", new Raylib_cs.Color(255, 226, 214, 255), 18);
        stage.RaycastTarget = false;
        stage.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(340, 340), new Vector2(40, 30));
        var pic = UIFactory.Node(stage.Owner, "Picture");
        pic.Rect().Stretch(10, 10, 10, 10);
        c.mPicture = pic.AddComponent<RawImage>();
        c.mPicture.RaycastTarget = false;
        // The picture is filled in by callback, and a result that is not a Texture is ignored,
        // leaving the card usable without it.
        VeTools.RequestRes(advert.Picture, Vector3.Zero, Quaternion.Identity, false, o => { if (o is Texture t && c.mPicture != null) c.mPicture.Texture = t; });

        UIFactory.Label(card.Owner, "Brand_Localized", "Vellio", UITheme.TitleSize + 18, true, UITheme.Accent, TextAlign.Left).Rect().Anchor(new Vector2(0, 0.5f), new Vector2(440, 70), new Vector2(410, -60));
        c.mHeadline = UIFactory.Label(card.Owner, "Headline_Localized", VeTools.GetLocalize(advert.Headline), UITheme.TitleSize - 2, true, UITheme.TextPrimary, TextAlign.Left, TextVerticalAlign.Top);
        c.mHeadline.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(440, 140), new Vector2(410, 40));
        root.SetActive(true);
        return c;
    }
}
