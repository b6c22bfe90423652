using System.Numerics;

namespace Roomlock.Engine;

/// <summary>
/// Fills a simple outline with holes by ear clipping. Each hole is first joined to the outline by a
/// bridge from its rightmost corner to a corner it can see, which makes one loop that the clipping walks.
/// </summary>
internal static class Triangulator
{
    /// <summary>
    /// Counter-clockwise triangles covering <paramref name="outer"/> (counter-clockwise) less its
    /// <paramref name="holes"/> (clockwise), as indices into the outline's points followed by each hole's.
    /// </summary>
    public static List<int> Fill(IReadOnlyList<Vector2> outer, IReadOnlyList<IReadOnlyList<Vector2>> holes)
    {
        var pts = new List<Vector2>(outer);
        var poly = Enumerable.Range(0, outer.Count).ToList();
        var starts = new List<int>();
        foreach (var h in holes)
        {
            starts.Add(pts.Count);
            pts.AddRange(h);
        }
        // Holes reaching furthest right first: each bridge then runs to the right over nothing yet joined.
        var order = Enumerable.Range(0, holes.Count).OrderByDescending(h => holes[h].Max(p => p.X)).ToList();
        foreach (int h in order) Bridge(pts, poly, starts[h], holes[h].Count);
        return Clip(pts, poly);
    }

