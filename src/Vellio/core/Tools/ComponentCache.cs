/*
 * Remembers the results of component searches so that repeated lookups skip the engine query. Each
 * extension method picks the world's ComponentCache, chooses the map for its kind of search and
 * hands over a query that runs only on a miss. ComponentExtensions keys results by the component
 * asked, SceneObjectExtensions by the scene object, and each keeps its own cache per world. Stored
 * results do not follow later changes in the scene: they stand until Clear is called for that
 * world on the class that served the lookup.
 */
using Vellio.Engine;

/// <summary>
/// The ten maps of the cached component lookup for one kind of key. A single-component
/// miss is not remembered; an all-components result is, even when empty, until Clear.
/// </summary>
internal sealed class ComponentCache
{
    /// <summary>
    /// The outer key is the object asked, compared by identity, so an Equals override cannot merge
    /// two objects. The inner key is the type searched for.
    /// </summary>
    public readonly Dictionary<object, Dictionary<Type, object>> s_ComponentMap = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<object, Dictionary<Type, object>> s_ChildrenComponentMap = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Kept apart from the map above because a child found only with inactive objects included must
    /// not answer a search that excludes them.
    /// </summary>
    public readonly Dictionary<object, Dictionary<Type, object>> s_InactiveChildrenComponentMap = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<object, Dictionary<Type, object>> s_ParentComponentMap = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<object, Dictionary<Type, object>> s_InactiveParentComponentMap = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// From here on the stored values are arrays, filed under the element type. Sharing a map with
    /// the single lookups would make the casts in One and All fail on each other's entries.
    /// </summary>
    public readonly Dictionary<object, Dictionary<Type, object>> s_ComponentsMap = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<object, Dictionary<Type, object>> s_ChildrenComponentsMap = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<object, Dictionary<Type, object>> s_InactiveChildrenComponentsMap = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<object, Dictionary<Type, object>> s_ParentComponentsMap = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<object, Dictionary<Type, object>> s_InactiveParentComponentsMap = new(ReferenceEqualityComparer.Instance);

    /// <summary>Engine queries performed (a test sees whether the cache answered).</summary>
    public int Queries;

    /// <summary>
    /// Adds an empty inner map on first use, even if the query then finds nothing. The returned map
    /// is the stored one, so what callers write into it is kept.
    /// </summary>
    private static Dictionary<Type, object> Inner(Dictionary<object, Dictionary<Type, object>> map, object key)
    {
        if (!map.TryGetValue(key, out var inner)) map[key] = inner = new Dictionary<Type, object>();
        return inner;
    }

    /// <summary>
    /// A null result is not stored, so a component added later is found by the next call. For
    /// example, two misses and then a find bring Queries to 3, and a fourth call returns the stored
    /// component with Queries still 3.
    /// </summary>
    public T? One<T>(Dictionary<object, Dictionary<Type, object>> map, object key, Func<T?> query) where T : class
    {
        var inner = Inner(map, key);
        if (inner.TryGetValue(typeof(T), out var hit)) return (T)hit;
        Queries++;
        var found = query();
        if (found != null) inner[typeof(T)] = found;
        return found;
    }

    /// <summary>
    /// Files results under the same type key as the generic overload, so in a shared map a lookup
    /// by typeof(T) and one by T answer each other.
    /// </summary>
    public object? One(Dictionary<object, Dictionary<Type, object>> map, object key, Type type, Func<object?> query)
    {
        var inner = Inner(map, key);
        if (inner.TryGetValue(type, out var hit)) return hit;
        Queries++;
        var found = query();
        if (found != null) inner[type] = found;
        return found;
    }

    /// <summary>
    /// Stores an empty array as well, so a component added afterwards stays out of the answer until
    /// Clear. Callers receive the stored array itself: writing to its elements changes what later
    /// callers get.
    /// </summary>
    public T[] All<T>(Dictionary<object, Dictionary<Type, object>> map, object key, Func<T[]> query) where T : class
    {
        var inner = Inner(map, key);
        if (inner.TryGetValue(typeof(T), out var hit)) return (T[])hit;
        Queries++;
        var found = query();
        inner[typeof(T)] = found;
        return found;
    }

    /// <summary>
    /// A new map must be added to this list, or its entries outlive a Clear. Queries keeps counting
    /// across clears.
    /// </summary>
    public void Clear()
    {
        foreach (var m in new[] { s_ComponentMap, s_ChildrenComponentMap, s_InactiveChildrenComponentMap, s_ParentComponentMap, s_InactiveParentComponentMap,
                     s_ComponentsMap, s_ChildrenComponentsMap, s_InactiveChildrenComponentsMap, s_ParentComponentsMap, s_InactiveParentComponentsMap })
            m.Clear();
    }
}

/// <summary>Cached component lookup keyed by a component; one cache per world.</summary>
public static class ComponentExtensions
{
    /// <summary>
    /// Holds worlds weakly: an entry does not keep its world alive, even though the cached
    /// components refer back to it.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ComponentCache> sWorlds = new();
    internal static ComponentCache CacheOf(World world) => sWorlds.GetValue(world, _ => new ComponentCache());

