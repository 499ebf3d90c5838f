/*
 * Serves resource requests that arrive as bus messages: the On... handlers unpack the record, call
 * the public operations and reply through the record's callback. The path cache, the pools, the
 * instance-to-template map and the lifetime records are created together by ReInit and set to null
 * by Clear, so the operations test them for null before use. An instance is tied to its template
 * when created, and that tie later leads RecycleSceneObject to the right pool. Update counts
 * lifetimes down and recycles what has run out.
 */
using GameRoot;
using Msg;
using Vellio.Engine;
using TemplateAsset = Vellio.Engine.Template;

namespace Res;

/// <summary>
/// Loads assets by path (once each), hands out template instances from pools, recycles them
/// at once or after a lifetime, and creates or destroys networked instances. Every request
/// is answered inside the sending call.
/// </summary>
public sealed class ResMgr : BaseModule<ResMgr>
{
    public const string POOL_ROOT_NAME = "PoolRoot";

    /// <summary>
    /// Inactive parent of the recycled instances; null when there was no world at ReInit, and
    /// recycling then destroys instead of pooling.
    /// </summary>
    public SceneObject? mPoolRoot;
    public Dictionary<TemplateAsset, List<SceneObject>>? mTemplateInstPools;
    /// <summary>
    /// A path that failed to load is kept with a null value, so later requests for it do not try
    /// again.
    /// </summary>
    public Dictionary<string, object?>? mPath2Res;
    public Dictionary<SceneObject, TemplateAsset>? mInst2Template;
    /// <summary>
    /// Holds at most one record per instance, which SetLifeTime ensures by searching before it
    /// adds.
    /// </summary>
    public List<InstLifeTimeRecord?>? mInst2LifeTime;

    /// <summary>The realtime service's networked instantiation, as the network module wires it.</summary>
    private INetResources? NetResources => Game?.Wiring.NetResources;

    private World? World => Game?.World;

    public override void Init(string name)
    {
        base.Init(name);
        ReInit();
    }

    protected override void InitEventCallbacks()
    {
        AddEventCallback(MsgType.LoadRes, OnLoadRes);
        AddEventCallback(MsgType.InstRes, OnInstRes);
        AddEventCallback(MsgType.RecycleRes, OnRecycleRes);
        AddEventCallback(MsgType.NetInstRes, OnNetInstRes);
        AddEventCallback(MsgType.NetDestroyRes, OnNetDestroyRes);
    }

    /// <summary>
    /// Clear runs first so that a pool root left from an earlier start is destroyed before a new
    /// one takes its place.
    /// </summary>
    private void ReInit()
    {
        Clear();
        mTemplateInstPools = new();
        mPath2Res = new(StringComparer.Ordinal);
        mInst2Template = new(ReferenceEqualityComparer.Instance);
        mInst2LifeTime = new();
        var w = World;
        if (w == null) return;
        mPoolRoot = w.Create(POOL_ROOT_NAME);
        mPoolRoot.SetActive(false);
        // The pools outlive a scene switch, so their parent has to as well.
        w.KeepOnLoad(mPoolRoot);
    }

    protected override void Clear()
    {
        base.Clear();
        mTemplateInstPools = null;
        mPath2Res = null;
        mInst2Template = null;
        mInst2LifeTime = null;
        if (mPoolRoot != null && mPoolRoot.IsAlive) mPoolRoot.World.DestroyImmediate(mPoolRoot);
        mPoolRoot = null;
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        UpdateLifeTime(delta);
    }

    // ---- operations ----

    public object? LoadRes(string path)
    {
        if (mPath2Res == null) return null;
        if (mPath2Res.TryGetValue(path, out var cached)) return cached;
        var asset = World?.Assets.Load(path);
        mPath2Res[path] = asset;
        return asset;
    }

    /// <summary>
    /// Bypasses the pools but still records the template, so the instance can join a pool later if
    /// that template has one.
    /// </summary>
    public SceneObject? InstTemplate(TemplateAsset template)
    {
        var w = World;
        if (w == null) return null;
        var inst = template.Instantiate(w);
        mInst2Template?.TryAdd(inst, template);
        return inst;
    }

