using System.Numerics;
using GameRoot;
using Msg;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;
using Vellio.Tests.Rooms;
using Vellio.Tests.Support;
using VeNet;
using VeRoom;
using Xunit;

namespace Vellio.Tests.Network;

/// <summary>Custom events, networked instances and their binding, between the real game and another player on loopback services.</summary>
public class NetEventAndBindingTests
{
    private const string PROBE = "Avatars/NetProbe/NetProbe_LODChain_LOD1";
    private const string PLAIN = "Avatars/NetPlain/NetPlain_LODChain_LOD1";
    private const string REFUSED = "Others/NetRefused";

    private static RealtimeClient Me => NetService.Client;
    private static bool InRoomState => VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState() && Me.InRoom;

    /// <summary>The kit's three room events, in the order they fire, with their arguments.</summary>
    private sealed class KitRoomEvents : IDisposable
    {
        public readonly List<(string name, object owner, SceneObject obj)> Seen = new();
        private readonly List<(string, Action<object, SceneObject>)> mHandlers = new();
        private readonly KitEvents mEvents;

        public KitRoomEvents(World world)
        {
            mEvents = KitEvents.Of(world);
            foreach (var name in new[] { KitEventNames.OnPlayerEnteredRoomPre, KitEventNames.OnPlayerEnteredRoom, KitEventNames.OnPlayerLeftRoom })
            {
                Action<object, SceneObject> h = (o, obj) => Seen.Add((name, o, obj));
                mHandlers.Add((name, h));
                mEvents.RegisterEvent(name, h);
            }
        }

        public void Dispose() { foreach (var (n, h) in mHandlers) mEvents.UnregisterEvent(n, h); }
    }

    /// <summary>A bound avatar stand-in (a NetBinder for players) and one without any binding.</summary>
    // The game's own avatar is bound in the room too: these tests look at the probes alone.
    private static List<BusSpy.Seen> Probes(BusSpy spy) => spy.All.Where(s => s.E1 is NetView v && v.TemplatePath == PROBE).ToList();
    private static List<(string name, object owner, SceneObject obj)> Probes(KitRoomEvents kit) => kit.Seen.Where(s => s.obj.Name.StartsWith("NetProbe", StringComparison.Ordinal)).ToList();

    private static void RegisterProbes(LiveGame game)
    {
        game.World.Assets.RegisterTemplate(PROBE, w =>
        {
            var o = w.Create("NetProbe_LODChain_LOD1");
            o.AddComponent<NetBinder>().mBindType = NetBinder.BindType.Player;
            return o;
        });
        game.World.Assets.RegisterTemplate(REFUSED, w => w.Create("NetRefused"));
        game.World.Assets.RegisterTemplate(PLAIN, w =>
        {
            var o = w.Create("NetPlain_LODChain_LOD1");
            o.AddComponent<NetBinder>().mBindType = NetBinder.BindType.None;
            return o;
        });
    }

    private static void Send(MsgType type, Action<MsgParam> fill)
    {
        var p = VeTools.GetMsgParam()!;
        fill(p);
        VeTools.BoardcastEvent(type, p);
    }

    /// <summary>The game signed in and in the lobby, the other player in a chat room of its own.</summary>
    private static void BothReady(LiveGame game, OtherPlayer other)
    {
        game.Login();
        game.Until(() => other.Serve() && game.InLobby && other.Client.InLobby, what: "both in the lobby");
        other.CreateRoom("Other's room", 0, NetMgr.SYNC_VERSION);
        game.Until(() => other.Serve() && other.Client.InRoom, what: "the other's room");
    }

    private static void Join(LiveGame game, OtherPlayer other)
    {
        Send(MsgType.JoinSpecificRoom, p => p.mStringParam1 = other.Client.CurrentRoom!.Name);
        game.Until(() => other.Serve() && InRoomState && other.Entered.Contains(Guid.Parse(game.Guid)), what: "in the other's room");
    }

