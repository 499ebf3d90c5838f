using System.Numerics;

namespace Vellio.Engine;

/// <summary>A ray cast result: the collider, the point, the surface normal and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

/// <summary>
/// A solid (or trigger) volume in world space. Colliders register with their world's
/// <see cref="Physics"/> while enabled; characters collide with solid ones and fire
/// <see cref="ITriggerListener"/> calls on trigger ones.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Fires trigger calls instead of blocking.</summary>
    public bool IsTrigger;
    /// <summary>Bit mask the queries filter on (bit 0 = default).</summary>
    public int Layer = 1;

    protected override void OnEnable() => Physics.Of(World).Add(this);
    protected override void OnDisable() => Physics.Of(World).Remove(this);

    /// <summary>
    /// Closest point of the volume's surface to <paramref name="p"/> and the outward normal there.
    /// Returns true when <paramref name="p"/> lies inside the volume.
    /// </summary>
    public abstract bool ClosestPoint(Vector3 p, out Vector3 closest, out Vector3 normal);

    public abstract bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit);

    /// <summary>
    /// Normal of the surface a contact point lies on. On a box edge or corner it is the most
    /// upward face there, so a character standing on a step's edge stands on the step's top.
    /// </summary>
    public virtual Vector3 SurfaceNormal(Vector3 point, Vector3 contactNormal) => contactNormal;

    /// <summary>World-space bounds, for the broad phase.</summary>
    public abstract (Vector3 min, Vector3 max) Bounds { get; }
}

/// <summary>An oriented box (rotate it for ramps and slopes).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    private (Matrix4x4 toWorld, Matrix4x4 toLocal, Vector3 half) Frame()
    {
        var world = Transform.WorldMatrix;
        // Scale goes into the half extents so normals stay unit length.
        Matrix4x4.Decompose(world, out var scale, out var rot, out var pos);
        var half = Vector3.Abs(Size * scale) / 2;
        var toWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        toWorld = Matrix4x4.CreateTranslation(Center * scale) * toWorld;
        Matrix4x4.Invert(toWorld, out var toLocal);
        return (toWorld, toLocal, half);
    }

    public override bool ClosestPoint(Vector3 p, out Vector3 closest, out Vector3 normal)
    {
        var (toWorld, toLocal, h) = Frame();
        var lp = Vector3.Transform(p, toLocal);
        var c = Vector3.Clamp(lp, -h, h);
        bool inside = c == lp;
        Vector3 ln;
        if (inside)
        {
            // Push out through the nearest face.
            var d = h - Vector3.Abs(lp);
            if (d.X <= d.Y && d.X <= d.Z) { c.X = MathF.CopySign(h.X, lp.X == 0 ? 1 : lp.X); ln = new Vector3(MathF.Sign(c.X), 0, 0); }
            else if (d.Y <= d.Z) { c.Y = MathF.CopySign(h.Y, lp.Y == 0 ? 1 : lp.Y); ln = new Vector3(0, MathF.Sign(c.Y), 0); }
            else { c.Z = MathF.CopySign(h.Z, lp.Z == 0 ? 1 : lp.Z); ln = new Vector3(0, 0, MathF.Sign(c.Z)); }
        }
        else
        {
            var diff = lp - c;
            ln = Vector3.Normalize(diff);
        }
        closest = Vector3.Transform(c, toWorld);
        normal = Vector3.Normalize(Vector3.TransformNormal(ln, toWorld));
        return inside;
    }

    public override Vector3 SurfaceNormal(Vector3 point, Vector3 contactNormal)
    {
        var (toWorld, toLocal, h) = Frame();
        var lp = Vector3.Transform(point, toLocal);
        const float eps = 1e-3f;
        Vector3 best = contactNormal; float bestY = float.MinValue; bool any = false;
        for (int i = 0; i < 3; i++)
        {
            float v = i == 0 ? lp.X : i == 1 ? lp.Y : lp.Z, hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(MathF.Abs(v) - hi) > eps) continue;
            var ln = i == 0 ? new Vector3(MathF.Sign(v), 0, 0) : i == 1 ? new Vector3(0, MathF.Sign(v), 0) : new Vector3(0, 0, MathF.Sign(v));
            var wn = Vector3.Normalize(Vector3.TransformNormal(ln, toWorld));
            if (wn.Y > bestY) { bestY = wn.Y; best = wn; any = true; }
        }
        return any ? best : contactNormal;
    }

    public override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (toWorld, toLocal, h) = Frame();
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(dir, toLocal);
        float tmin = 0, tmax = maxDistance;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z, hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f) { if (oi < -hi || oi > hi) return false; continue; }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false; // origin inside: no entry face
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        hit = new RaycastHit { Collider = this, Distance = tmin, Point = origin + dir * tmin, Normal = Vector3.Normalize(Vector3.TransformNormal(ln, toWorld)) };
        return true;
    }

    public override (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var (toWorld, _, h) = Frame();
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var w = Vector3.Transform(c, toWorld);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }
}

/// <summary>A sphere.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
    private float WorldRadius { get { var s = Transform.WorldMatrix; return Radius * MathF.Max(new Vector3(s.M11, s.M12, s.M13).Length(), new Vector3(s.M21, s.M22, s.M23).Length()); } }

    public override bool ClosestPoint(Vector3 p, out Vector3 closest, out Vector3 normal)
    {
        var c = WorldCenter; float r = WorldRadius;
        var d = p - c; float len = d.Length();
        normal = len > 1e-6f ? d / len : Vector3.UnitY;
        closest = c + normal * r;
        return len < r;
    }

    public override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Geometry.RaySphere(origin, dir, WorldCenter, WorldRadius, out float t) || t > maxDistance) return false;
        var p = origin + dir * t;
        hit = new RaycastHit { Collider = this, Distance = t, Point = p, Normal = Vector3.Normalize(p - WorldCenter) };
        return true;
    }

    public override (Vector3 min, Vector3 max) Bounds { get { var c = WorldCenter; var r = new Vector3(WorldRadius); return (c - r, c + r); } }
}

/// <summary>An upright capsule standing on its object's origin (characters, enemies).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.3f;
    public float Height = 1.75f;
    public Vector3 Center = new(0, 0.875f, 0);

    public (Vector3 a, Vector3 b) Segment
    {
        get
        {
            float half = MathF.Max(0, Height / 2 - Radius);
            var c = Transform.TransformPoint(Center);
            var up = Transform.Up;
            return (c - up * half, c + up * half);
        }
    }

    public override bool ClosestPoint(Vector3 p, out Vector3 closest, out Vector3 normal)
    {
        var (a, b) = Segment;
        var s = Geometry.ClosestOnSegment(a, b, p);
        var d = p - s; float len = d.Length();
        normal = len > 1e-6f ? d / len : Vector3.UnitX;
        closest = s + normal * Radius;
        return len < Radius;
    }

    public override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (a, b) = Segment;
        if (!Geometry.RayCapsule(origin, dir, a, b, Radius, out float t) || t > maxDistance) return false;
        var p = origin + dir * t;
        hit = new RaycastHit { Collider = this, Distance = t, Point = p, Normal = Vector3.Normalize(p - Geometry.ClosestOnSegment(a, b, p)) };
        return true;
    }

    public override (Vector3 min, Vector3 max) Bounds { get { var (a, b) = Segment; var r = new Vector3(Radius); return (Vector3.Min(a, b) - r, Vector3.Max(a, b) + r); } }
}

/// <summary>Told when a character's capsule enters or leaves a trigger collider on the same object.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other) { }
}
