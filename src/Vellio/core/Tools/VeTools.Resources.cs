/*
 * Holds the helpers for resources and scene objects. Loading, pooling and destroying are sent as
 * messages: a method takes a MsgParam from the bus, fills the slots for that message type and
 * broadcasts it, and results return through the callback in the parameter. The remaining helpers
 * work directly on types, materials and the object tree. Without an initialised bus no parameter
 * is available, and the request is dropped without a callback.
 */
using System.Numerics;
using Msg;
using Vellio.Engine;

public static partial class VeTools
{
    // Type lookups never change in a process; games on several threads share them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type?> sTypeCache = new(StringComparer.Ordinal);

    public static void RequestRes(string path, Vector3 pos, Quaternion rotate, bool instantiate, EngineObjCallback? callback)
    {
        var p = GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = path;
        p.mBoolParam1 = instantiate;
        p.mPosParam1 = pos;
        p.mRotateParam1 = rotate;
        p.mEngineObjCallback = callback;
        BoardcastEvent(MsgType.LoadRes, p);
    }

    /// <summary>
    /// Uses the same slots as RequestRes, except that the group number travels in mIntParam1 and no
    /// instantiate flag is set.
    /// </summary>
    public static void RequestNetInstRes(string path, Vector3 pos, Quaternion rotate, int group, EngineObjCallback? callback)
    {
        var p = GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = path;
        p.mIntParam1 = group;
        p.mPosParam1 = pos;
        p.mRotateParam1 = rotate;
        p.mEngineObjCallback = callback;
        BoardcastEvent(MsgType.NetInstRes, p);
    }

    /// <summary>An instance of the template from the resource pools; the reply comes inside the dispatch.</summary>
    public static SceneObject? InstTemplateFromPool(object? template)
    {
        if (template == null) return null;
        var p = GetMsgParam();
        if (p == null) return null;
        SceneObject? inst = null;
        p.mEngineObjectParam1 = template;
        // The lambda fills the local during the broadcast below. If nothing answers, or the answer
        // is not a SceneObject, the method returns null.
        p.mEngineObjCallback = o => inst = o as SceneObject;
        BoardcastEvent(MsgType.InstRes, p);
        return inst;
    }

    public static void NetDestroyRes(object? inst)
    {
        var p = GetMsgParam();
        if (p == null) return;
        p.mEngineObjectParam1 = inst;
        BoardcastEvent(MsgType.NetDestroyRes, p);
    }

    public static void RecycleRes(object? res, float lifeTime = 0)
    {
        var p = GetMsgParam();
        if (p == null) return;
        p.mEngineObjectParam1 = res;
        p.mFloatParam1 = lifeTime;
        BoardcastEvent(MsgType.RecycleRes, p);
    }

    /// <summary>
    /// An id of "a1" requests "Textures/Portraits/a1" without instantiating it. When nothing was
    /// loaded, setPortrait is not called, so the old picture stays.
    /// </summary>
    public static void LoadPortrait(string id, Action<Texture?>? setPortrait)
    {
        if (setPortrait == null || string.IsNullOrEmpty(id)) return;
        RequestRes("Textures/Portraits/" + id, Vector3.Zero, Quaternion.Identity, false, o =>
        {
            if (o != null) setPortrait(o as Texture);
        });
    }

    /// <summary>Creates an instance of the class with this full name: the app's own classes first, then all loaded ones.</summary>
    public static object? CreateClass(string name)
    {
        if (!sTypeCache.TryGetValue(name, out var type))
        {
            type = typeof(VeTools).Assembly.GetType(name, throwOnError: false);
            if (type == null)
                foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                {
                    type = asm.GetType(name, throwOnError: false);
                    if (type != null) break;
                }
            // A failed search is stored as null too, so later calls skip the assembly scan and
            // only log the error again.
            sTypeCache[name] = type;
        }
        if (type == null)
        {
            VeLogger.LogError("Tools:Type.GetType failed " + name);
            return null;
        }
        object? inst = null;
        // The class needs a public parameterless constructor. An exception thrown inside that
        // constructor arrives wrapped in TargetInvocationException, so it is logged and the caller
        // gets null.
        try { inst = Activator.CreateInstance(type); }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException or ArgumentException or NotSupportedException)
        {
            VeLogger.LogError($"Tools:Activator.CreateInstance failed {name} ({e.GetType().Name})");
            return null;
        }
        if (inst == null) VeLogger.LogError("Tools:Activator.CreateInstance failed " + name);
        return inst;
    }

    /// <summary>
    /// The renderers come from the scene object cache, so one added after the first call is missed
    /// until that cache is cleared. Materials are read anew into a fresh list, one per renderer,
    /// and may repeat.
    /// </summary>
    public static List<Material> GetMaterials(SceneObject? root)
    {
        var list = new List<Material>();
        if (root == null) return list;
        foreach (var r in SceneObjectExtensions.GetCachedComponentsInChildren<MeshRenderer>(root, false)) list.Add(r.Material);
        return list;
    }

    public static void SetLayerRecursively(SceneObject? root, string layer)
    {
        if (root == null) return;
        root.Layer = layer;
        foreach (var c in root.Transform.Children) SetLayerRecursively(c.Owner, layer);
    }

    /// <summary>
    /// The local pose is read before the move and written back after it, so the child keeps its
    /// offset relative to the new parent. A child at local (1,0,0) put under an unrotated, unscaled
    /// parent at (5,0,0) ends at (6,0,0) in the world.
    /// </summary>
    public static void AttachParent(SceneObject? child, SceneObject? parent, bool keepLocal = true)
    {
        if (child == null || parent == null) return;
        var lp = child.Transform.LocalPosition; var lr = child.Transform.LocalRotation; var ls = child.Transform.LocalScale;
        child.World.SetParent(child, parent);
        if (keepLocal) { child.Transform.LocalPosition = lp; child.Transform.LocalRotation = lr; child.Transform.LocalScale = ls; }
    }

    /// <summary>
    /// Takes the first child until none is left. This relies on DestroyImmediate removing the child
    /// at once; a deferred destroy would leave the count unchanged and the loop would not end.
    /// </summary>
    public static void ClearChildrens(SceneObject? parent)
    {
        if (parent == null) return;
        while (parent.Transform.ChildCount > 0)
            parent.World.DestroyImmediate(parent.Transform.GetChild(0).Owner);
    }

    public static void SetObjActive(SceneObject? obj, bool bActive) => obj?.SetActive(bActive);
    public static void SetObjActive(Component? obj, bool bActive) => obj?.Owner.SetActive(bActive);
    /// <summary>
    /// A destroyed object counts as inactive, like null. With bHierarchy the parents' state counts
    /// too; otherwise just the object's own flag.
    /// </summary>
    public static bool IsObjActive(SceneObject? obj, bool bHierarchy) => obj != null && obj.IsAlive && (bHierarchy ? obj.ActiveInHierarchy : obj.ActiveSelf);
    public static bool IsObjActive(Component? obj, bool bHierarchy) => obj != null && IsObjActive(obj.Owner, bHierarchy);
}
