using System.Numerics;

namespace Roomlock.Engine;

/// <summary>Plane geometry of outlines and profiles: areas, crossings, containment, insets and rounded corners.</summary>
internal static class Polygon2D
{
    /// <summary>Points closer than this (metres) are one point.</summary>
    public const float Same = 1e-6f;

    /// <summary>Signed area: positive when the loop runs counter-clockwise.</summary>
    public static float Area(IReadOnlyList<Vector2> loop)
    {
        double a = 0;
        for (int i = 0, n = loop.Count; i < n; i++)
        {
            var p = loop[i];
            var q = loop[(i + 1) % n];
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return (float)(a * 0.5);
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Drops points equal to the one before (and, for a loop, a last point equal to the first).</summary>
    public static List<Vector2> WithoutRepeats(List<Vector2> pts, bool loop)
    {
        var r = new List<Vector2>(pts.Count);
        foreach (var p in pts)
            if (r.Count == 0 || Vector2.Distance(r[^1], p) > Same) r.Add(p);
        if (loop) while (r.Count > 1 && Vector2.Distance(r[0], r[^1]) <= Same) r.RemoveAt(r.Count - 1);
        return r;
    }

    /// <summary>Whether segments ab and cd touch or cross (collinear overlaps included).</summary>
    public static bool SegmentsMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Orient(c, d, a), d2 = Orient(c, d, b), d3 = Orient(a, b, c), d4 = Orient(a, b, d);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(c, d, a)) || (d2 == 0 && OnSegment(c, d, b)) ||
               (d3 == 0 && OnSegment(a, b, c)) || (d4 == 0 && OnSegment(a, b, d));
    }

    /// <summary>Orientation of c against ab, snapped to 0 within a tolerance scaled by the segment's length.</summary>
    private static float Orient(Vector2 a, Vector2 b, Vector2 c)
    {
        float v = Cross(b - a, c - a);
        float tol = 1e-7f * MathF.Max(1e-6f, (b - a).LengthSquared() + (c - a).LengthSquared());
        return MathF.Abs(v) <= tol ? 0 : v;
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) - Same && p.X <= MathF.Max(a.X, b.X) + Same &&
        p.Y >= MathF.Min(a.Y, b.Y) - Same && p.Y <= MathF.Max(a.Y, b.Y) + Same;

    /// <summary>
    /// The first pair of edges of a closed loop that cross or touch, other than neighbours meeting at their
    /// shared corner; a corner where the loop turns straight back counts too. Null when the loop is simple.
    /// </summary>
    public static (int, int)? FirstCrossing(IReadOnlyList<Vector2> loop)
    {
        int n = loop.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = loop[i], b = loop[(i + 1) % n], c = loop[(i + 2) % n];
            // Neighbours share a corner; they only meet elsewhere when the loop doubles back on itself.
            if (MathF.Abs(Cross(b - a, c - b)) <= 1e-9f * (b - a).Length() * (c - b).Length() + 1e-14f && Vector2.Dot(b - a, c - b) < 0)
                return (i, (i + 1) % n);
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue;
                if (SegmentsMeet(a, b, loop[j], loop[(j + 1) % n])) return (i, j);
            }
        }
        return null;
    }

    /// <summary>Whether two loops have edges that cross or touch.</summary>
    public static bool LoopsMeet(IReadOnlyList<Vector2> p, IReadOnlyList<Vector2> q)
    {
        for (int i = 0; i < p.Count; i++)
            for (int j = 0; j < q.Count; j++)
                if (SegmentsMeet(p[i], p[(i + 1) % p.Count], q[j], q[(j + 1) % q.Count])) return true;
        return false;
    }

    /// <summary>Even-odd containment of a point in a loop.</summary>
    public static bool Inside(IReadOnlyList<Vector2> loop, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            var a = loop[i];
            var b = loop[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The unit normal of edge a→b on its right side (outwards of a counter-clockwise loop).</summary>
    public static Vector2 RightNormal(Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        return new Vector2(d.Y, -d.X);
    }

    /// <summary>
    /// Every corner moved inwards by <paramref name="by"/> along its mitre, for a loop whose right side is
    /// outside the material (an outline counter-clockwise, a hole clockwise). Very sharp corners are mitred
    /// no further than four times the distance.
    /// </summary>
    public static List<Vector2> Inset(IReadOnlyList<Vector2> loop, float by)
    {
        int n = loop.Count;
        var r = new List<Vector2>(n);
        for (int i = 0; i < n; i++) r.Add(loop[i] - Mitre(loop, i) * by);
        return r;
    }

    /// <summary>The outward mitre of corner i: the offset of the corner when both its edges move out by one.</summary>
    public static Vector2 Mitre(IReadOnlyList<Vector2> loop, int i)
    {
        int n = loop.Count;
        var n1 = RightNormal(loop[(i + n - 1) % n], loop[i]);
        var n2 = RightNormal(loop[i], loop[(i + 1) % n]);
        float c = 1 + Vector2.Dot(n1, n2);
        var m = c > 1e-6f ? (n1 + n2) / c : n1;
        float len = m.Length();
        return len > 4 ? m * (4 / len) : m;
    }
}
