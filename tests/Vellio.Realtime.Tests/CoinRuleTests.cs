using System.Numerics;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using Vellio.Realtime.Server;

namespace Vellio.Realtime.Tests;

/// <summary>Golds without playing: which coin claims the server pays, and the farming attack failing.</summary>
public class CoinRuleTests
{
    private static readonly int[] COINS_PER_ROUND = [6, 8];

    /// <summary>The master's round stream on the scene view, as the game writes it.</summary>
    private sealed class RoundStream : INetStreamed
    {
        public int Round;
        public double Begin;
        public void OnSerializeView(NetStream stream, NetView view)
        {
            if (!stream.IsWriting) return;
            stream.SendNext(Round);
            stream.SendNext(0);
            stream.SendNext(0);
            stream.SendNext(Begin);
        }
    }

    private sealed class Picker : IRealtimeCallbacks
    {
        public int Paid, Unpaid;
        void IRealtimeCallbacks.OnPickupGranted(ViewId view, string rewardToken) { if (rewardToken.Length > 0) Paid++; else Unpaid++; }
    }

    private sealed class Setup : IDisposable
    {
        public TestRig Rig = null!;
        public TestClient Master = null!;
        public TestClient? Other;
        public readonly RoundStream Stream = new();
        public readonly Picker Picks = new();
        public int Issued;

        public static Setup Start(int levelType, bool twoPlayers)
        {
            var s = new Setup();
            s.Rig = new TestRig(o =>
            {
                o.PickupReward = (_, id) => { Interlocked.Increment(ref s.Issued); return "token:" + id; };
                o.Coins = new CoinRule { CoinsPerRound = COINS_PER_ROUND };
            });
            s.Master = s.Rig.InNewRoom(new RoomOptions { MaxPlayers = 6, CustomRoomProperties = new Dictionary<string, object?> { ["t"] = levelType } });
            s.Master.Client.RegisterSceneView(1, s.Stream);
            s.Master.Client.AddCallbackTarget(s.Picks);
            if (twoPlayers) s.Other = s.Rig.Joining(s.Master.Client.CurrentRoom!.Name);
            return s;
        }

        /// <summary>The round the stream shows (begin 0: not started), until the server has surely read it.</summary>
        public void ShowRound(int round, double begin)
        {
            (Stream.Round, Stream.Begin) = (round, begin);
            string name = Master.Client.CurrentRoom!.Name;
            Rig.Until(() => Rig.Server.RoundOf(name) == (round, begin > 0), "the server reading the round stream");
        }

        /// <summary>The master drops coins and claims every one itself, as the attack did; returns how many were paid.</summary>
        public int DropAndClaim(int coins)
        {
            int before = Picks.Paid + Picks.Unpaid;
            for (int i = 0; i < coins; i++)
            {
                var coin = Master.Client.InstantiateRoomObject("Coins/Gold", Vector3.Zero, Quaternion.Identity)!;
                Assert.True(Master.Client.ClaimPickup(coin));
            }
            Rig.Until(() => Picks.Paid + Picks.Unpaid == before + coins, "every claim answered");
            return Picks.Paid;
        }

        public void Dispose() => Rig.Dispose();
    }

    // A death decided twice (the master role moving in between): whatever names the same enemy a second time is
    // refused, taken down where it was made, never shown to the other player and never paid.
    [Theory]
    // what falls first, what falls second naming the same enemy
    [InlineData("Coins/Gold", "Coins/Gold")]
    [InlineData("Loot/Rifle", "Coins/Gold")]
    [InlineData("Coins/Gold", "Loot/Rifle")]
    public void One_enemy_drops_once_a_second_drop_naming_it_is_refused_and_pays_nothing(string first, string second)
    {
        using var s = Setup.Start(levelType: 1, twoPlayers: true);
        s.ShowRound(0, 3.0);
        var m = s.Master.Client;
        var enemy = m.InstantiateRoomObject("Enemies/Grunt", Vector3.Zero, Quaternion.Identity)!;
        var other = m.InstantiateRoomObject("Enemies/Grunt", Vector3.One, Quaternion.Identity)!;
        var a = m.InstantiateRoomObject(first, Vector3.Zero, Quaternion.Identity, data: [enemy.ViewId.Value])!;
        var b = m.InstantiateRoomObject(second, Vector3.Zero, Quaternion.Identity, data: [enemy.ViewId.Value])!;
        var c = m.InstantiateRoomObject("Coins/Gold", Vector3.One, Quaternion.Identity, data: [other.ViewId.Value])!;
        s.Rig.Until(() => s.Master.Destroyed.Contains(b), "the second drop taken down where it was made");
        s.Rig.Settle(s.Other!);
        var seen = s.Other!.Created.Select(v => v.ViewId).ToHashSet();
        Assert.Contains(a.ViewId, seen);
        Assert.Contains(c.ViewId, seen);
        Assert.DoesNotContain(b.ViewId, seen);
        Assert.DoesNotContain(a, s.Master.Destroyed);

        // Claimed, the refused coin pays nothing: only the ones that stand are paid.
        int coins = new[] { first, second }.Count(t => t.StartsWith("Coins/", StringComparison.Ordinal)) + 1;
        foreach (var v in new[] { a, b, c }) if (v.TemplatePath.StartsWith("Coins/", StringComparison.Ordinal)) m.ClaimPickup(v);
        s.Rig.Until(() => s.Picks.Paid + s.Picks.Unpaid + s.Master.Failures.Count >= coins, "every claim answered");
        Assert.Equal(first.StartsWith("Coins/", StringComparison.Ordinal) ? 2 : 1, s.Issued);
    }

