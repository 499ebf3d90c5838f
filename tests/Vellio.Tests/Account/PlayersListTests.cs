/*
 * Drives the players-list dialog through one long scenario: three live games sign in on one rig,
 * two of them share a room, and the first opens the dialog and goes through its room, friends and
 * find-user tabs. The helpers go from the dialog's controller to its row components and look them
 * up afresh on each call, so a step sees the rows as they are at that moment. The steps build on
 * each other: the friend added on the first tab is the one blocked next and joined last. Changes
 * go through Do, reads through Read, and rig.Until waits for results that take time.
 */
using Msg;
using UI;
using Vellio.Tests.Players;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Account;

public class PlayersListTests
{
    /// <summary>
    /// Null while the current screen has no such dialog, which is how the last step sees that the
    /// list has closed.
    /// </summary>
    private static PlayersListController? List(LiveGame g) => g.Read(() =>
        UIMgr.Inst()?.GetCurScreen()?.Dialogs.FirstOrDefault(d => d.mDialogType == DialogType.PlayersList)?.mController as PlayersListController);

    /// <summary>
    /// Takes the direct children of the players group in their order and skips those without a row
    /// component. Any missing link on the way to the group gives an empty list, so a wait may poll
    /// this before the dialog is ready.
    /// </summary>
    private static List<PlayerItemMono> Rows(LiveGame g) => g.Read(() =>
    {
        var root = List(g)?.GetControllerRoot();
        var group = root?.GetComponent<PlayersListView>()?.mPlayersGroup;
        var rows = new List<PlayerItemMono>();
        if (group == null) return rows;
        for (int i = 0; i < group.Transform.ChildCount; i++)
            if (group.Transform.GetChild(i).Owner.GetComponent<PlayerItemMono>() is { } r) rows.Add(r);
        return rows;
    });

    private static PlayerItemMono? Row(LiveGame g, string guid) => Rows(g).FirstOrDefault(r => r.mGuid == guid);

    /// <summary>
    /// Null counts as not shown. Only the object's own flag is read, not those of its parents.
    /// </summary>
    private static bool Shows(Vellio.Engine.SceneObject? o) => o != null && o.ActiveSelf;

    [Fact]
    public async Task The_three_tabs_list_room_players_friends_and_a_found_player_with_the_actions_each_allows()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("pl-ann");
        var bob = rig.AddGame("pl-bob");
        var cat = rig.AddGame("pl-cat");
        rig.SignIn(ann, bob, cat);
        string annId = ann.Guid, bobId = bob.Guid, catId = cat.Guid;
        string room = rig.QuickPlay(ann);
        rig.Join(bob, room);
        // The name is needed as well as the player: the row's text is compared with it below, and
        // two empty texts would match without proving anything.
        rig.Until(() => Seen.PlayerOf(ann, bobId) != null && ann.Read(() => Profile.ProfileMgr.Inst()!.GetDisplayName(bobId)).Length > 0,
            "bob in ann's room with his name");

        ann.Do(() => VeTools.OpenDialog(DialogType.PlayersList));
        rig.Until(() => Row(ann, annId) != null && Row(ann, bobId) != null, "both room players listed");
        // Cat is signed in but never joined the room, so only ann and bob may be listed.
        Assert.Equal(2, Rows(ann).Count);
        ann.Read(() =>
        {
            var own = Row(ann, annId)!;
            Assert.False(own.mJoin!.Owner.ActiveSelf);
            Assert.False(own.mAdd!.Owner.ActiveInHierarchy);
            Assert.False(own.mMute!.Owner.ActiveSelf);
            Assert.False(Shows(own.mMutedRoot));
            var other = Row(ann, bobId)!;
            Assert.True(other.mJoin!.Owner.ActiveSelf);
            Assert.False(other.mJoin.Interactable); // already in the same room
            Assert.True(other.mAdd!.Owner.ActiveInHierarchy);
            Assert.True(Shows(other.mOnLine));
            Assert.Equal(Profile.ProfileMgr.Inst()!.GetDisplayName(bobId), other.mNameText!.Text);
            var tab = List(ann)!.GetControllerRoot()!.GetComponent<PlayersListView>()!;
            Assert.True(tab.mRoomPlayersButton!.Owner.Find("On")!.ActiveSelf);
            Assert.False(tab.mFriendsButton!.Owner.Find("On")!.ActiveSelf);
            Assert.False(tab.mFindUserRoot!.ActiveSelf);
            return 0;
        });

        // Adding from the row makes him a friend: his row shows the friend panel; the friends tab lists him online.
        ann.Do(() => Row(ann, bobId)!.OnAdd());
        rig.Until(() => Row(ann, bobId) is { } r && r.mAppFriendRoot!.ActiveSelf && !r.mStrangerRoot!.ActiveSelf, "bob's row as a friend");
        ann.Do(() => List(ann)!.OnFriends());
        Assert.Equal([bobId], Rows(ann).Select(r => r.mGuid));
        Assert.True(ann.Read(() => Shows(Row(ann, bobId)!.mOnLine) && !Row(ann, bobId)!.mJoin!.Interactable));

        // Blocking from the row shows him blocked.
        ann.Do(() => Row(ann, bobId)!.OnMute());
        rig.Until(() => Row(ann, bobId) is { } r && Shows(r.mMutedRoot) && !r.mMute!.Owner.ActiveSelf, "bob's row blocked");

        // Search by id: the player is listed once the profile has come, marked offline.
        ann.Do(() => List(ann)!.OnFindUser());
        // Checked without a wait: changing to this tab must drop the friend rows at once.
        Assert.Empty(Rows(ann));
        ann.Do(() =>
        {
            var view = List(ann)!.GetControllerRoot()!.GetComponent<PlayersListView>()!;
            Assert.True(view.mFindUserRoot!.ActiveSelf);
            // The empty search must add no row, and the id must be found despite the spaces around
            // it. The single row asserted below covers both.
            view.mSearchInput!.Text = "";
            List(ann)!.OnSearch();
            view.mSearchInput.Text = " " + catId + " ";
            List(ann)!.OnSearch();
        });
        rig.Until(() => Row(ann, catId) != null, "cat found");
        Assert.Single(Rows(ann));
        Assert.True(ann.Read(() => Shows(Row(ann, catId)!.mOffLine) && Row(ann, catId)!.mAdd!.Owner.ActiveInHierarchy));

        // An id nobody has is refused with a message.
        int shown = ann.Shown.Count;
        ann.Do(() =>
        {
            List(ann)!.GetControllerRoot()!.GetComponent<PlayersListView>()!.mSearchInput!.Text = Guid.NewGuid().ToString();
            List(ann)!.OnSearch();
        });
        rig.Until(() => ann.Shown.Count > shown, "the search refusal");

        // Join from a row closes the list and asks to join the friend's room.
        ann.Do(() => List(ann)!.OnFriends());
        // Bob must still be listed among the friends although he is blocked, or the lookup gives
        // null here. OnJoin is called directly, so the join button being non-interactable does not
        // stop it.
        ann.Do(() => Row(ann, bobId)!.OnJoin());
        rig.Until(() => List(ann) == null, "the list closed");
        Assert.Equal(bobId, ann.Read(() => Friend.FriendMgr.Inst()!.mJoinTargetFriendGuid));
    }
}
