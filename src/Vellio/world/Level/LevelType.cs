namespace Level;

/// <summary>The kind of level a room runs, as its property "t" carries it.</summary>
public enum LevelType
{
    Chat = 0,
    CommunityDefend = 1,
}
