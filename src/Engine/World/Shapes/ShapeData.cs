using System.Numerics;

namespace Roomlock.Engine;

/// <summary>An indexed triangle mesh in Raylib's mesh space (right-handed, y up, front faces counter-clockwise).</summary>
public sealed class ShapeData
{
    public required Vector3[] Positions;
    public required Vector3[] Normals;
    public required Vector2[] TexCoords;
    public required ushort[] Indices;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The smallest box holding every vertex.</summary>
    public void Bounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}

/// <summary>Vertices and triangles gathered while a shape is generated.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> pos = new(), nrm = new();
    private readonly List<Vector2> uv = new();
    private readonly List<ushort> idx = new();

    public int Count => pos.Count;

    public int Add(Vector3 p, Vector3 n, Vector2 t)
    {
        if (pos.Count > ushort.MaxValue) throw new InvalidOperationException("a shape has more vertices than 16-bit indices reach");
        pos.Add(p);
        nrm.Add(n);
        uv.Add(t);
        return pos.Count - 1;
    }

    /// <summary>A triangle, unless its corners (nearly) lie on one line: a pole or a pinched corner adds none.</summary>
    public void Tri(int a, int b, int c)
    {
        var area = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]).LengthSquared();
        if (area <= MinArea2) return;
        idx.Add((ushort)a);
        idx.Add((ushort)b);
        idx.Add((ushort)c);
    }

    /// <summary>Twice a triangle's area, squared, at or below which it is left out (a ten-thousandth of a square millimetre).</summary>
    public const float MinArea2 = 1e-20f;

    public ShapeData Build() =>
        new() { Positions = pos.ToArray(), Normals = nrm.ToArray(), TexCoords = uv.ToArray(), Indices = idx.ToArray() };
}
