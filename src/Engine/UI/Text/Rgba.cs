using System.Globalization;

namespace Roomlock.Engine.UI.Text;

/// <summary>An 8-bit-per-channel colour with straight alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional, digits are case-insensitive).</summary>
    /// <exception cref="FormatException">The text is not 6 or 8 hex digits.</exception>
    public static Rgba FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (!TryFromHex(hex, out var c))
            throw new FormatException($"'{hex}' is not a colour; expected #RRGGBB or #RRGGBBAA.");
        return c;
    }

    public static bool TryFromHex(ReadOnlySpan<char> hex, out Rgba colour)
    {
        colour = default;
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        // Parse with HexNumber only: no signs, no whitespace, no "0x".
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        colour = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"#RRGGBBAA", upper case.</summary>
    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    public override string ToString() => ToHex();
}
