namespace VeRoom;

/// <summary>The custom properties every room carries, all listed in the lobby.</summary>
public static class RoomProps
{
    /// <summary>The room's display name (string); the service's own room name is what joins use.</summary>
    public const string NAME = "n";
    /// <summary>The level type (int).</summary>
    public const string LEVEL_TYPE = "t";
    /// <summary>The sync version (int); only rooms of our version are listed and matched.</summary>
    public const string VERSION = "v";

    /// <summary>The level type a room's properties name, or null when they name none.</summary>
    public static int? LevelTypeOf(IReadOnlyDictionary<string, object?>? props) =>
        props != null && props.TryGetValue(LEVEL_TYPE, out var t) && t is int lt ? lt : null;

    /// <summary>The display name a room's properties carry; null when missing or empty.</summary>
    public static string? NameOf(IReadOnlyDictionary<string, object?>? props) =>
        props != null && props.TryGetValue(NAME, out var n) && n is string s && s.Length > 0 ? s : null;
}
