namespace Analytics;

/// <summary>The asset "Configs/AnalyticsConfig": the analytics application key of this game.</summary>
public sealed class AnalyticsConfig
{
    public const string ASSET_PATH = "Configs/AnalyticsConfig";
    /// <summary>20 upper-case letters and digits; it names the application, it grants nothing.</summary>
    public string mApiKey = "";
}
