namespace VePlayer;

/// <summary>What a player object stands for.</summary>
public enum PlayerType
{
    None = 0,
    /// <summary>A player in the lobby or room: the local one or another in the room.</summary>
    RealPlayer = 1,
    /// <summary>A local preview of an avatar, made by a dialog.</summary>
    ShowPlayer = 2,
}

/// <summary>Keys of the player custom properties the game sets.</summary>
public static class PlayerCustomProperty
{
    /// <summary>The player's last chat line (string).</summary>
    public const string ChatMessage = "ChatMessage";
}

/// <summary>"Configs/PlayerConfig": held by the player manager.</summary>
[Serializable]
public sealed class PlayerConfig
{
    public const string ASSET_PATH = "Configs/PlayerConfig";
    public float mPlayerPositionLerpTime = 1.0f;
    public float mPlayerRotateLerpTime = 1.0f;
    public float mTickTime = 0.25f;
}
