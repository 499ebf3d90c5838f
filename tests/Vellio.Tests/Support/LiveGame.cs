using GameRoot;
using Microsoft.Extensions.Time.Testing;
using Msg;
using Vellio.Backend;
using Vellio.Engine;
using Vellio.Realtime.Server;

namespace Vellio.Tests.Support;

/// <summary>
/// Backend and realtime services hosted by the test, on loopback, with a shared ticket key. Both read
/// one manual clock, and the realtime server runs its transport by hand: <see cref="Step"/> moves them a
/// frame, so their time-to-live, time-outs and rate limits count frames.
/// </summary>
public sealed class TestServices : IAsyncDisposable
{
    public readonly byte[] Key = Vellio.Identity.SessionTicket.NewKey();
    public readonly string Dir = Directory.CreateTempSubdirectory("vellio-services-").FullName;
    /// <summary>The services' clock; it starts at the machine's time so tickets made from it read as current.</summary>
    public readonly FakeTimeProvider Clock = new(TimeProvider.System.GetUtcNow());
    public RealtimeServer? Realtime { get; private set; }
    /// <summary>The realtime servers beside <see cref="Realtime"/> in its directory (none unless asked for).</summary>
    public List<RealtimeServer> OtherShards { get; } = new();
    private readonly List<RealtimeServerOptions> mShardOptions = new();
    /// <summary>The realtime server's options; it reads them as it goes, so a test may change its policies.</summary>
    public RealtimeServerOptions? RealtimeOptions { get; private set; }
    public BackendHost Backend { get; private set; } = null!;
    public UdpFaultProxy? Proxy { get; private set; }
    public int RealtimePort { get; private set; }

    /// <summary>Starts both; the realtime traffic goes through a fault proxy when asked.</summary>
    public static async Task<TestServices> StartAsync(Dictionary<string, string>? titleData = null, bool proxy = false, int realtimeTimeoutMs = 60000)
        => await StartAsync(titleData, proxy, realtimeTimeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>As above, with the time-out's title-data text as it is (empty or not a number included).</summary>
    /// <param name="wired">Connect the realtime server to the backend as the game's embedded services are (voice time, friends, pickup rewards).</param>
    /// <param name="shards">Realtime servers in one directory; games connect to the first, which sends them on to their room's.</param>
    public static async Task<TestServices> StartAsync(Dictionary<string, string>? titleData, bool proxy, string realtimeTimeout, bool wired = false, int shards = 1)
    {
        var s = new TestServices();
        var realtime = new RealtimeServerOptions { Port = 0, TicketKey = s.Key, Clock = s.Clock, ManualTransport = true };
        if (shards > 1) realtime.Directory = new InProcessRoomDirectory(s.Clock);
        s.RealtimeOptions = realtime;
        s.Realtime = RealtimeServer.Start(realtime);
        for (int i = 1; i < shards; i++)
        {
            var o = realtime.Copy();
            s.mShardOptions.Add(o);
            s.OtherShards.Add(RealtimeServer.Start(o));
        }
        s.RealtimePort = s.Realtime.Port;
        if (proxy)
        {
            s.Proxy = new UdpFaultProxy(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, s.Realtime.Port), new FaultSettings());
            s.RealtimePort = s.Proxy.Port;
        }
        var overrides = new Dictionary<string, string>
        {
            ["MasterServerIP"] = "127.0.0.1",
            ["MasterServerPortUDP"] = s.RealtimePort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["ConnectionProtocol"] = "0",
            ["RealtimeClientTimeout"] = realtimeTimeout,
        };
        foreach (var (k, v) in titleData ?? new()) overrides[k] = v;
        s.mBackendOptions = new BackendOptions
        {
            Port = 0, Database = "sqlite:" + Path.Combine(s.Dir, "backend.db"), TicketKey = s.Key, Clock = s.Clock,
            Environment = BackendOptions.DEVELOPMENT, ConsoleLogging = false, TitleDataOverrides = overrides,
        };
        s.Backend = await BackendHost.StartAsync(s.mBackendOptions);
        s.mBackendOptions.Port = s.Backend.Port;
        // The server reads its options as it goes, so they can be wired once the backend is up.
        if (wired) Vellio.ServiceHosting.ServiceWiring.ConnectRealtimeToBackend(realtime, s.Backend);
        if (wired) foreach (var o in s.mShardOptions) Vellio.ServiceHosting.ServiceWiring.ConnectRealtimeToBackend(o, s.Backend);
        return s;
    }

    /// <summary>
    /// The realtime server neither takes in nor sends anything while set, as a host machine that died or
    /// lost its network would (its clock runs on); cleared, it carries on where it stood.
    /// </summary>
    public bool RealtimeSilent { get; set; }

