/*
 * Runs several clients against one server and checks what becomes of networked objects: who may
 * create, destroy, claim and stream them, and what the rest of the room then sees. A test opens a
 * TestRig, makes a room with InNewRoom and adds players with Joining. Actions return at once and
 * their results arrive later in a client's Created, Destroyed and Failures lists, so nearly every
 * check stands behind a rig.Until that waits for them. Streaming tests put an INetStreamed object
 * into a view's Observed; one class serves both ends, writing when stream.IsWriting is true and
 * recording what it reads otherwise.
 */
using System.Numerics;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Tests;

public class ObjectTests
{
    /// <summary>
    /// A template that players who are not the master may instantiate too. The stream-length test
    /// relies on it having no entry in StreamLimits.
    /// </summary>
    private const string AVATAR = "Avatars/3001/3001_LODChain_LOD1";

    [Fact]
    public void Instantiated_objects_appear_everywhere_and_replay_to_late_joiners()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        // The view is returned before the client is serviced again and is already owned, so its
        // ViewId can be used at once to find the same object on other clients.
        var view = a.Client.Instantiate(AVATAR, new Vector3(1, 2, 3), Quaternion.Identity, 0, ["3001"])!;
        Assert.True(view.IsMine);
        Assert.Empty(a.Created); // callbacks only inside Service
        rig.Until(() => a.Created.Count == 1 && b.Created.Count == 1, "created");
        var remote = b.Created[0];
        Assert.Equal(view.ViewId, remote.ViewId);
        Assert.False(remote.IsMine);
        Assert.Equal(a.Client.LocalPlayer!.ActorNumber, remote.OwnerActor);
        Assert.Equal(a.Id, remote.Owner!.UserId);
        Assert.Equal(new Vector3(1, 2, 3), remote.Position);
        Assert.Equal("3001", remote.InstantiationData[0]);

