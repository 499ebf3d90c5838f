using Services;
using Vellio.Engine;

namespace Ads;

/// <summary>How a shown advert ended, as the networks report it.</summary>
public enum AdResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>One advert of our own: a picture of the game and its words.</summary>
public sealed record HouseAdvert(string Picture, string Headline);

/// <summary>
/// A house-advert network: full-screen cards of the game's own content with a countdown and a close button.
/// A rewarded card's session is opened with the backend when it is shown and closed when its countdown ends;
/// the backend then signs a reward token, which it honours once, and only after the card has run its full
/// length by the backend's own clock. A card closed before its end is skipped and earns nothing.
/// </summary>
public sealed class HouseAdNetwork
{
    public const float INTERSTITIAL_SECONDS = 5f;

    private readonly string mName;
    private readonly bool mRewarded;
    private readonly HouseAdvert[] mAdverts;
    private int mNext;
    private HouseAdvert? mLoaded;
    private HouseAdvertCard? mCard;

    /// <summary>A card ended: how, and for a rewarded one that finished, the backend's reward token.</summary>
    public event Action<AdResult, string?>? Finished;
    /// <summary>A card was closed (whatever its result).</summary>
    public event Action? Closed;

    public HouseAdNetwork(string name, bool rewarded, HouseAdvert[] adverts)
    {
        mName = name;
        mRewarded = rewarded;
        mAdverts = adverts;
    }

    public string Name => mName;
    public bool IsLoaded() => mLoaded != null && mCard == null;
    public bool IsShowing => mCard != null;
    public HouseAdvertCard? Card => mCard;

    /// <summary>Makes the next advert ready; our cards are part of the game, so this never fails.</summary>
    public void Load()
    {
        if (mAdverts.Length == 0) return;
        mLoaded = mAdverts[mNext++ % mAdverts.Length];
    }

    /// <summary>Shows the loaded advert; false when none is ready.</summary>
    public bool Show(Ads.AdsMgr owner)
    {
        if (!IsLoaded()) return false;
        var advert = mLoaded!;
        mLoaded = null;
        var parent = UI.UIMgr.Inst()?.GetSafeAreaRoot(UI.ScreenSapceType.Overlay);
        var world = GameRoot.GameContext.Current?.World;
        if (parent == null || world == null) return false;
        mCard = HouseAdvertCard.Create(world, parent, advert, mRewarded);
        mCard.Ended += (result) => OnCardEnded(owner, result);
        if (!mRewarded) { mCard.StartCountdown(INTERSTITIAL_SECONDS); return true; }
        BackendCall.Run(owner, c => c.StartRewardedAdAsync(), r =>
        {
            if (mCard == null) return;
            mCard.mAdId = r.AdId;
            mCard.StartCountdown((float)r.WatchSeconds);
        }, e =>
        {
            VeLogger.LogError(mName + ": the advert session could not start: " + e.Code + " " + e.Message);
            CloseCard();
            VeTools.FeedbackBackendError(e);
            Finished?.Invoke(AdResult.Failed, null);
        });
        return true;
    }

    private void OnCardEnded(Ads.AdsMgr owner, AdResult result)
    {
        var card = mCard;
        if (card == null) return;
        CloseCard();
        if (result != AdResult.Finished || !mRewarded || string.IsNullOrEmpty(card.mAdId))
        {
            Finished?.Invoke(result, null);
            return;
        }
        var adId = card.mAdId;
        BackendCall.Run(owner, c => c.CompleteRewardedAdAsync(adId), r => Finished?.Invoke(AdResult.Finished, r.RewardToken), e =>
        {
            VeLogger.LogError(mName + ": the advert's reward was refused: " + e.Code + " " + e.Message);
            VeTools.FeedbackBackendError(e);
            Finished?.Invoke(AdResult.Failed, null);
        });
    }

    private void CloseCard()
    {
        var card = mCard;
        mCard = null;
        card?.Remove();
        Closed?.Invoke();
    }

    public void Release()
    {
        var card = mCard;
        mCard = null;
        card?.Remove();
    }
}