    /// <summary>
    /// Reuses the instance that has been free longest and creates one only when none is usable. The
    /// first request for a template also creates its empty pool list, without which
    /// RecycleSceneObject would destroy the instance rather than keep it.
    /// </summary>
    public SceneObject? InstTemplateFromPool(TemplateAsset template)
    {
        if (mTemplateInstPools == null) return null;
        if (mTemplateInstPools.TryGetValue(template, out var pool))
        {
            while (pool.Count > 0)
            {
                var inst = pool[0];
                pool.RemoveAt(0);
                // A pooled instance may have been destroyed in the meantime; it is dropped and the
                // next one tried.
                if (inst == null || !inst.IsAlive) continue;
                // A record still pending from before it was pooled must not recycle the new owner's object.
                SetLifeTime(inst, 0);
                inst.World.SetParent(inst, null);
                return inst;
            }
        }
        else mTemplateInstPools[template] = new List<SceneObject>();
        return InstTemplate(template);
    }

    /// <summary>
    /// A positive time starts or replaces the countdown, zero or less cancels it. Setting 5 and
    /// then 2 leaves a single record at 2.
    /// </summary>
    public void SetLifeTime(SceneObject? inst, float lifeTime)
    {
        if (inst == null || mInst2LifeTime == null) return;
        int i = mInst2LifeTime.FindIndex(r => r != null && ReferenceEquals(r.mInst, inst));
        if (i >= 0)
        {
            if (lifeTime > 0) mInst2LifeTime[i]!.mLifeTime = lifeTime;
            else mInst2LifeTime.RemoveAt(i);
            return;
        }
        if (lifeTime > 0) mInst2LifeTime.Add(new InstLifeTimeRecord(inst, lifeTime));
    }

    public void UpdateLifeTime(float delta)
    {
        if (mInst2LifeTime == null) return;
        int i = 0;
        while (i < mInst2LifeTime.Count)
        {
            var r = mInst2LifeTime[i];
            if (r == null) { i++; continue; }
            r.mLifeTime -= delta;
            if (r.mLifeTime <= 0)
            {
                // The record goes before the recycle, which itself cancels the instance's
                // lifetime: in the other order that call would remove this record and RemoveAt(i)
                // would then hit the following one. The index stays put because the next record
                // has moved into this place.
                mInst2LifeTime.RemoveAt(i);
                RecycleSceneObject(r.mInst);
                // Guards against Clear having run during the recycle, since the loop condition
                // would then read a null list.
                if (mInst2LifeTime == null) return;
                continue;
            }
            i++;
        }
    }

    /// <summary>Back to the pool of its template, or destroyed when it has none.</summary>
    public void RecycleSceneObject(SceneObject? inst)
    {
        if (inst == null || !inst.IsAlive) return;
        // Recycling at once also cancels a lifetime still pending for it.
        SetLifeTime(inst, 0);
        if (mPoolRoot != null && mPoolRoot.IsAlive)
        {
            // The local values are saved and written back so that the change of parent cannot
            // alter them.
            var lp = inst.Transform.LocalPosition; var lr = inst.Transform.LocalRotation; var ls = inst.Transform.LocalScale;
            inst.World.SetParent(inst, mPoolRoot);
            inst.Transform.LocalPosition = lp; inst.Transform.LocalRotation = lr; inst.Transform.LocalScale = ls;
            // Both lookups must succeed: an instance made by InstTemplate alone has a known
            // template, but no pool if that template was never requested through
            // InstTemplateFromPool. It then falls through and is destroyed.
            if (mInst2Template != null && mInst2Template.TryGetValue(inst, out var template)
                && mTemplateInstPools != null && mTemplateInstPools.TryGetValue(template, out var pool))
            {
                // A second recycle of the same instance must not list it twice (two owners later).
                if (!pool.Contains(inst)) pool.Add(inst);
                return;
            }
        }
        // The instance was put under the pool root above, so it is detached again before it is
        // destroyed.
        inst.World.SetParent(inst, null);
        inst.World.Destroy(inst);
    }

