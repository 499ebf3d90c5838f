namespace VeNet;

/// <summary>The asset "Configs/NetConfig". Field defaults are those of a fresh configuration.</summary>
public sealed class NetConfig
{
    public const string ASSET_PATH = "Configs/NetConfig";

    public int mPreferRoomMaxPlayerNumber = 6;
    public float mReconnectCD = 1.0f;
    public int mPlayerReconnectWaitTimeMS;
    public int mEmptyRoomWaitTimeMS;
    public float PrecisionForVectorSynchronization = 0.5f;
    public float PrecisionForQuaternionSynchronization = 30.0f;
    public float PrecisionForFloatSynchronization = 0.1f;

    /// <summary>What the reconnection routines use when the asset is missing.</summary>
    public static readonly NetConfig Defaults = new();
}
