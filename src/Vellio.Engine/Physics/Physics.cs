using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vellio.Engine;

/// <summary>A contact of a capsule or sphere with a collider: the surface point, the push-out normal and the depth.</summary>
public struct Contact
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Depth;
}

/// <summary>
/// The colliders of one world and the queries on them: ray casts, sphere casts and
/// overlaps. Queries walk a flat list with a bounds test first; levels hold tens to a few
/// hundred colliders, where that beats any tree.
/// </summary>
public sealed class Physics
{
    private static readonly ConditionalWeakTable<World, Physics> sWorlds = new();
    private readonly List<Collider> mColliders = new();

    public static Physics Of(World world) => sWorlds.GetValue(world, _ => new Physics());

    public Vector3 Gravity = new(0, -18f, 0);
    public ListView<Collider> Colliders => new(mColliders);

    internal void Add(Collider c) { if (!mColliders.Contains(c)) mColliders.Add(c); }
    internal void Remove(Collider c) => mColliders.Remove(c);

    private static bool Usable(Collider c, int mask, object? ignore, bool triggers) =>
        c.IsActiveAndEnabled && (c.Layer & mask) != 0 && (triggers || !c.IsTrigger) && !IsIgnored(c, ignore);

    private static bool IsIgnored(Collider c, object? ignore) => ignore switch
    {
        null => false,
        Collider ic => ic == c,
        SceneObject root => IsUnder(c.Owner, root),
        _ => false,
    };

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.Owner == root) return true;
        return false;
    }

    /// <summary>Nearest solid hit along a ray; <paramref name="ignore"/> is a collider or an object tree to skip (the caster itself).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int mask = ~0, object? ignore = null, bool triggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        var d = Vector3.Normalize(direction);
        bool found = false;
        float best = maxDistance;
        foreach (var c in mColliders)
        {
            if (!Usable(c, mask, ignore, triggers)) continue;
            if (c.Raycast(origin, d, best, out var h) && h.Distance <= best) { best = h.Distance; hit = h; found = true; }
        }
        return found;
    }

    /// <summary>Every solid hit along a ray, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask = ~0, object? ignore = null)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(origin, direction, maxDistance, hits, mask, ignore);
        return hits;
    }

    /// <summary>As above, into the list given (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RaycastHit> hits, int mask = ~0, object? ignore = null)
    {
        hits.Clear();
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return 0;
        var d = Vector3.Normalize(direction);
        foreach (var c in mColliders)
            if (Usable(c, mask, ignore, false) && c.Raycast(origin, d, maxDistance, out var h)) hits.Add(h);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count;
    }

    /// <summary>Every collider a sphere touches, with the push-out of each.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Contact> results, int mask = ~0, object? ignore = null, bool triggers = false)
    {
        results.Clear();
        foreach (var c in mColliders)
        {
            if (!Usable(c, mask, ignore, triggers)) continue;
            var (min, max) = c.Bounds;
            if (center.X + radius < min.X || center.X - radius > max.X || center.Y + radius < min.Y || center.Y - radius > max.Y || center.Z + radius < min.Z || center.Z - radius > max.Z) continue;
            bool inside = c.ClosestPoint(center, out var p, out var n);
            float dist = Vector3.Distance(center, p);
            if (!inside && dist >= radius) continue;
            results.Add(new Contact { Collider = c, Point = p, Normal = n, Depth = inside ? radius + dist : radius - dist });
        }
        return results.Count;
    }

    /// <summary>Every collider an upright capsule (segment a..b, radius) touches, with the push-out of each.</summary>
    public int OverlapCapsule(Vector3 a, Vector3 b, float radius, List<Contact> results, int mask = ~0, object? ignore = null, bool triggers = false)
    {
        results.Clear();
        var lo = Vector3.Min(a, b) - new Vector3(radius); var hi = Vector3.Max(a, b) + new Vector3(radius);
        foreach (var c in mColliders)
        {
            if (!Usable(c, mask, ignore, triggers)) continue;
            var (min, max) = c.Bounds;
            if (hi.X < min.X || lo.X > max.X || hi.Y < min.Y || lo.Y > max.Y || hi.Z < min.Z || lo.Z > max.Z) continue;
            if (SegmentContact(c, a, b, radius, out var contact)) results.Add(contact);
        }
        return results.Count;
    }

    /// <summary>Deepest contact of a swept-sphere segment with one collider (a few alternating closest-point passes).</summary>
    public static bool SegmentContact(Collider c, Vector3 a, Vector3 b, float radius, out Contact contact)
    {
        contact = default;
        var (min, max) = c.Bounds;
        var s = Geometry.ClosestOnSegment(a, b, (min + max) / 2);
        bool inside = false; Vector3 p = default, n = default;
        for (int i = 0; i < 4; i++)
        {
            inside = c.ClosestPoint(s, out p, out n);
            var next = Geometry.ClosestOnSegment(a, b, p);
            if (Vector3.DistanceSquared(next, s) < 1e-10f) break;
            if (inside) break;
            s = next;
        }
        inside = c.ClosestPoint(s, out p, out n);
        float dist = Vector3.Distance(s, p);
        if (!inside && dist >= radius) return false;
        contact = new Contact { Collider = c, Point = p, Normal = n, Depth = inside ? radius + dist : radius - dist };
        return true;
    }

    /// <summary>
    /// A sphere moved along a ray: the distance it can travel before touching something
    /// (sampled in steps of half the radius, then refined). Used by cameras and melee sweeps.
    /// </summary>
    private readonly List<Contact> mCastContacts = new();

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, int mask = ~0, object? ignore = null)
    {
        distance = maxDistance;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0) || !(radius > 0)) return false;
        var d = Vector3.Normalize(direction);
        var tmp = mCastContacts;
        float step = MathF.Max(radius * 0.5f, 0.01f);
        int steps = Math.Min(4096, (int)MathF.Ceiling(maxDistance / step));
        float prev = 0;
        for (int i = 1; i <= steps; i++)
        {
            float t = MathF.Min(maxDistance, i * step);
            if (OverlapSphere(origin + d * t, radius, tmp, mask, ignore) > 0)
            {
                float lo = prev, hi = t;
                for (int k = 0; k < 8; k++)
                {
                    float mid = (lo + hi) / 2;
                    if (OverlapSphere(origin + d * mid, radius, tmp, mask, ignore) > 0) hi = mid; else lo = mid;
                }
                distance = lo;
                return true;
            }
            prev = t;
        }
        return false;
    }
}
