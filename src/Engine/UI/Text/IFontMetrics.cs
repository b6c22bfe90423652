namespace Roomlock.Engine.UI.Text;

/// <summary>
/// Glyph measurements used by <see cref="TextLayout"/>. All results are in pixels for a font drawn
/// at <c>size</c> pixels. Implementations must be deterministic: the same query always gives the same answer.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of <paramref name="c"/>.</summary>
    float Advance(char c, float size);

    /// <summary>Distance from one baseline to the next (ascent + descent + line gap).</summary>
    float LineHeight(float size);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(float size);
}