    private static void Bridge(List<Vector2> pts, List<int> poly, int start, int count)
    {
        int m = start;
        for (int i = start + 1; i < start + count; i++)
            if (pts[i].X > pts[m].X || (pts[i].X == pts[m].X && pts[i].Y < pts[m].Y)) m = i;
        var mp = pts[m];
        // The nearest edge the ray from M to +x meets, and where.
        float best = float.PositiveInfinity;
        int edge = -1;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = pts[poly[i]];
            var b = pts[poly[(i + 1) % poly.Count]];
            if (a.Y == b.Y || mp.Y < MathF.Min(a.Y, b.Y) || mp.Y > MathF.Max(a.Y, b.Y)) continue;
            float x = a.X + (mp.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x < mp.X || x >= best) continue;
            best = x;
            edge = i;
        }
        if (edge < 0) return; // a hole outside its outline: left unjoined (the content check refuses it)
        var ea = pts[poly[edge]];
        var eb = pts[poly[(edge + 1) % poly.Count]];
        var hit = new Vector2(best, mp.Y);
        int p = ea.X > eb.X ? poly[edge] : poly[(edge + 1) % poly.Count];
        if (Vector2.Distance(ea, hit) <= Polygon2D.Same) p = poly[edge];
        else if (Vector2.Distance(eb, hit) <= Polygon2D.Same) p = poly[(edge + 1) % poly.Count];
        else
        {
            // A reflex corner inside the triangle M, hit, P hides P: the one nearest the ray's direction is seen.
            var pp = pts[p];
            float bestAngle = float.PositiveInfinity, bestDist = float.PositiveInfinity;
            int chosen = p;
            for (int i = 0; i < poly.Count; i++)
            {
                int v = poly[i];
                var q = pts[v];
                if (v == p) continue;
                if (!Reflex(pts, poly, i)) continue;
                if (!InTriangle(mp, hit, pp, q)) continue;
                var d = q - mp;
                float angle = MathF.Abs(MathF.Atan2(d.Y, d.X));
                float dist = d.LengthSquared();
                if (angle < bestAngle - 1e-7f || (MathF.Abs(angle - bestAngle) <= 1e-7f && dist < bestDist))
                {
                    bestAngle = angle;
                    bestDist = dist;
                    chosen = v;
                }
            }
            p = chosen;
        }
        // Of the places P stands in the loop (a corner already bridged stands twice), the one whose corner opens towards M.
        int at = -1;
        for (int i = 0; i < poly.Count; i++)
        {
            if (poly[i] != p) continue;
            if (at < 0) at = i;
            var prev = pts[poly[(i + poly.Count - 1) % poly.Count]];
            var next = pts[poly[(i + 1) % poly.Count]];
            if (InWedge(prev, pts[p], next, mp)) { at = i; break; }
        }
        var splice = new List<int>(count + 2);
        for (int k = 0; k <= count; k++) splice.Add(start + (m - start + k) % count);
        splice.Add(p);
        poly.InsertRange(at + 1, splice);
    }

    /// <summary>Whether direction p→x lies within the corner prev, p, next of a counter-clockwise loop.</summary>
    private static bool InWedge(Vector2 prev, Vector2 p, Vector2 next, Vector2 x)
    {
        var a = prev - p;
        var b = next - p;
        var d = x - p;
        bool convex = Polygon2D.Cross(p - prev, next - p) >= 0;
        float ca = Polygon2D.Cross(b, d), cb = Polygon2D.Cross(d, a);
        return convex ? ca >= 0 && cb >= 0 : ca >= 0 || cb >= 0;
    }

    private static bool Reflex(List<Vector2> pts, List<int> poly, int i)
    {
        var a = pts[poly[(i + poly.Count - 1) % poly.Count]];
        var b = pts[poly[i]];
        var c = pts[poly[(i + 1) % poly.Count]];
        return Polygon2D.Cross(b - a, c - b) <= 0;
    }

    /// <summary>Whether p lies in triangle abc or on its edges (either winding).</summary>
    private static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        float d1 = Polygon2D.Cross(b - a, p - a), d2 = Polygon2D.Cross(c - b, p - b), d3 = Polygon2D.Cross(a - c, p - c);
        const float eps = 1e-14f;
        bool neg = d1 < -eps || d2 < -eps || d3 < -eps;
        bool pos = d1 > eps || d2 > eps || d3 > eps;
        return !(neg && pos);
    }

    /// <summary>
    /// Ear clipping that takes the best-shaped ear each time (slivers shade badly and can vanish into a
    /// crack); a loop too long for that search takes the first ear it finds. Corners on a straight line go
    /// once no ear is left, and as a last resort against rounding any convex corner is cut.
    /// </summary>
    private static List<int> Clip(List<Vector2> pts, List<int> poly)
    {
        int n = poly.Count;
        var tris = new List<int>(Math.Max(0, (n - 2) * 3));
        var prev = new int[n];
        var next = new int[n];
        for (int i = 0; i < n; i++)
        {
            prev[i] = (i + n - 1) % n;
            next[i] = (i + 1) % n;
        }
        bool search = n <= BestEarUpTo;
        int left = n, cur = 0;
        while (left > 3)
        {
            int best = -1;
            float bestQuality = -1;
            int flat = -1, convex = -1;
            int v = cur;
            for (int k = 0; k < left; k++, v = next[v])
            {
                float q = Ear(pts, poly, prev, next, v, out bool isFlat, out bool isConvex);
                if (isFlat && flat < 0) flat = v;
                if (isConvex && convex < 0) convex = v;
                if (q > bestQuality)
                {
                    bestQuality = q;
                    best = v;
                    if (!search) break;
                }
            }
            if (best < 0)
            {
                // No ear: a corner on a straight line adds no area; failing that, cut a convex corner anyway.
                if (flat >= 0) { cur = next[flat]; Unlink(prev, next, flat); left--; continue; }
                if (convex < 0) break;
                best = convex;
            }
            tris.Add(poly[prev[best]]);
            tris.Add(poly[best]);
            tris.Add(poly[next[best]]);
            cur = next[best];
            Unlink(prev, next, best);
            left--;
        }
        if (left == 3)
        {
            int a = prev[cur], b = next[cur];
            if (Polygon2D.Cross(pts[poly[cur]] - pts[poly[a]], pts[poly[b]] - pts[poly[cur]]) > 0)
            {
                tris.Add(poly[a]);
                tris.Add(poly[cur]);
                tris.Add(poly[b]);
            }
        }
        return tris;
    }

    /// <summary>Loops up to this many corners look for the best ear (the search costs the cube of the corners).</summary>
    private const int BestEarUpTo = 400;

    /// <summary>How well-shaped the ear at corner v is (0 to 1), or −1 when it is no ear.</summary>
    private static float Ear(List<Vector2> pts, List<int> poly, int[] prev, int[] next, int v, out bool flat, out bool convex)
    {
        int a = prev[v], b = next[v];
        var pa = pts[poly[a]];
        var pc = pts[poly[v]];
        var pb = pts[poly[b]];
        float turn = Polygon2D.Cross(pc - pa, pb - pc);
        float e1 = (pc - pa).LengthSquared(), e2 = (pb - pc).LengthSquared(), e3 = (pa - pb).LengthSquared();
        flat = MathF.Abs(turn) <= 1e-7f * MathF.Sqrt(e1 * e2);
        convex = !flat && turn > 0;
        if (!convex) return -1;
        for (int w = next[b]; w != a; w = next[w])
        {
            var q = pts[poly[w]];
            if (Same(q, pa) || Same(q, pb) || Same(q, pc)) continue;
            if (InTriangle(pa, pc, pb, q)) return -1;
        }
        // Area over the squared sides: 1 for an equilateral triangle, towards 0 for a sliver.
        return 2 * MathF.Sqrt(3) * turn / (e1 + e2 + e3);
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) <= Polygon2D.Same * Polygon2D.Same;

    private static void Unlink(int[] prev, int[] next, int i)
    {
        next[prev[i]] = next[i];
        prev[next[i]] = prev[i];
    }
}
