using Msg;
using UserData;
using Vellio.Tests.Players;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Account;

public class UserDataTests
{
    [Theory]
    [InlineData("112;12;", "12", true)]
    [InlineData("112;", "12", false)]
    [InlineData("12;112;", "112", true)]
    [InlineData("1;", "12", false)]
    [InlineData("a;b;c;", "c", true)]
    [InlineData("abc;", "b", false)]
    [InlineData("", "12", false)]
    [InlineData("12;", "", false)]
    [InlineData("12", "12", true)]
    public void List_elements_are_matched_whole(string text, string element, bool contained) =>
        Assert.Equal(contained, UserDataList.Contains(text, element));

    [Fact]
    public async Task Own_list_writes_keep_whole_elements_and_others_read_only_the_public_entries()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ud-ann");
        var bob = rig.AddGame("ud-bob");
        rig.SignIn(ann, bob);
        string annId = ann.Guid, bobId = bob.Guid;

        string AnnText(UserDataType t) => ann.Read(() => UserDataMgr.Inst()!.GetUserDataString(annId, t));

        // Ids of different lengths: removing "12" leaves "112" whole.
        Seen.Send(ann, MsgType.AddFilterItem, "112");
        rig.Until(() => AnnText(UserDataType.FilterItem) == "112;", "112 filtered");
        Seen.Send(ann, MsgType.AddFilterItem, "12");
        rig.Until(() => AnnText(UserDataType.FilterItem) == "112;12;", "12 filtered");
        Seen.Send(ann, MsgType.AddFilterItem, "12");
        rig.Until(() => !ann.Read(() => Loading.LoadingMgr.Inst()!.HasLoading()), "the second add of 12 answered");
        Assert.Equal("112;12;", AnnText(UserDataType.FilterItem));
        Seen.Send(ann, MsgType.RemoveFilterItem, "12");
        rig.Until(() => AnnText(UserDataType.FilterItem) == "112;" && !ann.Read(() => Loading.LoadingMgr.Inst()!.HasLoading()), "12 no longer filtered");
        ann.Read(() =>
        {
            Assert.True(UserDataMgr.Inst()!.IsItemFiltered("112"));
            Assert.False(UserDataMgr.Inst()!.IsItemFiltered("12"));
            Assert.False(UserDataMgr.Inst()!.IsItemFiltered("1"));
            return 0;
        });
        Assert.Contains(ann.Shown, s => s.Contains("112", StringComparison.Ordinal));

        Seen.Send(ann, MsgType.AddMutePlayer, bobId);
        Seen.Send(ann, MsgType.HomePageSetting, "https://example.org/ann");
        rig.Until(() => AnnText(UserDataType.MutePlayer) == bobId + ";" && AnnText(UserDataType.HomePage) == "https://example.org/ann",
            "bob blocked and the home page stored");
        Assert.Contains(MsgType.NetUserDataChanged, ann.Messages);

        // Bob's fetch of ann's data brings the public block list and home page, not her private filter list.
        Seen.Send(bob, MsgType.RequestUserData, annId);
        rig.Until(() => bob.Read(() => UserDataMgr.Inst()!.HasUserData(annId)), "ann's data at bob's");
        bob.Read(() =>
        {
            var data = UserDataMgr.Inst()!;
            Assert.True(data.IsPlayerMuted(annId, bobId));
            Assert.False(data.IsPlayerMuted(annId, ""));
            Assert.False(data.IsPlayerMuted(bobId, annId));
            Assert.Equal("https://example.org/ann", data.GetUserDataString(annId, UserDataType.HomePage));
            Assert.Equal("", data.GetUserDataString(annId, UserDataType.FilterItem));
            Assert.Equal(UserDataMgr.DEFAULT_AVATAR, data.GetUserDataString(annId, UserDataType.Avatar));
            return 0;
        });

        // Unblocking writes the list without him; a refused home page tells the player and keeps the old one.
        Seen.Send(ann, MsgType.RemoveMutePlayer, bobId);
        rig.Until(() => AnnText(UserDataType.MutePlayer) == "", "bob unblocked");
        int shown = ann.Shown.Count;
        Seen.Send(ann, MsgType.HomePageSetting, "javascript:alert(1)");
        rig.Until(() => ann.Shown.Count > shown && !ann.Read(() => Loading.LoadingMgr.Inst()!.HasLoading()), "the refusal shown");
        Assert.Equal("https://example.org/ann", AnnText(UserDataType.HomePage));
    }

    [Fact]
    public async Task The_fetch_queue_takes_one_player_at_a_time_without_duplicates_and_goes_on_after_a_failure()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("udq-ann");
        var bob = rig.AddGame("udq-bob");
        rig.SignIn(ann, bob);
        string bobId = bob.Guid, nobody = Guid.NewGuid().ToString();
        // Fetches the sign-in started may still be on their way on a busy machine: start from an idle queue.
        rig.Until(() => ann.Read(() => UserDataMgr.Inst()!.mCurrentRequestingGuid.Length == 0 && UserDataMgr.Inst()!.mUserDataRequests.Count == 0),
            "ann's own fetches done");

        ann.Do(() =>
        {
            var data = UserDataMgr.Inst()!;
            foreach (var id in new[] { nobody, nobody, "", bobId, nobody, bobId }) data.RequestUserData(id);
            Assert.Equal([nobody, bobId], data.mUserDataRequests);
        });
        // The module's own step starts one fetch. A whole frame would also run its end-of-frame queue, where a
        // quick answer (a busy machine pausing the frame is enough) already ends the fetch just started.
        ann.Do(() =>
        {
            var data = UserDataMgr.Inst()!;
            data.Update(LiveGame.FRAME);
            Assert.Equal(nobody, data.mCurrentRequestingGuid);
            Assert.Equal([bobId], data.mUserDataRequests);
            data.Update(LiveGame.FRAME);
            Assert.Equal(nobody, data.mCurrentRequestingGuid); // one at a time: bob waits while the first is on its way
            Assert.Equal([bobId], data.mUserDataRequests);
        });

        // The unknown account is refused; the player is told and the next fetch still runs.
        int shown = ann.Shown.Count;
        rig.Until(() => ann.Read(() => UserDataMgr.Inst()!.HasUserData(bobId)), "bob's data after the failed fetch");
        Assert.True(ann.Shown.Count > shown);
        ann.Read(() =>
        {
            var data = UserDataMgr.Inst()!;
            Assert.False(data.HasUserData(nobody));
            Assert.Equal("", data.mCurrentRequestingGuid);
            Assert.Empty(data.mUserDataRequests);
            return 0;
        });
    }
}
