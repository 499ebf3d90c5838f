/*
 * Holds one scene node's components and its active and destroyed flags, and answers searches over
 * its subtree and its ancestors. Adding a component binds it, lists it and hands it to the World,
 * which runs the life-cycle calls. Switching the object on or off reaches the World only when the
 * effective state changes. Searches follow the Transform links and read each node's own component
 * list. The World drives destruction: it detaches the components, then marks the object destroyed
 * and unlinks its transform.
 */
namespace Vellio.Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a transform with parent and children,
/// and components. Objects live in the <see cref="World"/> that created them.
/// </summary>
public sealed class SceneObject
{
    /// <summary>
    /// Kept in order of adding, which is also the search order. A component waiting for destruction
    /// stays listed until the World detaches it, so the searches test IsDestroyed.
    /// </summary>
    private readonly List<Component> mComponents = new();
    private bool mActiveSelf = true;
    private bool mDestroyed;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    /// <summary>Tag text free for the app (for example a template path).</summary>
    public string Tag { get; set; } = "";
    /// <summary>Render layer name (used by cameras' culling).</summary>
    public string Layer { get; set; } = "Default";
    /// <summary>Survives scene loads.</summary>
    public bool KeepOnLoad { get; internal set; }
    /// <summary>Name of the scene the object belongs to ("" for objects kept across loads).</summary>
    public string SceneName { get; internal set; } = "";
    /// <summary>
    /// World.Destroy only queues the object, so this stays false until the queue is flushed; a
    /// component, by contrast, reads as destroyed as soon as it is queued.
    /// </summary>
    public bool IsDestroyed => mDestroyed;
    /// <summary>False once destroyed: the test for "this object still exists".</summary>
    public bool IsAlive => !mDestroyed;

    public bool ActiveSelf => mActiveSelf;
    /// <summary>
    /// One inactive or destroyed node on the way to the root makes everything below it inactive.
    /// The walk runs on each read, so its cost grows with depth.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Owner.mActiveSelf || t.Owner.mDestroyed) return false;
            return true;
        }
    }

    /// <summary>
    /// A live view, not a copy: a foreach over it throws if a component is added or removed during
    /// the walk.
    /// </summary>
    public ListView<Component> Components => new(mComponents);

    public void SetActive(bool active)
    {
        if (mActiveSelf == active || mDestroyed) return;
        // The effective state is read on both sides of the change, because the own flag may not
        // matter: under an inactive parent it goes from false to false, and no component is
        // called.
        bool wasActive = ActiveInHierarchy;
        mActiveSelf = active;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) World.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>
    /// On an active object Awake has already run when this returns, and OnEnable too if the
    /// component is enabled; Start waits for the World's pending-start pass.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Tested before creation, so a wrong type is named in the error. The type also needs a
        // public parameterless constructor for CreateInstance.
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (mDestroyed) throw new InvalidOperationException($"object '{Name}' is destroyed");
        // Binding comes first because OnComponentAdded reads the component's Owner; listing comes
        // before that call so that Awake can already find the component through GetComponent.
        c.Bind(this);
        mComponents.Add(c);
        World.OnComponentAdded(c);
    }

    internal void DetachComponent(Component c) => mComponents.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in mComponents)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in mComponents)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in mComponents)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first, starting with this object. An inactive node ends the search of its whole
    /// branch, since nothing below it can be active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Fills the list given (cleared first): for per-frame callers, which keep one list.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in mComponents)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>Fills the list given (cleared first): for per-frame callers, which keep one list.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, so the recursion can share one list; a node's components come
    /// before those of its children. The World passes includeInactive as true when a branch is
    /// switched off, as the branch would otherwise be skipped.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in mComponents)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.Owner.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips the node rather than stopping, because an ancestor may still be active: from a
            // switched-off child of an active panel, the panel's component is found.
            if (!includeInactive && !t.Owner.ActiveInHierarchy) continue;
            var found = t.Owner.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.Owner.ActiveInHierarchy) continue;
            list.AddRange(t.Owner.GetComponents<T>());
        }
        return list.ToArray();
    }

    /// <summary>Finds a descendant by name, depth first ("a/b" walks a path).</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // Each part is matched against direct children only, and the first match is kept
            // without backtracking: with two children named "a", "a/b" looks for "b" in the first
            // one alone.
            SceneObject? cur = this;
            foreach (var part in name.Split('/'))
            {
                cur = cur?.Transform.Children.FirstOrDefault(c => c.Owner.Name == part)?.Owner;
                if (cur == null) return null;
            }
            return cur;
        }
        // A child's whole branch is searched before its next sibling, so a deep match in the first
        // child wins over a direct second child.
        foreach (var child in Transform.Children)
        {
            if (child.Owner.Name == name) return child.Owner;
            var deep = child.Owner.Find(name);
            if (deep != null) return deep;
        }
        return null;
    }

    /// <summary>
    /// The World calls this after the components' OnDestroy, so during those calls the object still
    /// reads as alive.
    /// </summary>
    internal void MarkDestroyed() => mDestroyed = true;

    public override string ToString() => $"{Name} (SceneObject)";
}
