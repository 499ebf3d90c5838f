/*
 * Lets components announce things by name without knowing who listens. Of finds the table
 * belonging to a world, the register methods file a delegate under a target and a name, and
 * ExecuteEvent copies the matching delegates and calls them on the caller's thread. Global events
 * use the same table with a private object as their target. The lock covers only the table and the
 * copying, not the handlers, so a handler may register, unregister or send further events.
 */
namespace Vellio.CharacterKit;

/// <summary>Names of the kit's events, as the game registers for them.</summary>
public static class KitEventNames
{
    /// <summary>
    /// Health sends five arguments, so a handler has to be an Action of float, Vector3, Vector3,
    /// SceneObject and Collider to be called.
    /// </summary>
    public const string OnHealthDamage = "OnHealthDamage";
    public const string OnHealthHeal = "OnHealthHeal";
    public const string OnDeath = "OnDeath";
    public const string OnRespawn = "OnRespawn";
    public const string OnAbilityMessageCanStart = "OnAbilityMessageCanStart";
    public const string OnAbilityActive = "OnAbilityActive";
    /// <summary>
    /// The count sent is what was really added: picking up 5 with room for 2 reports 2.
    /// </summary>
    public const string OnInventoryPickupItem = "OnInventoryPickupItem";
    public const string OnInventoryRemoveItem = "OnInventoryRemoveItem";
    /// <summary>
    /// Follows OnInventoryRemoveItem for the same item and amount, when the inventory no longer
    /// holds it.
    /// </summary>
    public const string OnInventoryDropItem = "OnInventoryDropItem";
    public const string OnCharacterJump = "OnCharacterJump";
    public const string OnCharacterLand = "OnCharacterLand";
    public const string OnPlayerEnteredRoomPre = "OnPlayerEnteredRoomPre";
    public const string OnPlayerEnteredRoom = "OnPlayerEnteredRoom";
    public const string OnPlayerLeftRoom = "OnPlayerLeftRoom";
}

/// <summary>
/// The kit's event system: object events (an event name on one object, usually a
/// character) and global events (an event name alone). Handlers run at once, in
/// registration order, on a snapshot so a handler may unregister itself. Each world has its
/// own: events never reach across games.
/// </summary>
public sealed class KitEvents
{
    /// <summary>
    /// The keys are weak, so this static table does not keep a finished world alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Vellio.Engine.World, KitEvents> sWorlds = new();
    /// <summary>
    /// Being private, this object cannot be passed in as a target, so global events never mix with
    /// object events of the same name.
    /// </summary>
    private readonly object mGlobal = new();
    private readonly Dictionary<(object target, string name), List<Delegate>> mHandlers = new();

    // A world's network callbacks may come from another thread: the table is locked.
    private readonly object mLock = new();

    private KitEvents() { }

    /// <summary>The events of one world.</summary>
    public static KitEvents Of(Vellio.Engine.World world) => sWorlds.GetValue(world, _ => new KitEvents());

    private void Add(object target, string name, Delegate d)
    {
        var key = (target, name);
        lock (mLock)
        {
            if (!mHandlers.TryGetValue(key, out var list)) mHandlers[key] = list = new List<Delegate>();
            // Duplicates are kept: a handler registered twice runs twice and has to be
            // unregistered twice.
            list.Add(d);
        }
    }

    private void Remove(object target, string name, Delegate d)
    {
        var key = (target, name);
        lock (mLock)
        {
            if (!mHandlers.TryGetValue(key, out var list)) return;
            // Delegates compare by method and instance, so a new delegate for the same method
            // finds the registered one, but a lambda written out again does not. Removing
            // something unknown does nothing.
            list.Remove(d);
            if (list.Count == 0) mHandlers.Remove(key);
        }
    }

    public void RegisterEvent(object target, string name, Action handler) => Add(target, name, handler);
    public void RegisterEvent<T1>(object target, string name, Action<T1> handler) => Add(target, name, handler);
    public void RegisterEvent<T1, T2>(object target, string name, Action<T1, T2> handler) => Add(target, name, handler);
    public void RegisterEvent<T1, T2, T3>(object target, string name, Action<T1, T2, T3> handler) => Add(target, name, handler);
    public void RegisterEvent<T1, T2, T3, T4, T5>(object target, string name, Action<T1, T2, T3, T4, T5> handler) => Add(target, name, handler);
    public void UnregisterEvent(object target, string name, Delegate handler) => Remove(target, name, handler);

