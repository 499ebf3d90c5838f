using System.Diagnostics;
using System.Numerics;
using VeAvatars;
using Vellio.Engine;
using Vellio.Identity;
using Vellio.Realtime.Client;
using Vellio.Realtime.Server;
using Xunit;

namespace Vellio.CharacterKit.Tests;

/// <summary>Two game clients on a real realtime server on loopback: one walks, the other sees its character.</summary>
public sealed class RealtimeSyncTests : IDisposable
{
    private static readonly byte[] KEY = "kit-test-ticket-key-0123456789ab"u8.ToArray();
    private readonly RealtimeServer mServer = RealtimeServer.Start(new RealtimeServerOptions { Port = 0, TicketKey = KEY, DisconnectTimeoutMs = 3000, TickMs = 10 });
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
        var client = new RealtimeClient();
        mClients.Add(client);
        var side = new Side { World = w, Client = client, Net = new RealtimeNetworkObjects(client, w) };
        Assert.True(client.Connect(new ConnectSettings { Address = "127.0.0.1", Port = mServer.Port, Ticket = SessionTicket.Issue(id, TimeSpan.FromHours(1), KEY, DateTimeOffset.UtcNow), DisconnectTimeoutMs = 3000 }));
        return side;
    }

    private void Until(Func<bool> cond, string what, params Side[] sides)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.ElapsedMilliseconds > 8000) Assert.Fail("timed out waiting for " + what);
            foreach (var s in sides) { s.Client.Service(); s.World.Tick(1f / 60f); }
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void TheOtherClientSeesTheCharacterWalkSmoothly()
    {
        var a = NewSide();
        var b = NewSide();
        Until(() => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "connected", a, b);
        a.Client.JoinLobby(); b.Client.JoinLobby();
        Until(() => a.Client.InLobby && b.Client.InLobby, "lobby", a, b);
        Assert.True(a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
        Until(() => a.Client.InRoom, "room", a, b);
        Assert.True(b.Client.JoinRoom(a.Client.CurrentRoom!.Name));
        Until(() => b.Client.InRoom, "join", a, b);

        var entered = new List<SceneObject>();
        Action<object, SceneObject> onEntered = (_, obj) => { if (obj.World == b.World) entered.Add(obj); };
        KitEvents.RegisterEvent(KitEventNames.OnPlayerEnteredRoom, onEntered);
        try
        {
            string path = VRMConfig.TemplatePath("Vell0001");
            var hero = a.Net.InstantiateForAll(path, new Vector3(0, 0, 0), Quaternion.Identity)!;
            Assert.NotNull(hero);
            Until(() => b.Net.Views.Count == 1, "the copy", a, b);
            var copy = b.Net.Views.Keys.Single();
            Assert.Contains(copy, entered);
            Assert.True(hero.GetComponent<CharacterLocomotion>()!.Enabled);
            Assert.False(copy.GetComponent<CharacterLocomotion>()!.Enabled);
            var sync = copy.GetComponent<NetCharacterSync>()!;

            // Walk a circle for four seconds in real time, comparing the copy with the owner's past.
            var loco = hero.GetComponent<CharacterLocomotion>()!;
            var history = new List<(double t, Vector3 p)>();
            var clock = Stopwatch.StartNew();
            double sum = 0, max = 0; int n = 0;
            var start = copy.Transform.Position;
            float maxCopyStep = 0, maxOwnerStep = 0;
            Vector3 lastCopy = copy.Transform.Position, lastOwner = hero.Transform.Position;
            int frame = 0;
            while (clock.Elapsed.TotalSeconds < 4.5)
            {
                double t = clock.Elapsed.TotalSeconds;
                loco.SetInput(new Vector2(MathF.Cos((float)t * 1.2f), MathF.Sin((float)t * 1.2f)), 0, false);
                a.Client.Service(); b.Client.Service();
                a.World.Tick(1f / 60f); b.World.Tick(1f / 60f);
                history.Add((a.Client.Time, hero.Transform.Position));
                if (t > 1.5)
                {
                    double target = b.Client.Time - sync.InterpolationDelay;
                    var past = history.MinBy(h => Math.Abs(h.t - target)).p;
                    double e = Vector3.Distance(past, copy.Transform.Position);
                    sum += e; max = Math.Max(max, e); n++;
                    maxCopyStep = MathF.Max(maxCopyStep, Vector3.Distance(lastCopy, copy.Transform.Position));
                    maxOwnerStep = MathF.Max(maxOwnerStep, Vector3.Distance(lastOwner, hero.Transform.Position));
                }
                lastCopy = copy.Transform.Position; lastOwner = hero.Transform.Position;
                frame++;
                // Keep to real time: the stream is timestamped with the network clock.
                double next = frame / 60.0, wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            Assert.True(Vector3.Distance(start, copy.Transform.Position) > 1f || history.Max(h => h.p.Length()) > 2f, "the copy never moved");
            Assert.True(sync.SamplesReceived > 10, $"only {sync.SamplesReceived} samples");
            Assert.True(sum / n < 0.15, $"mean error {sum / n:F3} m");
            Assert.True(max < 0.6, $"max error {max:F3} m");
            Assert.True(maxCopyStep < maxOwnerStep * 2f + 0.03f, $"copy step {maxCopyStep:F3} vs owner {maxOwnerStep:F3}");
            Assert.Equal(copy.GetComponent<CharacterAnimator>()!.Speed, hero.GetComponent<CharacterAnimator>()!.Speed, 0.5f);

            // Destroyed for all: the copy goes too.
            Assert.True(a.Net.Destroy(hero));
            Until(() => b.Net.Views.Count == 0, "the copy destroyed", a, b);
            Assert.False(copy.ActiveSelf);
        }
        finally { KitEvents.UnregisterEvent(KitEventNames.OnPlayerEnteredRoom, onEntered); }
    }

    [Fact]
    public void Walking_in_a_room_and_being_seen_allocate_nothing_per_frame_on_either_side()
    {
        var a = NewSide();
        var b = NewSide();
        Until(() => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "connected", a, b);
        a.Client.JoinLobby(); b.Client.JoinLobby();
        Until(() => a.Client.InLobby && b.Client.InLobby, "lobby", a, b);
        Assert.True(a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
        Until(() => a.Client.InRoom, "room", a, b);
        Assert.True(b.Client.JoinRoom(a.Client.CurrentRoom!.Name));
        Until(() => b.Client.InRoom, "join", a, b);
        var hero = a.Net.InstantiateForAll(VRMConfig.TemplatePath("Vell0001"), Vector3.Zero, Quaternion.Identity)!;
        Until(() => b.Net.Views.Count == 1, "the copy", a, b);
        var sync = b.Net.Views.Keys.Single().GetComponent<NetCharacterSync>()!;
        var loco = hero.GetComponent<CharacterLocomotion>()!;

        // Both clients' service and frames on this thread; paced a little so the stream keeps flowing.
        int frame = 0;
        long Frame()
        {
            float t = frame++ / 60f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            loco.SetInput(new Vector2(MathF.Cos(t * 1.2f), MathF.Sin(t * 1.2f)), 0, false);
            a.Client.Service(); b.Client.Service();
            a.World.Tick(1f / 60f); b.World.Tick(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Thread.Sleep(5);
            return bytes;
        }
        for (int i = 0; i < 240; i++) Frame();
        int received = sync.SamplesReceived;
        // The least of three windows: a per-frame allocation shows in every one.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long total = 0;
            for (int i = 0; i < 120; i++) total += Frame();
            least = Math.Min(least, total);
        }
        Assert.True(sync.SamplesReceived > received, "no samples arrived while measuring");
        Assert.Equal(0, least);
    }

    public void Dispose()
    {
        foreach (var c in mClients) c.Dispose();
        mServer.Dispose();
    }
}
