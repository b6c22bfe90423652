using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// The six mesh shapes on the GPU, with what maps each to the engine's unit shape, an indexed CPU copy
/// (for merging) and its bounds.
/// </summary>
public sealed unsafe class ShapeSet : IDisposable
{
    public const int Count = 6;

    /// <summary>Turns Raylib's xz plane (facing +y, texture v along +z) into an xy quad facing −z with v up.</summary>
    public static readonly Matrix4x4 QuadBase = new(
        1, 0, 0, 0,
        0, 0, -1, 0,
        0, 1, 0, 0,
        0, 0, 0, 1);

    private readonly Mesh[] meshes = new Mesh[Count];
    private readonly Matrix4x4[] shapeBase = new Matrix4x4[Count];
    private readonly ShapeData[] data = new ShapeData[Count];
    private readonly Vector3[] min = new Vector3[Count], max = new Vector3[Count];

    public ShapeSet()
    {
        meshes[(int)MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)MeshShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshShape.Quad] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshShape.Cylinder] = Upload(ShapeMeshes.Cylinder(0.5f, 1f, 24));
        meshes[(int)MeshShape.Sphere] = Upload(ShapeMeshes.Sphere(0.5f, 16, 24));
        meshes[(int)MeshShape.Cone] = Upload(ShapeMeshes.Cone(0.5f, 1f, 24));
        // Mesh space to the shape's unit space in the engine: centred, unit size; the quad faces −z.
        shapeBase[(int)MeshShape.Box] = Matrix4x4.Identity;
        shapeBase[(int)MeshShape.Plane] = Matrix4x4.Identity;
        shapeBase[(int)MeshShape.Quad] = QuadBase;
        shapeBase[(int)MeshShape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        shapeBase[(int)MeshShape.Sphere] = Matrix4x4.Identity;
        shapeBase[(int)MeshShape.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        for (int i = 0; i < Count; i++) ReadShape(i);
    }

    public Mesh Mesh(MeshShape shape) => meshes[(int)shape];
    public ShapeData Data(MeshShape shape) => data[(int)shape];

    /// <summary>Mesh space to the renderer's object space: the shape's base, the renderer's size, then its offset.</summary>
    public Matrix4x4 MeshToObject(MeshRenderer mr)
    {
        var m = shapeBase[(int)mr.Shape];
        if (mr.Size != Vector3.One) m *= Matrix4x4.CreateScale(mr.Size);
        return mr.Offset == Vector3.Zero ? m : m * Matrix4x4.CreateTranslation(mr.Offset);
    }

    /// <summary>The shape's mesh bounds after <paramref name="model"/>.</summary>
    public void WorldBounds(MeshShape shape, in Matrix4x4 model, out Vector3 wmin, out Vector3 wmax) =>
        ViewMath.TransformBounds(min[(int)shape], max[(int)shape], model, out wmin, out wmax);

    private static Mesh Upload(ShapeData d)
    {
        int n = d.Positions.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = d.TriangleCount };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * sizeof(Vector3)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * sizeof(Vector3)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * sizeof(Vector2)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(d.Indices.Length * sizeof(ushort)));
        d.Positions.CopyTo(new Span<Vector3>(mesh.Vertices, n));
        d.Normals.CopyTo(new Span<Vector3>(mesh.Normals, n));
        d.TexCoords.CopyTo(new Span<Vector2>(mesh.TexCoords, n));
        d.Indices.CopyTo(new Span<ushort>(mesh.Indices, d.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Keeps an indexed copy of each shape's mesh (for merging) and its bounds.</summary>
    private void ReadShape(int shape)
    {
        var m = meshes[shape];
        int n = m.VertexCount;
        var v = (Vector3*)m.Vertices;
        var vn = (Vector3*)m.Normals;
        var d = new ShapeData
        {
            Positions = new Span<Vector3>(v, n).ToArray(),
            Normals = vn != null ? new Span<Vector3>(vn, n).ToArray() : Enumerable.Repeat(Vector3.UnitY, n).ToArray(),
            TexCoords = new Vector2[n],
            Indices = m.Indices != null ? new Span<ushort>(m.Indices, m.TriangleCount * 3).ToArray() : Enumerable.Range(0, n).Select(i => (ushort)i).ToArray(),
        };
        data[shape] = d;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in d.Positions)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        min[shape] = lo;
        max[shape] = hi;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
    }
}
