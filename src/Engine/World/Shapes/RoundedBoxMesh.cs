using System.Numerics;

namespace Roomlock.Engine;

/// <summary>
/// A box with rounded edges and corners, centred on the origin. Each face is a grid whose lines fall on the
/// flat part's border and on the steps of the rounding; a grid point is pushed out from the flat inner box
/// by the corner radius, so neighbouring faces meet on the same points and the flat middle stays two triangles.
/// </summary>
internal static class RoundedBoxMesh
{
    public static ShapeData Build(Vector3 size, float corner, int steps)
    {
        var half = Vector3.Abs(size) / 2;
        float r = MathF.Max(0, MathF.Min(corner, MathF.Min(half.X, MathF.Min(half.Y, half.Z))));
        var inner = half - new Vector3(r);
        float[] xs = Stops(half.X, r, steps), ys = Stops(half.Y, r, steps), zs = Stops(half.Z, r, steps);
        var mb = new MeshBuilder();
        // Each face: its outward axis and two grid axes whose cross product is that axis.
        Face(mb, inner, r, half, 0, +1, 1, 2, ys, zs);
        Face(mb, inner, r, half, 0, -1, 2, 1, zs, ys);
        Face(mb, inner, r, half, 1, +1, 2, 0, zs, xs);
        Face(mb, inner, r, half, 1, -1, 0, 2, xs, zs);
        Face(mb, inner, r, half, 2, +1, 0, 1, xs, ys);
        Face(mb, inner, r, half, 2, -1, 1, 0, ys, xs);
        return mb.Build();
    }

    /// <summary>Grid lines along one axis: the rounding's steps at each end and the flat part's two borders (one when there is no flat part).</summary>
    private static float[] Stops(float half, float r, int steps)
    {
        var v = new List<float>();
        float flat = half - r;
        for (int j = steps; j >= 1; j--) v.Add(-flat - r * MathF.Sin(MathF.PI / 2 * j / steps));
        v.Add(-flat);
        if (flat > 1e-7f) v.Add(flat);
        for (int j = 1; j <= steps; j++) v.Add(flat + r * MathF.Sin(MathF.PI / 2 * j / steps));
        return v.ToArray();
    }

    private static void Face(MeshBuilder mb, Vector3 inner, float r, Vector3 half, int axis, int sign, int ua, int va, float[] us, float[] vs)
    {
        int first = mb.Count;
        for (int j = 0; j < vs.Length; j++)
            for (int i = 0; i < us.Length; i++)
            {
                var q = Vector3.Zero;
                q = With(q, axis, sign * Get(half, axis));
                q = With(q, ua, us[i]);
                q = With(q, va, vs[j]);
                var core = Vector3.Clamp(q, -inner, inner);
                var d = q - core;
                var n = d.LengthSquared() > 1e-20f ? Vector3.Normalize(d) : With(Vector3.Zero, axis, sign);
                var p = r > 0 ? core + n * r : q;
                mb.Add(p, n, new Vector2((float)i / (us.Length - 1), (float)j / (vs.Length - 1)));
            }
        int row = us.Length;
        for (int j = 0; j + 1 < vs.Length; j++)
            for (int i = 0; i + 1 < us.Length; i++)
            {
                int a = first + j * row + i;
                mb.Tri(a, a + 1, a + row);
                mb.Tri(a + 1, a + row + 1, a + row);
            }
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}