    /// <summary>True while the realtime server waits on the backend for a lookup.</summary>
    public bool IsAwaitingLookups => Realtime?.IsAwaitingLookups == true || OtherShards.Any(x => x.IsAwaitingLookups);

    /// <summary>One frame of the services: the clock moves on (due ticks run), then the server takes in and answers what came.</summary>
    public void Step(TimeSpan frame)
    {
        Clock.Advance(frame);
        if (!RealtimeSilent) Realtime?.Service();
        if (!RealtimeSilent) foreach (var x in OtherShards) x.Service();
    }

    public void StopRealtime() { Realtime?.Dispose(); Realtime = null; }

    private BackendOptions mBackendOptions = null!;
    /// <summary>The running backend's options (a test may switch its environment).</summary>
    public BackendOptions BackendOptions => mBackendOptions;
    private bool mBackendStopped;

    /// <summary>An outage of the backend: its port closes until <see cref="StartBackendAgainAsync"/> opens it again on the same database.</summary>
    public async Task StopBackendAsync()
    {
        await Backend.DisposeAsync();
        mBackendStopped = true;
    }

    public async Task StartBackendAgainAsync()
    {
        Backend = await BackendHost.StartAsync(mBackendOptions);
        mBackendStopped = false;
    }

    public async ValueTask DisposeAsync()
    {
        Proxy?.Dispose();
        Realtime?.Dispose();
        foreach (var x in OtherShards) x.Dispose();
        if (!mBackendStopped) await Backend.DisposeAsync();
        TestFolders.Delete(Dir);
    }
}

public static class TestFolders
{
    /// <summary>Deletes a test's folder; one still in use (a file a service holds open) is left and said so.</summary>
    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"test folder {dir} not deleted: {e.Message}"); }
    }
}

/// <summary>
/// The real game, headless, in this process, pointed at given services, with its realtime connection
/// run inside its frames on its own clock. Stepped frame by frame: alone through <see cref="Until"/>,
/// or with other games through a <see cref="GameRig"/>. Its data and runtime folders are its own
/// (deleted when it is disposed, unless kept for a restart).
/// </summary>
public sealed class LiveGame : IDisposable
{
    public const float FRAME = 1f / 60f;
    public readonly List<MsgType> Messages = new();
    public readonly List<string> Shown = new();
    private readonly TestServices? mServices;
    private readonly bool mKeepData;
    private readonly bool mSharedRuntime;