    /// <summary>
    /// The query searches the owner, but the entry belongs to this component. Two components on one
    /// object therefore each run their own first query.
    /// </summary>
    public static T? GetCachedComponent<T>(this Component obj) where T : class =>
        Of(obj).One(Of(obj).s_ComponentMap, obj, () => obj.Owner.GetComponent<T>());
    public static object? GetCachedComponent(this Component obj, Type type) =>
        Of(obj).One(Of(obj).s_ComponentMap, obj, type, () => obj.Owner.GetComponent(type));
    /// <summary>
    /// The flag both selects the map and goes to the query; the two uses must agree, or results of
    /// one kind would be filed as the other.
    /// </summary>
    public static T? GetCachedComponentInChildren<T>(this Component obj, bool includeInactive = false) where T : class =>
        Of(obj).One(includeInactive ? Of(obj).s_InactiveChildrenComponentMap : Of(obj).s_ChildrenComponentMap, obj, () => obj.Owner.GetComponentInChildren<T>(includeInactive));
    public static T? GetCachedComponentInParent<T>(this Component obj) where T : class =>
        Of(obj).One(Of(obj).s_ParentComponentMap, obj, () => obj.Owner.GetComponentInParent<T>());
    /// <summary>
    /// Walks up from the component's own object and stops at the nearest match, so a match on the
    /// object itself wins over one on its parent. Past the root the result is null, which is not
    /// remembered.
    /// </summary>
    public static object? GetCachedComponentInParent(this Component obj, Type type) =>
        Of(obj).One(Of(obj).s_ParentComponentMap, obj, type, () =>
        {
            for (var t = obj.Transform; t != null; t = t.Parent) { var c = t.Owner.GetComponent(type); if (c != null) return c; }
            return null;
        });
    public static T[] GetCachedComponents<T>(this Component obj) where T : class =>
        Of(obj).All(Of(obj).s_ComponentsMap, obj, () => obj.Owner.GetComponents<T>());
    public static T[] GetCachedComponentsInChildren<T>(this Component obj, bool includeInactive = false) where T : class =>
        Of(obj).All(includeInactive ? Of(obj).s_InactiveChildrenComponentsMap : Of(obj).s_ChildrenComponentsMap, obj, () => obj.Owner.GetComponentsInChildren<T>(includeInactive));
    /// <summary>
    /// Replaces the contents of the caller's list with a copy of the cached array, so the caller
    /// may change the list without touching the cache.
    /// </summary>
    public static void GetCachedComponentsInChildren<T>(this Component obj, bool includeInactive, List<T> result) where T : class
    {
        result.Clear();
        result.AddRange(obj.GetCachedComponentsInChildren<T>(includeInactive));
    }
    public static T[] GetCachedComponentsInParent<T>(this Component obj, bool includeInactive = false) where T : class =>
        Of(obj).All(includeInactive ? Of(obj).s_InactiveParentComponentsMap : Of(obj).s_ParentComponentsMap, obj, () => obj.Owner.GetComponentsInParent<T>(includeInactive));
    private static ComponentCache Of(Component obj) => CacheOf(obj.World);
    /// <summary>Forgets every cached lookup of a world.</summary>
    public static void Clear(World world) => CacheOf(world).Clear();
}

/// <summary>Cached component lookup keyed by a scene object; one cache per world.</summary>
public static class SceneObjectExtensions
{
    /// <summary>
    /// Separate from the table in ComponentExtensions: forgetting all lookups of a world takes a
    /// Clear on both classes.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ComponentCache> sWorlds = new();
    internal static ComponentCache CacheOf(World world) => sWorlds.GetValue(world, _ => new ComponentCache());

    public static T? GetCachedComponent<T>(this SceneObject obj) where T : class =>
        Of(obj).One(Of(obj).s_ComponentMap, obj, () => obj.GetComponent<T>());
    public static object? GetCachedComponent(this SceneObject obj, Type type) =>
        Of(obj).One(Of(obj).s_ComponentMap, obj, type, () => obj.GetComponent(type));
    public static T? GetCachedComponentInChildren<T>(this SceneObject obj, bool includeInactive = false) where T : class =>
        Of(obj).One(includeInactive ? Of(obj).s_InactiveChildrenComponentMap : Of(obj).s_ChildrenComponentMap, obj, () => obj.GetComponentInChildren<T>(includeInactive));
    public static T? GetCachedComponentInParent<T>(this SceneObject obj) where T : class =>
        Of(obj).One(Of(obj).s_ParentComponentMap, obj, () => obj.GetComponentInParent<T>());
    public static T[] GetCachedComponents<T>(this SceneObject obj) where T : class =>
        Of(obj).All(Of(obj).s_ComponentsMap, obj, () => obj.GetComponents<T>());
    public static T[] GetCachedComponentsInChildren<T>(this SceneObject obj, bool includeInactive = false) where T : class =>
        Of(obj).All(includeInactive ? Of(obj).s_InactiveChildrenComponentsMap : Of(obj).s_ChildrenComponentsMap, obj, () => obj.GetComponentsInChildren<T>(includeInactive));
    public static T[] GetCachedComponentsInParent<T>(this SceneObject obj, bool includeInactive = false) where T : class =>
        Of(obj).All(includeInactive ? Of(obj).s_InactiveParentComponentsMap : Of(obj).s_ParentComponentsMap, obj, () => obj.GetComponentsInParent<T>(includeInactive));
    /// <summary>
    /// The world is read from the object on each call, so the object must not be null even when its
    /// result is already cached.
    /// </summary>
    private static ComponentCache Of(SceneObject obj) => CacheOf(obj.World);
    /// <summary>Forgets every cached lookup of a world.</summary>
    public static void Clear(World world) => CacheOf(world).Clear();
}
