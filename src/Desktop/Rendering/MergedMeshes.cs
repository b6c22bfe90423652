using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>Builds and releases the GPU meshes of the merge plan's batches.</summary>
public sealed unsafe class MergedMeshes(ShapeSet shapes)
{
    private const int MaxMeshVertices = ushort.MaxValue + 1;

    /// <summary>
    /// The members in world space, as few meshes as 16-bit indices allow: positions and normals as the
    /// per-object draw's vertex shader would compute them, with the box-mapping inputs (scaled object
    /// position in the tangents, object normal in the two texture coordinate sets). With a bake, flat
    /// members are lit ahead: their faces are cut into a grid fine enough for the lights near them and
    /// each vertex carries its light in the vertex colour.
    /// </summary>
    public void Rebuild(StaticBatchPlan.Batch b, LightBake? bake = null)
    {
        foreach (var old in b.Meshes) Raylib.UnloadMesh(old);
        b.Meshes.Clear();
        b.Dirty = false;
        bool baked = bake is { Enabled: true } && Bakeable(b.Key);
        b.LitWith = baked ? bake!.Version : -1;
        b.Baked = baked;
        bool planar = b.Key.Mapping == SurfaceMapping.Planar;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        geometry.Clear();
        lightJobs.Clear();
        splits.Clear();
        int meshStart = 0, meshIndexStart = 0;
        for (int m = 0; m < b.Members.Count; m++)
        {
            int before = geometry.Count, beforeIndex = geometry.Indices.Count;
            Append(b.Members[m], baked ? bake : null, planar, cut: !b.Key.Surface.Unlit);
            if (geometry.Count - meshStart > MaxMeshVertices && before > meshStart)
            {
                // This member goes into the next mesh.
                splits.Add((meshStart, before, meshIndexStart, beforeIndex));
                meshStart = before;
                meshIndexStart = beforeIndex;
            }
        }
        if (geometry.Count > meshStart) splits.Add((meshStart, geometry.Count, meshIndexStart, geometry.Indices.Count));
        if (baked) Light(bake!);
        foreach (var (from, to, indexFrom, indexTo) in splits)
            b.Meshes.Add(Upload(from, to, indexFrom, indexTo, baked, b.Key.Mapping == SurfaceMapping.Box, ref min, ref max));
        b.BoundsMin = min;
        b.BoundsMax = max;
    }

    /// <summary>
    /// Surfaces this shiny or more keep all their light per pixel: their highlights are too narrow for vertices,
    /// and cut into cells they would cost more than they do whole. Below it the highlight is broad enough.
    /// </summary>
    public const float ShinyFrom = 0.25f;

    /// <summary>Whether a batch's light is baked: flat faces, unlit or not shiny.</summary>
    public static bool Bakeable(in StaticBatchPlan.BatchKey key) => key.Flat && (key.Surface.Unlit || key.Surface.Shininess < ShinyFrom);

    /// <summary>Mesh vertices gathered for a batch, and their triangles (indices into the whole list).</summary>
    private readonly VertexList geometry = new();

    private sealed class VertexList
    {
        public Vector3[] P = new Vector3[1024], N = new Vector3[1024], Op = new Vector3[1024], On = new Vector3[1024];
        public Vector2[] Uv = new Vector2[1024];
        public Vector3[] Light = new Vector3[1024];
        public int Count;
        public readonly List<int> Indices = new();

        public void Clear() { Count = 0; Indices.Clear(); }

        public int Add(Vector3 p, Vector3 n, Vector3 op, Vector3 on, Vector2 uv)
        {
            if (Count == P.Length)
            {
                int size = Count * 2;
                Array.Resize(ref P, size); Array.Resize(ref N, size); Array.Resize(ref Op, size);
                Array.Resize(ref On, size); Array.Resize(ref Uv, size); Array.Resize(ref Light, size);
            }
            P[Count] = p; N[Count] = n; Op[Count] = op; On[Count] = on; Uv[Count] = uv;
            return Count++;
        }
    }

    /// <summary>Faces lit by a light are cut into cells no finer than this and no coarser than <see cref="CoarsestCell"/> (metres).</summary>
    public const float FinestCell = 0.06f, CoarsestCell = 0.6f;
    /// <summary>A cell's edge over its distance from the light.</summary>
    public const float CellPerDistance = 0.4f;
    public const int MaxCellsPerSide = 64;

