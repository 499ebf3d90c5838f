/*
 * Checks that a character spawned by one client appears, moves and disappears on another, that
 * this costs no allocations per frame, and that copies can be held back and announced by a binder.
 * NewSide builds a world with its client and network objects and starts connecting; TwoInOneRoom
 * steps frames until both sides share a room. Nothing on the network moves unless Frame is called,
 * because the clients and the server use manual transports and one fake clock. Waiting therefore
 * means calling Until with a condition, not sleeping.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using VeAvatars;
using Vellio.Engine;
using Vellio.Identity;
using Vellio.Realtime.Client;
using Vellio.Realtime.Server;
using Xunit;

namespace Vellio.CharacterKit.Tests;

/// <summary>
/// Two game clients on a real realtime server on loopback: one walks, the other sees its character.
/// Server and clients run their transports by hand on one manual clock that moves a frame per frame,
/// so the network clock, send rates and interpolation all count frames.
/// </summary>
public sealed class RealtimeSyncTests : IDisposable
{
    /// <summary>
    /// The server is started with this key and NewSide issues its credentials with it; with two
    /// different keys the clients would not be admitted.
    /// </summary>
    private static readonly byte[] KEY = "kit-test-ticket-key-0123456789ab"u8.ToArray();
    private const float FRAME = 1f / 60f;
    /// <summary>
    /// Field initialisers run before the constructor body, so the clock already exists when the
    /// server receives it.
    /// </summary>
    private readonly FakeTimeProvider mClock = new(TimeProvider.System.GetUtcNow());
    private readonly RealtimeServer mServer;
    private readonly List<Side> mSides = new();

    public RealtimeSyncTests() =>
        mServer = RealtimeServer.Start(new RealtimeServerOptions { Port = 0, TicketKey = KEY, DisconnectTimeoutMs = 3000, TickMs = 10, Clock = mClock, ManualTransport = true });
    private readonly List<RealtimeClient> mClients = new();

    private sealed class Side
    {
        public World World = null!;
        public RealtimeClient Client = null!;
        public RealtimeNetworkObjects Net = null!;
    }

    private Side NewSide()
    {
        var w = new World(new EngineOptions { Headless = true, AssetRoot = Path.Combine(AppContext.BaseDirectory, "assets"), DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-tests") });
        AvatarTemplates.Register(w);
        var floor = w.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.25f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 0.5f, 60);
        var id = Guid.NewGuid();
        var client = new RealtimeClient(new RealtimeClientOptions { ManualTransport = true, Clock = mClock });
        // The network objects are attached before Connect, so they are in place for whatever the
        // connection brings.
        var side = new Side { World = w, Client = client, Net = new RealtimeNetworkObjects(client, w) };
        mSides.Add(side);
        // A true result means the attempt has begun. The connection itself needs frames, which is
        // why callers wait for IsConnectedAndReady.
        Assert.True(client.Connect(ConnectSettings.For(RealtimeCredential.Issue(id, TimeSpan.FromHours(1), KEY, mClock.GetUtcNow()), "127.0.0.1", mServer.Port) with { DisconnectTimeoutMs = 3000 }));
        return side;
    }

    /// <summary>One frame of every side, then of the server, the clock one frame on.</summary>
    private void Frame()
    {
        // Messages are taken in before the world ticks, so a sample that has arrived can be used
        // in the same frame. The server runs last and handles what both sides sent, with the clock
        // already moved on.
        foreach (var s in mSides) { s.Client.Service(); s.World.Tick(FRAME); }
        mClock.Advance(TimeSpan.FromSeconds(FRAME));
        mServer.Service();
    }

    private void Until(Func<bool> cond, string what, params Side[] sides)
    {
        for (int frame = 0; !cond(); frame++)
        {
            // 600 frames are ten seconds on the fake clock, so a condition that never comes true
            // ends as a named failure and not as an endless loop.
            if (frame > 600) Assert.Fail("not reached in 600 frames: " + what);
            Frame();
        }
    }

    /// <summary>Two sides connected, through the lobby, in one room that the first created.</summary>
    private (Side a, Side b) TwoInOneRoom()
    {
        var a = NewSide();
        var b = NewSide();
        Until(() => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "connected", a, b);
        // The steps have to wait for one another: lobby after connection, room after lobby, and
        // the join after the room exists.
        a.Client.JoinLobby(); b.Client.JoinLobby();
        Until(() => a.Client.InLobby && b.Client.InLobby, "lobby", a, b);
        Assert.True(a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
        Until(() => a.Client.InRoom, "room", a, b);
        // The room was created with a null name, so the second client takes the name from the
        // first one's current room.
        Assert.True(b.Client.JoinRoom(a.Client.CurrentRoom!.Name));
        Until(() => b.Client.InRoom, "join", a, b);
        return (a, b);
    }

    [Fact]
    public void TheOtherClientSeesTheCharacterWalkSmoothly()
    {
        var (a, b) = TwoInOneRoom();

        var entered = new List<SceneObject>();
        // Held in a variable because unregistering in the finally block needs the same delegate.
        Action<object, SceneObject> onEntered = (_, obj) => entered.Add(obj);
        KitEvents.Of(b.World).RegisterEvent(KitEventNames.OnPlayerEnteredRoom, onEntered);
        try
        {
            string path = VRMConfig.TemplatePath("Vell0001");
            var hero = a.Net.InstantiateForAll(path, new Vector3(0, 0, 0), Quaternion.Identity)!;
            Assert.NotNull(hero);
            Until(() => b.Net.Views.Count == 1, "the copy", a, b);
            var copy = b.Net.Views.Keys.Single();
            Assert.Contains(copy, entered);
            Assert.True(hero.GetComponent<CharacterLocomotion>()!.Enabled);
            // The owner simulates its character, while the copy must not: an active locomotion
            // would compete with the positions that arrive over the network.
            Assert.False(copy.GetComponent<CharacterLocomotion>()!.Enabled);
            var sync = copy.GetComponent<NetCharacterSync>()!;

            // Walk a circle for four and a half seconds, comparing the copy with the owner's past.
            var loco = hero.GetComponent<CharacterLocomotion>()!;
            // The owner's path with network times, needed because the copy shows the owner as it
            // was a moment ago.
            var history = new List<(double t, Vector3 p)>();
            double sum = 0, max = 0; int n = 0;
            var start = copy.Transform.Position;
            float maxCopyStep = 0, maxOwnerStep = 0;
            Vector3 lastCopy = copy.Transform.Position, lastOwner = hero.Transform.Position;
            int frame = 0;
            for (; frame < 270; frame++)
            {
                double t = frame * (double)FRAME;
                // The input direction turns at 1.2 radians per second, about 5.4 radians in 4.5 s,
                // so the path keeps curving and a copy that merely runs straight on would drift
                // off it.
                loco.SetInput(new Vector2(MathF.Cos((float)t * 1.2f), MathF.Sin((float)t * 1.2f)), 0, false);
                Frame();
                history.Add((a.Client.Time, hero.Transform.Position));
                // The first second and a half is left out, while samples build up and the motion
                // gets going.
                if (t > 1.5)
                {
                    // The copy lags by the interpolation delay, so it is compared with the owner
                    // at that earlier time. At time 10.0 and a delay of 0.1 the recorded position
                    // nearest to 9.9 is the right one.
                    double target = b.Client.Time - sync.InterpolationDelay;
                    var past = history.MinBy(h => Math.Abs(h.t - target)).p;
                    double e = Vector3.Distance(past, copy.Transform.Position);
                    sum += e; max = Math.Max(max, e); n++;
                    // The largest step in a single frame reveals jerks that the mean error would
                    // hide.
                    maxCopyStep = MathF.Max(maxCopyStep, Vector3.Distance(lastCopy, copy.Transform.Position));
                    maxOwnerStep = MathF.Max(maxOwnerStep, Vector3.Distance(lastOwner, hero.Transform.Position));
                }
                // Updated during the warm-up as well, so the first measured step spans one frame
                // and not the whole warm-up.
                lastCopy = copy.Transform.Position; lastOwner = hero.Transform.Position;
            }
            Assert.True(Vector3.Distance(start, copy.Transform.Position) > 1f || history.Max(h => h.p.Length()) > 2f, "the copy never moved");
            Assert.True(sync.SamplesReceived > 10, $"only {sync.SamplesReceived} samples");
            Assert.True(sum / n < 0.15, $"mean error {sum / n:F3} m");
            Assert.True(max < 0.6, $"max error {max:F3} m");
            // The copy may move at most twice the owner's largest step plus 3 cm: an owner step of
            // 0.04 allows 0.11. A copy that stalls and then catches up in one leap exceeds this.
            Assert.True(maxCopyStep < maxOwnerStep * 2f + 0.03f, $"copy step {maxCopyStep:F3} vs owner {maxOwnerStep:F3}");
            Assert.Equal(copy.GetComponent<CharacterAnimator>()!.Speed, hero.GetComponent<CharacterAnimator>()!.Speed, 0.5f);

            // Destroyed for all: the copy goes too.
            Assert.True(a.Net.Destroy(hero));
            Until(() => b.Net.Views.Count == 0, "the copy destroyed", a, b);
            // The view is gone, but the object reference is still good and shows that the copy was
            // switched off.
            Assert.False(copy.ActiveSelf);
        }
        finally { KitEvents.Of(b.World).UnregisterEvent(KitEventNames.OnPlayerEnteredRoom, onEntered); }
    }

    [Fact]
    public void Walking_in_a_room_and_being_seen_allocate_nothing_per_frame_on_either_side()
    {
        var (a, b) = TwoInOneRoom();
        var hero = a.Net.InstantiateForAll(VRMConfig.TemplatePath("Vell0001"), Vector3.Zero, Quaternion.Identity)!;
        Until(() => b.Net.Views.Count == 1, "the copy", a, b);
        var sync = b.Net.Views.Keys.Single().GetComponent<NetCharacterSync>()!;
        var loco = hero.GetComponent<CharacterLocomotion>()!;

        // Each client's service and frame is measured with its world already current: a game owns its thread,
        // and switching the current world (two games on one thread, as here) costs an execution context.
        // The server, on this thread too, is stepped outside the windows.
        int frame = 0;
        // Returns the bytes this thread allocated during one service and tick. The count is per
        // thread, so it covers the network work too, since the manual transport is stepped right
        // here.
        long Side(Side s, Action before)
        {
            s.World.MakeCurrent();
            long start = GC.GetAllocatedBytesForCurrentThread();
            before();
            s.Client.Service();
            s.World.Tick(FRAME);
            return GC.GetAllocatedBytesForCurrentThread() - start;
        }
        long Frame()
        {
            float t = frame++ * FRAME;
            // The closure and its delegate are created while the arguments are evaluated, before
            // Side reads its starting count, so the test's own garbage stays out of the result.
            long bytes = Side(a, () => loco.SetInput(new Vector2(MathF.Cos(t * 1.2f), MathF.Sin(t * 1.2f)), 0, false));
            bytes += Side(b, static () => { });
            mClock.Advance(TimeSpan.FromSeconds(FRAME));
            mServer.Service();
            return bytes;
        }
        // Four seconds of warm-up let one-time costs, such as compiling methods and growing
        // buffers, happen before the measuring.
        for (int i = 0; i < 240; i++) Frame();
        int received = sync.SamplesReceived;
        // The least of three windows: a per-frame allocation shows in every one.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long total = 0;
            for (int i = 0; i < 120; i++) total += Frame();
            // A 24-byte object per frame would put 2880 bytes into each window of 120 frames, so
            // the least would be 2880 as well. A single stray allocation spoils one window and
            // drops out.
            least = Math.Min(least, total);
        }
        // Guards against an empty success: zero bytes would mean nothing if no movement had
        // reached the copy.
        Assert.True(sync.SamplesReceived > received, "no samples arrived while measuring");
        Assert.Equal(0, least);
    }


    private sealed class Binder : Component, INetworkBinder
    {
        public readonly List<string> Log = new();
        public void OnNetSpawned(NetView view) => Log.Add("spawned " + view.ViewId.Value);
        /// <summary>
        /// The id is logged before it is cleared, since afterwards the view no longer has it.
        /// </summary>
        public void OnNetRecycled(NetView view) { Log.Add("recycled " + view.ViewId.Value); view.ClearViewId(); }
    }

    [Fact]
    public void HeldCopiesAreMadeInArrivalOrderOnceReleasedAndAnnouncedByTheirBinderAlone()
    {
        var a = NewSide();
        var b = NewSide();
        const string path = "Props/Brush";
        // Both worlds need the template, because only the path travels and each side builds its
        // own object from it.
        foreach (var s in new[] { a, b })
            s.World.Assets.RegisterTemplate(path, w => { var o = w.Create("Bound"); o.AddComponent<Binder>(); o.AddComponent<CharacterLocomotion>(); return o; });
        Until(() => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "connected", a, b);
        a.Client.JoinLobby(); b.Client.JoinLobby();
        Until(() => a.Client.InLobby && b.Client.InLobby, "lobby", a, b);
        Assert.True(a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
        Until(() => a.Client.InRoom, "room", a, b);
        Assert.True(b.Client.JoinRoom(a.Client.CurrentRoom!.Name));
        Until(() => b.Client.InRoom, "join", a, b);

        var kitEvents = 0;
        // One handler counts both entering and leaving, so a zero at the end covers the two events
        // together.
        Action<object, SceneObject> onKit = (_, _) => kitEvents++;
        KitEvents.Of(b.World).RegisterEvent(KitEventNames.OnPlayerEnteredRoom, onKit);
        KitEvents.Of(b.World).RegisterEvent(KitEventNames.OnPlayerLeftRoom, onKit);
        try
        {
            // Set before anything is spawned, so that all three arrivals are held and no view
            // appears yet.
            b.Net.HoldCopies = true;
            var first = a.Net.InstantiateForAll(path, new Vector3(1, 0, 0), Quaternion.Identity)!;
            var gone = a.Net.InstantiateForAll(path, new Vector3(2, 0, 0), Quaternion.Identity)!;
            var last = a.Net.InstantiateForAll(path, new Vector3(3, 0, 0), Quaternion.Identity)!;
            Until(() => b.Net.HeldCount == 3, "held", a, b);
            Assert.Empty(b.Net.Views);
            Assert.True(a.Net.Destroy(gone));
            // Destroying an object whose copy is still held must remove it from the waiting ones,
            // or it would come to life after the release.
            Until(() => b.Net.HeldCount == 2, "the destroyed one dropped", a, b);

            // No frame runs between this line and the next, so the copies have to be made within
            // the assignment itself.
            b.Net.HoldCopies = false;
            var copies = b.Net.Views.OrderBy(kv => kv.Value.ViewId.Value).Select(kv => kv.Key).ToList();
            // Sorted by view id, the copies stand at 1 and 3; the one at 2 was destroyed while
            // waiting.
            Assert.Equal([1f, 3f], copies.Select(c => c.Transform.Position.X));
            Assert.All(copies, c => Assert.Equal(["spawned " + b.Net.GetView(c)!.ViewId.Value], c.GetComponent<Binder>()!.Log));

            var view = b.Net.GetView(copies[0])!;
            // Remembered as a plain number now, because recycling clears the id on the view.
            int id = view.ViewId.Value;
            Assert.True(a.Net.Destroy(first));
            Until(() => b.Net.Views.Count == 1, "recycled", a, b);
            Assert.Equal(["spawned " + id, "recycled " + id], copies[0].GetComponent<Binder>()!.Log);
            Assert.True(view.ViewId.IsNone);
            // A view without an id no longer names a network object, so asking to destroy it is
            // refused.
            Assert.False(b.Client.Destroy(view));
            Assert.True(ObjectPool.Of(b.World).FreeCount(path) == 1);
            // Objects with a binder are announced through it alone; the kit's enter and leave
            // events stay silent through spawn and recycling.
            Assert.Equal(0, kitEvents);
            Assert.NotNull(last);
        }
        finally
        {
            KitEvents.Of(b.World).UnregisterEvent(KitEventNames.OnPlayerEnteredRoom, onKit);
            KitEvents.Of(b.World).UnregisterEvent(KitEventNames.OnPlayerLeftRoom, onKit);
        }
    }

    public void Dispose()
    {
        // The clients close first, while the server they talk to still exists.
        foreach (var s in mSides) s.Client.Dispose();
        mServer.Dispose();
    }
}
