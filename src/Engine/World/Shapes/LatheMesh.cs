using System.Numerics;

namespace Roomlock.Engine;

/// <summary>
/// A profile turned around the y axis. Each profile point is a ring of vertices; a point where the profile
/// bends sharply is two rings (a crease), a gentle bend one ring with the normals of its two sides blended.
/// A ring on the axis is a pole: its band is a fan of triangles.
/// </summary>
internal static class LatheMesh
{
    public static ShapeData Build(ShapeGeometry g)
    {
        var pts = g.Profile;
        int n = pts.Count;
        bool loop = g.ClosedProfile;
        int edges = loop ? n : n - 1;
        // Outward is to the right of a profile that runs anticlockwise round the region it turns.
        float side = Polygon2D.Area(pts) >= 0 ? 1 : -1;
        var edgeNormal = new Vector2[edges];
        var length = new float[edges + 1];
        for (int e = 0; e < edges; e++)
        {
            var a = pts[e];
            var b = pts[(e + 1) % n];
            edgeNormal[e] = Polygon2D.RightNormal(a, b) * side;
            length[e + 1] = length[e] + Vector2.Distance(a, b);
        }
        float total = MathF.Max(length[edges], 1e-9f);
        float crease = MathF.Cos(ShapeGeometry.CreaseDegrees * MathF.PI / 180f);
        var mb = new MeshBuilder();
        int segs = g.Segments;
        // Per edge: the ring at its start and the ring at its end (the same ring where the profile bends gently).
        var startRing = new int[edges];
        var endRing = new int[edges];
        var ringAt = new Dictionary<(int Point, int Edge), int>();
        for (int i = 0; i < n; i++)
        {
            int inEdge = loop ? (i + edges - 1) % edges : i - 1;
            int outEdge = loop || i < edges ? i % edges : -1;
            bool hasIn = inEdge >= 0, hasOut = outEdge >= 0;
            float v = loop && i == 0 ? 0 : length[Math.Min(i, edges)] / total;
            if (hasIn && hasOut && Vector2.Dot(edgeNormal[inEdge], edgeNormal[outEdge]) >= crease)
            {
                int ring = Ring(mb, pts[i], Vector2.Normalize(edgeNormal[inEdge] + edgeNormal[outEdge]), segs, v);
                endRing[inEdge] = ring;
                startRing[outEdge] = ring;
                continue;
            }
            if (hasIn) endRing[inEdge] = Ring(mb, pts[i], edgeNormal[inEdge], segs, v);
            if (hasOut) startRing[outEdge] = Ring(mb, pts[i], edgeNormal[outEdge], segs, v);
        }
        for (int e = 0; e < edges; e++)
        {
            int a0 = startRing[e], b0 = endRing[e];
            for (int k = 0; k < segs; k++)
            {
                int a = a0 + k, a1 = a0 + k + 1, b = b0 + k, b1 = b0 + k + 1;
                // Running anticlockwise, (a, b, a1) faces out: as the cylinder's side, bottom to top.
                if (side > 0)
                {
                    mb.Tri(a, b, a1);
                    mb.Tri(a1, b, b1);
                }
                else
                {
                    mb.Tri(a, a1, b);
                    mb.Tri(a1, b1, b);
                }
            }
        }
        return mb.Build();
    }

    /// <summary>A ring of segments + 1 vertices (the seam twice, for the texture's u) at a profile point.</summary>
    private static int Ring(MeshBuilder mb, Vector2 p, Vector2 n, int segs, float v)
    {
        int first = mb.Count;
        for (int k = 0; k <= segs; k++)
        {
            float a = 2 * MathF.PI * (k % segs) / segs;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            mb.Add(new Vector3(p.X * c, p.Y, p.X * s), Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * s)), new Vector2((float)k / segs, v));
        }
        return first;
    }
}