    private static SceneObject? CopyOf(NetView remote) =>
        Me.FindView(remote.ViewId)?.Tag as SceneObject;

    [Fact]
    public async Task Events_leave_only_from_a_room_with_the_games_codes_and_arrive_only_from_room_members()
    {
        await using var services = await TestServices.StartAsync();
        using var other = new OtherPlayer(services);
        using var game = new LiveGame(services, "net-events");
        BothReady(game, other);

        // In the lobby nothing leaves, whatever the code.
        Assert.False(NetMgr.Inst()!.RaiseEvent((int)NetEvent.Focus, true, true));
        Send(MsgType.FocusChange, p => p.mBoolParam1 = false);

        Join(game, other);
        using var profile = new BusSpy(MsgType.RequestProfile);

        foreach (int code in new[] { 50, 199, 0, 255, -1, 300 })
            Assert.False(NetMgr.Inst()!.RaiseEvent(code, null, true));
        // A table travels as content; anything else given to RaiseNetEvent goes without.
        Send(MsgType.RaiseNetEvent, p => { p.mIntParam1 = 60; p.mSystemObjectParam1 = new Dictionary<string, object?> { ["k"] = 7 }; p.mBoolParam1 = true; });
        Send(MsgType.RaiseNetEvent, p => { p.mIntParam1 = 61; p.mSystemObjectParam1 = "not a table"; p.mBoolParam1 = true; });
        Send(MsgType.RaiseNetEvent, p => { p.mIntParam1 = 199; p.mBoolParam1 = true; });
        Send(MsgType.NetUserDataChanged, _ => { });
        Send(MsgType.NetProfileChanged, _ => { });
        Send(MsgType.FocusChange, p => p.mBoolParam1 = false);
        game.Until(() => other.Serve() && other.Events.Count >= 5, what: "the game's events at the other player");
        game.Run(0.2);
        other.Serve();
        var myActor = Me.LocalPlayer!.ActorNumber;
        Assert.All(other.Events, e => Assert.Equal(myActor, e.Sender));
        Assert.Equal([60, 61, 51, 52, 53], other.Events.Select(e => (int)e.Code));
        Assert.Equal(7, ((IReadOnlyDictionary<string, object?>)other.Events[0].CustomData!)["k"]);
        Assert.Null(other.Events[1].CustomData);
        Assert.Null(other.Events[2].CustomData);
        Assert.Equal(false, other.Events[4].CustomData);

        // Going to the background: the Focus event leaves at once, not at the game's next frame (which may
        // not come before the app is suspended). Only the services and the other player move on here.
        Send(MsgType.FocusChange, p => p.mBoolParam1 = true);
        for (int i = 0; i < 20_000 && other.Events.Count < 6; i++) { services.Step(TimeSpan.FromSeconds(LiveGame.FRAME)); other.Serve(); }
        Assert.Equal(6, other.Events.Count);
        Assert.Equal(((byte)NetEvent.Focus, (object?)true), (other.Events[5].Code, other.Events[5].CustomData));

        // From the other side: wrong contents and foreign codes change nobody's flag; the profile request
        // that follows them on the same ordered channel shows they have all been taken in.
        var them = VePlayer.PlayerMgr.Inst()!.GetPlayer(other.Id.ToString(), VePlayer.PlayerType.RealPlayer);
        Assert.NotNull(them);
        foreach (var (code, content) in new (byte, object?)[] { (53, "yes"), (53, new Dictionary<string, object?> { ["focus"] = false }), (53, null), (53, 0), (50, false), (199, false), (51, null) })
            Assert.True(other.Client.RaiseEvent(code, content));
        Assert.True(other.Client.RaiseEvent((byte)NetEvent.ProfileChanged, null));
        game.Until(() => other.Serve() && profile.All.Any(s => s.S1 == other.Id.ToString()), what: "the other's profile request");
        Assert.True(them!.IsFrontGround());
        Assert.True(InRoomState);

        // The other player's app goes to the background and comes back.
        Assert.True(other.Client.RaiseEvent((byte)NetEvent.Focus, false));
        game.Until(() => other.Serve() && !them.IsFrontGround(), what: "the other in the background");
        Assert.True(other.Client.RaiseEvent((byte)NetEvent.Focus, true));
        game.Until(() => other.Serve() && them.IsFrontGround(), what: "the other back");
        // Only the other's ProfileChanged asks for its profile (the game asks for others' for reasons of its own).
        Assert.Single(profile.All, s => s.S1 == other.Id.ToString());
    }

