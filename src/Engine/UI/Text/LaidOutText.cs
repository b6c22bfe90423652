namespace Roomlock.Engine.UI.Text;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A piece of one line in one style, ready to draw. <see cref="X"/> is measured from the left edge of the
/// layout box and already includes the line's alignment offset.
/// </summary>
public readonly record struct GlyphRun(string Text, RichStyle Style, float X, float Width);

/// <summary>
/// One line of laid-out text. <see cref="Y"/> is the top of the line from the top of the layout box;
/// <see cref="Baseline"/> is where glyphs sit (also from the top of the box). Trailing spaces are not part
/// of the line: <see cref="Width"/> covers the visible runs only, and <see cref="X"/> is where the first run starts.
/// </summary>
public sealed class Line
{
    private readonly GlyphRun[] runs;

    internal Line(GlyphRun[] runs, float x, float width, float y, float height, float baseline)
    {
        this.runs = runs;
        Runs = runs;
        X = x;
        Width = width;
        Y = y;
        Height = height;
        Baseline = baseline;
    }

    public IReadOnlyList<GlyphRun> Runs { get; }
    public float X { get; }
    public float Width { get; }
    public float Y { get; }
    public float Height { get; }
    public float Baseline { get; }

    /// <summary>Gives every run the colour (the places do not depend on it).</summary>
    internal void SetColor(Rgba color)
    {
        for (int i = 0; i < runs.Length; i++) runs[i] = runs[i] with { Style = runs[i].Style with { Color = color } };
    }

    /// <summary>The line's visible text (all runs joined).</summary>
    public string Text => Runs.Count == 1 ? Runs[0].Text : string.Concat(Runs.Select(r => r.Text));
}

/// <summary>
/// The result of <see cref="TextLayout.Layout"/>. <see cref="Width"/> is the widest line, <see cref="Height"/>
/// the sum of line heights. Empty text has no lines and zero size.
/// </summary>
public sealed class LaidOutText
{
    public static readonly LaidOutText Empty = new([], 0f, 0f);

    internal LaidOutText(Line[] lines, float width, float height)
    {
        Lines = lines;
        Width = width;
        Height = height;
    }

    public IReadOnlyList<Line> Lines { get; }
    public int LineCount => Lines.Count;

    /// <summary>Gives every run of every line the colour, in place: a text in one colour that fades is not laid out again.</summary>
    internal void SetColor(Rgba color)
    {
        for (int i = 0; i < Lines.Count; i++) Lines[i].SetColor(color);
    }
    public float Width { get; }
    public float Height { get; }
}