    /// <summary>Instances currently free in the pool of a template (tests and tools).</summary>
    public int PooledCount(TemplateAsset template) =>
        mTemplateInstPools != null && mTemplateInstPools.TryGetValue(template, out var l) ? l.Count : 0;

    // ---- messages ----

    private void OnLoadRes(MsgParam p)
    {
        // mBoolParam1 chooses the reply: false gives the asset itself, true an instance placed at
        // the requested local position and rotation before the callback sees it. On an empty path,
        // a missing asset or an asset that is no template, the callback is not called.
        if (p == null) return;
        if (string.IsNullOrEmpty(p.mStringParam1)) { VeLogger.LogError("ResMgr:path is empty"); return; }
        var asset = LoadRes(p.mStringParam1);
        if (asset == null) { VeLogger.LogError("ResMgr:OnLoadRes " + p.mStringParam1 + " not found!"); return; }
        if (!p.mBoolParam1) { p.mEngineObjCallback?.Invoke(asset); return; }
        if (asset is not TemplateAsset template) return;
        var inst = InstTemplateFromPool(template);
        if (inst == null) return;
        inst.Transform.LocalPosition = p.mPosParam1;
        inst.Transform.LocalRotation = p.mRotateParam1;
        p.mEngineObjCallback?.Invoke(inst);
    }

    private void OnInstRes(MsgParam p)
    {
        if (p?.mEngineObjectParam1 is not TemplateAsset template) return;
        var inst = InstTemplateFromPool(template);
        // A blank record carries 0 here, which means no expiry. The lifetime is set before the
        // callback runs, so the callback can still change it.
        SetLifeTime(inst, p.mFloatParam1);
        if (inst != null) p.mEngineObjCallback?.Invoke(inst);
    }

    private void OnRecycleRes(MsgParam p)
    {
        if (p == null || mPath2Res == null || p.mEngineObjectParam1 == null) return;
        if (p.mEngineObjectParam1 is SceneObject so)
        {
            // Zero or less recycles now; a positive value delays it by that many units of the
            // Update delta.
            if (p.mFloatParam1 <= 0) RecycleSceneObject(so);
            else SetLifeTime(so, p.mFloatParam1);
            return;
        }
        Unload(p.mEngineObjectParam1);
    }

    private void Unload(object asset)
    {
        var cache = mPath2Res!;
        // ToArray completes the search before the loop removes entries from the same cache. An
        // asset found under no path skips the loop but is still disposed.
        foreach (var path in cache.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToArray())
        {
            cache.Remove(path);
            World?.Assets.Unload(path);
        }
        (asset as IDisposable)?.Dispose();
    }

    private void OnNetInstRes(MsgParam p)
    {
        // Unlike the other load requests, a failure here is reported: past this check the callback
        // runs in every case, with null when nothing was created.
        if (p == null || string.IsNullOrEmpty(p.mStringParam1) || p.mEngineObjCallback == null) return;
        var net = NetResources;
        if (net != null && net.IsInRoom)
        {
            p.mEngineObjCallback(net.Instantiate(p.mStringParam1, p.mPosParam1, p.mRotateParam1, p.mIntParam1));
            return;
        }
        SceneObject? inst = null;
        // Outside a room a new local instance is made without looking in the pool, and it is
        // placed in world rather than local coordinates.
        if (LoadRes(p.mStringParam1) is TemplateAsset template)
        {
            inst = InstTemplate(template);
            if (inst != null) { inst.Transform.Position = p.mPosParam1; inst.Transform.Rotation = p.mRotateParam1; }
        }
        p.mEngineObjCallback(inst);
    }

    private void OnNetDestroyRes(MsgParam p)
    {
        if (p?.mEngineObjectParam1 is not SceneObject so) return;
        var net = NetResources;
        // When the network declines the object, it is recycled locally and its view id cleared, so
        // a pooled copy does not carry the old id to its next owner.
        if (net != null && net.TryDestroy(so)) return;
        RecycleSceneObject(so);
        net?.ClearViewId(so);
    }
}
