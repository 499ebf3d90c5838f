/*
 * Finds the nearest point on a segment and the first hit of a ray on a sphere or capsule. The
 * capsule test combines the sphere test at both segment ends with a cylinder test between them and
 * keeps the smallest distance. The methods hold no state, and the ray tests expect a unit
 * direction so that t is a world distance.
 */
using System.Numerics;

namespace Vellio.Engine;

/// <summary>Small closed-form tests the colliders share.</summary>
public static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment of almost no length would divide by zero below, so its start stands for all of
        // it.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
        return a + ab * t;
    }

    /// <summary>Nearest hit at t ≥ 0 of a ray (unit direction) with a sphere; an origin inside does not hit.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false;
        // The origin is outside here, so a positive b means the ray points away from the sphere.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry point. From (0,0,-5) along +Z to a unit sphere at zero: b
        // = -5, cc = 24, disc = 1, t = 4.
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        // On a miss t stays at float.MaxValue, so use it only after a true result.
        t = float.MaxValue;
        bool any = false;
        if (RaySphere(o, d, a, r, out float ta)) { t = ta; any = true; }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; any = true; }
        // Side: infinite cylinder around ab, limited to the segment.
        var ab = b - a; float len = ab.Length();
        if (len > 1e-6f)
        {
            var axis = ab / len;
            var m = o - a;
            // Removing the parts along the axis leaves a 2D ray against a circle of radius r.
            var dp = d - axis * Vector3.Dot(d, axis);
            var mp = m - axis * Vector3.Dot(m, axis);
            float qa = Vector3.Dot(dp, dp), qb = 2 * Vector3.Dot(dp, mp), qc = Vector3.Dot(mp, mp) - r * r;
            // A ray parallel to the axis has qa near 0 and can't enter through the side; qc > 0
            // requires an origin outside the infinite cylinder.
            if (qa > 1e-12f && qc > 0)
            {
                float disc = qb * qb - 4 * qa * qc;
                if (disc >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                    float along = Vector3.Dot(m + d * tc, axis);
                    if (tc >= 0 && along >= 0 && along <= len && tc < t) { t = tc; any = true; }
                }
            }
        }
        return any;
    }
}
