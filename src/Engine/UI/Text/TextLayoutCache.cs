namespace Roomlock.Engine.UI.Text;

/// <summary>
/// Keeps one label's layout and redoes it only when an input changes, so a label that stays the same
/// costs a few comparisons per frame and no allocations. Text, styles, widths and spacing are compared by
/// value; the metrics by reference (pass a new metrics object, or call <see cref="Invalidate"/>, when a
/// font changes). Runs passed to the list overload are copied, so editing the list in place is noticed.
/// </summary>
public sealed class TextLayoutCache
{
    private string? markup;
    private RichStyle baseStyle;
    private TextRun[]? runs;
    private float maxWidth;
    private bool wrap;
    private HorizontalAlign align;
    private IFontMetrics? metrics;
    private float lineSpacing;
    private LaidOutText? result;

    /// <summary>How many times a layout was actually computed.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The most recent layout, or null before the first call or after <see cref="Invalidate"/>.</summary>
    public LaidOutText? Current => result;

    /// <summary>Layout of marked-up <paramref name="text"/> (see <see cref="RichText.Parse"/>).</summary>
    public LaidOutText Get(string text, RichStyle baseStyle, float maxWidth, bool wrap, HorizontalAlign align,
        IFontMetrics metrics, float lineSpacing = 1f)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        if (result != null && markup != null && string.Equals(markup, text, StringComparison.Ordinal)
            && this.baseStyle == baseStyle && SameLayoutInputs(maxWidth, wrap, align, metrics, lineSpacing))
            return result;
        // Text without markup is all in the base colour: a new colour alone (a fade) is given to the runs in place.
        if (result != null && markup != null && string.Equals(markup, text, StringComparison.Ordinal) && !text.Contains('<')
            && this.baseStyle with { Color = baseStyle.Color } == baseStyle && SameLayoutInputs(maxWidth, wrap, align, metrics, lineSpacing))
        {
            result.SetColor(baseStyle.Color);
            this.baseStyle = baseStyle;
            return result;
        }

        var parsed = RichText.Parse(text, baseStyle);
        var laidOut = TextLayout.Layout(parsed, maxWidth, wrap, align, metrics, lineSpacing);
        markup = text;
        this.baseStyle = baseStyle;
        runs = null;
        return Store(laidOut, maxWidth, wrap, align, metrics, lineSpacing);
    }

    /// <summary>Layout of already styled runs.</summary>
    public LaidOutText Get(IReadOnlyList<TextRun> runs, float maxWidth, bool wrap, HorizontalAlign align,
        IFontMetrics metrics, float lineSpacing = 1f)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(metrics);
        if (result != null && this.runs != null && SameRuns(this.runs, runs)
            && SameLayoutInputs(maxWidth, wrap, align, metrics, lineSpacing))
            return result;
        // One run whose colour alone changed (a fade): the runs get it in place.
        if (result != null && this.runs is [var only] && runs.Count == 1 && string.Equals(only.Text, runs[0].Text, StringComparison.Ordinal)
            && only.Style with { Color = runs[0].Style.Color } == runs[0].Style && SameLayoutInputs(maxWidth, wrap, align, metrics, lineSpacing))
        {
            result.SetColor(runs[0].Style.Color);
            this.runs[0] = runs[0];
            return result;
        }

        var laidOut = TextLayout.Layout(runs, maxWidth, wrap, align, metrics, lineSpacing);
        this.runs = runs.ToArray();
        markup = null;
        return Store(laidOut, maxWidth, wrap, align, metrics, lineSpacing);
    }

    /// <summary>Forgets the stored layout; the next call lays out again.</summary>
    public void Invalidate()
    {
        result = null;
        markup = null;
        runs = null;
        metrics = null;
    }

    private LaidOutText Store(LaidOutText laidOut, float maxWidth, bool wrap, HorizontalAlign align,
        IFontMetrics metrics, float lineSpacing)
    {
        this.maxWidth = maxWidth;
        this.wrap = wrap;
        this.align = align;
        this.metrics = metrics;
        this.lineSpacing = lineSpacing;
        result = laidOut;
        LayoutCount++;
        return laidOut;
    }

    // float.Equals so that NaN inputs compare equal to themselves and do not force a layout every frame.
    private bool SameLayoutInputs(float maxWidth, bool wrap, HorizontalAlign align, IFontMetrics metrics, float lineSpacing) =>
        this.maxWidth.Equals(maxWidth) && this.wrap == wrap && this.align == align
        && ReferenceEquals(this.metrics, metrics) && this.lineSpacing.Equals(lineSpacing);

    private static bool SameRuns(TextRun[] cached, IReadOnlyList<TextRun> runs)
    {
        if (cached.Length != runs.Count) return false;
        for (int i = 0; i < cached.Length; i++)
            if (cached[i] != runs[i]) return false;
        return true;
    }
}
