namespace Vellio.VoiceConverter;

/// <summary>
/// How the voice manager's two factors map onto the shifter.
/// Pitch: the F0 ratio is 1 + 0.74 × (pitch − 1). The voice table's pitch factors are larger than
/// the F0 ratios that make each target sound like its name (2.9 for a man made into a woman, whose
/// F0 roughly doubles), and this line puts a 100 Hz man at about 240 Hz as "Female", 330 Hz as
/// "LittleGirl", 210 Hz as "LittleBoy", and a 210 Hz woman at about 110 Hz as "Male".
/// Formant: the factor is the ratio by which the spectral envelope is stretched.
/// </summary>
public static class VoiceScale
{
    public const float PITCH_SLOPE = 0.74f;

    public static float PitchRatio(float pitch)
    {
        if (!float.IsFinite(pitch) || pitch == 1f) return 1f;
        return Math.Clamp(1f + PITCH_SLOPE * (pitch - 1f), 0.25f, 4f);
    }

    public static float FormantRatio(float formant)
    {
        if (!(formant > 0f) || !float.IsFinite(formant)) return 1f;
        return Math.Clamp(formant, 0.5f, 2f);
    }
}
