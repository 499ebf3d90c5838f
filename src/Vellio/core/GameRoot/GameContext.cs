using Msg;
using Vellio.Engine;

namespace GameRoot;

/// <summary>
/// Everything one running game owns. The host makes one per game and hangs it on its world;
/// the static facades (X.Inst(), VeTools) resolve through the context of the world whose
/// game runs in the current flow (see <see cref="World.Current"/>), so several games can
/// share a process without seeing each other.
/// </summary>
public sealed class GameContext
{
    public GameContext(World world, GameOptions options, string deviceId)
    {
        World = world;
        Options = options;
        DeviceId = deviceId;
        Sync = new SyncContext(this);
        world.Context = this;
    }

    /// <summary>The context of the game running in this flow; null outside a game.</summary>
    public static GameContext? Current => World.Current?.Context as GameContext;

    /// <summary>The world's context, made with default options when its host did not make one (tests that build a root by hand).</summary>
    public static GameContext Of(World world) =>
        world.Context as GameContext ?? new GameContext(world, new GameOptions(), Device.GetInstallId(world.Paths));

    public World World { get; }
    public GameOptions Options { get; }
    /// <summary>The device identifier: the --device-id option, else this install's id.</summary>
    public string DeviceId { get; }
    /// <summary>The game's main-thread queue.</summary>
    public SyncContext Sync { get; }
    /// <summary>What the game's modules get from each other and from the platform.</summary>
    public GameWiring Wiring { get; } = new();
    /// <summary>The game's root, once it has woken.</summary>
    public GameRootMgr? Root { get; internal set; }
    /// <summary>Sees every message the bus dispatches (--trace, tests).</summary>
    public Action<MsgType, MsgParam>? TraceMessage { get; set; }

    private int mUniqueId;

    /// <summary>An id unique within this game.</summary>
    public int NextUniqueId() => Interlocked.Increment(ref mUniqueId);

    // One slot per service type, numbered once per process: lookups index an array, no dictionary.
    private object?[] mSlots = new object?[16];

    private static class Slot<T> { public static readonly int Index = Interlocked.Increment(ref sSlotCount) - 1; }
    private static int sSlotCount;

    /// <summary>The game's one object of type T (a module, a scene's manager, a service), or null.</summary>
    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        var slots = mSlots;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= mSlots.Length)
        {
            var grown = new object?[Math.Max(i + 1, mSlots.Length * 2)];
            mSlots.CopyTo(grown, 0);
            mSlots = grown;
        }
        mSlots[i] = value;
    }

    /// <summary>Clears the slot only if it still holds this object (a newer one may have taken it).</summary>
    public void Clear<T>(T value) where T : class
    {
        int i = Slot<T>.Index;
        if (i < mSlots.Length && ReferenceEquals(mSlots[i], value)) mSlots[i] = null;
    }

    /// <summary>The game's object of type T, made by <paramref name="create"/> the first time (per-game state behind a static facade).</summary>
    public T GetOrCreate<T>(Func<GameContext, T> create) where T : class
    {
        var v = Get<T>();
        if (v == null) Set(v = create(this));
        return v;
    }
}
