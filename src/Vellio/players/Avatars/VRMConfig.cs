namespace VeAvatars;

/// <summary>Body height class of an avatar; the camera's anchor height follows it.</summary>
public enum AvatarHeightType
{
    Height175 = 0,
    Height120 = 1,
}

/// <summary>One avatar of the shop and the player data, and the template folder that shows it.</summary>
[Serializable]
public sealed class Avatar2VRM
{
    public string AvatarID = "";
    public string VRM_ID = "";
    public bool AllowViolent;
    public AvatarHeightType HeightType = AvatarHeightType.Height175;
}

/// <summary>The avatar table ("Configs/VRMConfig").</summary>
[Serializable]
public sealed class VRMConfig
{
    public const string ASSET_PATH = "Configs/VRMConfig";
    public Avatar2VRM[] mAvatar2VRMs = [];

    /// <summary>The first row whose avatar id equals <paramref name="avatarID"/> (ordinal), or null.</summary>
    public Avatar2VRM? GetAvatar2VRM(string? avatarID)
    {
        if (avatarID == null) return null;
        foreach (var row in mAvatar2VRMs)
            if (row != null && string.Equals(row.AvatarID, avatarID, StringComparison.Ordinal)) return row;
        return null;
    }

    /// <summary>"Avatars/{0}/{0}_LODChain_LOD1" for a row's template id.</summary>
    public static string TemplatePath(string vrmId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Avatars/{0}/{0}_LODChain_LOD1", vrmId);
}
