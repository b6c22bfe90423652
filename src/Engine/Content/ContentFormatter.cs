using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Roomlock.Engine;

/// <summary>
/// The canonical layout of content files: two-space indentation, a value on one line when it fits in
/// <see cref="Width"/> columns (vectors and colours always do), objects of objects (children, components,
/// overrides, item lists, steps) one entry a line, and a stable key order: identity and placement first
/// (name, prefab, type, tag, layer, active, position, rotation, scale, part keys), nested lists last,
/// every other key in its written order. Numbers and texts keep their written form; formatting twice
/// changes nothing.
/// </summary>
public static class ContentFormatter
{
    public const int Width = 120;

    private static readonly string[] head =
    [
        "index", "scene", "name", "prefab", "type", "enabled", "comment", "tag", "layer", "active",
        "position", "rotation", "scale", "shape", "size", "material", "materials", "collider", "file", "aliases",
    ];

    private static readonly string[] tail = ["shell", "components", "overrides", "children", "objects", "scenes", "steps"];

    /// <summary>Keys whose value is always written one entry a line when it has more than one entry.</summary>
    private static readonly HashSet<string> expanded = new(StringComparer.Ordinal)
    {
        "objects", "children", "components", "overrides", "scenes", "steps", "Gadget", "Switches", "Curves", "shell", "openings",
    };

    /// <summary>
    /// Lists of points (a shape's profile, outline, holes and path) that do not fit on one line are filled:
    /// as many points a line as fit, so a shape of forty points stays a few lines.
    /// </summary>
    private static readonly HashSet<string> filled = new(StringComparer.Ordinal) { "lathe", "outline", "path", HoleKey };

    private const string HoleKey = "holes[]";

    private static readonly JsonSerializerOptions textOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The canonical text of a JSON document; throws <see cref="JsonException"/> for text that is not plain JSON.</summary>
    public static string Format(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = true });
        var sb = new StringBuilder();
        Write(doc.RootElement, sb, 0, 0, top: true, key: null);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Formats every JSON file under a content folder. Returns the files it rewrote (or would rewrite when
    /// <paramref name="write"/> is false) and a line for each file it left alone because it cannot be read
    /// as plain JSON (a broken file, or comments, which formatting would lose).
    /// </summary>
    public static (List<string> Changed, List<string> Problems) FormatFolder(string root, bool write = true)
    {
        var changed = new List<string>();
        var problems = new List<string>();
        foreach (var f in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            string text;
            try { text = File.ReadAllText(f); }
            catch (IOException ex) { problems.Add($"{rel}: cannot be read: {ex.Message}"); continue; }
            string formatted;
            try { formatted = Format(text); }
            catch (JsonException ex)
            {
                problems.Add($"{rel}: left as it is: not plain JSON (line {ex.LineNumber + 1}): {ex.Message}");
                continue;
            }
            if (formatted == text) continue;
            changed.Add(rel);
            if (!write) continue;
            var tmp = f + ".tmp";
            File.WriteAllText(tmp, formatted, new UTF8Encoding(false));
            File.Move(tmp, f, overwrite: true);
        }
        return (changed, problems);
    }

    private static void Write(JsonElement v, StringBuilder sb, int indent, int used, bool top, string? key)
    {
        if (v.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) { sb.Append(Scalar(v)); return; }
        bool mustExpand = top || (key != null && expanded.Contains(key) && Count(v) > 1) || HasExpandedChild(v);
        if (!mustExpand)
        {
            var one = Compact(v);
            if (indent + used + one.Length <= Width) { sb.Append(one); return; }
        }
        string pad = new(' ', indent + 2);
        if (v.ValueKind == JsonValueKind.Array && key != null && filled.Contains(key) && v.GetArrayLength() > 0)
        {
            // One line after another, each as full as the width allows.
            sb.Append("[\n").Append(pad);
            int column = indent + 2, i = 0, n = v.GetArrayLength();
            foreach (var x in v.EnumerateArray())
            {
                var one = Compact(x) + (++i < n ? "," : "");
                if (column > indent + 2 && column + 1 + one.Length > Width)
                {
                    sb.Append('\n').Append(pad);
                    column = indent + 2;
                }
                else if (column > indent + 2)
                {
                    sb.Append(' ');
                    column++;
                }
                sb.Append(one);
                column += one.Length;
            }
            sb.Append('\n').Append(' ', indent).Append(']');
            return;
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            if (v.GetArrayLength() == 0) { sb.Append("[]"); return; }
            sb.Append("[\n");
            int i = 0, n = v.GetArrayLength();
            foreach (var x in v.EnumerateArray())
            {
                sb.Append(pad);
                Write(x, sb, indent + 2, 0, false, key == "holes" ? HoleKey : null);
                sb.Append(++i < n ? ",\n" : "\n");
            }
            sb.Append(' ', indent).Append(']');
            return;
        }
        var props = Ordered(v);
        if (props.Count == 0) { sb.Append("{}"); return; }
        sb.Append("{\n");
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            var k = Text(p.Name) + ": ";
            sb.Append(pad).Append(k);
            Write(p.Value, sb, indent + 2, k.Length, false, p.Name);
            sb.Append(i + 1 < props.Count ? ",\n" : "\n");
        }
        sb.Append(' ', indent).Append('}');
    }

    private static int Count(JsonElement v) => v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : v.EnumerateObject().Count();

    /// <summary>An object holding a list that is always expanded is itself written one key a line.</summary>
    private static bool HasExpandedChild(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) return false;
        foreach (var p in v.EnumerateObject())
            if (expanded.Contains(p.Name) && p.Value.ValueKind is JsonValueKind.Array or JsonValueKind.Object && Count(p.Value) > 1) return true;
        return false;
    }

    private static List<JsonProperty> Ordered(JsonElement o)
    {
        var all = o.EnumerateObject().ToList();
        int Rank(JsonProperty p)
        {
            int h = Array.IndexOf(head, p.Name);
            if (h >= 0) return h;
            int t = Array.IndexOf(tail, p.Name);
            return t >= 0 ? 1000 + t : 500;
        }
        // A stable sort: keys of equal rank keep their written order.
        return all.Select((p, i) => (p, i)).OrderBy(x => Rank(x.p)).ThenBy(x => x.i).Select(x => x.p).ToList();
    }

    private static string Compact(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Array:
                if (v.GetArrayLength() == 0) return "[]";
                return "[" + string.Join(", ", v.EnumerateArray().Select(Compact)) + "]";
            case JsonValueKind.Object:
                var props = Ordered(v);
                if (props.Count == 0) return "{}";
                return "{ " + string.Join(", ", props.Select(p => Text(p.Name) + ": " + Compact(p.Value))) + " }";
            default:
                return Scalar(v);
        }
    }

    private static string Scalar(JsonElement v) => v.ValueKind == JsonValueKind.String ? Text(v.GetString()!) : v.GetRawText();

    private static string Text(string s) => JsonSerializer.Serialize(s, textOptions);
}
