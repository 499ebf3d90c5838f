namespace Vellio.VoiceConverter;

/// <summary>
/// How the voice manager's two factors map onto the shifter.
/// Pitch: the factors of the voice table name a target voice rather than a ratio (2.5 makes a man a
/// little boy, 0.95 makes a woman one), and one fixed ratio cannot put every speaker in the target's
/// register: a 95 Hz man times a boy's ratio is no boy, a 180 Hz one a girl. So a factor gives the
/// target's pitch for a typical speaker of the group its table column is for (a 124 Hz man for the
/// factors from 1.5 up, a 205 Hz woman below), and the speaker's own tracked pitch moves that target
/// only by the fourth root of its distance from the typical one: a speaker a fifth of the adult range
/// higher sounds a little higher, yet stays within the target's band.
/// Formant: the factor is the ratio by which the spectral envelope is stretched.
/// </summary>
public static class VoiceScale
{
    public const float MALE_REFERENCE_F0 = 124f, FEMALE_REFERENCE_F0 = 205f;
    /// <summary>How much of the speaker's distance from the typical pitch the target keeps (in the log).</summary>
    public const float SPEAKER_FOLLOW = 0.25f;

    // target pitch for the typical speaker, by factor; between anchors the log of the pitch is interpolated
    static readonly (float factor, float hz)[] MALE_TARGETS = [(2.5f, 242f), (2.9f, 222f), (4.05f, 322f)];
    static readonly (float factor, float hz)[] FEMALE_TARGETS = [(0.35f, 113f), (0.95f, 245f), (1.15f, 322f)];

    /// <summary>The typical pitch of the speakers a factor is meant for: the starting guess before any pitch is tracked.</summary>
    public static float ReferenceF0(float pitch) => pitch >= 1.5f ? MALE_REFERENCE_F0 : FEMALE_REFERENCE_F0;

    /// <summary>The F0 ratio for a speaker whose pitch is <paramref name="speakerF0"/> Hz.</summary>
    public static float PitchRatio(float pitch, float speakerF0)
    {
        if (!float.IsFinite(pitch) || pitch == 1f || !(pitch > 0f)) return 1f;
        float reference = ReferenceF0(pitch);
        if (!(speakerF0 > 0f) || !float.IsFinite(speakerF0)) speakerF0 = reference;
        float target = Target(pitch >= 1.5f ? MALE_TARGETS : FEMALE_TARGETS, pitch) * MathF.Pow(speakerF0 / reference, SPEAKER_FOLLOW);
        return Math.Clamp(target / speakerF0, 0.25f, 4f);
    }

    static float Target((float factor, float hz)[] anchors, float pitch)
    {
        if (pitch <= anchors[0].factor) return anchors[0].hz * pitch / anchors[0].factor;
        for (int i = 1; i < anchors.Length; i++)
        {
            var (f0, h0) = anchors[i - 1];
            var (f1, h1) = anchors[i];
            if (pitch > f1) continue;
            float t = (pitch - f0) / (f1 - f0);
            return MathF.Exp(MathF.Log(h0) + t * (MathF.Log(h1) - MathF.Log(h0)));
        }
        var (fl, hl) = anchors[^1];
        return hl * pitch / fl;
    }

    public static float FormantRatio(float formant)
    {
        if (!(formant > 0f) || !float.IsFinite(formant)) return 1f;
        return Math.Clamp(formant, 0.5f, 2f);
    }
}
