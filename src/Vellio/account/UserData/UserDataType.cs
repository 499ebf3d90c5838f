namespace UserData;

/// <summary>The player-data keys; each key is the member's name.</summary>
public enum UserDataType
{
    FilterItem = 0,
    MutePlayer = 1,
    Avatar = 2,
    Prop = 3,
    HomePage = 4,
}
