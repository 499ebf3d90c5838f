using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vellio.Backend.Contracts;

/// <summary>
/// What the desktop store hands back after a payment: the order, signed with the store's private key
/// (ECDSA P-256, SHA-256). The backend holds only the public key.
/// </summary>
public sealed record StoreReceipt
{
    public string OrderId { get; init; } = "";
    public string ProductId { get; init; } = "";
    /// <summary>Price in the smallest unit of <see cref="Currency"/> (cents).</summary>
    public int Price { get; init; }
    public string Currency { get; init; } = "USD";
    /// <summary>The buyer, when the store knows it; then only that player may redeem it.</summary>
    public Guid? PlayerId { get; init; }
    public long PurchasedAt { get; init; }
    /// <summary>A sandbox purchase: honoured only by a development backend.</summary>
    public bool Test { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this, BackendJson.Options);

    /// <summary>Signature over the exact UTF-8 bytes of <paramref name="receiptJson"/>, base64.</summary>
    public static string Sign(string receiptJson, ECDsa storeKey) =>
        Convert.ToBase64String(storeKey.SignData(Encoding.UTF8.GetBytes(receiptJson), HashAlgorithmName.SHA256));

    /// <summary>Receipt JSON and its signature in one text: base64url(json) "." base64url(signature).</summary>
    public static string ToText(string receiptJson, string signature) =>
        SignedText.Base64Url(Encoding.UTF8.GetBytes(receiptJson)) + "." + SignedText.Base64Url(Convert.FromBase64String(signature));

    public static bool TryParseText(string? text, out string receiptJson, out string signature)
    {
        receiptJson = ""; signature = "";
        if (!SignedText.Split(text, out var body, out var sig)) return false;
        var json = SignedText.FromBase64Url(body);
        if (json is null) return false;
        try { receiptJson = new UTF8Encoding(false, true).GetString(json); }
        catch (DecoderFallbackException) { return false; }
        signature = Convert.ToBase64String(sig);
        return true;
    }

    /// <summary>The receipt when <paramref name="signature"/> is the store key's over the JSON; null otherwise.</summary>
    public static StoreReceipt? Verify(string receiptJson, string signature, ECDsa storePublicKey)
    {
        if (string.IsNullOrEmpty(receiptJson) || receiptJson.Length > SignedText.MAX_LENGTH || string.IsNullOrEmpty(signature) || signature.Length > 512) return null;
        byte[] sig;
        try { sig = Convert.FromBase64String(signature); }
        catch (FormatException) { return null; }
        if (!storePublicKey.VerifyData(Encoding.UTF8.GetBytes(receiptJson), sig, HashAlgorithmName.SHA256)) return null;
        try
        {
            var r = JsonSerializer.Deserialize<StoreReceipt>(receiptJson, BackendJson.Options);
            return r is null || string.IsNullOrEmpty(r.OrderId) || r.OrderId.Length > 128 || string.IsNullOrEmpty(r.ProductId) ? null : r;
        }
        catch (JsonException) { return null; }
    }
}
