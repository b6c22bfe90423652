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
    /// position in the tangents, object normal in the two texture coordinate sets).
    /// </summary>
    public void Rebuild(StaticBatchPlan.Batch b)
    {
        foreach (var old in b.Meshes) Raylib.UnloadMesh(old);
        b.Meshes.Clear();
        b.Dirty = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int first = 0;
        while (first < b.Members.Count)
        {
            int verts = 0, tris = 0, end = first;
            while (end < b.Members.Count)
            {
                var d = shapes.Data(b.Members[end].Shape);
                if (verts + d.Positions.Length > MaxMeshVertices && end > first) break;
                verts += d.Positions.Length;
                tris += d.TriangleCount;
                end++;
            }
            b.Meshes.Add(Build(b.Members, first, end, verts, tris, b.Key.Mapping == SurfaceMapping.Planar, ref min, ref max));
            first = end;
        }
        b.BoundsMin = min;
        b.BoundsMax = max;
    }

    private Mesh Build(List<MeshRenderer> members, int first, int end, int verts, int tris, bool planar, ref Vector3 min, ref Vector3 max)
    {
        var mesh = new Mesh { VertexCount = verts, TriangleCount = tris };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * sizeof(Vector3)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(verts * sizeof(Vector3)));
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(verts * sizeof(Vector4)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(verts * sizeof(Vector2)));
        mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(verts * sizeof(Vector2)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(tris * 3 * sizeof(ushort)));
        var vp = (Vector3*)mesh.Vertices;
        var vn = (Vector3*)mesh.Normals;
        var vt = (Vector4*)mesh.Tangents;
        var uv = (Vector2*)mesh.TexCoords;
        var uv2 = (Vector2*)mesh.TexCoords2;
        int w = 0, wi = 0;
        for (int m = first; m < end; m++)
        {
            var mr = members[m];
            var d = shapes.Data(mr.Shape);
            var meshToObject = shapes.MeshToObject(mr);
            var model = meshToObject * mr.Transform.LocalToWorld;
            Matrix4x4.Invert(model, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var scale = mr.Transform.LossyScale;
            int baseVertex = w;
            for (int i = 0; i < d.Positions.Length; i++, w++)
            {
                var p = Vector3.Transform(d.Positions[i], model);
                vp[w] = p;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                var n = Vector3.TransformNormal(d.Normals[i], normalMatrix);
                float len = n.Length();
                vn[w] = len > 0 ? n / len : n;
                var op = Vector3.Transform(d.Positions[i], meshToObject) * scale;
                var on = Vector3.TransformNormal(d.Normals[i], meshToObject);
                vt[w] = new Vector4(op, 0);
                uv[w] = planar ? PlanarProjection(op, on) : new Vector2(on.X, on.Y);
                uv2[w] = new Vector2(on.Z, 0);
            }
            foreach (var k in d.Indices) mesh.Indices[wi++] = (ushort)(baseVertex + k);
        }
        Raylib.UploadMesh(ref mesh, false);
        // The GPU has the vertices; the CPU copies are not needed again. The indices stay: DrawMesh draws
        // indexed only when the mesh has them on the CPU side.
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.Tangents); mesh.Tangents = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib.MemFree(mesh.TexCoords2); mesh.TexCoords2 = null;
        return mesh;
    }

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
