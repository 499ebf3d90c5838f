using Vellio.Engine;

namespace Sound;

/// <summary>The interface sounds by <see cref="SoundID"/>: asset paths of the clips, in id order.</summary>
public sealed class SoundConfig
{
    public const string ASSET_PATH = "Configs/SoundConfig";

    public string[] mAudioClips = [];

    /// <summary>The clips themselves, loaded once by path; an empty or missing path gives an empty slot.</summary>
    public AudioClip?[] LoadClips(AssetDb assets) =>
        mAudioClips.Select(p => string.IsNullOrEmpty(p) ? null : assets.Load<AudioClip>(p)).ToArray();
}