    /// <param name="dataDir">The data folder of an earlier game to restart on; a new one when null.</param>
    /// <param name="keepData">Leave the data folder for a restart (the restarted game deletes it).</param>
    /// <param name="extraArgs">More command-line options for the game.</param>
    /// <param name="sharedRuntimeDir">A runtime folder shared with other games (kept on dispose): with no services given the
    /// game finds a host there through the discovery file, or hosts its own, as on a machine with several games.</param>
    public LiveGame(TestServices? services, string deviceId, string? dataDir = null, bool keepData = false, IEnumerable<string>? extraArgs = null,
                    string? sharedRuntimeDir = null)
    {
        mSharedRuntime = sharedRuntimeDir != null;
        mServices = services;
        mKeepData = keepData;
        DeviceId = deviceId;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("vellio-live-").FullName;
        // Discovery files stay in a folder of this game alone: it never finds another run's services.
        RuntimeDir = sharedRuntimeDir ?? Directory.CreateTempSubdirectory("vellio-live-run-").FullName;
        World = new World(new EngineOptions
        {
            Headless = true, DataDir = DataDir, RuntimeDir = RuntimeDir, AssetRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        // Without services the game points at a closed port: nothing is started, calls fail as offline.
        string[] where = mSharedRuntime ? [] : ["--backend", services?.Backend.BaseUrl.ToString() ?? "http://127.0.0.1:9",
                                                "--realtime", "127.0.0.1:" + (services?.RealtimePort ?? 9)];
        var options = GameOptions.Parse(["--headless", "--lockstep-network", "--device-id", deviceId, .. where, .. extraArgs ?? []]);
        Game = GameBoot.Start(World, options);
        Game.TraceMessage = (t, p) =>
        {
            Messages.Add(t);
            if (t == MsgType.OpenDialog && p.mStringParam1.Length > 0) Shown.Add(p.mStringParam1);
        };
    }

    public string DeviceId { get; }
    public string DataDir { get; }
    public string RuntimeDir { get; }
    public World World { get; }
    public GameContext Game { get; }

    /// <summary>One frame of this game alone.</summary>
    public void Frame() => World.Tick(FRAME);

    /// <summary>
    /// True while an answer from outside the frames is on its way: the services being found, or a backend
    /// call not yet queued for the main thread. Steppers hold the game's clock meanwhile.
    /// </summary>
    public bool IsAwaitingServices
    {
        get
        {
            using var scope = World.Enter();
            try { if (!global::Services.GameServices.Ready.IsCompleted) return true; }
            catch (InvalidOperationException) { return false; } // not started (an entry without services)
            return global::Services.PendingCalls.Of(Game)?.Count > 0;
        }
    }

    /// <summary>Reads game state with this game's context current.</summary>
    public T Read<T>(Func<T> read)
    {
        using var scope = World.Enter();
        return read();
    }

    /// <summary>Runs game code (sending a message, pressing a button) with this game's context current.</summary>
    public void Do(Action action)
    {
        using var scope = World.Enter();
        action();
    }

    /// <summary>Steps until the first entry into sign-in is over, then sends the device login.</summary>
    public void Login()
    {
        Until(() => AtFirstScreen, what: "sign-in state");
        SendLogin();
    }

    internal bool AtFirstScreen => Read(() => Messages.Contains(MsgType.AfterEnterState) && !VeTools.IsSwitchingState());

    internal void SendLogin() => Do(() =>
    {
        var p = VeTools.GetMsgParam()!;
        p.mIntParam1 = (int)Auth.VeAuthType.DeviceID;
        VeTools.BoardcastEvent(MsgType.Login, p);
    });

    /// <summary>Steps this game and its services until the condition holds; fails after so many seconds of game time.</summary>
    public void Until(Func<bool> condition, double seconds = 20, string what = "condition") =>
        Stepper.Until(() => { Frame(); mServices?.Step(TimeSpan.FromSeconds(FRAME)); }, () => IsAwaitingServices || mServices?.IsAwaitingLookups == true,
            () => Read(condition), (int)Math.Ceiling(seconds / FRAME), what, () => Describe());

    /// <summary>Steps so many seconds of game time.</summary>
    public void Run(double seconds) =>
        Stepper.Frames(() => { Frame(); mServices?.Step(TimeSpan.FromSeconds(FRAME)); }, () => IsAwaitingServices || mServices?.IsAwaitingLookups == true, (int)Math.Ceiling(seconds / FRAME), () => Describe());

    public string Describe() =>
        $"{DeviceId}: messages {string.Join(" ", Messages.TakeLast(30))}; shown {string.Join(" | ", Shown.TakeLast(5))}";

    public bool InLobby => Read(() => VeTools.GetGameState() == GameState.Lobby && VeNet.NetMgr.Inst()?.IsConnectFinished() == true && !VeTools.IsSwitchingState());
    public string Guid => Read(() => Auth.AuthMgr.Inst()?.GetGuid() ?? "");

    public void Dispose()
    {
        Game.TraceMessage = null;
        World.Shutdown();
        if (!mSharedRuntime) TestFolders.Delete(RuntimeDir);
        if (!mKeepData) TestFolders.Delete(DataDir);
    }
}

/// <summary>Thrown when a stepped wait runs out of frames; its message says what was awaited and what happened last.</summary>
public sealed class StepperLimitException(string message) : Xunit.Sdk.XunitException(message);

/// <summary>
/// Steps frames until a condition holds. Frames run as fast as the machine allows, except that while
/// something outside the frames is on its way (a backend answer) the next frame waits for it: game time
/// never runs ahead of the services, so game-time time-outs count frames, not the machine's load.
/// </summary>
public static class Stepper
{
    /// <summary>Longest wait for one outside answer; the backend client gives up on a call well before.</summary>
    private static readonly TimeSpan OUTSIDE_LIMIT = TimeSpan.FromSeconds(60);

    public static void Until(Action step, Func<bool> awaiting, Func<bool> condition, int maxFrames, string what, Func<string> describe)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (condition()) return;
            Hold(awaiting, what, describe);
            step();
        }
        if (condition()) return;
        throw new StepperLimitException($"{what} not reached in {maxFrames} frames; {describe()}");
    }

    /// <summary>Exactly so many frames, each after what it waits on has come.</summary>
    public static void Frames(Action step, Func<bool> awaiting, int frames, Func<string> describe)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            Hold(awaiting, "the next frame", describe);
            step();
        }
    }

    private static void Hold(Func<bool> awaiting, string what, Func<string> describe)
    {
        if (!SpinWait.SpinUntil(() => !awaiting(), OUTSIDE_LIMIT))
            throw new StepperLimitException($"waiting for {what}: an answer from the services did not come in {OUTSIDE_LIMIT.TotalSeconds} s; {describe()}");
    }
}
