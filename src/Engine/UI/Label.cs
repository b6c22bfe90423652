using Roomlock.Engine.UI.Text;

namespace Roomlock.Engine.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// The font measurements labels lay out with (a runtime's <see cref="IFontMetrics"/> service: the desktop
/// gives its real font's at start-up), and the faces of the game's typeface that a label can name in
/// <see cref="Label.Font"/>.
/// </summary>
public static class UiFonts
{
    /// <summary>The regular face: a label in it is bold only by its own flag or markup.</summary>
    public const string RegularFace = "DejaVuSans";
    /// <summary>The bold face: a label in it is always bold.</summary>
    public const string BoldFace = "DejaVuSans-Bold";

    /// <summary>Whether a face name is one the game ships ("" is the default face).</summary>
    public static bool IsKnownFace(string? face) => string.IsNullOrEmpty(face) || face == RegularFace || face == BoldFace;

    /// <summary>The runtime's font measurements; the approximate ones when its host gave none.</summary>
    public static IFontMetrics MetricsOf(Runtime rt) => rt.Services.Get<IFontMetrics>() ?? ApproxFontMetrics.Instance;
}

/// <summary>
/// Text in an interface rectangle. <see cref="FontSize"/> is in canvas units. With <see cref="RichText"/>
/// the text may carry colour, bold, italic and size tags (the rich-text markup); without it
/// tags are shown as written. Lines wrap at the rectangle's width when <see cref="Wrap"/> is on, and are
/// aligned horizontally inside it by <see cref="Align"/>; the block of lines is placed vertically by
/// <see cref="VerticalAlign"/>. Without a rectangle the text does not wrap.
/// The layout is redone only when the text, style, width or font changes.
/// </summary>
[Drawn]
public sealed class Label : Component
{
    public string Text = "";
    public float FontSize = 24f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Left;
    public VerticalAlign VerticalAlign = VerticalAlign.Top;
    public bool Wrap = true;
    public bool RichText = true;
    public bool Bold;
    public float LineSpacing = 1f;
    /// <summary>The face of the game's typeface (<see cref="UiFonts.RegularFace"/>, <see cref="UiFonts.BoldFace"/>); empty for the default face.</summary>
    public string Font = "";

    // The layout made from the fields above.
    [NotDrawn] private readonly TextLayoutCache cache = new();
    [NotDrawn] private readonly TextRun[] plain = new TextRun[1];

    /// <summary>The laid-out lines, in canvas units from the top-left of the rectangle (before <see cref="TopOffset"/>).</summary>
    public LaidOutText Layout
    {
        get
        {
            var style = new RichStyle(ToRgba(Color), Bold || Font == UiFonts.BoldFace, false, FontSize > 0 ? FontSize : 1f);
            bool boxed = RectLayout.TryGetCanvasRect(GameObject, out var r);
            float width = boxed ? r.Width : float.PositiveInfinity;
            var align = Align switch
            {
                TextAlign.Center => HorizontalAlign.Center,
                TextAlign.Right => HorizontalAlign.Right,
                _ => HorizontalAlign.Left,
            };
            float spacing = LineSpacing >= 0 && float.IsFinite(LineSpacing) ? LineSpacing : 1f;
            var text = Text ?? "";
            var metrics = UiFonts.MetricsOf(Runtime);
            if (RichText) return cache.Get(text, style, width, Wrap, align, metrics, spacing);
            plain[0] = new TextRun(text, style);
            return cache.Get(plain, width, Wrap, align, metrics, spacing);
        }
    }

    public int LineCount => Layout.LineCount;

    /// <summary>Distance in canvas units from the top of the rectangle down to the top of the first line.</summary>
    public float TopOffset
    {
        get
        {
            var layout = Layout;
            if (!RectLayout.TryGetCanvasRect(GameObject, out var r)) return 0f;
            return VerticalAlign switch
            {
                VerticalAlign.Middle => (r.Height - layout.Height) * 0.5f,
                VerticalAlign.Bottom => r.Height - layout.Height,
                _ => 0f,
            };
        }
    }

    internal static Rgba ToRgba(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
