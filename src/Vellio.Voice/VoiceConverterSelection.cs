using Vellio.VoiceConverter;

namespace Voice;

/// <summary>
/// Picks the converter: ours by default, or a native build named by VELLIO_VOICE_CONVERTER
/// (a library name or path). A native build that cannot be loaded falls back to ours.
/// </summary>
public static class VoiceConverterSelection
{
    public const string ENV = "VELLIO_VOICE_CONVERTER";

    public static IVoiceConverter Default()
    {
        string? choice = Environment.GetEnvironmentVariable(ENV);
        if (string.IsNullOrWhiteSpace(choice) || choice == "managed") return ManagedVoiceConverter.Instance;
        var native = NativeVoiceConverter.TryLoad(choice, out string? error);
        if (native is not null) return native;
        VoiceLog.Error("{0}: {1}; using the built-in converter", ENV, error);
        return ManagedVoiceConverter.Instance;
    }
}
