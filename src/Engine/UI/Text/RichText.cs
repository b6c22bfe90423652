using System.Globalization;
using System.Text;

namespace Roomlock.Engine.UI.Text;

/// <summary>
/// Label markup. Tags:
/// <list type="bullet">
/// <item><c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>, <c>&lt;color=red&gt;</c> … <c>&lt;/color&gt;</c></item>
/// <item><c>&lt;b&gt;</c> … <c>&lt;/b&gt;</c>, <c>&lt;i&gt;</c> … <c>&lt;/i&gt;</c></item>
/// <item><c>&lt;size=24&gt;</c> (pixels) or <c>&lt;size=150%&gt;</c> (of the enclosing size) … <c>&lt;/size&gt;</c></item>
/// </list>
/// Tag names and colour names are case-insensitive; values may be wrapped in double quotes; no spaces are
/// allowed inside a tag. Each attribute keeps its own stack, so a closing tag restores what was in effect
/// before the matching opening tag even when tags of different kinds overlap. A closing tag with nothing
/// open is dropped. Anything else between '&lt;' and '&gt;' (unknown names, bad values) stays as literal text.
/// "\r\n" and lone '\r' become '\n'.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Rgba> NamedColours = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255),
        ["black"] = new(0, 0, 0),
        ["blue"] = new(0, 0, 255),
        ["brown"] = new(165, 42, 42),
        ["cyan"] = new(0, 255, 255),
        ["darkblue"] = new(0, 0, 160),
        ["fuchsia"] = new(255, 0, 255),
        ["green"] = new(0, 128, 0),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["lightblue"] = new(173, 216, 230),
        ["lime"] = new(0, 255, 0),
        ["magenta"] = new(255, 0, 255),
        ["maroon"] = new(128, 0, 0),
        ["navy"] = new(0, 0, 128),
        ["olive"] = new(128, 128, 0),
        ["orange"] = new(255, 165, 0),
        ["purple"] = new(128, 0, 128),
        ["red"] = new(255, 0, 0),
        ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128),
        ["white"] = new(255, 255, 255),
        ["yellow"] = new(255, 255, 0),
    };

    /// <summary>Looks up a colour name such as "red" or "grey" (case-insensitive).</summary>
    public static bool TryGetNamedColour(string name, out Rgba colour) => NamedColours.TryGetValue(name, out colour);

    /// <summary>
    /// Splits marked-up text into runs of one style each. Adjacent text in the same style is merged and
    /// empty runs are never produced, so "" and "&lt;b&gt;&lt;/b&gt;" both give an empty list.
    /// </summary>
    public static IReadOnlyList<TextRun> Parse(string text, RichStyle baseStyle)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = new List<TextRun>();
        if (text.Length == 0) return runs;

        var state = new StyleState(baseStyle);
        var pendingStyle = baseStyle;
        var sb = new StringBuilder(text.Length);

        void Flush()
        {
            if (sb.Length == 0) return;
            if (runs.Count > 0 && runs[^1].Style == pendingStyle)
                runs[^1] = new TextRun(runs[^1].Text + sb, pendingStyle);
            else
                runs.Add(new TextRun(sb.ToString(), pendingStyle));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && TryReadTag(text, i, state, out int next))
            {
                var style = state.Current;
                if (style != pendingStyle)
                {
                    Flush();
                    pendingStyle = style;
                }
                i = next;
                continue;
            }
            if (c == '\r')
            {
                sb.Append('\n');
                i += i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                continue;
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text a label shows, with markup removed (malformed tags stay, as in <see cref="Parse"/>).</summary>
    public static string Strip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = Parse(text, RichStyle.Default);
        return runs.Count switch
        {
            0 => "",
            1 => runs[0].Text,
            _ => string.Concat(runs.Select(r => r.Text)),
        };
    }

    /// <summary>
    /// Reads a tag starting at the '&lt;' at <paramref name="start"/> and applies it to <paramref name="state"/>.
    /// Returns false, leaving the state alone, when the text there is not a recognised tag.
    /// </summary>
    private static bool TryReadTag(string text, int start, StyleState state, out int next)
    {
        next = start;
        int close = -1;
        for (int j = start + 1; j < text.Length; j++)
        {
            char c = text[j];
            if (c == '>') { close = j; break; }
            if (c == '<' || c == '\n' || c == '\r') return false;
        }
        if (close < 0) return false;

        var tag = text.AsSpan(start + 1, close - start - 1);
        if (!Apply(tag, state)) return false;
        next = close + 1;
        return true;
    }

    private static bool Apply(ReadOnlySpan<char> tag, StyleState state)
    {
        if (Is(tag, "b")) { state.Bold++; return true; }
        if (Is(tag, "i")) { state.Italic++; return true; }
        if (Is(tag, "/b")) { if (state.Bold > 0) state.Bold--; return true; }
        if (Is(tag, "/i")) { if (state.Italic > 0) state.Italic--; return true; }
        if (Is(tag, "/color")) { Pop(state.Colours); return true; }
        if (Is(tag, "/size")) { Pop(state.Sizes); return true; }

        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var name = tag[..eq];
        var value = Unquote(tag[(eq + 1)..]);
        if (value.IsEmpty) return false;

        if (Is(name, "color"))
        {
            Rgba colour;
            if (value[0] == '#')
            {
                if (!Rgba.TryFromHex(value, out colour)) return false;
            }
            else if (!NamedColours.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out colour))
            {
                return false;
            }
            state.Colours.Add(colour);
            return true;
        }

        if (Is(name, "size"))
        {
            bool percent = value[^1] == '%';
            if (percent) value = value[..^1];
            if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float n)) return false;
            float size = percent ? state.Current.Size * n / 100f : n;
            if (!(size > 0f) || !float.IsFinite(size)) return false;
            state.Sizes.Add(size);
            return true;
        }

        return false;
    }

    private static bool Is(ReadOnlySpan<char> s, string word) => s.Equals(word, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;

    private static void Pop<T>(List<T> stack)
    {
        if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
    }

    private sealed class StyleState(RichStyle baseStyle)
    {
        public readonly List<Rgba> Colours = new();
        public readonly List<float> Sizes = new();
        public int Bold;
        public int Italic;

        public RichStyle Current => new(
            Colours.Count > 0 ? Colours[^1] : baseStyle.Color,
            baseStyle.Bold || Bold > 0,
            baseStyle.Italic || Italic > 0,
            Sizes.Count > 0 ? Sizes[^1] : baseStyle.Size);
    }
}
