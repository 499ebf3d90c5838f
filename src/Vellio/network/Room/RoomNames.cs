using Level;

namespace VeRoom;

/// <summary>The names the game gives new rooms.</summary>
public static class RoomNames
{
    public const string NEW_USER = "NewUser";

    /// <summary>
    /// Where the player's display name comes from; until a profile module replaces it, the name
    /// the login brought.
    /// </summary>
    public static Func<string?> DisplayNameSource { get; set; } = LoginDisplayName;

    public static string? LoginDisplayName() => Auth.AuthMgr.Inst()?.GetLoginResult()?.InfoResultPayload?.PlayerProfile?.DisplayName;

    /// <summary>The player's display name, or "NewUser" when there is none.</summary>
    public static string MyDisplayName()
    {
        var name = DisplayNameSource();
        return string.IsNullOrEmpty(name) ? NEW_USER : name;
    }

    /// <summary>The room a quick play creates when nothing matches: "Room of" and the player's name.</summary>
    public static string QuickPlayRoomName() => VeTools.GetLocalize("Room of") + " " + MyDisplayName();

    /// <summary>The placeholder of the creation dialog: the level's name, "Room of" and the player's name.</summary>
    public static string DefaultRoomName(int levelType) =>
        VeTools.GetLocalize(((LevelType)levelType).ToString()) + " " + QuickPlayRoomName();
}
