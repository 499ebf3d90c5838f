using Friend;
using Msg;
using UI;
using Vellio.Tests.Players;
using Vellio.Tests.Support;
using VeNet;
using Xunit;

namespace Vellio.Tests.Account;

public class FriendTests
{
    private static MessageBoxController? OpenBox(LiveGame g) => g.Read(() =>
        UIMgr.Inst()?.GetCurScreen()?.Dialogs.FirstOrDefault(d => d.mDialogType == DialogType.MessageBox)?.mController as MessageBoxController);

    /// <summary>Waits for the message box and presses its OK button.</summary>
    private static void Confirm(GameRig rig, LiveGame g, string what)
    {
        rig.Until(() => OpenBox(g) != null, what);
        g.Do(() => OpenBox(g)!.OnOKClick());
    }

    private static FriendMgr Friends() => FriendMgr.Inst()!;

    [Fact]
    public async Task Friends_are_added_seen_in_their_room_joined_refused_when_blocking_and_removed()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("fr-ann");
        var bob = rig.AddGame("fr-bob");
        rig.SignIn(ann, bob);
        string annId = ann.Guid, bobId = bob.Guid;

        // No friends yet: matchmaking gets an empty list at once instead of waiting for one.
        rig.Until(() => ann.Read(() => ann.Game.Wiring.FriendIdsSource!() != null), "ann's friends list");
        Assert.Empty(ann.Read(() => ann.Game.Wiring.FriendIdsSource!()!));

        string room = rig.QuickPlay(bob);
        Seen.Send(ann, MsgType.AddFriend, bobId);
        rig.Until(() => ann.Read(() => Friends().IsFriend(bobId) && Friends().GetFriendStatus(bobId)?.Room == room),
            "bob a friend, seen online in his room");
        Assert.Contains("Add friend succeeded", ann.Shown);
        Assert.Equal([bobId], ann.Read(() => ann.Game.Wiring.FriendIdsSource!()!.ToList()));
        Assert.True(ann.Read(() => Friends().isOnLine(bobId)));
        // The list's profile reaches the profile cache.
        rig.Until(() => bob.Read(() => Profile.ProfileMgr.Inst()!.GetDisplayName(bobId)) is { Length: > 0 } name
                        && ann.Read(() => Profile.ProfileMgr.Inst()!.GetDisplayName(bobId)) == name,
            "bob's name at ann's");
        Assert.False(ann.Read(() => Friends().IsFriend(annId)));

        // Cancel drops the pending join; confirm joins the friend's room.
        Seen.Send(ann, MsgType.JoinFriendRoom, bobId);
        rig.Until(() => OpenBox(ann) != null, "the join question");
        Assert.True(ann.Read(() => Friends().IsControlFirstARJump()));
        ann.Do(() => OpenBox(ann)!.OnCancelClick());
        Assert.Equal("", ann.Read(() => Friends().mJoinTargetFriendGuid));
        Assert.False(ann.Read(() => Friends().IsControlFirstARJump()));
        Seen.Send(ann, MsgType.JoinFriendRoom, bobId);
        Confirm(rig, ann, "the join question again");
        rig.Until(() => GameRig.InRoom(ann) && Seen.Room(ann) == room, "ann in bob's room");
        Assert.Equal("", ann.Read(() => Friends().mJoinTargetFriendGuid));

        // Once bob blocks ann, her copy of his data follows by itself (they share a room), and her join is refused
        // without leaving her room.
        int fetches = ann.Messages.Count(m => m == MsgType.RequestUserData);
        Seen.Send(bob, MsgType.AddMutePlayer, annId);
        rig.Until(() => bob.Read(() => UserData.UserDataMgr.Inst()!.IsPlayerMuted(bobId, annId)), "ann blocked");
        rig.Until(() => ann.Read(() => UserData.UserDataMgr.Inst()!.IsPlayerMuted(bobId, annId)), "bob's block list at ann's");
        Assert.True(ann.Messages.Count(m => m == MsgType.RequestUserData) > fetches);
        int leaves = ann.Messages.Count(m => m == MsgType.LeaveRoom);
        Seen.Send(ann, MsgType.JoinFriendRoom, bobId);
        Confirm(rig, ann, "the join question while blocked");
        rig.Until(() => ann.Shown.Contains("You are blocked by this user"), "the refusal");
        Assert.Equal(leaves, ann.Messages.Count(m => m == MsgType.LeaveRoom));
        Assert.Equal("", ann.Read(() => Friends().mJoinTargetFriendGuid));
        Assert.True(GameRig.InRoom(ann));

        // Unblocked, with bob gone to the lobby: ann leaves her room, and from the lobby learns he is in none.
        Seen.Send(bob, MsgType.RemoveMutePlayer, annId);
        rig.Until(() => !bob.Read(() => UserData.UserDataMgr.Inst()!.IsPlayerMuted(bobId, annId)), "ann unblocked");
        rig.Until(() => !ann.Read(() => UserData.UserDataMgr.Inst()!.IsPlayerMuted(bobId, annId)), "the new list at ann's");
        Seen.Send(bob, MsgType.LeaveRoom);
        rig.Until(() => bob.InLobby, "bob in the lobby");
        Seen.Send(ann, MsgType.JoinFriendRoom, bobId);
        Confirm(rig, ann, "the join question with bob in the lobby");
        rig.Until(() => ann.Shown.Contains("Friend left room") && ann.InLobby, "ann told bob left his room");
        Assert.Contains(MsgType.LeaveRoom, ann.Messages.Skip(ann.Messages.Count - 200));
        Assert.Equal("", ann.Read(() => Friends().mJoinTargetFriendGuid));

        // Blocked again, bob in a room: the service shows him offline to ann, though her cache has not heard of the block.
        Seen.Send(bob, MsgType.AddMutePlayer, annId);
        rig.Until(() => bob.Read(() => UserData.UserDataMgr.Inst()!.IsPlayerMuted(bobId, annId)), "ann blocked again");
        room = rig.QuickPlay(bob);
        Assert.False(ann.Read(() => UserData.UserDataMgr.Inst()!.IsPlayerMuted(bobId, annId)));
        Seen.Send(ann, MsgType.JoinFriendRoom, bobId);
        Confirm(rig, ann, "the join question with bob blocking");
        rig.Until(() => ann.Shown.Contains("Friend is offline"), "bob offline to ann");
        Assert.Equal(("", false), ann.Read(() => (Friends().GetFriendStatus(bobId)!.Room, Friends().isOnLine(bobId))));
        Assert.True(ann.InLobby);
        // The room's name does not let her in either: the service reads bob's block list itself.
        Seen.Send(ann, MsgType.JoinSpecificRoom, room);
        rig.Until(() => ann.Shown.Count(t => t == "You are blocked by this user") == 2 && ann.Read(() => NetService.Client.InLobby),
            "the service's refusal of the join by name");
        Assert.DoesNotContain(annId, bob.Read(() => NetService.Client.CurrentRoom!.Players.Values.Select(p => p.UserId.ToString()).ToList()));

        // Removing asks first, then reloads the list without him.
        Seen.Send(ann, MsgType.RemoveFriend, bobId);
        Confirm(rig, ann, "the remove question");
        rig.Until(() => ann.Shown.Contains("Remove friend succeeded") && !ann.Read(() => Friends().IsFriend(bobId)), "bob removed");
        rig.Until(() => ann.Read(() => ann.Game.Wiring.FriendIdsSource!()!.Count == 0), "no friend ids left");
    }
}
