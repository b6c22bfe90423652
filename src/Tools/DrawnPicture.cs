using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Tools;

/// <summary>
/// Draws the room's current view for the drawn-aim proof (the window provides it). Pictures have their rows
/// from the bottom, as engine screen positions do: pixel (x, y) covers the screen point (x + 0.5, y + 0.5).
/// </summary>
public interface IDrawnPictures
{
    /// <summary>
    /// The view as object ids, one byte a pixel: every renderer of every camera drawn in the flat id that
    /// <paramref name="idOf"/> gives it (<see cref="DrawnIds.NotDrawn"/> leaves it out), with the depth test of
    /// the real picture; nothing drawn is <see cref="DrawnIds.Background"/>.
    /// </summary>
    byte[] DrawIds(Func<MeshRenderer, byte> idOf, out int width, out int height);

    /// <summary>The picture as the player sees it now, room and interface, four bytes (RGBA) a pixel.</summary>
    byte[] DrawColours(out int width, out int height);
}

/// <summary>The ids of an object-id picture.</summary>
public static class DrawnIds
{
    public const byte Background = 0, Other = 1, Target = 2;
    /// <summary>What <c>idOf</c> returns for a renderer that is not to be drawn at all (it hides nothing).</summary>
    public const byte NotDrawn = 255;
}

/// <summary>Measures of one object's pixels in an object-id picture.</summary>
public static class DrawnMeasure
{
    public static bool[] Mask(byte[] ids, byte id)
    {
        var m = new bool[ids.Length];
        for (int i = 0; i < ids.Length; i++) m[i] = ids[i] == id;
        return m;
    }

    public static int Count(bool[] mask)
    {
        int n = 0;
        foreach (var b in mask) if (b) n++;
        return n;
    }

    /// <summary>
    /// The middle of what is drawn: the pixel farthest from anything else (the screen's edge counts as
    /// something else), nearest the pixels' centroid among equals. Null when there is no pixel.
    /// </summary>
    public static (int X, int Y, float Depth)? Middle(bool[] mask, int w, int h)
    {
        var dist = Distance(mask, w, h, inside: true);
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (mask[y * w + x]) { sx += x; sy += y; n++; }
        if (n == 0) return null;
        float cx = (float)(sx / n), cy = (float)(sy / n);
        int best = -1;
        float bestD = -1, bestC = float.MaxValue;
        for (int i = 0; i < mask.Length; i++)
        {
            if (!mask[i]) continue;
            float d = dist[i];
            if (d < bestD) continue;
            float dx = i % w - cx, dy = i / w - cy, c = dx * dx + dy * dy;
            if (d > bestD || c < bestC) { best = i; bestD = d; bestC = c; }
        }
        return (best % w, best / w, bestD);
    }

