using VeNet;
using VeRoom;

namespace Vellio.Tests.Rooms;

/// <summary>Short friend-lookup waits for a test, and every static seam of matchmaking and the room module back as it was after it.</summary>
public sealed class RoomSeams : IDisposable
{
    private readonly float mWait = NetMatchmaking.FriendsWaitSeconds;

    public RoomSeams(float friendsWaitSeconds = 0.5f) => NetMatchmaking.FriendsWaitSeconds = friendsWaitSeconds;

    public void Dispose()
    {
        NetMatchmaking.FriendsWaitSeconds = mWait;
        NetMatchmaking.FriendIdsSource = null;
        RoomMgr.MainPlayerAvatarRoot = null;
    }
}
