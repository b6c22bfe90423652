using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Tests.Engine;

/// <summary>What every generated mesh must be: closed, consistently wound outwards, free of slivers, its normals on the outer side.</summary>
internal static class MeshChecks
{
    /// <summary>The enclosed volume (positive when the triangles face out), after checking the mesh is a closed, consistently wound surface.</summary>
    public static float ClosedVolume(ShapeData d, string what)
    {
        var weld = Weld(d);
        var directed = new Dictionary<(int, int), int>();
        double volume = 0;
        for (int t = 0; t < d.Indices.Length; t += 3)
        {
            int a = weld[d.Indices[t]], b = weld[d.Indices[t + 1]], c = weld[d.Indices[t + 2]];
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
                directed[e] = directed.GetValueOrDefault(e) + 1;
            Vector3 pa = d.Positions[d.Indices[t]], pb = d.Positions[d.Indices[t + 1]], pc = d.Positions[d.Indices[t + 2]];
            volume += Vector3.Dot(pa, Vector3.Cross(pb, pc)) / 6.0;
        }
        foreach (var ((a, b), n) in directed)
        {
            Assert.True(n == 1, $"{what}: edge {d.Positions[Rep(weld, a, d)]}→{d.Positions[Rep(weld, b, d)]} is walked {n} times the same way (a fold or a doubled face)");
            Assert.True(directed.ContainsKey((b, a)), $"{what}: edge {d.Positions[Rep(weld, a, d)]}→{d.Positions[Rep(weld, b, d)]} has no face on its other side (a gap, or a face turned over)");
        }
        return (float)volume;
    }

    private static int Rep(int[] weld, int w, ShapeData d) => Array.IndexOf(weld, w);

    /// <summary>Vertex index → index of the first vertex at (nearly) the same place.</summary>
    private static int[] Weld(ShapeData d)
    {
        var map = new int[d.Positions.Length];
        var seen = new Dictionary<(long, long, long), int>();
        for (int i = 0; i < map.Length; i++)
        {
            var p = d.Positions[i];
            var k = ((long)MathF.Round(p.X * 1e5f), (long)MathF.Round(p.Y * 1e5f), (long)MathF.Round(p.Z * 1e5f));
            if (!seen.TryGetValue(k, out var first)) seen[k] = first = i;
            map[i] = first;
        }
        return map;
    }

    /// <summary>No triangle is a sliver; every corner's normal is a unit vector on the face's outer side.</summary>
    public static void FacesAndNormals(ShapeData d, string what, float minArea = 1e-10f)
    {
        Assert.True(d.Indices.Length > 0 && d.Indices.Length % 3 == 0, what + ": no triangles");
        Assert.Equal(d.Positions.Length, d.Normals.Length);
        for (int t = 0; t < d.Indices.Length; t += 3)
        {
            int a = d.Indices[t], b = d.Indices[t + 1], c = d.Indices[t + 2];
            Assert.True(a != b && b != c && a != c, $"{what}: triangle {t / 3} repeats a corner");
            var cross = Vector3.Cross(d.Positions[b] - d.Positions[a], d.Positions[c] - d.Positions[a]);
            float area = cross.Length() / 2;
            Assert.True(area > minArea, $"{what}: triangle {t / 3} at {d.Positions[a]} has no area ({area})");
            var face = cross / (2 * area);
            foreach (var v in new[] { a, b, c })
            {
                var n = d.Normals[v];
                Assert.True(MathF.Abs(n.Length() - 1) < 1e-3f, $"{what}: normal {n} is not a unit vector");
                Assert.True(Vector3.Dot(n, face) > 0.2f, $"{what}: at {d.Positions[v]} the normal {n} points inwards of its face {face}");
            }
        }
    }
}
