namespace Voice;

/// <summary>
/// The microphone and speaker one game's voice uses. A window opens the machine's through SDL;
/// a headless game has none unless a test or bot sets its own in the game's context before the
/// room is entered. Stepped devices are pumped by the game's frames on game time instead of by
/// threads on the wall clock, so a test is deterministic.
/// </summary>
public sealed class VoiceDevices
{
    public IAudioSource? Capture { get; init; }
    public IAudioSink? Playback { get; init; }
    public bool Stepped { get; init; }
    /// <summary>Why the microphone could not be opened, when it could not.</summary>
    public string? CaptureError { get; init; }
    public string? PlaybackError { get; init; }
    public const string NOT_ALLOWED = "the player has not allowed the microphone";

    /// <summary>The machine's default microphone and speaker (stereo, for voices placed around the listener); either may be missing, with its reason.</summary>
    public static VoiceDevices OpenDefault(bool stereo, bool microphoneAllowed = true)
    {
        // the microphone stays closed until the player allows it
        string? micError = microphoneAllowed ? null : NOT_ALLOWED;
        var mic = microphoneAllowed ? SdlCaptureDevice.TryOpen(out micError) : null;
        var speaker = SdlPlaybackDevice.TryOpen(out var speakerError, channels: stereo ? 2 : 1);
        return new VoiceDevices { Capture = mic, Playback = speaker, CaptureError = micError, PlaybackError = speakerError };
    }
}

/// <summary>What the player's voice can do right now, for the talk button and its status text.</summary>
public enum VoiceStatus
{
    /// <summary>The voice rig could not be built.</summary>
    NoRig,
    /// <summary>No microphone could be opened: others can still be heard.</summary>
    NoMicrophone,
    /// <summary>Not in a room on the realtime service: nothing can be sent or heard.</summary>
    NotConnected,
    Ready,
}
