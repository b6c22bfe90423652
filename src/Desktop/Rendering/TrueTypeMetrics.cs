using System.Buffers.Binary;
using Roomlock.Engine.UI.Text;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Font measurements read straight from a TrueType file (head, hhea, hmtx and the Unicode cmap), so the
/// engine lays text out with the same advances the desktop draws it with, at any size and without a
/// window. Advances are the font's design advances scaled to the pixel size.
/// </summary>
public sealed class TrueTypeMetrics : IFontMetrics
{
    private readonly float unitsPerEm, ascender, descender, lineHeight;
    private readonly ushort[] advances;
    private readonly Dictionary<char, float> emCache = new();
    private readonly Func<int, int> glyphOf;

    private TrueTypeMetrics(float unitsPerEm, float ascender, float descender, float lineHeight, ushort[] advances, Func<int, int> glyphOf)
    {
        this.unitsPerEm = unitsPerEm;
        this.ascender = ascender;
        this.descender = descender;
        this.lineHeight = lineHeight;
        this.advances = advances;
        this.glyphOf = glyphOf;
    }

    public float UnitsPerEm => unitsPerEm;

    /// <summary>
    /// Raylib sizes a font by its ascent-to-descent height, the engine by its em: a run of em size s is
    /// drawn with Raylib at s × this.
    /// </summary>
    public float RaylibSizePerEm => (ascender - descender) / unitsPerEm;

    public static TrueTypeMetrics Load(string path) => Parse(File.ReadAllBytes(path), path);

    /// <exception cref="InvalidDataException">The data is not a TrueType font with the tables needed.</exception>
    public static TrueTypeMetrics Parse(byte[] data, string name = "font")
    {
        try
        {
            var tables = new Dictionary<string, (int Offset, int Length)>();
            int numTables = U16(data, 4);
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + i * 16;
                string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                tables[tag] = ((int)U32(data, rec + 8), (int)U32(data, rec + 12));
            }
            int head = Need(tables, "head", name), hhea = Need(tables, "hhea", name), hmtx = Need(tables, "hmtx", name), cmap = Need(tables, "cmap", name);
            float upem = U16(data, head + 18);
            short asc = S16(data, hhea + 4), desc = S16(data, hhea + 6), gap = S16(data, hhea + 8);
            int nMetrics = U16(data, hhea + 34);
            var adv = new ushort[nMetrics];
            for (int i = 0; i < nMetrics; i++) adv[i] = U16(data, hmtx + i * 4);
            var map = ReadCmap(data, cmap, name);
            return new TrueTypeMetrics(upem, asc, desc, asc - desc + gap, adv, map);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"{name}: not a readable TrueType font ({ex.Message})");
        }
    }

    /// <summary>Advance of a character in em: 0 for control characters; a character the font lacks gets the .notdef advance.</summary>
    public float AdvanceEm(char c)
    {
        if (char.IsControl(c)) return 0f;
        if (emCache.TryGetValue(c, out var em)) return em;
        int g = glyphOf(c);
        int a = advances.Length == 0 ? 0 : advances[Math.Min(g, advances.Length - 1)];
        em = a / unitsPerEm;
        emCache[c] = em;
        return em;
    }

    public bool HasGlyph(char c) => glyphOf(c) != 0;

    public float Advance(char c, float size) => AdvanceEm(c) * size;
    public float LineHeight(float size) => lineHeight / unitsPerEm * size;
    public float Ascent(float size) => ascender / unitsPerEm * size;

    private static int Need(Dictionary<string, (int Offset, int Length)> t, string tag, string name) =>
        t.TryGetValue(tag, out var v) ? v.Offset : throw new InvalidDataException($"{name}: no '{tag}' table");

    /// <summary>The Unicode BMP mapping (format 4 subtable of platform 3/1 or 0/x).</summary>
    private static Func<int, int> ReadCmap(byte[] d, int cmap, string name)
    {
        int n = U16(d, cmap + 2);
        int chosen = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int off = cmap + (int)U32(d, rec + 4);
            if (U16(d, off) != 4) continue;
            if (platform == 3 && encoding == 1) { chosen = off; break; }
            if (platform == 0 && chosen < 0) chosen = off;
        }
        if (chosen < 0) throw new InvalidDataException($"{name}: no Unicode (format 4) character map");
        int segX2 = U16(d, chosen + 6);
        int ends = chosen + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int segs = segX2 / 2;
        return cp =>
        {
            if (cp > 0xFFFF) return 0;
            for (int s = 0; s < segs; s++)
            {
                int end = U16(d, ends + s * 2);
                if (cp > end) continue;
                int start = U16(d, starts + s * 2);
                if (cp < start) return 0;
                int delta = S16(d, deltas + s * 2);
                int roAt = ranges + s * 2;
                int ro = U16(d, roAt);
                if (ro == 0) return (cp + delta) & 0xFFFF;
                int gAt = roAt + ro + (cp - start) * 2;
                int g = U16(d, gAt);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        };
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
