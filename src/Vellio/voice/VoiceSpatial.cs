using System.Numerics;

namespace Voice;

/// <summary>
/// Where a remote voice sounds from: full within arm's reach, fading with distance, silent past
/// hearing range, and panned by the side of the listener's view it comes from.
/// </summary>
public static class VoiceSpatial
{
    /// <summary>Within this distance (metres) a voice is at full level.</summary>
    public const float NEAR = 2f;
    /// <summary>From here the voice fades out, to silence at <see cref="FAR"/>.</summary>
    public const float FADE = 25f;
    public const float FAR = 30f;

    /// <summary>The level (0..1) and pan (-1 left .. 1 right) of a speaker heard by a listener at <paramref name="listener"/> looking along <paramref name="rotation"/>.</summary>
    public static (float gain, float pan) Place(Vector3 listener, Quaternion rotation, Vector3 speaker)
    {
        var d = speaker - listener;
        float dist = d.Length();
        if (!float.IsFinite(dist)) return (0f, 0f);
        float gain = NEAR / MathF.Max(dist, NEAR);
        if (dist >= FAR) gain = 0f;
        else if (dist > FADE) gain *= (FAR - dist) / (FAR - FADE);
        if (dist < 1e-3f) return (gain, 0f);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        // a voice straight ahead or behind sits in the middle; one level with the ear, fully to that side
        float pan = Math.Clamp(Vector3.Dot(d / dist, right), -1f, 1f);
        return (gain, pan);
    }
}
