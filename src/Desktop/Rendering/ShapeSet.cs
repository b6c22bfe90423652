using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// The mesh shapes on the GPU, with what maps each to the engine's shape space, an indexed CPU copy (for
/// merging) and its bounds: the six unit shapes, made once, and the generated ones
/// (<see cref="ShapeGeometry"/>), made when a scene first needs them (read back from the
/// <see cref="ShapeDiskCache"/> when it has them) and kept while scenes use them.
/// </summary>
public sealed unsafe class ShapeSet : IDisposable
{
    /// <summary>The unit shapes: every <see cref="MeshShape"/> below this one is drawn from a unit mesh.</summary>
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
    private readonly ShapeDiskCache? disk;
    private readonly Log log;

    /// <param name="disk">Where generated shapes are kept between runs; none: made at every start.</param>
    /// <param name="log">the host's log; a log of the set's own (keeping its lines) when null</param>
    public ShapeSet(ShapeDiskCache? disk = null, Log? log = null)
    {
        this.disk = disk;
        this.log = log ?? new Log { Capture = true };
        meshes[(int)MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)MeshShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshShape.Quad] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshShape.Cylinder] = Upload(ShapeMeshes.Cylinder(0.5f, 1f, 24), keepCopy: true);
        meshes[(int)MeshShape.Sphere] = Upload(ShapeMeshes.Sphere(0.5f, 16, 24), keepCopy: true);
        meshes[(int)MeshShape.Cone] = Upload(ShapeMeshes.Cone(0.5f, 1f, 24), keepCopy: true);
        // Mesh space to the shape's unit space in the engine: centred, unit size; the quad faces −z.
        shapeBase[(int)MeshShape.Box] = Matrix4x4.Identity;
        shapeBase[(int)MeshShape.Plane] = Matrix4x4.Identity;
        shapeBase[(int)MeshShape.Quad] = QuadBase;
        shapeBase[(int)MeshShape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        shapeBase[(int)MeshShape.Sphere] = Matrix4x4.Identity;
        shapeBase[(int)MeshShape.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        for (int i = 0; i < Count; i++) ReadShape(i);
    }

    /// <summary>A generated shape on the GPU and its CPU copy, with the scene change it was last needed at.</summary>
    private sealed class Generated(Mesh mesh, ShapeData data)
    {
        public readonly Mesh Mesh = mesh;
        public readonly ShapeData Data = data;
        public Vector3 Min, Max;
        public int Needed;
    }

    // By description and size first (no text hashed per draw), then by the mesh's key, which descriptions written alike share.
    private readonly Dictionary<(ShapeGeometry, Vector3), Generated> byGeometry = new(new ByReference());
    private readonly Dictionary<string, Generated> byKey = new(StringComparer.Ordinal);
    private int sceneChanges;

    /// <summary>Generated shapes held on the GPU now, and how many of them were made rather than read back (tests, the log).</summary>
    public int GeneratedCount => byKey.Count;
    public int GeneratedMade { get; private set; }

    public Mesh Mesh(MeshShape shape) => meshes[(int)shape];
    public ShapeData Data(MeshShape shape) => data[(int)shape];

    /// <summary>Whether the renderer names a shape there is a mesh for.</summary>
    public static bool Drawable(MeshRenderer mr) => mr.Drawn is MeshShape s && (ShapeGeometry.IsGenerated(s) || (uint)s < Count);

    public Mesh Mesh(MeshRenderer mr) => mr.Geometry != null ? For(mr).Mesh : meshes[(int)mr.Shape];
    public ShapeData Data(MeshRenderer mr) => mr.Geometry != null ? For(mr).Data : data[(int)mr.Shape];

    /// <summary>Mesh space to the renderer's object space: the shape's base, the renderer's size, then its offset.</summary>
    public Matrix4x4 MeshToObject(MeshRenderer mr)
    {
        var g = mr.Geometry;
        // A generated shape is in metres already; a rounded box is made at its size.
        var m = g != null ? Matrix4x4.Identity : shapeBase[(int)mr.Shape];
        if (mr.Size != Vector3.One && (g == null || g.Kind != MeshShape.RoundedBox)) m *= Matrix4x4.CreateScale(mr.Size);
        return mr.Offset == Vector3.Zero ? m : m * Matrix4x4.CreateTranslation(mr.Offset);
    }

    /// <summary>The renderer's mesh bounds after <paramref name="model"/>.</summary>
    public void WorldBounds(MeshRenderer mr, in Matrix4x4 model, out Vector3 wmin, out Vector3 wmax)
    {
        if (mr.Geometry == null) { WorldBounds(mr.Shape, model, out wmin, out wmax); return; }
        var g = For(mr);
        ViewMath.TransformBounds(g.Min, g.Max, model, out wmin, out wmax);
    }

    /// <summary>The unit shape's mesh bounds after <paramref name="model"/>.</summary>
    public void WorldBounds(MeshShape shape, in Matrix4x4 model, out Vector3 wmin, out Vector3 wmax) =>
        ViewMath.TransformBounds(min[(int)shape], max[(int)shape], model, out wmin, out wmax);

    /// <summary>
    /// Makes the generated shapes of a scene's renderers ahead of its first picture; with
    /// <paramref name="releaseUnused"/> (a new scene) those no renderer of it needs are freed.
    /// </summary>
    public void Prewarm(IReadOnlyList<Component> renderers, bool releaseUnused)
    {
        if (releaseUnused) sceneChanges++;
        int made = GeneratedMade;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is MeshRenderer { Geometry: not null } mr) For(mr).Needed = sceneChanges;
        if (releaseUnused)
        {
            foreach (var (key, g) in byKey.Where(e => e.Value.Needed != sceneChanges).ToList())
            {
                Raylib.UnloadMesh(g.Mesh);
                byKey.Remove(key);
            }
            foreach (var k in byGeometry.Where(e => e.Value.Needed != sceneChanges).Select(e => e.Key).ToList()) byGeometry.Remove(k);
        }
        if (GeneratedMade > made)
            log.Info($"Shapes: {byKey.Count} generated shapes held, {GeneratedMade - made} made or read back " +
                     $"({disk?.Hits ?? 0} read from the disk cache in all) in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms");
    }

    private Generated For(MeshRenderer mr)
    {
        var geometry = mr.Geometry!;
        var size = geometry.Kind == MeshShape.RoundedBox ? mr.Size : Vector3.One;
        if (byGeometry.TryGetValue((geometry, size), out var g)) return g;
        var key = geometry.MeshKey(size);
        if (!byKey.TryGetValue(key, out g))
        {
            var d = disk != null ? disk.GetOrBuild(geometry, size) : geometry.Build(size);
            GeneratedMade++;
            g = new Generated(Upload(d, keepCopy: false), d) { Needed = sceneChanges };
            d.Bounds(out g.Min, out g.Max);
            byKey[key] = g;
        }
        byGeometry[(geometry, size)] = g;
        return g;
    }

    private sealed class ByReference : IEqualityComparer<(ShapeGeometry, Vector3)>
    {
        public bool Equals((ShapeGeometry, Vector3) a, (ShapeGeometry, Vector3) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
        public int GetHashCode((ShapeGeometry, Vector3) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1), k.Item2);
    }

    /// <summary>The mesh on the GPU; without <paramref name="keepCopy"/> only the indices stay on the CPU side (DrawMesh draws indexed only with them).</summary>
    private static Mesh Upload(ShapeData d, bool keepCopy)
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
        if (!keepCopy)
        {
            Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
            Raylib.MemFree(mesh.Normals); mesh.Normals = null;
            Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        }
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
        d.Bounds(out min[shape], out max[shape]);
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        foreach (var g in byKey.Values) Raylib.UnloadMesh(g.Mesh);
        byKey.Clear();
        byGeometry.Clear();
    }
}
