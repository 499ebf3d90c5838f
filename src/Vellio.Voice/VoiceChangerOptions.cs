namespace Voice;

/// <summary>The user's own voice.</summary>
public enum VoiceSourceType
{
    Male = 0,
    Female = 1,
}

/// <summary>The voice the others should hear.</summary>
public enum VoiceTargetType
{
    Original = 0,
    Female = 1,
    LittleGirl = 2,
    Male = 3,
    LittleBoy = 4,
}

/// <summary>The voice-changer choice as it travels on the message bus.</summary>
public class VoiceChangerOptions
{
    public VoiceSourceType mSourceType;
    public VoiceTargetType mTargetType;

    /// <summary>
    /// Pitch and formant factors for a choice; false for a target outside the table, in which
    /// case the factors in force are to stay. A source other than Male takes the Female column.
    /// </summary>
    public static bool TryGetFactors(VoiceSourceType source, VoiceTargetType target, out float pitch, out float formant)
    {
        bool male = source == VoiceSourceType.Male;
        (pitch, formant) = target switch
        {
            VoiceTargetType.Original => (1f, 1f),
            VoiceTargetType.Female => male ? (2.9f, 1.45f) : (1f, 1f),
            VoiceTargetType.LittleGirl => male ? (4.05f, 1.6f) : (1.15f, 1.2f),
            VoiceTargetType.Male => male ? (1f, 1f) : (0.35f, 0.75f),
            VoiceTargetType.LittleBoy => male ? (2.5f, 1.4f) : (0.95f, 0.75f),
            _ => (float.NaN, float.NaN),
        };
        return !float.IsNaN(pitch);
    }
}
