using System.ComponentModel;
using GameRoot;

/// <summary>
/// Developer options of one game (the debug console's page): values other parts read in a
/// development build only. Every setter raises <see cref="PropertyChanged"/>, also when the
/// value stays the same, so a console shows what was set.
/// </summary>
public sealed class DebugOptions : INotifyPropertyChanged
{
    float mLookSensitivity = 0.09f, mFormant, mPitch;
    bool mVoiceDebug;

    /// <summary>The options of the game running in this flow (made when first asked for); null outside a game.</summary>
    public static DebugOptions? Current => GameContext.Current?.GetOrCreate(_ => new DebugOptions());

    public event PropertyChangedEventHandler? PropertyChanged;

    public float LookSensitivity { get => mLookSensitivity; set { mLookSensitivity = value; Changed(nameof(LookSensitivity)); } }
    /// <summary>When on, the voice manager applies the two factors below to the voice changer every frame.</summary>
    public bool VoiceDebugProperty { get => mVoiceDebug; set { mVoiceDebug = value; Changed(nameof(VoiceDebugProperty)); } }
    public float FormantProperty { get => mFormant; set { mFormant = value; Changed(nameof(FormantProperty)); } }
    public float PitchProperty { get => mPitch; set { mPitch = value; Changed(nameof(PitchProperty)); } }

    private void Changed(string name) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(name));
}
