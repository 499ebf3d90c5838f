namespace Level;

/// <summary>
/// The defend level's rounds and loot (asset "Configs/AIRoundConfig"): groups of enemies spawned
/// along the spawn line, round after round, and what dead enemies and weapon points drop.
/// </summary>
public sealed class AIRoundConfig
{
    public const string ASSET_PATH = "Configs/AIRoundConfig";

    public bool mEnableRoundSwith;
    public int mStartRoundIndex;
    public int mBodyKeepCount = 10;
    public AIRound[] mAIRounds = [];
    public float DropProbabilityFactor = 2.0f;
    public DropConfig[] mDropConfigs = [];
    public float WeaponPointCD = 10.0f;
    public float mBornCD = 0.5f;

    /// <summary>Enemies a round spawns from its groups (each can drop one coin).</summary>
    public static int EnemiesOf(AIRound? round)
    {
        if (round?.mAIGroups == null) return 0;
        int n = 0;
        foreach (var g in round.mAIGroups) if (g != null) n += Math.Max(0, g.mNumber);
        return n;
    }
}

public sealed class AIRound
{
    public bool mEnable = true;
    public float mGoldCoinDropRatio;
    public AIGroup[] mAIGroups = [];
}

public sealed class AIGroup
{
    /// <summary>The enemy's template path ("Enemies/...").</summary>
    public string mTemplate = "";
    public int mNumber;
    /// <summary>Seconds after the round's start before the next group may begin.</summary>
    public float mTime;
}

public sealed class DropConfig
{
    /// <summary>The loot's template path ("Loot/...").</summary>
    public string mItem = "";
    public float mProbability;
}

/// <summary>The defend level's settings (asset "Configs/LevelDefendConfig").</summary>
public sealed class LevelDefendConfig
{
    public const string ASSET_PATH = "Configs/LevelDefendConfig";

    public float AdsRatioOnDeadth = 0.333f;
    /// <summary>The weapons and ammunition every player is given, by item id of the armory.</summary>
    public ItemAmount[] m_ItemDefinitionAmounts = [];
}

public sealed class ItemAmount
{
    public string mItem = "";
    public int mAmount = 1;
}
