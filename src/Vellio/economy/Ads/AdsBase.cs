namespace Ads;

/// <summary>One advertising network behind the adapter the module drives.</summary>
public class AdsBase
{
    /// <summary>Called when the player has earned a reward, with the backend's reward token; may come on any thread.</summary>
    public Action<string>? mRewardedAdsFinishCallback;

    public virtual void Init(Action<string> finishCallback, AdsMgr owner) => mRewardedAdsFinishCallback = finishCallback;

    /// <summary>Shows an advert if one is ready.</summary>
    public virtual bool ShowAd() => false;

    public virtual void Release() { }
}

/// <summary>The first choice for rewarded adverts: house network one. A new advert loads after every close, earned or not.</summary>
public sealed class AdsPrimary : AdsBase
{
    public HouseAdNetwork? mRewardedAd;
    private AdsMgr? mOwner;

    public static readonly HouseAdvert[] ADVERTS =
    [
        new(VeAvatars.AvatarTemplates.FIGURE_PREFIX + "0005", "Meet and talk with everyone"),
        new("Textures/Props/8002", "Draw glowing lines in the air with a brush"),
        new(VeAvatars.AvatarTemplates.FIGURE_PREFIX + "0011", "Defend together against waves of enemies"),
    ];

    public override void Init(Action<string> finishCallback, AdsMgr owner)
    {
        base.Init(finishCallback, owner);
        mOwner = owner;
        try
        {
            mRewardedAd = new HouseAdNetwork("AdsPrimary", true, ADVERTS);
            mRewardedAd.Finished += (result, token) => { if (result == AdResult.Finished && token != null) mRewardedAdsFinishCallback?.Invoke(token); };
            mRewardedAd.Closed += () => mRewardedAd?.Load();
            mRewardedAd.Load();
        }
        catch (Exception e)
        {
            VeLogger.LogError("AdsPrimary:Init " + e);
            mRewardedAd = null;
        }
    }

    public override bool ShowAd() => mOwner != null && mRewardedAd?.Show(mOwner) == true;

    public override void Release() => mRewardedAd?.Release();
}

/// <summary>The last choice: house network two, reporting each advert as failed, skipped or finished; only finished pays.</summary>
public sealed class AdsFallback : AdsBase
{
    public const string RewardedVideoID = "rewardedVideo";
    public string mGameID = "house-2";
    public bool mTestMode;
    public HouseAdNetwork? mNetwork;
    private AdsMgr? mOwner;

    public static readonly HouseAdvert[] ADVERTS =
    [
        new(VeAvatars.AvatarTemplates.FIGURE_PREFIX + "0013", "Meet and talk with everyone"),
        new("Textures/Props/8006", "Draw glowing lines in the air with a brush"),
    ];

    public override void Init(Action<string> finishCallback, AdsMgr owner)
    {
        base.Init(finishCallback, owner);
        mOwner = owner;
        try
        {
            mNetwork = new HouseAdNetwork("AdsFallback", true, ADVERTS);
            mNetwork.Finished += OnUnityAdsDidFinish;
            mNetwork.Closed += () => mNetwork?.Load();
            mNetwork.Load();
        }
        catch (Exception e)
        {
            VeLogger.LogError("AdsFallback:Init " + e);
            mNetwork = null;
        }
    }

    private void OnUnityAdsDidFinish(AdResult result, string? token)
    {
        if (result == AdResult.Finished && token != null) mRewardedAdsFinishCallback?.Invoke(token);
    }

    public override bool ShowAd() => mOwner != null && mNetwork?.Show(mOwner) == true;

    public override void Release() => mNetwork?.Release();
}

/// <summary>Adverts without a reward: short house cards that never pay.</summary>
public sealed class AdsInterstitial : AdsBase
{
    public HouseAdNetwork? mInterstitialRoot;
    private AdsMgr? mOwner;

    public override void Init(Action<string> finishCallback, AdsMgr owner)
    {
        base.Init(finishCallback, owner);
        mOwner = owner;
        try
        {
            mInterstitialRoot = new HouseAdNetwork("AdsInterstitial", false, AdsPrimary.ADVERTS);
            mInterstitialRoot.Closed += () => mInterstitialRoot?.Load();
            mInterstitialRoot.Load();
        }
        catch (Exception e)
        {
            VeLogger.LogError("AdsInterstitial:Init " + e);
            mInterstitialRoot = null;
        }
    }

    public override bool ShowAd() => mOwner != null && mInterstitialRoot?.Show(mOwner) == true;

    public override void Release() => mInterstitialRoot?.Release();
}
