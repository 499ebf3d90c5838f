/*
 * Signs a payload into compact text and reads it back. Hmac serialises, encodes and signs;
 * VerifyHmac reverses this through Split, a signature comparison and Decode, in that order, so
 * JSON is parsed only after the signature matches. RewardToken uses the encoding helpers and
 * Decode directly because its text can hold an extra key id.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vellio.Backend.Contracts;

/// <summary>base64url(JSON payload) "." base64url(signature): the text form of reward tokens, ad sessions and receipts.</summary>
public static class SignedText
{
    public const int MAX_LENGTH = 4096;

    public static string Hmac<T>(T payload, byte[] key)
    {
        string body = Base64Url(JsonSerializer.SerializeToUtf8Bytes(payload, BackendJson.Options));
        // The signature covers the encoded body, not the JSON, so checking it never depends on
        // serialising the payload again identically.
        return body + "." + Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The payload when the signature is the key's; null for anything malformed or forged.</summary>
    public static T? VerifyHmac<T>(string? text, byte[] key) where T : class
    {
        if (!Split(text, out var body, out var sig)) return null;
        byte[] expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
        // Compares in constant time and returns false, without throwing, when the lengths differ.
        if (!CryptographicOperations.FixedTimeEquals(sig, expected)) return null;
        return Decode<T>(body);
    }

    public static bool Split(string? text, out string body, out byte[] signature)
    {
        body = ""; signature = [];
        if (string.IsNullOrEmpty(text) || text.Length > MAX_LENGTH) return false;
        int dot = text.IndexOf('.');
        // Requires exactly one dot, not in first place: "a.b" passes this test, ".b" and "a.b.c"
        // fail.
        if (dot <= 0 || dot != text.LastIndexOf('.')) return false;
        var sig = FromBase64Url(text[(dot + 1)..]);
        if (sig is null) return false;
        body = text[..dot];
        signature = sig;
        return true;
    }

    public static T? Decode<T>(string body) where T : class
    {
        var json = FromBase64Url(body);
        if (json is null) return null;
        try { return JsonSerializer.Deserialize<T>(json, BackendJson.Options); }
        catch (JsonException) { return null; }
    }

    public static string Base64Url(ReadOnlySpan<byte> data) => Vellio.Identity.Base64Url.Encode(data);

    public static byte[]? FromBase64Url(string s) => Vellio.Identity.Base64Url.Decode(s, MAX_LENGTH);
}