    public void RegisterEvent(string name, Action handler) => Add(mGlobal, name, handler);
    public void RegisterEvent<T1, T2>(string name, Action<T1, T2> handler) => Add(mGlobal, name, handler);
    public void UnregisterEvent(string name, Delegate handler) => Remove(mGlobal, name, handler);

    /// <summary>Drops every handler registered on a target (an object being destroyed).</summary>
    public void UnregisterAll(object target)
    {
        // The matching keys are copied to an array first, so the table is not changed while it is
        // being searched.
        lock (mLock)
            foreach (var key in mHandlers.Keys.Where(k => ReferenceEquals(k.target, target)).ToArray()) mHandlers.Remove(key);
    }

    public int HandlerCount(object target, string name) { lock (mLock) return mHandlers.GetValueOrDefault((target, name))?.Count ?? 0; }

    // Handlers are called from a pooled snapshot without a closure per call, so an event allocates nothing.
    public void ExecuteEvent(object target, string name)
    {
        var (ds, n) = Snapshot(target, name);
        // The type test skips handlers whose parameters do not fit the event, without an error:
        // one sent with a float does not reach a plain Action or an Action of int. Each call has
        // its own catch, so a handler that throws is logged and the rest still run. The other
        // overloads work the same way.
        for (int i = 0; i < n; i++) if (ds[i] is Action a) try { a(); } catch (Exception e) { Failed(e); }
        Release(ds);
    }

    public void ExecuteEvent<T1>(object target, string name, T1 a1)
    {
        var (ds, n) = Snapshot(target, name);
        for (int i = 0; i < n; i++) if (ds[i] is Action<T1> a) try { a(a1); } catch (Exception e) { Failed(e); }
        Release(ds);
    }

    public void ExecuteEvent<T1, T2>(object target, string name, T1 a1, T2 a2)
    {
        var (ds, n) = Snapshot(target, name);
        for (int i = 0; i < n; i++) if (ds[i] is Action<T1, T2> a) try { a(a1, a2); } catch (Exception e) { Failed(e); }
        Release(ds);
    }

    public void ExecuteEvent<T1, T2, T3>(object target, string name, T1 a1, T2 a2, T3 a3)
    {
        var (ds, n) = Snapshot(target, name);
        for (int i = 0; i < n; i++) if (ds[i] is Action<T1, T2, T3> a) try { a(a1, a2, a3); } catch (Exception e) { Failed(e); }
        Release(ds);
    }

    public void ExecuteEvent<T1, T2, T3, T4, T5>(object target, string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var (ds, n) = Snapshot(target, name);
        for (int i = 0; i < n; i++) if (ds[i] is Action<T1, T2, T3, T4, T5> a) try { a(a1, a2, a3, a4, a5); } catch (Exception e) { Failed(e); }
        Release(ds);
    }

    public void ExecuteEvent(string name) => ExecuteEvent(mGlobal, name);
    public void ExecuteEvent<T1, T2>(string name, T1 a1, T2 a2) => ExecuteEvent(mGlobal, name, a1, a2);

    /// <summary>
    /// The count goes with the array because the pool may hand out a longer one than asked for;
    /// slots past the count are not handlers. A handler removed after the copy still runs this
    /// time, and one added waits for the next event.
    /// </summary>
    private (Delegate[] Handlers, int Count) Snapshot(object target, string name)
    {
        lock (mLock)
        {
            if (!mHandlers.TryGetValue((target, name), out var list) || list.Count == 0) return ([], 0);
            var copy = System.Buffers.ArrayPool<Delegate>.Shared.Rent(list.Count);
            list.CopyTo(copy);
            return (copy, list.Count);
        }
    }

    private static void Release(Delegate[] handlers)
    {
        // The empty array for an event without handlers was not rented, so it is not returned.
        // Clearing keeps the pool from holding on to handlers and the objects behind them.
        if (handlers.Length > 0) System.Buffers.ArrayPool<Delegate>.Shared.Return(handlers, clearArray: true);
    }

    private static void Failed(Exception e) => Vellio.Engine.EngineLog.Exception(e, "kit event");
}
