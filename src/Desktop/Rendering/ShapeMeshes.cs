using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// The round shapes, with as few triangles as their look needs and shared vertices: straight sides are
/// one band high (lighting is per pixel, so more bands along a straight line change nothing), smooth
/// normals are exact. Sizes and orientation as Raylib's generators: the cylinder and cone stand on y = 0
/// and reach y = height; the sphere is centred with its poles on the z axis.
/// </summary>
public static class ShapeMeshes
{
    public static ShapeData Cylinder(float radius, float height, int slices)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        for (int k = 0; k <= slices; k++)
        {
            var d = Around(k, slices);
            float u = (float)k / slices;
            Add(pos, nrm, uv, d * radius, d, new Vector2(u, 0));
            Add(pos, nrm, uv, d * radius + new Vector3(0, height, 0), d, new Vector2(u, 1));
        }
        for (int k = 0; k < slices; k++)
        {
            int b0 = 2 * k, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            Tri(idx, b0, t0, b1);
            Tri(idx, b1, t0, t1);
        }
        Cap(pos, nrm, uv, idx, radius, height, slices, up: true);
        Cap(pos, nrm, uv, idx, radius, 0, slices, up: false);
        return Build(pos, nrm, uv, idx);
    }

    public static ShapeData Cone(float radius, float height, int slices)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        // Side normals lean up by the slope: perpendicular to the line from the rim to the apex.
        float slope = radius / height;
        Vector3 SideNormal(Vector3 d) => Vector3.Normalize(d + new Vector3(0, slope, 0));
        for (int k = 0; k <= slices; k++)
        {
            var d = Around(k, slices);
            Add(pos, nrm, uv, d * radius, SideNormal(d), new Vector2((float)k / slices, 0));
        }
        int apex0 = pos.Count;
        for (int k = 0; k < slices; k++)
        {
            // One apex vertex per slice, its normal halfway between the slice's edges.
            var d = Around(k + 0.5f, slices);
            Add(pos, nrm, uv, new Vector3(0, height, 0), SideNormal(d), new Vector2((k + 0.5f) / slices, 1));
        }
        for (int k = 0; k < slices; k++) Tri(idx, k, apex0 + k, k + 1);
        Cap(pos, nrm, uv, idx, radius, 0, slices, up: false);
        return Build(pos, nrm, uv, idx);
    }

    /// <summary>A latitude–longitude sphere: <paramref name="rings"/> bands from pole to pole, <paramref name="slices"/> around.</summary>
    public static ShapeData Sphere(float radius, int rings, int slices)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int k = 0; k <= slices; k++)
            {
                float theta = 2 * MathF.PI * k / slices;
                var n = new Vector3(MathF.Cos(theta) * MathF.Sin(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(phi));
                Add(pos, nrm, uv, n * radius, n, new Vector2((float)k / slices, (float)r / rings));
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < slices; k++)
            {
                int a = r * row + k, b = a + 1, c = a + row, d = c + 1;
                // phi grows from +z towards −z and theta turns from +x to +y: (a, c, b) faces outwards.
                if (r > 0) Tri(idx, a, c, b);
                if (r < rings - 1) Tri(idx, b, c, d);
            }
        return Build(pos, nrm, uv, idx);
    }

    /// <summary>Unit direction in the xz plane, turning from +x towards +z.</summary>
    private static Vector3 Around(float k, int slices)
    {
        float a = 2 * MathF.PI * k / slices;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    private static void Cap(List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<ushort> idx, float radius, float y, int slices, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = pos.Count;
        Add(pos, nrm, uv, new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int k = 0; k <= slices; k++)
        {
            var d = Around(k, slices);
            Add(pos, nrm, uv, d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int k = 0; k < slices; k++)
        {
            if (up) Tri(idx, c, c + 2 + k, c + 1 + k);
            else Tri(idx, c, c + 1 + k, c + 2 + k);
        }
    }

    private static void Add(List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, Vector3 p, Vector3 n, Vector2 t)
    {
        pos.Add(p);
        nrm.Add(n);
        uv.Add(t);
    }

    private static void Tri(List<ushort> idx, int a, int b, int c)
    {
        idx.Add((ushort)a);
        idx.Add((ushort)b);
        idx.Add((ushort)c);
    }

    private static ShapeData Build(List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<ushort> idx) =>
        new() { Positions = pos.ToArray(), Normals = nrm.ToArray(), TexCoords = uv.ToArray(), Indices = idx.ToArray() };
}
