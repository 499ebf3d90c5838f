using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:Voice.VoiceChangerFilter.mFormant", Justification = "the contract's process-wide voice parameters, read by the audio thread")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:Voice.VoiceChangerFilter.mPitch", Justification = "the contract's process-wide voice parameters, read by the audio thread")]