    /// <summary>
    /// Chamfer distance in pixels (3-4 weights over 3) from each pixel to the nearest pixel on the other side:
    /// with <paramref name="inside"/> the distance of mask pixels to the nearest non-mask pixel or the screen's
    /// edge; without it the distance of the other pixels to the nearest mask pixel (infinite without any).
    /// </summary>
    public static float[] Distance(bool[] mask, int w, int h, bool inside)
    {
        const float Inf = 1e9f;
        var d = new float[w * h];
        for (int i = 0; i < d.Length; i++) d[i] = mask[i] == inside ? Inf : 0;
        float At(int x, int y) => x < 0 || y < 0 || x >= w || y >= h ? (inside ? 0 : Inf) : d[y * w + x];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (d[i] == 0) continue;
                float v = d[i];
                v = MathF.Min(v, At(x - 1, y) + 3);
                v = MathF.Min(v, At(x, y - 1) + 3);
                v = MathF.Min(v, At(x - 1, y - 1) + 4);
                v = MathF.Min(v, At(x + 1, y - 1) + 4);
                d[i] = v;
            }
        for (int y = h - 1; y >= 0; y--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = y * w + x;
                if (d[i] == 0) continue;
                float v = d[i];
                v = MathF.Min(v, At(x + 1, y) + 3);
                v = MathF.Min(v, At(x, y + 1) + 3);
                v = MathF.Min(v, At(x + 1, y + 1) + 4);
                v = MathF.Min(v, At(x - 1, y + 1) + 4);
                d[i] = v;
            }
        for (int i = 0; i < d.Length; i++) d[i] = d[i] >= Inf ? float.PositiveInfinity : d[i] / 3f;
        return d;
    }

    /// <summary>Pixels from a screen point to the nearest pixel of the mask (0 on it); infinite without any.</summary>
    public static float NearestDistance(bool[] mask, int w, int h, Vector2 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < mask.Length; i++)
        {
            if (!mask[i]) continue;
            float dx = i % w + 0.5f - p.X, dy = i / w + 0.5f - p.Y;
            float d = dx * dx + dy * dy;
            if (d < best) best = d;
        }
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Pixels from a screen point to the nearest pixel of the mask that lies within <paramref name="coneDegrees"/>
    /// of the direction <paramref name="dir"/> from it; infinite without any.
    /// </summary>
    public static float NearestAhead(bool[] mask, int w, int h, Vector2 p, Vector2 dir, float coneDegrees)
    {
        if (dir.LengthSquared() < 1e-12f) return float.PositiveInfinity;
        dir = Vector2.Normalize(dir);
        float cos = MathF.Cos(coneDegrees * MathF.PI / 180f);
        float best = float.PositiveInfinity;
        for (int i = 0; i < mask.Length; i++)
        {
            if (!mask[i]) continue;
            var d = new Vector2(i % w + 0.5f - p.X, i / w + 0.5f - p.Y);
            float len = d.Length();
            if (len < best && Vector2.Dot(d, dir) >= cos * len) best = len;
        }
        return best;
    }

    /// <summary>
    /// How much the object stands out where its outline runs: the screen is cut into square cells of
    /// <paramref name="cell"/> pixels (four times, shifted by half a cell); in each cell that holds both a band of the object just inside its soft
    /// border (1.5 to 4 pixels in) and a ring just outside it (2 to 6 pixels out), the colour difference
    /// (CIE 1976 ΔE in Lab) between the two means; the measure is the median over those cells. A key of the
    /// table's colour on the table scores near 0, a brass key on dark wood 30 and more. NaN without any such
    /// cell (the object fills the screen or is too thin to have an inside).
    /// </summary>
    public static float Contrast(bool[] mask, byte[] rgba, int w, int h, float cell)
    {
        var inner = Distance(mask, w, h, inside: true);
        var outer = Distance(mask, w, h, inside: false);
        int c = Math.Max(4, (int)MathF.Round(cell));
        bool thin = true;
        for (int i = 0; i < mask.Length; i++)
            if (mask[i] && inner[i] >= 1.5f) { thin = false; break; }
        var diffs = new List<float>();
        // Four grids, each shifted by half a cell, so an edge that runs along one grid's lines is inside another's cells.
        for (int shift = 0; shift < 4; shift++)
        {
            int ox = (shift & 1) * c / 2, oy = (shift >> 1) * c / 2;
            int cw = (w + ox + c - 1) / c, ch = (h + oy + c - 1) / c;
            var sumIn = new Vector3[cw * ch];
            var sumOut = new Vector3[cw * ch];
            var nIn = new int[cw * ch];
            var nOut = new int[cw * ch];
            for (int i = 0; i < mask.Length; i++)
            {
                int k = (i / w + oy) / c * cw + (i % w + ox) / c;
                if (mask[i])
                {
                    if (thin ? inner[i] > 4f : inner[i] < 1.5f || inner[i] > 4f) continue;
                    sumIn[k] += Lab(rgba, i);
                    nIn[k]++;
                }
                else if (outer[i] >= 2f && outer[i] <= 6f)
                {
                    sumOut[k] += Lab(rgba, i);
                    nOut[k]++;
                }
            }
            for (int k = 0; k < nIn.Length; k++)
                if (nIn[k] > 0 && nOut[k] > 0) diffs.Add(Vector3.Distance(sumIn[k] / nIn[k], sumOut[k] / nOut[k]));
        }
        if (diffs.Count == 0) return float.NaN;
        diffs.Sort();
        return diffs.Count % 2 == 1 ? diffs[diffs.Count / 2] : 0.5f * (diffs[diffs.Count / 2 - 1] + diffs[diffs.Count / 2]);
    }

    /// <summary>CIE Lab (D65) of pixel i as (L, a, b).</summary>
    public static Vector3 Lab(byte[] rgba, int i)
    {
        float r = Linear(rgba[i * 4]), g = Linear(rgba[i * 4 + 1]), b = Linear(rgba[i * 4 + 2]);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    private static readonly float[] LinearTable = Enumerable.Range(0, 256).Select(v =>
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }).ToArray();

    private static float Linear(byte v) => LinearTable[v];

    private static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
}
