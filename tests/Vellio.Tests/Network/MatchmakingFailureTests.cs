/*
 * Calls the matchmaking's failure callbacks directly, on a game started without services, and
 * checks what goes over the bus and what the player is shown. Each test first waits for the first
 * screen, registers the loading key itself and notes how many messages there are, so that only the
 * consequences of the callback are judged.
 */
using Msg;
using Vellio.Realtime.Protocol;
using Vellio.Tests.Rooms;
using Vellio.Tests.Support;
using VeNet;
using Xunit;

namespace Vellio.Tests.Network;

/// <summary>What a refused join leads to, inside and outside a reconnection.</summary>
public class MatchmakingFailureTests
{
    /// <summary>
    /// Chooses which of the two reconnection flags is set before the join is refused; None leaves
    /// both false.
    /// </summary>
    public enum Reconnection { None, Automatic, Manual }

    [Theory]
    [InlineData(Reconnection.Automatic, ErrorCode.GAME_DOES_NOT_EXIST, MsgType.DisconnectNet)]
    [InlineData(Reconnection.Automatic, ErrorCode.JOIN_FAILED_REJOINER_NOT_FOUND, MsgType.ReconnectManually)]
    [InlineData(Reconnection.Manual, ErrorCode.GAME_FULL, MsgType.DisconnectNet)]
    [InlineData(Reconnection.None, ErrorCode.GAME_FULL, MsgType.JoinRoomFailed)]
    public void A_refused_join_rejoins_as_new_signs_in_again_or_tells_the_player(Reconnection during, short code, MsgType outcome)
    {
        using var game = new LiveGame(null, "refused-" + during + code);
        game.Until(() => game.Messages.Contains(MsgType.AfterEnterState) && !VeTools.IsSwitchingState(), what: "first screen");
        var net = NetMgr.Inst()!;
        net.mNetInfo.mReconnecting = during == Reconnection.Automatic;
        net.mNetInfo.mReconnectingManually = during == Reconnection.Manual;
        // Registered by hand because no join was asked for. Without it, the check that the key is
        // gone would pass on nothing.
        VeTools.RegistLoading(NetMatchmaking.LOADING_JOIN_ROOM, false);
        int at = game.Messages.Count;

        // The code and the flags set above together decide the outcome: GAME_FULL leads to a
        // disconnection in a manual reconnection, but to JoinRoomFailed outside one.
        net.mNetMatchmaking.OnJoinRoomFailed(code, ErrorCode.Message(code));

        // Keeps only the three possible outcomes, so unrelated messages do not matter and the
        // first one left is the decision.
        var sent = game.Messages.Skip(at).Where(m => m is MsgType.DisconnectNet or MsgType.ReconnectManually or MsgType.JoinRoomFailed).ToList();
        Assert.Equal(outcome, sent[0]);
        // The manual reconnection may end at sign-in by itself here (no server); nothing else may follow.
        if (outcome != MsgType.ReconnectManually) Assert.Single(sent);
        Assert.DoesNotContain(NetMatchmaking.LOADING_JOIN_ROOM, Loading.LoadingMgr.Inst()!.mLoadingRecords);
        // Only a join outside any reconnection speaks to the player.
        Assert.Equal(during == Reconnection.None, game.Shown.Contains("The room is full"));
    }

    [Fact]
    public void A_refused_creation_lets_go_of_the_loading_key_and_says_why()
    {
        using var game = new LiveGame(null, "refused-create");
        game.Until(() => game.Messages.Contains(MsgType.AfterEnterState) && !VeTools.IsSwitchingState(), what: "first screen");
        VeTools.RegistLoading(NetMatchmaking.LOADING_JOIN_ROOM, false);
        int at = game.Messages.Count;
        NetMgr.Inst()!.mNetMatchmaking.OnCreateRoomFailed(ErrorCode.TOO_MANY_ROOMS, ErrorCode.Message(ErrorCode.TOO_MANY_ROOMS));
        // The very first message after the refusal must be the release of the key, ahead of
        // anything that tells the player why.
        Assert.Equal(MsgType.UnRegistLoading, game.Messages.Skip(at).First());
        Assert.Empty(Loading.LoadingMgr.Inst()!.mLoadingRecords);
        Assert.Contains(ErrorCode.Message(ErrorCode.TOO_MANY_ROOMS), game.Shown);
    }
}
