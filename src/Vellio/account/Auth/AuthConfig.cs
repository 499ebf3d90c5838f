namespace Auth;

/// <summary>The asset "Configs/AuthConfig": settings of the sign-in (the key text of the login id derivation).</summary>
public sealed class AuthConfig
{
    public const string ASSET_PATH = "Configs/AuthConfig";
    /// <summary>216 characters in GUID-like groups; changing it moves every player to a new account.</summary>
    public string mCustomIdKeyText = "";
    /// <summary>The product page the update prompt opens.</summary>
    public string mProductPage = "";
}
