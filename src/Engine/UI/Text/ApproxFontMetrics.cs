namespace Roomlock.Engine.UI.Text;

/// <summary>
/// Headless stand-in for the interface font: advances follow DejaVu Sans proportions for printable ASCII,
/// every other printable character is 0.6 em and control characters are zero width. Line height is
/// 1.164 em with the baseline 0.928 em below the top of the line.
/// </summary>
public sealed class ApproxFontMetrics : IFontMetrics
{
    public static readonly ApproxFontMetrics Instance = new();

    private const float UnitsPerEm = 2048f;
    private const float DefaultEm = 0.6f;
    private const float LineHeightEm = 2384f / UnitsPerEm; // 1.164
    private const float AscentEm = 1901f / UnitsPerEm;     // 0.928

    // Advance widths in font units (2048 per em) for ' ' (0x20) to '~' (0x7E).
    private static readonly short[] AsciiUnits =
    [
        // space ! " # $ % & ' ( ) * + , - . /
        651, 821, 942, 1716, 1303, 1946, 1597, 563, 799, 799, 1024, 1716, 651, 739, 651, 690,
        // 0-9
        1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303,
        // : ; < = > ? @
        690, 690, 1716, 1716, 1716, 1087, 2048,
        // A-Z
        1401, 1405, 1430, 1577, 1294, 1178, 1587, 1540, 604, 604, 1343, 1141, 1767,
        1532, 1612, 1235, 1612, 1423, 1300, 1251, 1499, 1401, 2025, 1403, 1251, 1403,
        // [ \ ] ^ _ `
        799, 690, 799, 1716, 1024, 1024,
        // a-z
        1255, 1300, 1126, 1300, 1260, 721, 1300, 1298, 569, 569, 1186, 569, 1995,
        1298, 1253, 1300, 1300, 842, 1067, 803, 1298, 1212, 1675, 1212, 1212, 1075,
        // { | } ~
        1303, 690, 1303, 1716,
    ];

    /// <summary>Advance of <paramref name="c"/> in em.</summary>
    public static float AdvanceEm(char c)
    {
        if (c >= ' ' && c <= '~') return AsciiUnits[c - ' '] / UnitsPerEm;
        if (char.IsControl(c)) return 0f;
        return DefaultEm;
    }

    public float Advance(char c, float size) => AdvanceEm(c) * size;

    public float LineHeight(float size) => LineHeightEm * size;

    public float Ascent(float size) => AscentEm * size;
}
