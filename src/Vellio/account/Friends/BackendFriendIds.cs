using Services;

namespace Friends;

/// <summary>
/// The player's friend ids from the backend's friend list, asked once per signed-in player:
/// null until the answer is in (and before sign-in), empty when it could not be had.
/// </summary>
public sealed class BackendFriendIds
{
    private string mFor = "";
    private IReadOnlyList<string>? mIds;
    private bool mAsking;

    public IReadOnlyList<string>? Get()
    {
        var me = VeTools.GetMyGuid();
        if (me.Length == 0) return null;
        if (me != mFor) { mFor = me; mIds = null; mAsking = false; }
        if (mIds != null || mAsking) return mIds;
        mAsking = true;
        var asked = me;
        BackendCall.Run(c => c.GetFriendsListAsync(),
            r => { if (mFor == asked) mIds = r.Friends.Select(f => f.FriendPlayerId.ToString()).ToList(); },
            e =>
            {
                VeLogger.LogError("friends list not available: " + e.Code + " " + e.Message);
                if (mFor == asked) mIds = [];
            });
        return null;
    }
}
