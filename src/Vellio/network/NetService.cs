using Vellio.Realtime.Client;

namespace VeNet;

/// <summary>
/// The one realtime client of the game running in this flow, alive for its whole run, and
/// the change thresholds of synchronised values that its network configuration sets.
/// </summary>
public static class NetService
{
    private sealed class State { public RealtimeClient? Client; }

    private static GameRoot.GameContext Game =>
        GameRoot.GameContext.Current ?? throw new InvalidOperationException("the realtime client belongs to a game; none runs in this flow");

    public static RealtimeClient Client
    {
        get
        {
            var s = Game.GetOrCreate(_ => new State());
            return s.Client ??= NewClient(Game);
        }
    }

    /// <summary>In lockstep the connection is serviced only by the game's frames and times out by the game's clock.</summary>
    private static RealtimeClient NewClient(GameRoot.GameContext game) => game.Options.LockstepNetwork
        ? new RealtimeClient(new RealtimeClientOptions { ManualTransport = true, Clock = new Vellio.Engine.FrameClock(game.World) })
        : new RealtimeClient();

    public static bool HasClient => GameRoot.GameContext.Current?.Get<State>()?.Client != null;

    /// <summary>The thresholds every character sync of this game uses.</summary>
    public static Vellio.CharacterKit.SyncPrecision Precision => Vellio.CharacterKit.SyncPrecision.Of(Game.World);

    public static float PrecisionForVectorSynchronization { get => Precision.Vector; set => Precision.Vector = value; }
    public static float PrecisionForQuaternionSynchronization { get => Precision.Quaternion; set => Precision.Quaternion = value; }
    public static float PrecisionForFloatSynchronization { get => Precision.Float; set => Precision.Float = value; }

    /// <summary>Whether the network can be reached at all (the device reachability of a phone), as the game's wiring says.</summary>
    public static bool IsReachable() => GameRoot.GameContext.Current?.Wiring.NetworkReachability?.Invoke() ?? true;

    public static void Shutdown()
    {
        var s = GameRoot.GameContext.Current?.Get<State>();
        if (s == null) return;
        s.Client?.Dispose();
        s.Client = null;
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