    /// <summary>One member's vertices and triangles; lit and cut into cells when <paramref name="bake"/> is given.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Append(MeshRenderer mr, LightBake? bake, bool planar, bool cut)
    {
        var d = shapes.Data(mr);
        var meshToObject = shapes.MeshToObject(mr);
        var model = meshToObject * mr.Transform.LocalToWorld;
        Matrix4x4.Invert(model, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var scale = mr.Transform.LossyScale;
        int first = geometry.Count;
        foreach (var c in cuts) c.Clear();
        near.Clear();
        reaching.Clear();
        if (bake != null) Reaching(d, model, inv, bake);
        if (bake != null && cut) PlanCuts(model);
        int t = 0;
        var idx = d.Indices;
        while (t < idx.Length)
        {
            // Flat shapes come as pairs of triangles sharing a diagonal: cut each such quad into a grid.
            if (bake != null && t + 5 < idx.Length && QuadOf(idx, t, out int c0, out int c1, out int c2, out int c3))
            {
                Grid(d, c0, c1, c2, c3, model, normalMatrix, meshToObject, scale, planar);
                t += 6;
                continue;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                geometry.Indices.Add(Vertex(d.Positions[v], d.Normals[v], model, normalMatrix, meshToObject, scale, planar));
            }
            t += 3;
        }
        if (bake != null && geometry.Count > first) lightJobs.Add((first, geometry.Count, reaching.ToArray()));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private int Vertex(Vector3 pos, Vector3 nrm, in Matrix4x4 model, in Matrix4x4 normalMatrix, in Matrix4x4 meshToObject, Vector3 scale, bool planar)
    {
        var p = Vector3.Transform(pos, model);
        var n = Vector3.TransformNormal(nrm, normalMatrix);
        float len = n.Length();
        var op = Vector3.Transform(pos, meshToObject) * scale;
        var on = Vector3.TransformNormal(nrm, meshToObject);
        return geometry.Add(p, len > 0 ? n / len : n, op, on, planar ? PlanarProjection(op, on) : new Vector2(on.X, on.Y));
    }

    /// <summary>
    /// Whether triangles t and t + 3 share a diagonal; the corners then go round in the first triangle's
    /// winding: c0 its own corner, c2 the other triangle's.
    /// </summary>
    private static bool QuadOf(ushort[] idx, int t, out int c0, out int c1, out int c2, out int c3)
    {
        c0 = c1 = c2 = c3 = -1;
        for (int i = 0; i < 3; i++)
        {
            int a = idx[t + i];
            if (a != idx[t + 3] && a != idx[t + 4] && a != idx[t + 5])
            {
                if (c0 >= 0) return false;
                c0 = a;
                c1 = idx[t + (i + 1) % 3];
                c3 = idx[t + (i + 2) % 3];
            }
        }
        if (c0 < 0) return false;
        for (int i = 3; i < 6; i++)
        {
            int a = idx[t + i];
            if (a != c1 && a != c3)
            {
                if (c2 >= 0) return false;
                c2 = a;
            }
        }
        return c2 >= 0;
    }

    // Where the member's faces are cut, per axis of its mesh (mesh coordinates, ascending). Every face
    // spanning an axis is cut at the same places, so faces meeting at an edge share its points exactly.
    private readonly List<float>[] cuts = [new(), new(), new()];
    private readonly List<(Vector3 Mesh, float Height, float Range)> near = new();

    private readonly List<PointLight> reaching = new();
    private readonly List<(int From, int To, PointLight[] Lights)> lightJobs = new();
    private readonly List<(int From, int To, int IndexFrom, int IndexTo)> splits = new();

    /// <summary>Every gathered vertex gets its light, each member's from the lights that reach it; big batches on all cores.</summary>
    private void Light(LightBake bake)
    {
        var g = geometry;
        var jobs = lightJobs;
        if (g.Count < 8192)
        {
            foreach (var job in jobs) LightRange(bake, g, job.From, job.To, job.Lights);
            return;
        }
        Parallel.For(0, jobs.Count, j => LightRange(bake, g, jobs[j].From, jobs[j].To, jobs[j].Lights));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void LightRange(LightBake bake, VertexList g, int from, int to, PointLight[] lights)
    {
        for (int v = from; v < to; v++) g.Light[v] = bake.LightAt(g.P[v], g.N[v], lights);
    }
    private Vector3 shapeMin, shapeMax;

    /// <summary>The baked lights that reach the member, in world space and in its mesh space with their distance to it.</summary>
    private void Reaching(ShapeData d, in Matrix4x4 model, in Matrix4x4 inv, LightBake bake)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in d.Positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        shapeMin = lo;
        shapeMax = hi;
        ViewMath.TransformBounds(lo, hi, model, out var wmin, out var wmax);
        foreach (var l in bake.Baked)
        {
            float h = Vector3.Distance(Vector3.Clamp(l.Position, wmin, wmax), l.Position);
            if (h >= l.Range) continue;
            reaching.Add(l);
            near.Add((Vector3.Transform(l.Position, inv), h, l.Range));
        }
    }

    /// <summary>
    /// Plans the cuts of a member's mesh: dense where a baked light is near (the light changes fast there),
    /// growing with the distance from it, none where no light reaches.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void PlanCuts(in Matrix4x4 model)
    {
        var lo = shapeMin;
        var hi = shapeMax;
        for (int axis = 0; axis < 3; axis++)
        {
            var list = cuts[axis];
            list.Clear();
            float a = Component(lo, axis), b = Component(hi, axis);
            list.Add(a);
            if (near.Count == 0 || b - a <= 0) { list.Add(b); continue; }
            // World metres per mesh unit along this axis.
            var unit = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            float metres = Vector3.TransformNormal(unit, model).Length();
            if (metres <= 0) { list.Add(b); continue; }
            float x = a;
            while (list.Count < MaxCellsPerSide)
            {
                float step = CoarsestCell;
                foreach (var (mesh, h, _) in near)
                {
                    float along = (x - Component(mesh, axis)) * metres;
                    step = MathF.Min(step, MathF.Max(FinestCell, CellPerDistance * MathF.Sqrt(h * h + along * along)));
                }
                x += step / metres;
                // The last cell is not left a sliver: it joins the one before.
                if (x >= b - 0.3f * step / metres) break;
                list.Add(x);
            }
            list.Add(b);
        }
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    /// <summary>The mesh axis an edge runs along, or −1 when it is not square on one.</summary>
    private static int AxisOf(Vector3 edge)
    {
        var e = Vector3.Abs(edge);
        float sum = e.X + e.Y + e.Z;
        if (sum <= 0) return -1;
        if (e.X >= sum * 0.9999f) return 0;
        if (e.Y >= sum * 0.9999f) return 1;
        if (e.Z >= sum * 0.9999f) return 2;
        return -1;
    }

    /// <summary>
    /// A quad cut along the planned cuts of its two axes. Every vertex is placed from its mesh-space
    /// position through the member's matrices, so a neighbouring face cut along the same edge gets the very
    /// same points and no crack opens between them.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Grid(ShapeData d, int i0, int i1, int i2, int i3, in Matrix4x4 model, in Matrix4x4 normalMatrix,
        in Matrix4x4 meshToObject, Vector3 scale, bool planar)
    {
        Vector3 m0 = d.Positions[i0], m1 = d.Positions[i1], m2 = d.Positions[i2], m3 = d.Positions[i3];
        int au = AxisOf(m1 - m0), av = AxisOf(m3 - m0);
        var nrm = d.Normals[i0];
        bool rectangle = au >= 0 && av >= 0 && au != av && AxisOf(m2 - m3) == au && AxisOf(m2 - m1) == av;
        if (!rectangle || (cuts[au].Count <= 2 && cuts[av].Count <= 2))
        {
            int a = Vertex(m0, d.Normals[i0], model, normalMatrix, meshToObject, scale, planar);
            int b = Vertex(m1, d.Normals[i1], model, normalMatrix, meshToObject, scale, planar);
            int c = Vertex(m2, d.Normals[i2], model, normalMatrix, meshToObject, scale, planar);
            int e = Vertex(m3, d.Normals[i3], model, normalMatrix, meshToObject, scale, planar);
            Tri(a, b, c);
            Tri(a, c, e);
            return;
        }
        var cu = cuts[au];
        var cv = cuts[av];
        // Walk each axis from corner 0 towards corner 1 (u) and corner 3 (v), whichever way that runs.
        bool uUp = Component(m1, au) > Component(m0, au), vUp = Component(m3, av) > Component(m0, av);
        int nu = cu.Count - 1, nv = cv.Count - 1, row = nu + 1;
        int start = geometry.Count;
        for (int j = 0; j <= nv; j++)
        {
            float y = cv[vUp ? j : nv - j];
            for (int i = 0; i <= nu; i++)
            {
                float x = cu[uUp ? i : nu - i];
                Vertex(WithComponent(WithComponent(m0, au, x), av, y), nrm, model, normalMatrix, meshToObject, scale, planar);
            }
        }
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int v00 = start + j * row + i, v10 = v00 + 1, v01 = v00 + row, v11 = v01 + 1;
                Tri(v00, v10, v11);
                Tri(v00, v11, v01);
            }
    }

    private void Tri(int a, int b, int c)
    {
        geometry.Indices.Add(a);
        geometry.Indices.Add(b);
        geometry.Indices.Add(c);
    }

    /// <summary>Vertices [from, to) and triangles [indexFrom, indexTo) of the gathered geometry as one GPU mesh.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private Mesh Upload(int from, int to, int indexFrom, int indexTo, bool baked, bool box, ref Vector3 min, ref Vector3 max)
    {
        int verts = to - from, count = indexTo - indexFrom;
        var g = geometry;
        var mesh = new Mesh { VertexCount = verts, TriangleCount = count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * sizeof(Vector3)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(verts * sizeof(Vector3)));
        // Only the box mapping reads the object position and normal (tangents, second coordinates).
        if (box) mesh.Tangents = (float*)Raylib.MemAlloc((uint)(verts * sizeof(Vector4)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(verts * sizeof(Vector2)));
        if (box) mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(verts * sizeof(Vector2)));
        if (baked) mesh.Colors = (byte*)Raylib.MemAlloc((uint)(verts * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
        var vp = (Vector3*)mesh.Vertices;
        var vn = (Vector3*)mesh.Normals;
        var vt = (Vector4*)mesh.Tangents;
        var uv = (Vector2*)mesh.TexCoords;
        var uv2 = (Vector2*)mesh.TexCoords2;
        for (int i = 0; i < verts; i++)
        {
            int v = from + i;
            var p = g.P[v];
            vp[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            vn[i] = g.N[v];
            uv[i] = g.Uv[v];
            if (box)
            {
                vt[i] = new Vector4(g.Op[v], 0);
                uv2[i] = new Vector2(g.On[v].Z, 0);
            }
            if (baked)
            {
                var l = g.Light[v] * (255f / LitShader.BakedScale);
                var c = mesh.Colors + i * 4;
                c[0] = ToByte(l.X); c[1] = ToByte(l.Y); c[2] = ToByte(l.Z); c[3] = 255;
            }
        }
        for (int i = 0; i < count; i++) mesh.Indices[i] = (ushort)(g.Indices[indexFrom + i] - from);
        Raylib.UploadMesh(ref mesh, false);
        // The GPU has the vertices; the CPU copies are not needed again. The indices stay: DrawMesh draws
        // indexed only when the mesh has them on the CPU side.
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        if (box) { Raylib.MemFree(mesh.Tangents); mesh.Tangents = null; }
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        if (box) { Raylib.MemFree(mesh.TexCoords2); mesh.TexCoords2 = null; }
        if (mesh.Colors != null) { Raylib.MemFree(mesh.Colors); mesh.Colors = null; }
        return mesh;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>The box mapping's projection for a face with normal <paramref name="n"/> (as the planar vertex shader picks it).</summary>
    public static Vector2 PlanarProjection(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return new Vector2(p.Z, -p.Y);
        return a.Y >= a.Z ? new Vector2(p.X, p.Z) : new Vector2(p.X, -p.Y);
    }

    /// <summary>Forgets every batch of the plan and frees its meshes.</summary>
    public static void Release(StaticBatchPlan plan)
    {
        foreach (var b in plan.Reset())
        {
            foreach (var m in b.Meshes) Raylib.UnloadMesh(m);
            b.Meshes.Clear();
        }
    }
}
