using Roomlock.Engine.UI.Text;

namespace Roomlock.Tests.Engine.Text;

/// <summary>Every glyph is half the font size wide; lines are 1.25 × size with the baseline at 1 × size.</summary>
internal sealed class MonoMetrics : IFontMetrics
{
    public static readonly MonoMetrics Instance = new();
    public float Advance(char c, float size) => size * 0.5f;
    public float LineHeight(float size) => size * 1.25f;
    public float Ascent(float size) => size;
}

internal static class TextTestHelpers
{
    /// <summary>Base style for layout tests: 20 px, so one MonoMetrics glyph is 10 px and a line 25 px.</summary>
    public static readonly RichStyle Base = new(Rgba.White, false, false, 20f);

    public static LaidOutText Lay(string markup, float maxWidth, bool wrap = true, HorizontalAlign align = HorizontalAlign.Left,
        float lineSpacing = 1f) =>
        TextLayout.Layout(RichText.Parse(markup, Base), maxWidth, wrap, align, MonoMetrics.Instance, lineSpacing);

    /// <summary>Lines joined with '|'.</summary>
    public static string LineTexts(LaidOutText t) => string.Join("|", t.Lines.Select(l => l.Text));

    /// <summary>Runs as "[text colour flags size]", flags being B and/or I.</summary>
    public static string Describe(IEnumerable<TextRun> runs) =>
        string.Concat(runs.Select(r =>
            $"[{r.Text} {r.Style.Color.ToHex()}{(r.Style.Bold ? " B" : "")}{(r.Style.Italic ? " I" : "")} {r.Style.Size:0.##}]"));
}
