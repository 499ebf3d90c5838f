using Vellio.Engine;

namespace Level;

/// <summary>
/// The defend scene's round manager: where enemies appear, walk and where weapons drop.
/// The waves themselves are not run yet; a level only switches it on or off.
/// </summary>
public sealed class RoundMgr : Component
{
    public bool mEnable = true;
    public int mStartRoundIndex;
    /// <summary>The two ends of the line enemies appear along.</summary>
    public Transform?[] mAIBornPoints = new Transform?[2];
    public Transform[] mAIWayPoints = [];
    public Transform[] mWeaponPoints = [];

    public int mRoundIndex;
    public double mRoundBeginTime;
    public int mGroupIndex;
    public int mGenerateIndex;
    public readonly List<object> mAIsLive = new();

    public void Init(bool bEnable)
    {
        mEnable = bEnable;
        mRoundIndex = mStartRoundIndex;
        mRoundBeginTime = 0;
        mGroupIndex = 0;
        mGenerateIndex = 0;
    }

    /// <summary>The enemies alive now, for the heads-up display.</summary>
    public int GetLiveEnemyCount() => mAIsLive.Count;
}
