using UI;

namespace GameRoot;

/// <summary>What belongs to one state: its scene, its screen and its modules in creation order.</summary>
public sealed class StateModulesList
{
    public GameState mGameState;
    public string mScene = "";
    public ScreenType mScreen;
    public string[] mModules = [];
}

/// <summary>The asset "Configs/StateConfig".</summary>
public sealed class StateConfig
{
    public const string ASSET_PATH = "Configs/StateConfig";

    public StateModulesList[]? mConfigs;

    /// <summary>The first non-empty entry for the state, or null.</summary>
    public StateModulesList? GetModules(GameState state)
    {
        if (mConfigs == null) return null;
        foreach (var c in mConfigs)
            if (c != null && c.mGameState == state) return c;
        return null;
    }
}
