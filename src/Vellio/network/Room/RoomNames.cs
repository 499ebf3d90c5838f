using Level;

namespace VeRoom;

/// <summary>The names the game gives new rooms.</summary>
public static class RoomNames
{
    public const string NEW_USER = "NewUser";

    /// <summary>
    /// The player's display name; until a profile module exists it is the one the login brought.
    /// "NewUser" when there is none.
    /// </summary>
    public static string MyDisplayName()
    {
        var name = Auth.AuthMgr.Inst()?.GetLoginResult()?.InfoResultPayload?.PlayerProfile?.DisplayName;
        return string.IsNullOrEmpty(name) ? NEW_USER : name;
    }

    /// <summary>The room a quick play creates when nothing matches: "Room of" and the player's name.</summary>
    public static string QuickPlayRoomName() => VeTools.GetLocalize("Room of") + " " + MyDisplayName();

    /// <summary>The placeholder of the creation dialog: the level's name, "Room of" and the player's name.</summary>
    public static string DefaultRoomName(int levelType) =>
        VeTools.GetLocalize(((LevelType)levelType).ToString()) + " " + QuickPlayRoomName();
}
