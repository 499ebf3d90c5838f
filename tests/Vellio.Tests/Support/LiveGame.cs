using System.Diagnostics;
using GameRoot;
using Msg;
using Vellio.Backend;
using Vellio.Engine;
using Vellio.Realtime.Server;

namespace Vellio.Tests.Support;

/// <summary>Backend and realtime services hosted by the test, on loopback, with a shared ticket key.</summary>
public sealed class TestServices : IAsyncDisposable
{
    public readonly byte[] Key = Vellio.Identity.SessionTicket.NewKey();
    public readonly string Dir = Directory.CreateTempSubdirectory("vellio-services-").FullName;
    public RealtimeServer? Realtime { get; private set; }
    public BackendHost Backend { get; private set; } = null!;
    public UdpFaultProxy? Proxy { get; private set; }
    public int RealtimePort { get; private set; }

    /// <summary>Starts both; the realtime traffic goes through a fault proxy when asked.</summary>
    public static async Task<TestServices> StartAsync(Dictionary<string, string>? titleData = null, bool proxy = false, int realtimeTimeoutMs = 60000)
        => await StartAsync(titleData, proxy, realtimeTimeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>As above, with the time-out's title-data text as it is (empty or not a number included).</summary>
    public static async Task<TestServices> StartAsync(Dictionary<string, string>? titleData, bool proxy, string realtimeTimeout)
    {
        var s = new TestServices();
        s.Realtime = RealtimeServer.Start(new RealtimeServerOptions { Port = 0, TicketKey = s.Key });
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
        s.Backend = await BackendHost.StartAsync(new BackendOptions
        {
            Port = 0, Database = "sqlite:" + Path.Combine(s.Dir, "backend.db"), TicketKey = s.Key,
            Environment = BackendOptions.DEVELOPMENT, ConsoleLogging = false, TitleDataOverrides = overrides,
        });
        return s;
    }

    public void StopRealtime() { Realtime?.Dispose(); Realtime = null; }

    public async ValueTask DisposeAsync()
    {
        Proxy?.Dispose();
        Realtime?.Dispose();
        await Backend.DisposeAsync();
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
/// The real game, headless, in this process, pointed at given services; stepped in real time.
/// Its data and runtime folders are its own (deleted when it is disposed, unless kept for a restart).
/// </summary>
public sealed class LiveGame : IDisposable
{
    public readonly List<MsgType> Messages = new();
    public readonly List<string> Shown = new();
    private readonly bool mKeepData;

    /// <param name="dataDir">The data folder of an earlier game to restart on; a new one when null.</param>
    /// <param name="keepData">Leave the data folder for a restart (the restarted game deletes it).</param>
    public LiveGame(TestServices? services, string deviceId, string? dataDir = null, bool keepData = false)
    {
        mKeepData = keepData;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("vellio-live-").FullName;
        // Discovery files stay in a folder of this game alone: it never finds another run's services.
        RuntimeDir = Directory.CreateTempSubdirectory("vellio-live-run-").FullName;
        World = new World(new EngineOptions
        {
            Headless = true, DataDir = DataDir, RuntimeDir = RuntimeDir, AssetRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        // Without services the game points at a closed port: nothing is started, calls fail as offline.
        var options = GameOptions.Parse(["--headless", "--device-id", deviceId,
                                         "--backend", services?.Backend.BaseUrl.ToString() ?? "http://127.0.0.1:9",
                                         "--realtime", "127.0.0.1:" + (services?.RealtimePort ?? 9)]);
        Game = GameBoot.Start(World, options);
        Game.TraceMessage = (t, p) =>
        {
            Messages.Add(t);
            if (t == MsgType.OpenDialog && p.mStringParam1.Length > 0) Shown.Add(p.mStringParam1);
        };
    }

    public string DataDir { get; }
    public string RuntimeDir { get; }
    public World World { get; }
    public GameContext Game { get; }

    /// <summary>Steps until the first entry into sign-in is over, then sends the device login.</summary>
    public void Login()
    {
        Until(() => Messages.Contains(MsgType.AfterEnterState) && !VeTools.IsSwitchingState(), what: "sign-in state");
        var p = VeTools.GetMsgParam()!;
        p.mIntParam1 = (int)Auth.VeAuthType.DeviceID;
        VeTools.BoardcastEvent(MsgType.Login, p);
    }

    /// <summary>Steps frames (about 60 a second) until the condition holds or the time runs out.</summary>
    public void Until(Func<bool> condition, double seconds = 20, string what = "condition")
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            World.Tick(1f / 60f);
            if (condition()) return;
            Thread.Sleep(5);
        }
        throw new Xunit.Sdk.XunitException($"{what} not reached in {seconds} s; messages: {string.Join(" ", Messages.TakeLast(30))}; shown: {string.Join(" | ", Shown.TakeLast(5))}");
    }

    public void Run(double seconds) { try { Until(() => false, seconds); } catch (Xunit.Sdk.XunitException) { } }

    public bool InLobby => VeTools.GetGameState() == GameState.Lobby && VeNet.NetMgr.Inst()?.IsConnectFinished() == true && !VeTools.IsSwitchingState();
    public string Guid => Auth.AuthMgr.Inst()?.GetGuid() ?? "";

    public void Dispose()
    {
        Game.TraceMessage = null;
        World.Shutdown();
        TestFolders.Delete(RuntimeDir);
        if (!mKeepData) TestFolders.Delete(DataDir);
    }
}
