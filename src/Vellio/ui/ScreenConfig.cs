namespace UI;

/// <summary>The dialogs one screen opens, in order.</summary>
public sealed class ScreenConfig
{
    public ScreenType mScreenType;
    public DialogType[] mDialogsList = [];
}

/// <summary>The asset "Configs/ScreenConfigsList": one entry per screen.</summary>
public sealed class ScreenConfigsList
{
    public const string ASSET_PATH = "Configs/ScreenConfigsList";

    public ScreenConfig?[] mScreenConfigs = [];

    public ScreenConfig? GetScreenConfig(ScreenType st) => mScreenConfigs.FirstOrDefault(c => c != null && c.mScreenType == st);
}
