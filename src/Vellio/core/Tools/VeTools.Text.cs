/*
 * Converts text to and from Base64 and reads store prices. Both price methods use one order: a
 * "TS" entry wins, "RM" counts only when "TS" is missing, and with neither the result is empty or
 * 0. GetPriceRaw returns the stored number, so an RM price is in cents.
 */
using System.Globalization;
using System.Text;
using Catalog;
using Vellio.Backend.Contracts;

public static partial class VeTools
{
    public static string ToBase64(string? value) =>
        string.IsNullOrEmpty(value) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(value));

    /// <summary>
    /// Malformed Base64 gives the same empty string as empty input, so callers cannot tell the two
    /// apart.
    /// </summary>
    public static string FromBase64(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        try { return Encoding.UTF8.GetString(Convert.FromBase64String(value)); }
        catch (FormatException) { return ""; }
    }

    /// <summary>Price text: Golds first; else real money as the store's text or cents as "0.00 USD".</summary>
    public static string GetPriceStr(StoreItem? item, out CurrencyType ct)
    {
        // Set before the null check, so TS together with an empty text means no price was found.
        ct = CurrencyType.TS;
        if (item == null) return "";
        if (item.VirtualCurrencyPrices.TryGetValue("TS", out var ts))
            return ts.ToString(CultureInfo.InvariantCulture);
        if (item.VirtualCurrencyPrices.TryGetValue("RM", out var rm))
        {
            ct = CurrencyType.RM;
            // The store's localised price text of an item, or empty.
            var local = GameRoot.GameContext.Current?.Wiring.LocalizedPrice?.Invoke(item.ItemId);
            if (!string.IsNullOrEmpty(local)) return local;
            // Dividing by 100.0 keeps the cents: 499 becomes "4.99 USD".
            return (rm / 100.0).ToString("0.00", CultureInfo.InvariantCulture) + " USD";
        }
        return "";
    }

    public static uint GetPriceRaw(StoreItem? item, out CurrencyType ct)
    {
        ct = CurrencyType.TS;
        if (item == null) return 0;
        if (item.VirtualCurrencyPrices.TryGetValue("TS", out var ts)) return ts;
        if (item.VirtualCurrencyPrices.TryGetValue("RM", out var rm)) { ct = CurrencyType.RM; return rm; }
        return 0;
    }
}
