using GameRoot;
using Msg;

namespace Ads;

/// <summary>
/// Shows an advert when asked: for a reward, the first network with one ready (house network one, then two);
/// without, an interstitial, which never pays. A finished rewarded advert becomes one Gold through its
/// backend-signed token; a skipped one pays nothing.
/// </summary>
public sealed class AdsMgr : BaseModule<AdsMgr>
{
    public const string NO_ADVERT = "No video is available now. Please try again later.";

    public AdsFallback? mAdsFallback;
    public AdsPrimary? mAdsPrimary;
    public AdsInterstitial? mAdsInterstitial;

    public override void Init(string name)
    {
        base.Init(name);
        mAdsFallback = new AdsFallback();
        mAdsFallback.Init(OnRewardedAdsFinish, this);
        mAdsPrimary = new AdsPrimary();
        mAdsPrimary.Init(OnRewardedAdsFinish, this);
        mAdsInterstitial = new AdsInterstitial();
        mAdsInterstitial.Init(OnRewardedAdsFinish, this);
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.AdsRewardedVideoShow, p => Show(p.mBoolParam1));
    }

    public override void Release()
    {
        mAdsFallback?.Release();
        mAdsPrimary?.Release();
        mAdsInterstitial?.Release();
        base.Release();
    }

    /// <summary>Whether an advert is on the screen now.</summary>
    public bool IsShowing => mAdsPrimary?.mRewardedAd?.IsShowing == true || mAdsFallback?.mNetwork?.IsShowing == true
                             || mAdsInterstitial?.mInterstitialRoot?.IsShowing == true;

    public void Show(bool rewardWanted)
    {
        if (IsShowing) return;
        // Without a reward only the interstitial serves: a rewarded network would pay for an advert nobody asked a reward for.
        bool shown = rewardWanted
            ? mAdsPrimary?.ShowAd() == true || mAdsFallback?.ShowAd() == true
            : mAdsInterstitial?.ShowAd() == true;
        if (!shown && rewardWanted) VeTools.ShowMessage(NO_ADVERT, true, 3, true);
    }

    /// <summary>The networks may call this on any thread: it only posts the claim to the game's main thread.</summary>
    private void OnRewardedAdsFinish(string rewardToken)
    {
        var game = Game;
        game?.Sync.Post(() =>
        {
            if (!IsLive) return;
            var p = VeTools.GetMsgParam();
            if (p == null) return;
            p.mStringParam1 = rewardToken;
            VeTools.BoardcastEvent(MsgType.RequestGoldReward, p);
        });
    }
}