    [Fact]
    public void A_master_alone_in_a_room_farming_its_own_coins_is_paid_nothing()
    {
        using var s = Setup.Start(levelType: 1, twoPlayers: false);
        s.ShowRound(0, 12.5);
        Assert.Equal(0, s.DropAndClaim(70));
        Assert.Equal(0, s.Issued);
        Assert.True(s.Rig.Server.CoinsRefused >= 70);
    }

    [Theory]
    // level type, a second player, the round the stream shows and its start (0: not begun; -1: no stream), coins dropped, coins paid
    [InlineData(1, true, 0, 3.0, 4, 4)]
    [InlineData(1, true, 0, 3.0, 9, 6)]      // no more than the round's enemies can drop
    [InlineData(1, true, 1, 3.0, 10, 8)]
    [InlineData(1, true, 2, 3.0, 3, 0)]      // past the last round
    [InlineData(1, true, 0, 0.0, 3, 0)]      // the round has not begun
    [InlineData(1, true, -1, -1, 3, 0)]      // no round stream at all
    [InlineData(0, true, 0, 3.0, 3, 0)]      // a chat room
    [InlineData(1, false, 0, 3.0, 3, 0)]     // one player all along
    public void A_coin_is_paid_only_in_a_live_defend_round_of_a_room_of_two_and_no_more_per_round_than_its_enemies(
        int levelType, bool twoPlayers, int round, double begin, int coins, int paid)
    {
        using var s = Setup.Start(levelType, twoPlayers);
        if (round >= 0) s.ShowRound(round, begin);
        Assert.Equal(paid, s.DropAndClaim(coins));
        Assert.Equal(paid, s.Issued);
    }

    [Fact]
    public void Each_round_pays_its_own_coins_once_however_the_stream_moves_and_a_room_that_had_two_keeps_paying_to_the_one_left()
    {
        using var s = Setup.Start(levelType: 1, twoPlayers: true);
        s.ShowRound(0, 3);
        Assert.Equal(6, s.DropAndClaim(7));
        s.ShowRound(1, 40);
        Assert.Equal(6 + 8, s.DropAndClaim(9));
        // Going back to a paid round pays nothing more.
        s.ShowRound(0, 80);
        Assert.Equal(14, s.DropAndClaim(3));

        // The second player leaves: the room had two, so a new live round still pays.
        using var s2 = Setup.Start(levelType: 1, twoPlayers: true);
        s2.Other!.Client.LeaveRoom(false);
        s2.Rig.Until(() => s2.Master.Client.CurrentRoom!.PlayerCount == 1, "the other gone");
        s2.ShowRound(0, 3);
        Assert.Equal(2, s2.DropAndClaim(2));
    }

    [Fact]
    public void The_shipped_round_configuration_pays_each_round_its_enemies()
    {
        var json = System.Text.Json.JsonDocument.Parse("""
            { "mAIRounds": [
                { "mAIGroups": [ { "mNumber": 4 }, { "mNumber": 2 } ] },
                { "mEnable": false, "mAIGroups": [ { "mNumber": 5 } ] },
                { "mAIGroups": [ { "mNumber": -3 }, { "mNumber": 7 } ] } ] }
            """).RootElement;
        Assert.Equal([6, 0, 7], Vellio.ServiceHosting.DefendCoins.CoinsPerRound(json));
        Assert.NotEmpty(Vellio.ServiceHosting.DefendCoins.Rule().CoinsPerRound);
    }
}
