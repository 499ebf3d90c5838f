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

    // One slot per service type, numbered once per process: lookups index an array, no dictionary.
    private object?[] mSlots = new object?[16];

    private static class Slot<T> { public static readonly int Index = Interlocked.Increment(ref sSlotCount) - 1; }
    private static int sSlotCount;

    /// <summary>The game's one object of type T (a module, a scene's manager, a service), or null.</summary>
    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < mSlots.Length ? (T?)mSlots[i] : null;
    }

    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= mSlots.Length) Array.Resize(ref mSlots, Math.Max(i + 1, mSlots.Length * 2));
        mSlots[i] = value;
    }

    /// <summary>Clears the slot only if it still holds this object (a newer one may have taken it).</summary>
    public void Clear<T>(T value) where T : class
    {
        int i = Slot<T>.Index;
        if (i < mSlots.Length && ReferenceEquals(mSlots[i], value)) mSlots[i] = null;
    }
}
