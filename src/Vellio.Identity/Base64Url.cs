namespace Vellio.Identity;

/// <summary>Base64 without padding, with '-' and '_': the text form of every signed ticket, token and receipt.</summary>
public static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> data) =>
        Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The bytes; null for an empty, longer than <paramref name="maxLength"/> or malformed text.</summary>
    public static byte[]? Decode(string s, int maxLength)
    {
        if (s.Length == 0 || s.Length > maxLength) return null;
        string t = s.Replace('-', '+').Replace('_', '/');
        switch (t.Length % 4) { case 2: t += "=="; break; case 3: t += "="; break; case 1: return null; }
        try { return Convert.FromBase64String(t); }
        catch (FormatException) { return null; }
    }
}
