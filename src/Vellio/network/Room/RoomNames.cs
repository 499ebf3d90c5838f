using Level;

namespace VeRoom;

/// <summary>The names the game gives new rooms.</summary>
public static class RoomNames
{
    public const string NEW_USER = "NewUser";

    public static string? LoginDisplayName() => Auth.AuthMgr.Inst()?.GetLoginResult()?.InfoResultPayload?.PlayerProfile?.DisplayName;

    /// <summary>The player's display name, or "NewUser" when there is none.</summary>
    public static string MyDisplayName()
    {
        // Where the name comes from is the game's wiring: until a profile module replaces it, the name the login brought.
        var wired = GameRoot.GameContext.Current?.Wiring.DisplayNameSource;
        var name = wired != null ? wired() : LoginDisplayName();
        return string.IsNullOrEmpty(name) ? NEW_USER : name;
    }

    /// <summary>The room a quick play creates when nothing matches: "Room of" and the player's name.</summary>
    public static string QuickPlayRoomName() => VeTools.GetLocalize("Room of") + " " + MyDisplayName();

    /// <summary>The placeholder of the creation dialog: the level's name, "Room of" and the player's name.</summary>
    public static string DefaultRoomName(int levelType) =>
        VeTools.GetLocalize(((LevelType)levelType).ToString()) + " " + QuickPlayRoomName();
}
