using Vellio.Realtime.Client;

namespace VeNet;

/// <summary>
/// The one realtime client of the game, alive for the whole run, and the global change
/// thresholds of synchronised values that the network configuration sets.
/// </summary>
public static class NetService
{
    private static RealtimeClient? sClient;

    public static RealtimeClient Client => sClient ??= NewClient();

    /// <summary>In lockstep the connection is serviced only by the game's frames and times out by the game's clock.</summary>
    private static RealtimeClient NewClient() => GameRoot.GameContext.Current is { Options.LockstepNetwork: true } game
        ? new RealtimeClient(new RealtimeClientOptions { ManualTransport = true, Clock = new Vellio.Engine.FrameClock(game.World) })
        : new RealtimeClient();
    public static bool HasClient => sClient != null;

    public static float PrecisionForVectorSynchronization = 0.5f;
    public static float PrecisionForQuaternionSynchronization = 30f;
    public static float PrecisionForFloatSynchronization = 0.1f;

    /// <summary>Whether the network can be reached at all (the device reachability of a phone).</summary>
    public static Func<bool> IsReachable { get; set; } = () => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    public static void Shutdown()
    {
        sClient?.Dispose();
        sClient = null;
    }
}

/// <summary>The root's scene loading and dispatch pausing through the realtime client.</summary>
public sealed class RealtimeSceneSync : GameRoot.ISceneSync, ISceneLoader
{
    private readonly Vellio.Engine.World mWorld;
    private Vellio.Engine.SceneLoad? mLoad;

    public RealtimeSceneSync(Vellio.Engine.World world)
    {
        mWorld = world;
        NetService.Client.SceneLoader = this;
    }

    public void PauseDispatch() => NetService.Client.IsMessageQueueRunning = false;
    public void ResumeDispatch() => NetService.Client.IsMessageQueueRunning = true;
    public void LoadLevel(string scene)
    {
        if (!NetService.Client.LoadLevel(scene)) BeginLoad(scene);
    }
    public float LevelLoadingProgress => mLoad?.Progress ?? 1f;
    public void BeginLoad(string scene) => mLoad = mWorld.Scenes.LoadAsync(scene);
    public float Progress => mLoad?.Progress ?? 1f;
}
