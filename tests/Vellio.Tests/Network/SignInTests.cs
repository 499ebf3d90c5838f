/*
 * Plays sign-in from a cold start to the lobby against services started inside the test process,
 * including the ways it can end elsewhere: an outdated version, a dropped link, a stopped server.
 * Each service test starts its own TestServices, puts a LiveGame on it under a device name, calls
 * Login and steps the game with Until, which waits for a state, a message or a shown text. The
 * time-out cases feed a title value in and read the resulting client setting back. The last test
 * needs no services and questions a TitleDataMgr directly.
 */
using GameRoot;
using Msg;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Network;

/// <summary>The whole road from sign-in to the lobby, on real services over loopback.</summary>
public class SignInTests
{
    [Fact]
    public async Task Devices_sign_in_to_the_lobby_and_keep_their_account_across_restarts()
    {
        await using var services = await TestServices.StartAsync();
        string firstGuid, firstDir;
        // keepData leaves the data directory in place when this game is disposed, because the next
        // game below is started on firstDir and must find the account there.
        using (var game = new LiveGame(services, "device-one", keepData: true))
        {
            game.Login();
            game.Until(() => game.InLobby, what: "lobby");
            Assert.Contains(MsgType.LoginSuccess, game.Messages);
            Assert.Contains(MsgType.MinVersionPassed, game.Messages);
            Assert.Contains(MsgType.JoinedLobby, game.Messages);
            Assert.Contains(MsgType.RoomListUpdate, game.Messages);
            firstGuid = game.Guid;
            firstDir = game.DataDir;
            Assert.True(System.Guid.TryParse(firstGuid, out _));
            // The title data arrived and its server time runs on with the local clock.
            var t0 = TitleData.TitleDataMgr.Inst()!.GetBackendServerTime();
            // A default time would mean no title data had arrived, and the wait below would then
            // pass on its first arrival without showing that the clock runs.
            Assert.NotEqual(default, t0);
            game.Until(() => TitleData.TitleDataMgr.Inst()!.GetBackendServerTime() > t0, 5, "the server time running on");
            // A new account asks for its profile shortly after.
            game.Until(() => game.Messages.Contains(MsgType.RequestProfile), 5, "RequestProfile");
        }
        using (var again = new LiveGame(services, "device-one", firstDir))
        {
            again.Login();
            again.Until(() => again.InLobby, what: "lobby after restart");
            Assert.Equal(firstGuid, again.Guid);
            // The absence of RequestProfile means something only after the game has had time to
            // send it; checked right at the lobby, it would pass too early.
            again.Run(2);
            Assert.DoesNotContain(MsgType.RequestProfile, again.Messages);
        }
        // Same services but another device name and no data directory handed over, so the account
        // must be a different one.
        using (var other = new LiveGame(services, "device-two"))
        {
            other.Login();
            other.Until(() => other.InLobby, what: "lobby of the second device");
            Assert.NotEqual(firstGuid, other.Guid);
        }
    }

    [Fact]
    public async Task A_version_below_the_minimum_stops_at_the_update_prompt()
    {
        await using var services = await TestServices.StartAsync(new() { ["MinVersion"] = "99.0" });
        using var game = new LiveGame(services, "old-version");
        game.Login();
        game.Until(() => game.Shown.Contains("Please update on your AppSotre."), what: "update prompt");
        // The game runs on past the prompt so that a sign-in continuing behind it would show up as
        // a changed state or a MinVersionPassed message.
        game.Run(1.5);
        Assert.Equal(GameState.Login, VeTools.GetGameState());
        Assert.DoesNotContain(MsgType.MinVersionPassed, game.Messages);
    }

    [Fact]
    public async Task A_link_that_drops_and_comes_back_reconnects_by_itself()
    {
        // The proxy lets the test cut the link while the server keeps running, and the 2000 ms
        // time-out lets the loss be noticed well within the 10 allowed below.
        await using var services = await TestServices.StartAsync(proxy: true, realtimeTimeoutMs: 2000);
        using var game = new LiveGame(services, "flaky-link");
        game.Login();
        game.Until(() => game.InLobby, what: "lobby");
        services.Proxy!.Blocked = true;
        game.Until(() => game.Messages.Contains(MsgType.NetDisconnected), 10, "loss of connection");
        game.Until(() => game.Messages.Contains(MsgType.Reconnecting), 5, "reconnecting");
        // The link returns only after Reconnecting was seen, so the recovery comes from the game's
        // own attempts; Login is not called again.
        services.Proxy.Blocked = false;
        game.Until(() => game.Shown.Contains("Reconnect successful!"), 20, "automatic reconnection");
        Assert.True(game.InLobby);
        Assert.Equal(GameState.Lobby, VeTools.GetGameState());
    }

    [Fact]
    public async Task A_server_that_goes_away_for_good_sends_the_player_back_to_sign_in()
    {
        await using var services = await TestServices.StartAsync(realtimeTimeoutMs: 2000);
        using var game = new LiveGame(services, "lonely");
        game.Login();
        game.Until(() => game.InLobby, what: "lobby");
        // Nothing starts the realtime server again, so reconnecting cannot succeed and the game
        // has to give up and return to the Login state.
        services.StopRealtime();
        game.Until(() => VeTools.GetGameState() == GameState.Login, 30, "back to sign-in");
    }

    /// <summary>
    /// Text that is no number reads as 0 from the title data, so "soon" and "0" both end at 60000,
    /// while "15000" is taken as it is.
    /// </summary>
    [Theory]
    [InlineData("", 60000)]
    [InlineData("0", 60000)]
    [InlineData("soon", 60000)]
    [InlineData("15000", 15000)]
    public async Task The_connection_time_out_comes_from_the_title_data_and_is_60_seconds_without_it(string titleValue, int expectedMs)
    {
        await using var services = await TestServices.StartAsync(null, false, titleValue);
        // The length keeps device names apart where the expected time is the same: "0" gives
        // timeout-600001 and "soon" gives timeout-600004.
        using var game = new LiveGame(services, "timeout-" + expectedMs + titleValue.Length);
        game.Login();
        game.Until(() => game.InLobby, what: "lobby");
        Assert.Equal(expectedMs, VeNet.NetService.Client.Settings!.DisconnectTimeoutMs);
    }

    [Fact]
    public void Title_data_reads_fall_back_to_empty_and_zero()
    {
        using var game = new TestGame();
        var title = new TitleData.TitleDataMgr();
        title.Init("TitleData.TitleDataMgr");
        try
        {
            // Asked before any title data was set: a missing key reads as 0, just as the
            // unreadable "abc" does after the update.
            Assert.Equal(0, title.GetTitleDataAsInt("RealtimeClientTimeout"));
            title.UpdateTitleData(new() { ["RealtimeClientTimeout"] = "abc", ["AdsRatioOnDeath"] = "0.25" });
            Assert.Equal(0, title.GetTitleDataAsInt("RealtimeClientTimeout"));
            Assert.Equal(0.25f, title.GetTitleDataAsFloat("AdsRatioOnDeath"));
            Assert.Equal("", title.GetTitleDataAsString("Missing"));
            Assert.Null(title.GetNews(-1));
            Assert.Null(title.GetNews(0));
        }
        finally { title.Release(); }
    }
}
