using Vellio.Engine;

namespace GameRoot;

/// <summary>
/// Everything one running game owns. The host makes one per game and hangs it on its world;
/// the static facades (X.Inst(), VeTools) resolve through the context of the world whose
/// frame runs on the current thread, so several games can share a process.
/// </summary>
public sealed class GameContext
{
    public GameContext(World world, GameOptions options, string deviceId)
    {
        World = world;
        Options = options;
        DeviceId = deviceId;
        world.Context = this;
    }

    /// <summary>The context of the game running on this thread; null outside a game.</summary>
    public static GameContext? Current => (World.Current ?? World.Main)?.Context as GameContext;

    public World World { get; }
    public GameOptions Options { get; }
    /// <summary>The device identifier: the --device-id option, else this install's id.</summary>
    public string DeviceId { get; }
}