    [Fact]
    public async Task Networked_instances_appear_bound_on_the_other_side_and_are_recycled_there_when_destroyed()
    {
        await using var services = await TestServices.StartAsync();
        using var other = new OtherPlayer(services);
        using var game = new LiveGame(services, "net-binder");
        RegisterProbes(game);
        BothReady(game, other);

        // Outside a room the instance is only ours.
        SceneObject? local = null;
        VeTools.RequestNetInstRes(PROBE, new Vector3(1, 0, 2), Quaternion.Identity, 0, o => local = o as SceneObject);
        Assert.NotNull(local);
        game.Run(0.2);
        other.Serve();
        Assert.Empty(other.Created);
        VeTools.NetDestroyRes(local);

        Join(game, other);
        using var kit = new KitRoomEvents(game.World);
        using var bind = new BusSpy(MsgType.BindPlayer);
        using var unbind = new BusSpy(MsgType.UnBindPlayer);

        // The other player's avatar: a copy here, announced to the kit and bound to its owner.
        var theirs = other.Client.Instantiate(PROBE, new Vector3(3, 0, 4), Quaternion.Identity)!;
        var plain = other.Client.Instantiate(PLAIN, Vector3.Zero, Quaternion.Identity)!;
        game.Until(() => other.Serve() && CopyOf(theirs) != null && CopyOf(plain) != null && Probes(bind).Count > 0, what: "the copies");
        var copy = CopyOf(theirs)!;
        var view = Assert.IsType<NetView>(Assert.Single(Probes(bind)).E1);
        Assert.Same(copy, view.Tag);
        Assert.Equal(other.Id, view.Owner!.UserId);
        Assert.Equal(new Vector3(3, 0, 4), copy.Transform.Position);
        Assert.Same(view, copy.GetComponent<NetBinder>()!.mNetView);
        Assert.Equal([KitEventNames.OnPlayerEnteredRoomPre, KitEventNames.OnPlayerEnteredRoom], Probes(kit).Select(s => s.name));
        Assert.All(Probes(kit), s => { Assert.Same(view.Owner, s.owner); Assert.Same(copy, s.obj); });

        // Not ours to destroy: both copies stay.
        VeTools.NetDestroyRes(copy);
        game.Run(0.2);
        other.Serve();
        Assert.Empty(other.Destroyed);
        Assert.True(copy.IsAlive && copy.ActiveSelf);

        // Destroyed by its owner: recycled here, unbound, and no longer addressed by the network.
        Assert.True(other.Client.Destroy(theirs));
        Assert.True(other.Client.Destroy(plain));
        game.Until(() => other.Serve() && Probes(unbind).Count > 0 && Me.FindView(plain.ViewId) == null, what: "the recycled copy");
        Assert.Same(view, Assert.Single(Probes(unbind)).E1);
        Assert.True(view.ViewId.IsNone);
        Assert.Equal(KitEventNames.OnPlayerLeftRoom, Probes(kit)[^1].name);
        Assert.Same(copy, Probes(kit)[^1].obj);
        Assert.False(copy.ActiveSelf);
        Assert.True(ObjectPool.Of(game.World).FreeCount(PROBE) >= 1);
        Assert.Single(Probes(bind));

        // Ours: the other player gets it, and our destroy takes it away there too.
        SceneObject? mine = null;
        VeTools.RequestNetInstRes(PROBE, new Vector3(5, 0, 6), Quaternion.Identity, 0, o => mine = o as SceneObject);
        Assert.NotNull(mine);
        game.Until(() => other.Serve() && other.Created.Any(v => v.TemplatePath == PROBE && v.OwnerActor == Me.LocalPlayer!.ActorNumber) && Probes(bind).Count == 2,
                   what: "our instance at the other player");
        var theirCopy = other.Created.Last(v => v.TemplatePath == PROBE);
        Assert.Equal(new Vector3(5, 0, 6), theirCopy.Position);
        VeTools.NetDestroyRes(mine);
        game.Until(() => other.Serve() && other.Destroyed.Any(v => v.ViewId == theirCopy.ViewId) && Probes(unbind).Count == 2, what: "our destroy at the other player");
        Assert.False(mine!.ActiveSelf);

        // A template the server does not share: our copy goes back to the pool and the player is told.
        SceneObject? refused = null;
        VeTools.RequestNetInstRes(REFUSED, Vector3.Zero, Quaternion.Identity, 0, o => refused = o as SceneObject);
        Assert.NotNull(refused);
        game.Until(() => other.Serve() && game.Shown.Contains("This object may not be created"), what: "the refusal told");
        Assert.False(refused!.ActiveSelf);
        Assert.Equal(2, Probes(unbind).Count);
        Assert.DoesNotContain(other.Created, v => v.TemplatePath == REFUSED);
    }

