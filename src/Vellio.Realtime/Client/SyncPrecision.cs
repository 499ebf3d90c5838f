using System.Numerics;

namespace Vellio.Realtime.Client;

/// <summary>
/// Change thresholds below which transform and animator synchronisation sends nothing.
/// The app copies its network configuration into these at start.
/// </summary>
public static class SyncPrecision
{
    public static float Vector { get; set; } = 0.5f;
    /// <summary>Degrees.</summary>
    public static float Quaternion { get; set; } = 30f;
    public static float Float { get; set; } = 0.1f;

    public static bool Changed(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) > Vector * Vector;
    public static bool Changed(System.Numerics.Quaternion a, System.Numerics.Quaternion b)
    {
        float dot = Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(System.Numerics.Quaternion.Normalize(a), System.Numerics.Quaternion.Normalize(b))), 0f, 1f);
        return 2f * MathF.Acos(dot) * (180f / MathF.PI) > Quaternion;
    }
    public static bool Changed(float a, float b) => MathF.Abs(a - b) > Float;
}
