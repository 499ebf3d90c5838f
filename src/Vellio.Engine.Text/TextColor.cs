/*
 * Holds a colour and converts it to and from hex text. ToString always writes eight digits, a form
 * that TryParseHex reads back to the same colour.
 */
using System.Globalization;

namespace Vellio.Engine.Text;

/// <summary>A straight (not premultiplied) 8-bit RGBA colour.</summary>
public readonly record struct TextColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly TextColor White = new(255, 255, 255);
    public static readonly TextColor Black = new(0, 0, 0);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "#RGB" or "#RGBA"; the leading '#' is required.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> s, out TextColor color)
    {
        color = default;
        if (s.Length < 4 || s[0] != '#')
            return false;
        var hex = s[1..];
        if (hex.Length is 3 or 4)
        {
            // Short forms double each digit: "#F80" becomes FF8800, which is 255, 136, 0.
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (var i = 0; i < hex.Length; i++)
                wide[2 * i] = wide[2 * i + 1] = hex[i];
            // Copied to the heap because hex outlives this block and may not refer to its stack
            // memory.
            hex = wide.ToArray();
        }
        if (hex.Length is not (6 or 8))
            return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits carry no alpha, so the value moves up a byte and becomes opaque: FF8800 turns
        // into FF8800FF.
        if (hex.Length == 6)
            v = (v << 8) | 0xFF;
        color = new TextColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");
}
