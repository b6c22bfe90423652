using System.Numerics;

namespace Roomlock.Engine;

/// <summary>
/// An outline with holes made thick along z: a flat face at −depth/2 (towards the viewer of an item) and
/// one at +depth/2, joined by side walls. With a bevel the faces are drawn in by it and a rounded band
/// (two steps of a quarter circle) leads from each face to the wall. Along the outline a gentle bend shares
/// its normals (a round bow looks round), a sharp corner is a crease.
/// </summary>
internal static class ExtrusionMesh
{
    /// <summary>Steps of the quarter circle of a bevel.</summary>
    private const int BevelSteps = 2;

    public static ShapeData Build(ShapeGeometry g)
    {
        var loops = new List<IReadOnlyList<Vector2>> { g.Outline };
        loops.AddRange(g.Holes);
        float front = -g.Depth / 2, back = g.Depth / 2, b = g.Bevel;
        var mb = new MeshBuilder();

        // The faces, on the outline drawn in by the bevel.
        var faceLoops = loops.Select(l => b > 0 ? Polygon2D.Inset(l, b) : l.ToList()).ToList();
        var tris = Triangulator.Fill(faceLoops[0], faceLoops.Skip(1).Cast<IReadOnlyList<Vector2>>().ToList());
        var flat = faceLoops.SelectMany(l => l).ToList();
        var lo = new Vector2(g.Min.X, g.Min.Y);
        var span = Vector2.Max(new Vector2(g.Max.X, g.Max.Y) - lo, new Vector2(1e-9f));
        int frontStart = mb.Count;
        foreach (var p in flat) mb.Add(new Vector3(p, front), -Vector3.UnitZ, (p - lo) / span);
        int backStart = mb.Count;
        foreach (var p in flat) mb.Add(new Vector3(p, back), Vector3.UnitZ, (p - lo) / span);
        for (int t = 0; t < tris.Count; t += 3)
        {
            // The fill is anticlockwise seen from +z: the back face as it is, the front face turned over.
            mb.Tri(backStart + tris[t], backStart + tris[t + 1], backStart + tris[t + 2]);
            mb.Tri(frontStart + tris[t], frontStart + tris[t + 2], frontStart + tris[t + 1]);
        }

        // Across a wall, front to back: the inset from the outline, the depth and how much of the wall's normal there is.
        var across = new List<(float Inset, float Z, float Side, float Face)>();
        if (b > 0)
        {
            for (int s = 0; s <= BevelSteps; s++)
            {
                float a = MathF.PI / 2 * s / BevelSteps;
                across.Add((b * (1 - MathF.Sin(a)), front + b * (1 - MathF.Cos(a)), MathF.Sin(a), -MathF.Cos(a)));
            }
            for (int s = BevelSteps; s >= 0; s--)
            {
                float a = MathF.PI / 2 * s / BevelSteps;
                across.Add((b * (1 - MathF.Sin(a)), back - b * (1 - MathF.Cos(a)), MathF.Sin(a), MathF.Cos(a)));
            }
        }
        else
        {
            across.Add((0, front, 1, 0));
            across.Add((0, back, 1, 0));
        }
        float crease = MathF.Cos(ShapeGeometry.CreaseDegrees * MathF.PI / 180f);
        foreach (var loop in loops) Walls(mb, loop, across, crease);
        return mb.Build();
    }

    /// <summary>
    /// The walls of one loop (its right side outside the material): per corner one column of vertices
    /// across the wall, or two where the corner is a crease; each edge joins the column at its start to the
    /// one at its end.
    /// </summary>
    private static void Walls(MeshBuilder mb, IReadOnlyList<Vector2> loop, List<(float Inset, float Z, float Side, float Face)> across, float crease)
    {
        int n = loop.Count;
        var normal = new Vector2[n];
        for (int e = 0; e < n; e++) normal[e] = Polygon2D.RightNormal(loop[e], loop[(e + 1) % n]);
        var startCol = new int[n];
        var endCol = new int[n];
        float perimeter = 0, run = 0;
        for (int e = 0; e < n; e++) perimeter += Vector2.Distance(loop[e], loop[(e + 1) % n]);
        for (int i = 0; i < n; i++)
        {
            int inEdge = (i + n - 1) % n, outEdge = i;
            var mitre = Polygon2D.Mitre(loop, i);
            float u = run / MathF.Max(perimeter, 1e-9f);
            run += Vector2.Distance(loop[i], loop[(i + 1) % n]);
            if (Vector2.Dot(normal[inEdge], normal[outEdge]) >= crease)
            {
                int col = Column(mb, loop[i], mitre, Vector2.Normalize(normal[inEdge] + normal[outEdge]), across, u);
                endCol[inEdge] = col;
                startCol[outEdge] = col;
            }
            else
            {
                endCol[inEdge] = Column(mb, loop[i], mitre, normal[inEdge], across, u);
                startCol[outEdge] = Column(mb, loop[i], mitre, normal[outEdge], across, u);
            }
        }
        int rows = across.Count;
        for (int e = 0; e < n; e++)
        {
            int a0 = startCol[e], b0 = endCol[e];
            for (int j = 0; j + 1 < rows; j++)
            {
                // Along the edge and then towards the back: (a, b, a1) faces out of the material.
                int a = a0 + j, a1 = a0 + j + 1, bb = b0 + j, b1 = b0 + j + 1;
                mb.Tri(a, bb, a1);
                mb.Tri(a1, bb, b1);
            }
        }
    }

    private static int Column(MeshBuilder mb, Vector2 p, Vector2 mitre, Vector2 n, List<(float Inset, float Z, float Side, float Face)> across, float u)
    {
        int first = mb.Count;
        for (int j = 0; j < across.Count; j++)
        {
            var (inset, z, sideWeight, face) = across[j];
            var pos = p - mitre * inset;
            var nrm = Vector3.Normalize(new Vector3(n * sideWeight, face));
            mb.Add(new Vector3(pos, z), nrm, new Vector2(u, (float)j / (across.Count - 1)));
        }
        return first;
    }
}
