namespace Roomlock.Engine.UI.Text;

/// <summary>
/// Breaks styled runs into lines and positions them.
/// <list type="bullet">
/// <item>'\n' always ends a line; a text ending in '\n' has an empty last line. Empty text gives no lines.</item>
/// <item>With <c>wrap</c> on and a positive finite <c>maxWidth</c>, lines break at spaces (' ' or '\t');
/// a word that does not fit on a line of its own is broken between characters. Spaces where a line
/// breaks are dropped; spaces at the start of a paragraph are kept.</item>
/// <item>Trailing spaces are not part of a line, so they do not affect its width or alignment.</item>
/// <item>Lines are aligned within <c>maxWidth</c> when it is positive and finite, otherwise within the
/// widest line. A line wider than the box gets a negative offset when centred or right-aligned.</item>
/// <item>A line is <c>metrics.LineHeight(s) * lineSpacing</c> tall, where s is the largest size among its
/// visible characters (or among the spaces/newline it holds when it has none).</item>
/// </list>
/// </summary>
public static class TextLayout
{
    // Slack for float sums, so text measured to exactly the box width still fits.
    private const float FitSlack = 0.001f;

    public static LaidOutText Layout(IReadOnlyList<TextRun> runs, float maxWidth, bool wrap, HorizontalAlign align,
        IFontMetrics metrics, float lineSpacing = 1f)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(metrics);
        if (!(lineSpacing >= 0f) || !float.IsFinite(lineSpacing))
            throw new ArgumentOutOfRangeException(nameof(lineSpacing), lineSpacing, "Line spacing must be a finite, non-negative number.");

        int total = 0;
        for (int r = 0; r < runs.Count; r++)
            total += runs[r].Text?.Length ?? throw new ArgumentException($"Run {r} has no text.", nameof(runs));
        if (total == 0) return LaidOutText.Empty;

        // Flatten to per-character arrays: character, owning run, advance.
        var chars = new char[total];
        var owner = new int[total];
        var advance = new float[total];
        for (int r = 0, k = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            foreach (char c in run.Text)
            {
                chars[k] = c;
                owner[k] = r;
                advance[k] = c == '\n' ? 0f : metrics.Advance(c, run.Style.Size);
                k++;
            }
        }

        bool boxed = maxWidth > 0f && float.IsFinite(maxWidth);
        var ctx = new Context(runs, chars, owner, advance, wrap && boxed ? maxWidth : float.PositiveInfinity);

        int p = 0;
        while (true)
        {
            int nl = Array.IndexOf(chars, '\n', p);
            int end = nl < 0 ? total : nl;
            ctx.Paragraph(p, end, nl < 0 ? end : end + 1);
            if (nl < 0) break;
            p = nl + 1;
            if (p == total)
            {
                ctx.Add(p, p, p, p); // the empty line after a final '\n'
                break;
            }
        }

        return ctx.Build(boxed ? maxWidth : (float?)null, align, metrics, lineSpacing);
    }

    private static bool IsSpace(char c) => c == ' ' || c == '\t';

    private readonly record struct Span(int VisibleStart, int VisibleEnd, int Start, int End);

    private sealed class Context(IReadOnlyList<TextRun> runs, char[] chars, int[] owner, float[] advance, float limit)
    {
        private readonly List<Span> spans = new();

        public void Add(int visibleStart, int visibleEnd, int start, int end) =>
            spans.Add(new Span(visibleStart, visibleEnd, start, end));

        /// <summary>Lays out chars[start, end); <paramref name="consumedEnd"/> includes the closing '\n' if any.</summary>
        public void Paragraph(int start, int end, int consumedEnd)
        {
            int lineStart = start;
            while (true)
            {
                int wrapAt = FindBreak(lineStart, end);
                if (wrapAt < 0)
                {
                    Add(lineStart, TrimEnd(lineStart, end), lineStart, consumedEnd);
                    return;
                }
                Add(lineStart, TrimEnd(lineStart, wrapAt), lineStart, wrapAt);
                lineStart = wrapAt;
            }
        }

        /// <summary>Index where the line starting at <paramref name="lineStart"/> must end, or -1 if the rest fits.</summary>
        private int FindBreak(int lineStart, int end)
        {
            if (float.IsPositiveInfinity(limit)) return -1;
            float width = 0f;
            bool hasWord = false, afterSpace = false;
            int wordStart = -1; // latest word start preceded by another word on this line
            for (int i = lineStart; i < end; i++)
            {
                if (IsSpace(chars[i]))
                {
                    width += advance[i];
                    afterSpace = true;
                    continue;
                }
                if (afterSpace && hasWord) wordStart = i;
                afterSpace = false;
                if (i > lineStart && width + advance[i] > limit + FitSlack)
                    return wordStart >= 0 ? wordStart : i;
                width += advance[i];
                hasWord = true;
            }
            return -1;
        }

        private int TrimEnd(int start, int end)
        {
            while (end > start && IsSpace(chars[end - 1])) end--;
            return end;
        }

        public LaidOutText Build(float? box, HorizontalAlign align, IFontMetrics metrics, float lineSpacing)
        {
            var widths = new float[spans.Count];
            float widest = 0f;
            for (int n = 0; n < spans.Count; n++)
            {
                float w = 0f;
                for (int i = spans[n].VisibleStart; i < spans[n].VisibleEnd; i++) w += advance[i];
                widths[n] = w;
                widest = Math.Max(widest, w);
            }

            float boxWidth = box ?? widest;
            float factor = align switch
            {
                HorizontalAlign.Center => 0.5f,
                HorizontalAlign.Right => 1f,
                _ => 0f,
            };

            var lines = new Line[spans.Count];
            float y = 0f;
            for (int n = 0; n < spans.Count; n++)
            {
                var s = spans[n];
                float x = (boxWidth - widths[n]) * factor;
                float size = LargestSize(s);
                float height = metrics.LineHeight(size) * lineSpacing;
                lines[n] = new Line(Runs(s, x), x, widths[n], y, height, y + metrics.Ascent(size));
                y += height;
            }
            return new LaidOutText(lines, widest, y);
        }

        private float LargestSize(Span s)
        {
            int from = s.VisibleStart, to = s.VisibleEnd;
            if (from == to) (from, to) = (s.Start, s.End);
            if (from == to) return runs[owner[from - 1]].Style.Size; // only the empty line after a final '\n'
            float size = 0f;
            for (int i = from; i < to; i++) size = Math.Max(size, runs[owner[i]].Style.Size);
            return size;
        }

        private GlyphRun[] Runs(Span s, float x)
        {
            var result = new List<GlyphRun>(1);
            int i = s.VisibleStart;
            while (i < s.VisibleEnd)
            {
                int r = owner[i], j = i;
                float w = 0f;
                while (j < s.VisibleEnd && owner[j] == r) w += advance[j++];
                result.Add(new GlyphRun(new string(chars, i, j - i), runs[r].Style, x, w));
                x += w;
                i = j;
            }
            return result.ToArray();
        }
    }
}
