using VeRoom;

namespace Vellio.Tests.Rooms;

/// <summary>Stands for the room scene's level manager and writes down what the room module asks of it.</summary>
public sealed class FakeLevel(List<string> log) : IRoomLevel
{
    public int mLevelType { get; set; } = -1;
    public void Init() => log.Add("Init " + mLevelType);
    public void Release() => log.Add("Release");
    public void OnCharacterCreate(object root) => log.Add("Character " + root);
}