    [Fact]
    public async Task A_late_joiner_gets_the_rooms_live_objects_once_its_room_scene_has_loaded()
    {
        await using var services = await TestServices.StartAsync();
        using var other = new OtherPlayer(services);
        using var game = new LiveGame(services, "net-late-joiner");
        RegisterProbes(game);
        BothReady(game, other);
        var first = other.Client.Instantiate(PROBE, new Vector3(1, 0, 1), Quaternion.Identity)!;
        var second = other.Client.Instantiate(PROBE, new Vector3(2, 0, 2), Quaternion.Identity)!;
        var gone = other.Client.Instantiate(PLAIN, Vector3.Zero, Quaternion.Identity)!;
        game.Until(() => other.Serve() && other.Created.Count == 3, what: "the other's objects");
        Assert.True(other.Client.Destroy(gone));
        game.Until(() => other.Serve() && other.Destroyed.Count == 1, what: "one of them destroyed");

        using var bind = new BusSpy(MsgType.BindPlayer);
        int loadedAt = -1;
        var order = new List<string>();
        EventListenerDeletate onLoaded = _ => { loadedAt = Probes(bind).Count; order.Add("loaded"); };
        // What each bind saw, for the failure message.
        EventListenerDeletate onBind = p => order.Add("bind " + (p.mEngineObjectParam1 as NetView)?.TemplatePath + " in " + VeTools.GetGameState() + (VeTools.IsSwitchingState() ? " switching" : ""));
        VeTools.RegistListener(MsgType.BindPlayer, onBind);
        VeTools.RegistListener(MsgType.AfterLoadScene, onLoaded);
        Join(game, other);
        game.Until(() => other.Serve() && Probes(bind).Count == 2, what: "both live objects bound");
        VeTools.UnRegistListener(MsgType.AfterLoadScene, onLoaded);
        VeTools.UnRegistListener(MsgType.BindPlayer, onBind);

        Assert.True(loadedAt == 0, string.Join(", ", order));
        Assert.Null(Me.FindView(gone.ViewId));
        foreach (var (remote, at) in new[] { (first, new Vector3(1, 0, 1)), (second, new Vector3(2, 0, 2)) })
        {
            var copy = CopyOf(remote);
            Assert.NotNull(copy);
            Assert.True(copy!.IsAlive && copy.ActiveInHierarchy);
            Assert.Equal(at, copy.Transform.Position);
        }
        // The copies belong to the room scene and outlive the frames after the switch.
        game.Run(0.3);
        Assert.True(CopyOf(first)!.IsAlive && CopyOf(second)!.IsAlive);
    }
}
