using Level;
using Vellio.Realtime.Client;
using Vellio.Tests.Rooms;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Levels;

/// <summary>The master role handed over on loopback: three players in one room on the real realtime server.</summary>
public class MasterHandOverTests
{
    private sealed record FakePlayer(int Actor, bool Alive, bool Front) : ILevelPlayer
    {
        public int GetActorNumber() => Actor;
        public bool IsAlive() => Alive;
        public bool IsFrontGround() => Front;
    }

    private sealed class FakePlayers : ILevelPlayers
    {
        public readonly List<ILevelPlayer> All = new();
        public IEnumerable<ILevelPlayer> GetPlayers() => All;
    }

    /// <summary>A master ("A") in a room with the given number of others ("B", "C", ...).</summary>
    private sealed class Room : IAsyncDisposable
    {
        public TestServices Services = null!;
        public readonly List<OtherPlayer> Players = new();

        public static async Task<Room> StartAsync(int others)
        {
            var r = new Room { Services = await TestServices.StartAsync() };
            for (int i = 0; i <= others; i++) r.Players.Add(new OtherPlayer(r.Services));
            var master = r.Players[0];
            r.Until(() => master.Client.InLobby, "the master in the lobby");
            master.CreateRoom("hand-over", 1, 1);
            r.Until(() => master.Client.InRoom, "the room created");
            // One after the other, so the service's (actor number) order is B, C, ...
            foreach (var p in r.Players.Skip(1))
            {
                r.Until(() => p.Client.InLobby, "a player in the lobby");
                p.Client.JoinRoom(master.Client.CurrentRoom!.Name);
                r.Until(() => p.Client.InRoom, "a player in the room");
            }
            r.Until(() => r.Players.All(p => p.Client.InRoom && p.Client.CurrentRoom!.PlayerCount == others + 1), "everyone in the room");
            return r;
        }

        public RealtimeClient this[string name] => Players[name[0] - 'A'].Client;
        public int Actor(string name) => this[name].LocalPlayer!.ActorNumber.Value;
        public string MasterSeenBy(string name) => ((char)('A' + Players.FindIndex(p => p.Client.LocalPlayer!.ActorNumber == this[name].CurrentRoom!.MasterClientId))).ToString();

        /// <summary>Serves every player and steps the services a frame at a time until the condition holds (at most 1200 frames).</summary>
        public void Until(Func<bool> condition, string what)
        {
            for (int frame = 0; frame < 1200; frame++)
            {
                foreach (var p in Players) p.Serve();
                Services.Step(TimeSpan.FromSeconds(LiveGame.FRAME));
                if (condition()) return;
            }
            throw new Xunit.Sdk.XunitException(what + " not reached in 1200 frames");
        }

        /// <summary>Serves until everyone agrees on the master and returns it.</summary>
        public string SettledMaster(string expected)
        {
            try { Until(() => Players.All(p => MasterSeenBy(((char)('A' + Players.IndexOf(p))).ToString()) == expected), "everyone seeing " + expected + " as master"); }
            catch (Xunit.Sdk.XunitException) { }
            return MasterSeenBy("A");
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var p in Players) p.Dispose();
            await Services.DisposeAsync();
        }
    }

    [Theory]
    // others in the room with (alive, in the foreground), the caller, bMust, what it returns, the master after
    [InlineData("dead,front;alive,front", "A", true, true, "C")]
    [InlineData("alive,back;dead,front", "A", true, true, "B")]
    [InlineData("dead,front;dead,front", "A", false, false, "A")]
    [InlineData("alive,front", "A", false, true, "B")]
    [InlineData("", "A", true, false, "A")]
    [InlineData("alive,front", "B", true, false, "A")]
    public async Task The_master_role_goes_to_a_live_foreground_player_first_then_to_anyone_present_when_it_must(string others, string caller, bool bMust, bool handed, string masterAfter)
    {
        var rows = others.Length == 0 ? [] : others.Split(';');
        await using var room = await Room.StartAsync(rows.Length);
        var players = new FakePlayers();
        players.All.Add(new FakePlayer(room.Actor("A"), true, true));
        for (int i = 0; i < rows.Length; i++)
        {
            var f = rows[i].Split(',');
            players.All.Add(new FakePlayer(room.Actor(((char)('B' + i)).ToString()), f[0] == "alive", f[1] == "front"));
        }
        var level = new LevelBase { mNetClient = room[caller], mPlayers = players };

        Assert.Equal(handed, level.TransferMasterClient(bMust));

        Assert.Equal(masterAfter, room.SettledMaster(masterAfter));
    }

    [Fact]
    public async Task Losing_focus_pausing_and_quitting_each_hand_the_role_over_from_the_room_scene()
    {
        await using var room = await Room.StartAsync(1);
        var players = new FakePlayers();
        players.All.Add(new FakePlayer(room.Actor("B"), false, false));
        using var scene = new LevelScene(0);
        var mgr = scene.Level;
        mgr.mNetClient = room["A"];
        mgr.mPlayers = players;
        mgr.mLockMasterClient = true;
        scene.Frames(2);
        Assert.False(mgr.mLockMasterClient);

        // Coming back to the foreground or out of a pause gives nothing away.
        scene.World.SetFocus(true);
        scene.World.SetPaused(false);
        Assert.Equal("A", room.SettledMaster("A"));
        foreach (var leave in new Action[] { () => scene.World.SetFocus(false), () => scene.World.SetPaused(true), () => scene.World.Shutdown() })
        {
            Assert.Equal("A", room.SettledMaster("A"));
            leave();
            Assert.Equal("B", room.SettledMaster("B"));
            // B gives it back for the next case.
            Assert.True(room["B"].SetMasterClient(room["B"].CurrentRoom!.GetPlayer(room["A"].LocalPlayer!.ActorNumber)!));
        }
    }
}
