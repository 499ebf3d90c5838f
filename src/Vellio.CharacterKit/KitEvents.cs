namespace Vellio.CharacterKit;

/// <summary>Names of the kit's events, as the game registers for them.</summary>
public static class KitEventNames
{
    public const string OnHealthDamage = "OnHealthDamage";
    public const string OnHealthHeal = "OnHealthHeal";
    public const string OnDeath = "OnDeath";
    public const string OnRespawn = "OnRespawn";
    public const string OnAbilityMessageCanStart = "OnAbilityMessageCanStart";
    public const string OnAbilityActive = "OnAbilityActive";
    public const string OnInventoryPickupItem = "OnInventoryPickupItem";
    public const string OnInventoryRemoveItem = "OnInventoryRemoveItem";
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
/// registration order, on a snapshot so a handler may unregister itself.
/// </summary>
public static class KitEvents
{
    private static readonly object sGlobal = new();
    private static readonly Dictionary<(object target, string name), List<Delegate>> sHandlers = new();

    // Worlds may run on several threads (tests, servers with bots): the table is locked.
    private static readonly object sLock = new();

    private static void Add(object target, string name, Delegate d)
    {
        var key = (target, name);
        lock (sLock)
        {
            if (!sHandlers.TryGetValue(key, out var list)) sHandlers[key] = list = new List<Delegate>();
            list.Add(d);
        }
    }

    private static void Remove(object target, string name, Delegate d)
    {
        var key = (target, name);
        lock (sLock)
        {
            if (!sHandlers.TryGetValue(key, out var list)) return;
            list.Remove(d);
            if (list.Count == 0) sHandlers.Remove(key);
        }
    }

    public static void RegisterEvent(object target, string name, Action handler) => Add(target, name, handler);
    public static void RegisterEvent<T1>(object target, string name, Action<T1> handler) => Add(target, name, handler);
    public static void RegisterEvent<T1, T2>(object target, string name, Action<T1, T2> handler) => Add(target, name, handler);
    public static void RegisterEvent<T1, T2, T3>(object target, string name, Action<T1, T2, T3> handler) => Add(target, name, handler);
    public static void RegisterEvent<T1, T2, T3, T4, T5>(object target, string name, Action<T1, T2, T3, T4, T5> handler) => Add(target, name, handler);
    public static void UnregisterEvent(object target, string name, Delegate handler) => Remove(target, name, handler);

    public static void RegisterEvent(string name, Action handler) => Add(sGlobal, name, handler);
    public static void RegisterEvent<T1, T2>(string name, Action<T1, T2> handler) => Add(sGlobal, name, handler);
    public static void UnregisterEvent(string name, Delegate handler) => Remove(sGlobal, name, handler);

    /// <summary>Drops every handler registered on a target (an object being destroyed).</summary>
    public static void UnregisterAll(object target)
    {
        lock (sLock)
            foreach (var key in sHandlers.Keys.Where(k => ReferenceEquals(k.target, target)).ToArray()) sHandlers.Remove(key);
    }

    public static int HandlerCount(object target, string name) { lock (sLock) return sHandlers.GetValueOrDefault((target, name))?.Count ?? 0; }

    // Handlers are called from a pooled snapshot without a closure per call, so an event allocates nothing.
    public static void ExecuteEvent(object target, string name)
    {
        var (ds, n) = Snapshot(target, name);
        for (int i = 0; i < n; i++) if (ds[i] is Action a) try { a(); } catch (Exception e) { Failed(e); }
        Release(ds);
    }

    public static void ExecuteEvent<T1>(object target, string name, T1 a1)
    {
        var (ds, n) = Snapshot(target, name);
        for (int i = 0; i < n; i++) if (ds[i] is Action<T1> a) try { a(a1); } catch (Exception e) { Failed(e); }
        Release(ds);
    }

    public static void ExecuteEvent<T1, T2>(object target, string name, T1 a1, T2 a2)
    {
        var (ds, n) = Snapshot(target, name);
        for (int i = 0; i < n; i++) if (ds[i] is Action<T1, T2> a) try { a(a1, a2); } catch (Exception e) { Failed(e); }
        Release(ds);
    }

    public static void ExecuteEvent<T1, T2, T3>(object target, string name, T1 a1, T2 a2, T3 a3)
    {
        var (ds, n) = Snapshot(target, name);
        for (int i = 0; i < n; i++) if (ds[i] is Action<T1, T2, T3> a) try { a(a1, a2, a3); } catch (Exception e) { Failed(e); }
        Release(ds);
    }

    public static void ExecuteEvent<T1, T2, T3, T4, T5>(object target, string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var (ds, n) = Snapshot(target, name);
        for (int i = 0; i < n; i++) if (ds[i] is Action<T1, T2, T3, T4, T5> a) try { a(a1, a2, a3, a4, a5); } catch (Exception e) { Failed(e); }
        Release(ds);
    }

    public static void ExecuteEvent(string name) => ExecuteEvent(sGlobal, name);
    public static void ExecuteEvent<T1, T2>(string name, T1 a1, T2 a2) => ExecuteEvent(sGlobal, name, a1, a2);

    private static (Delegate[] Handlers, int Count) Snapshot(object target, string name)
    {
        lock (sLock)
        {
            if (!sHandlers.TryGetValue((target, name), out var list) || list.Count == 0) return ([], 0);
            var copy = System.Buffers.ArrayPool<Delegate>.Shared.Rent(list.Count);
            list.CopyTo(copy);
            return (copy, list.Count);
        }
    }

    private static void Release(Delegate[] handlers)
    {
        if (handlers.Length > 0) System.Buffers.ArrayPool<Delegate>.Shared.Return(handlers, clearArray: true);
    }

    private static void Failed(Exception e) => Vellio.Engine.EngineLog.Exception(e, "kit event");
}