        // A second object, with another owner and the reliable flag set, lets the late joiner's
        // replay be checked for order across owners and for the flag.
        var brush = b.Client.Instantiate("Props/Brush", Vector3.Zero, Quaternion.Identity, reliableStream: true)!;
        rig.Until(() => a.Created.Count == 2, "brush");
        var c = rig.Joining(a.Client.CurrentRoom!.Name);
        // There is no wait here, so the replay must be complete by the time Joining returns. The
        // sequences are compared in order: oldest object first.
        Assert.Equal([view.ViewId, brush.ViewId], c.Created.Select(v => v.ViewId));
        Assert.True(c.Client.FindView(brush.ViewId)!.ReliableStream);
    }

    [Fact]
    public void Templates_outside_the_role_are_refused_and_taken_down()
    {
        using var rig = new TestRig();
        var master = rig.InNewRoom();
        var p = rig.Joining(master.Client.CurrentRoom!.Name);
        // The client hands out a view even for a template its role may not use. The refusal comes
        // from the server and takes the view down afterwards.
        var enemy = p.Client.Instantiate("Enemies/Zombie", Vector3.Zero, Quaternion.Identity)!;
        // The path starts under UIs and climbs back to Enemies/Zombie, so its refusal shows that
        // the first folder alone does not decide.
        var sneaky = p.Client.Instantiate("UIs/../Enemies/Zombie", Vector3.Zero, Quaternion.Identity)!;
        rig.Until(() => p.Destroyed.Count == 2, "refused");
        Assert.True(enemy.IsDestroyed && sneaky.IsDestroyed);
        Assert.Contains(p.Failures, f => f.code == ErrorCode.TEMPLATE_NOT_ALLOWED);
        // An absence cannot be waited for with Until. Without settling both clients first,
        // master.Created could be empty only because a relayed creation was still on its way.
        rig.Settle(p);
        rig.Settle(master);
        Assert.Empty(master.Created);
        // For a client that is not the master this call fails at once with null, unlike
        // Instantiate above, which returned a view that was destroyed later.
        Assert.Null(p.Client.InstantiateRoomObject("Enemies/Zombie", Vector3.Zero, Quaternion.Identity));

        // The template refused to p is accepted from the master, so the refusal depends on who
        // asks and not on the template alone.
        var zombie = master.Client.InstantiateRoomObject("Enemies/Zombie", Vector3.Zero, Quaternion.Identity)!;
        rig.Until(() => p.Created.Any(v => v.ViewId == zombie.ViewId), "master may");
        Assert.True(p.Created.Single(v => v.ViewId == zombie.ViewId).IsRoomObject);
    }

    [Fact]
    public void Objects_per_actor_are_capped()
    {
        using var rig = new TestRig(o => o.MaxObjectsPerActor = 2);
        var a = rig.InNewRoom();
        // With a cap of 2, three local views are made, the server refuses one, and 3 - 1 = 2
        // remain in Views.
        for (int i = 0; i < 3; i++) a.Client.Instantiate("Props/Brush", Vector3.Zero, Quaternion.Identity);
        rig.Until(() => a.Destroyed.Count == 1, "third refused");
        Assert.Contains(a.Failures, f => f.code == ErrorCode.TOO_MANY_OBJECTS);
        Assert.Equal(2, a.Client.Views.Count);
    }

    [Fact]
    public void Only_the_owner_destroys_a_players_object_and_only_the_master_a_room_object()
    {
        using var rig = new TestRig();
        var master = rig.InNewRoom();
        var b = rig.Joining(master.Client.CurrentRoom!.Name);
        var c = rig.Joining(master.Client.CurrentRoom!.Name);
        var mine = b.Client.Instantiate("Props/Brush", Vector3.Zero, Quaternion.Identity)!;
        var avatar = b.Client.Instantiate(AVATAR, Vector3.Zero, Quaternion.Identity)!;
        var coin = master.Client.InstantiateRoomObject("Pickups/GoldCoin", Vector3.One, Quaternion.Identity)!;
        // The loop below looks up views on clients that did not create them, so all three objects
        // must have reached all three clients first.
        rig.Until(() => c.Created.Count == 3 && master.Created.Count == 3 && b.Created.Count == 3, "created");

        // (who, view): neither another player nor the master may take a player's object; only the master a room object.
        foreach (var (who, id) in new[] { (c, mine.ViewId), (master, avatar.ViewId), (b, coin.ViewId) })
        {
            // Failures keeps its older entries, so the wait below compares with the count taken
            // before this attempt.
            int refused = who.Failures.Count(f => f.code == ErrorCode.OPERATION_NOT_ALLOWED);
            Assert.False(who.Client.Destroy(who.Client.FindView(id)!)); // the client refuses itself...
            who.SendRaw(new PacketWriter().Byte((byte)ClientOp.Destroy).Int32(id.Value).ToArray()); // ...and so does the server
            rig.Until(() => who.Failures.Count(f => f.code == ErrorCode.OPERATION_NOT_ALLOWED) > refused, "refused");
        }
        // Six refused attempts, one local and one sent for each pair, have removed nothing from
        // any client.
        Assert.All(new[] { master, b, c }, x => Assert.Equal(3, x.Client.Views.Count));

        Assert.True(b.Client.Destroy(mine));
        Assert.True(b.Client.Destroy(avatar));
        Assert.True(master.Client.Destroy(coin));
        rig.Until(() => new[] { master, b, c }.All(x => x.Client.Views.Count == 0), "destroyed everywhere");
        // None of the three objects belonged to c, so its three destroy callbacks all came from
        // other players' actions.
        Assert.Equal(3, c.Destroyed.Count);
    }

    [Fact]
    public void Room_objects_survive_the_master_and_pass_to_the_next_one()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        var avatar = a.Client.Instantiate(AVATAR, Vector3.Zero, Quaternion.Identity)!;
        var coin = a.Client.InstantiateRoomObject("Pickups/GoldCoin", Vector3.One, Quaternion.Identity)!;
        rig.Until(() => b.Created.Count == 2, "created");
        Assert.False(b.Client.FindView(coin.ViewId)!.IsMine);
        a.Client.LeaveRoom(false);
        // The master role has to pass on before ownership of the coin can be checked, because a
        // room object's IsMine follows the current master.
        rig.Until(() => b.Client.IsMasterClient, "hand-over");
        rig.Until(() => b.Client.FindView(avatar.ViewId) is null, "player object gone with its owner");
        var kept = b.Client.FindView(coin.ViewId)!;
        // b did not create the coin, and IsMine was false for it above. It turned true on the same
        // view id when b became master.
        Assert.True(kept.IsMine);
        Assert.Equal(b.Client.LocalPlayer, kept.Owner);
        // The replay for a newcomer must have dropped the departed player's avatar, so the coin is
        // the only object created here.
        var late = rig.Joining(b.Client.CurrentRoom!.Name);
        Assert.Equal([coin.ViewId], late.Created.Select(v => v.ViewId));
    }

    /// <summary>
    /// Collects pickup grants in order of arrival. The callback is implemented explicitly, so it is
    /// reached through IRealtimeCallbacks, after AddCallbackTarget has registered the object.
    /// </summary>
    private sealed class Picker : IRealtimeCallbacks
    {
        public readonly List<(ViewId view, string token)> Granted = new();
        void IRealtimeCallbacks.OnPickupGranted(ViewId view, string rewardToken) => Granted.Add((view, rewardToken));
    }

    [Fact]
    public void A_coin_goes_to_the_first_claim_only()
    {
        // A concurrent collection, since the server calls the reward delegate and may do so on
        // another thread than the test's.
        var issued = new System.Collections.Concurrent.ConcurrentBag<(Guid player, string tokenId)>();
        // The token carries the player's id, so the test can tell that the winner received the
        // token issued for it and not for the other claimant.
        using var rig = new TestRig(o => o.PickupReward = (player, tokenId) => { issued.Add((player, tokenId)); return "token-for-" + player; });
        var master = rig.InNewRoom();
        var b = rig.Joining(master.Client.CurrentRoom!.Name);
        var c = rig.Joining(master.Client.CurrentRoom!.Name);
        var (pb, pc) = (new Picker(), new Picker());
        b.Client.AddCallbackTarget(pb);
        c.Client.AddCallbackTarget(pc);
        var coin = master.Client.InstantiateRoomObject("Pickups/GoldCoin", Vector3.Zero, Quaternion.Identity)!;
        rig.Until(() => b.Created.Count == 1 && c.Created.Count == 1, "coin everywhere");

        // Both touch it in the same frame; so does b again.
        Assert.True(b.Client.ClaimPickup(b.Created[0]));
        // True means only that the claim was sent; c gets it even if b's claim is already ahead.
        // The server picks the winner later.
        Assert.True(c.Client.ClaimPickup(c.Created[0]));
        Assert.True(b.Client.ClaimPickup(b.Created[0]));
        // Three claims give one grant and two failures. If b wins, b and c hold one failure each;
        // if c wins, b holds both. The sum covers either outcome, as arrival order is not fixed.
        rig.Until(() => pb.Granted.Count + pc.Granted.Count == 1 && (b.Failures.Count + c.Failures.Count) == 2, "one winner");
        rig.Until(() => new[] { master, b, c }.All(x => x.Client.FindView(coin.ViewId) is null), "coin gone everywhere");
        var (winner, granted) = pb.Granted.Count == 1 ? (b, pb.Granted[0]) : (c, pc.Granted[0]);
        Assert.Equal(coin.ViewId, granted.view);
        Assert.Equal("token-for-" + winner.Id, granted.token);
        // The reward delegate ran once for three claims, so a losing claim does not cost a token.
        Assert.Single(issued);
        Assert.All(new[] { b, c }.SelectMany(x => x.Failures), f => Assert.Equal(ErrorCode.PICKUP_TAKEN, f.code));
    }

    [Fact]
    public void Only_room_pickups_can_be_claimed()
    {
        // A reward is configured, so the refusal of the zombie below cannot be put down to a
        // missing delegate.
        using var rig = new TestRig(o => o.PickupReward = (_, _) => "t");
        var master = rig.InNewRoom();
        var b = rig.Joining(master.Client.CurrentRoom!.Name);
        var enemy = master.Client.InstantiateRoomObject("Enemies/Zombie", Vector3.Zero, Quaternion.Identity)!;
        var avatar = master.Client.Instantiate(AVATAR, Vector3.Zero, Quaternion.Identity)!;
        rig.Until(() => b.Created.Count == 2, "created");
        Assert.False(b.Client.ClaimPickup(b.Client.FindView(avatar.ViewId)!)); // refused before it is sent
        // The zombie is a room object, which is enough for the client to send the claim. The
        // server then refuses it, so the two sides apply different checks.
        Assert.True(b.Client.ClaimPickup(b.Client.FindView(enemy.ViewId)!));
        rig.Until(() => b.Failures.Count == 1, "refused");
        Assert.Equal(ErrorCode.OPERATION_NOT_ALLOWED, b.Failures[0].code);
        Assert.NotNull(master.Client.FindView(enemy.ViewId));
    }

    [Fact]
    public void Leaving_destroys_every_object_locally()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        a.Client.Instantiate(AVATAR, Vector3.Zero, Quaternion.Identity);
        rig.Until(() => b.Created.Count == 1, "created");
        b.Client.LeaveRoom();
        // b owned nothing: the one callback is for a's avatar, which goes from b's view of the
        // room although a still has it.
        rig.Until(() => b.Destroyed.Count == 1, "local destroy");
        Assert.Empty(b.Client.Views);
    }

    /// <summary>
    /// Writes a running number, a fixed text and a vector. Reading must take the values in the same
    /// order and with the same types, and a number is recorded only when all three were read. The
    /// first write is 1, "brush", (2, 0, 0), because Next has already been raised when the vector
    /// is built.
    /// </summary>
    internal sealed class Counter : INetStreamed
    {
        /// <summary>
        /// Can be set before use, so that the numbers of two writers can be told apart.
        /// </summary>
        public int Next = 1;
        public readonly List<int> Read = new();
        /// <summary>
        /// Runs parallel to Read: the entry at an index names the sender of the number at the same
        /// index.
        /// </summary>
        public readonly List<ActorNumber> Senders = new();
        public void OnSerializeView(NetStream stream, NetView view)
        {
            if (stream.IsWriting) { stream.SendNext(Next++); stream.SendNext("brush"); stream.SendNext(new Vector3(Next, 0, 0)); }
            else if (stream.TryReceiveNext(out int n) && stream.TryReceiveNext(out string? s) && s == "brush" && stream.TryReceiveNext(out Vector3 _))
            {
                Read.Add(n);
                Senders.Add(stream.Sender);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Streams_arrive_in_write_order(bool reliable)
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        // At up to 100 writes a second, the 30 reads awaited below take about a third of a second.
        a.Client.SerializationRate = 100;
        var view = a.Client.Instantiate("Props/Brush", Vector3.Zero, Quaternion.Identity, reliableStream: reliable)!;
        var writer = new Counter();
        view.Observed = writer;
        rig.Until(() => b.Created.Count == 1, "created");
        var reader = new Counter();
        // The reader is attached after streaming may have begun, so the first number it sees need
        // not be 1.
        b.Created[0].Observed = reader;
        rig.Until(() => reader.Read.Count >= 30, "stream", 10000);
        // Order and uniqueness must hold for both kinds of stream. An unreliable one may still
        // have gaps: 4, 5, 7 passes these two checks.
        Assert.Equal(reader.Read.Order(), reader.Read);
        Assert.Equal(reader.Read.Distinct().Count(), reader.Read.Count);
        // A reliable stream must have no gaps either: starting at 4, three reads must be 4, 5, 6.
        if (reliable) Assert.Equal(Enumerable.Range(reader.Read[0], reader.Read.Count), reader.Read);
        Assert.All(reader.Senders, s => Assert.Equal(a.Client.LocalPlayer!.ActorNumber, s));
    }

    /// <summary>
    /// Writes a number followed by 300 characters. The number is recorded only if the text arrives
    /// at full length, so a cut or mixed-up write would be missing from the lists.
    /// </summary>
    private sealed class Padded : INetStreamed
    {
        public int Next = 1;
        /// <summary>
        /// Kept by sender, because one reader is attached to the views of several players, whose
        /// numbers each start at 1 and would look like duplicates in a single list.
        /// </summary>
        public readonly Dictionary<ActorNumber, List<int>> Read = new();
        public void OnSerializeView(NetStream stream, NetView view)
        {
            if (stream.IsWriting) { stream.SendNext(Next++); stream.SendNext(new string('p', 300)); }
            else if (stream.TryReceiveNext(out int n) && stream.TryReceiveNext(out string? pad) && pad!.Length == 300)
            {
                if (!Read.TryGetValue(stream.Sender, out var list)) Read[stream.Sender] = list = new();
                list.Add(n);
            }
        }
    }

    /// <summary>
    /// Four players stream 300-byte writes at 100 Hz while the server flushes only every 50 ms: a receiver's packed
    /// batch fills many times between flushes and goes out early. Every sender's writes must still arrive whole and
    /// in the order written, and nobody is dropped for a damaged datagram — whether a flush's batches leave in one
    /// system call past the transport (sealed there) or one by one through it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Packed_stream_relays_that_overflow_a_datagram_arrive_whole_and_in_order(bool batchSystemCalls)
    {
        // In 50 ms each of four senders makes about 5 writes of 300 characters, so some 6000
        // characters gather for a receiver between two flushes, several times a usual datagram.
        using var rig = new TestRig(o => { o.FlushIntervalMs = 50; o.BatchSystemCalls = batchSystemCalls; });
        var first = rig.InNewRoom();
        var players = new List<TestClient> { first };
        for (int i = 0; i < 4; i++) players.Add(rig.Joining(first.Client.CurrentRoom!.Name));
        // The first client and four joiners make five players. The first four write, and the last
        // only listens, so it receives from all of them.
        var listener = players[^1];
        foreach (var p in players.Take(4))
        {
            p.Client.SerializationRate = 100;
            p.Client.Instantiate("Props/Brush", Vector3.Zero, Quaternion.Identity)!.Observed = new Padded();
        }
        rig.Until(() => listener.Created.Count == 4, "created");
        var reader = new Padded();
        foreach (var v in listener.Created) v.Observed = reader;
        // Sixty writes at 100 Hz take at least 0.6 s, which spans about twelve flushes of 50 ms.
        rig.Until(() => reader.Read.Count == 4 && reader.Read.Values.All(l => l.Count >= 60), "every sender's writes", 15000);
        // Equality with the sorted, duplicate-free copy means strictly rising numbers. Gaps are
        // allowed, as these streams are not reliable.
        foreach (var list in reader.Read.Values) Assert.Equal(list.Order().Distinct(), list);
        Assert.All(players, p => Assert.True(p.Client.InRoom));
        Assert.Equal(0, rig.Server.Stats.ProtocolErrors);
        // the way asked for is the way they went (the system call exists on Linux only)
        Assert.Equal(batchSystemCalls && OperatingSystem.IsLinux(), rig.Server.Stats.DatagramsBatched > 0);
        // and each way counts how long what it sent was held (the benchmark's share of the server in the latency)
        var held = new long[Vellio.Realtime.Server.HoldTimes.BUCKETS];
        rig.Server.Holds.AddTo(held);
        Assert.True(held.Sum() > 0);
    }

    /// <summary>
    /// One write of 3000 characters is longer than a usual network packet. Reads counts it only if
    /// the whole text comes back.
    /// </summary>
    private sealed class Big : INetStreamed
    {
        public int Reads;
        public void OnSerializeView(NetStream stream, NetView view)
        {
            if (stream.IsWriting) stream.SendNext(new string('x', 3000));
            else if (stream.TryReceiveNext(out string? s) && s!.Length == 3000) Reads++;
        }
    }

    [Fact]
    public void A_writer_with_many_objects_sends_one_batch_per_tick()
    {
        // Thirty-one creations fit into the burst of 60. Streaming with a message for each object
        // would need 62 messages in two ticks and soon pass 60 a second, so the limit holds only
        // if a tick's writes are batched.
        using var rig = new TestRig(o => { o.MessagesPerSecond = 60; o.MessageBurst = 60; o.MaxRoomObjects = 64; });
        var master = rig.InNewRoom();
        var b = rig.Joining(master.Client.CurrentRoom!.Name);
        // ToList makes the instantiation happen once; enumerating the query again would create
        // another 30 objects.
        var writers = Enumerable.Range(0, 30).Select(_ => master.Client.InstantiateRoomObject("Enemies/Zombie", Vector3.Zero, Quaternion.Identity)!).ToList();
        foreach (var w in writers) w.Observed = new Counter();
        var big = master.Client.InstantiateRoomObject("Enemies/Boss", Vector3.Zero, Quaternion.Identity)!;
        big.Observed = new Big();
        rig.Until(() => b.Created.Count == 31, "created", 10000);
        // ToList matters here too: a lazy query would attach new, empty counters each time Until
        // tests its condition, and the wait would never end.
        var readers = b.Created.Where(v => v.ViewId != big.ViewId).Select(v => { var c = new Counter(); v.Observed = c; return c; }).ToList();
        var bigReader = new Big();
        b.Created.Single(v => v.ViewId == big.ViewId).Observed = bigReader;
        // The small objects and the large one must all make progress, so neither kind may crowd
        // the other out of the batches.
        rig.Until(() => readers.All(r => r.Read.Count >= 10) && bigReader.Reads >= 5, "every object streamed", 10000);
        Assert.Equal(0, rig.Server.Stats.Dropped);
    }

    [Fact]
    public void Streams_of_an_interest_group_reach_only_its_listeners()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var deaf = rig.Joining(a.Client.CurrentRoom!.Name);
        var listening = rig.NewClient();
        Assert.True(listening.Client.SetInterestGroups(null, [7])); // before connecting: kept and sent on connect
        listening.ConnectToLobby();
        rig.Until(() => listening.Client.InLobby, "lobby");
        listening.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        rig.Until(() => listening.Client.InRoom, "joined");
        // The group restricts the stream and not the creation: both other clients are still told
        // of the object, and the deaf one also learns its group number.
        var view = a.Client.Instantiate("Props/Brush", Vector3.Zero, Quaternion.Identity, group: 7)!;
        view.Observed = new Counter();
        rig.Until(() => deaf.Created.Count == 1 && listening.Created.Count == 1, "created everywhere");
        var heard = new Counter();
        var unheard = new Counter();
        listening.Created[0].Observed = heard;
        deaf.Created[0].Observed = unheard;
        // Five writes heard by the listener show that the stream was running, which gives the
        // empty list of the other client its meaning.
        rig.Until(() => heard.Read.Count >= 5, "group 7 heard");
        Assert.Empty(unheard.Read);
        Assert.Equal((byte)7, deaf.Created[0].Group);
    }

    [Fact]
    public void Scene_views_are_streamed_by_the_master_only()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        var wa = new Counter();
        // b's numbers start at 1000, so anything a reads from there on can only have been written
        // by b.
        var wb = new Counter { Next = 1000 };
        // No object is instantiated here. Both clients register the same id, 1, and that pairs
        // their local objects for streaming.
        a.Client.RegisterSceneView(1, wa);
        b.Client.RegisterSceneView(1, wb);
        rig.Until(() => wb.Read.Count > 5 && a.Client.CurrentRoom!.PlayerCount == 2, "master streams");
        Assert.Empty(wa.Read);
        Assert.True(a.Client.SetMasterClient(a.Client.CurrentRoom!.GetPlayer(b.Client.LocalPlayer!.ActorNumber)!));
        // b did not write while a was master, so the first numbers a reads come after the change
        // of master.
        rig.Until(() => wa.Read.Any(n => n >= 1000), "new master streams");
    }

    /// <summary>
    /// Writes as many integers as Count says. On the reading side it notes how many values the
    /// stream holds without taking any out.
    /// </summary>
    private sealed class Values(int count) : INetStreamed
    {
        /// <summary>
        /// Can be changed while the object is streaming; the test uses this to bring a write from
        /// over the limit down to it.
        /// </summary>
        public int Count = count;
        public readonly List<int> Read = new();
        public void OnSerializeView(NetStream stream, NetView view)
        {
            if (stream.IsWriting) { for (int i = 0; i < Count; i++) stream.SendNext(i); }
            else Read.Add(stream.Count);
        }
    }

    [Fact]
    public void A_stream_write_longer_than_its_template_allows_is_not_relayed()
    {
        // The limit is 53 values for this one template. The writers below send 54, one too many
        // for the brush, while the avatar of the same length shows that the length alone is not
        // refused.
        using var rig = new TestRig(o => o.StreamLimits = [new("Props/Brush", 53)]);
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        // Both streams are reliable, so a brush write that does not arrive cannot be explained by
        // packet loss.
        var brush = a.Client.Instantiate("Props/Brush", Vector3.Zero, Quaternion.Identity, reliableStream: true)!;
        var avatar = a.Client.Instantiate(AVATAR, Vector3.Zero, Quaternion.Identity, reliableStream: true)!;
        var brushWriter = new Values(54);
        brush.Observed = brushWriter;
        avatar.Observed = new Values(54);
        rig.Until(() => b.Created.Count == 2, "created");
        var brushReader = new Values(0);
        var avatarReader = new Values(0);
        b.Created.Single(v => v.ViewId == brush.ViewId).Observed = brushReader;
        b.Created.Single(v => v.ViewId == avatar.ViewId).Observed = avatarReader;
        // The avatar has no limit: its writes show the brush's went out too.
        rig.Until(() => avatarReader.Read.Count >= 5, "the unlimited object streams");
        Assert.Empty(brushReader.Read);
        // The refused writes are counted in Dropped, at least one for each of the five avatar
        // writes seen.
        Assert.True(rig.Server.Stats.Dropped >= 5);
        brushWriter.Count = 53;
        // The limit is inclusive: 53 values pass. The same view starts to arrive without being
        // made again, so earlier refusals do not shut the stream off.
        rig.Until(() => brushReader.Read.Count >= 3, "a write at the limit passes");
        Assert.All(brushReader.Read, n => Assert.Equal(53, n));
    }
}
