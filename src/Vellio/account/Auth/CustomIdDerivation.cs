using System.Security.Cryptography;
using System.Text;

namespace Auth;

/// <summary>
/// The backend login id of an identity. It is the account key, so it must come out the same
/// on every run, device and version: the hash below is fixed here (FNV-1a over the UTF-16
/// code units), never the runtime's per-process string hash.
/// </summary>
public static class CustomIdDerivation
{
    /// <summary>32-bit FNV-1a of the text's UTF-16 code units, as a signed integer.</summary>
    public static int StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text)
        {
            h ^= (byte)(c & 0xFF); h *= 16777619;
            h ^= (byte)(c >> 8); h *= 16777619;
        }
        return unchecked((int)h);
    }

    /// <summary>The decimal text of the key text's hash (with a minus sign when negative).</summary>
    public static string GenerateKey(string keyText) => StableHash(keyText).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string AuthID2CustomID(string providerName, string identity, string keyText)
    {
        string key = GenerateKey(keyText);
        byte[] input = Encoding.ASCII.GetBytes(key + providerName + key + identity + key);
#pragma warning disable CA5351 // not a secret: the fixed derivation that names an account, kept so existing players keep theirs
        byte[] d = MD5.HashData(input);
#pragma warning restore CA5351
        // The digest read as a GUID in the platform's byte order, lower-case 8-4-4-4-12.
        return providerName + "|" + new Guid(d).ToString("D");
    }
}
