using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;
using EColor = Roomlock.Engine.Color;
using ECamera = Roomlock.Engine.Camera;
using EMaterial = Roomlock.Engine.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Draws the engine's world with Raylib. The engine is left-handed (y up, looking along +z) and Raylib
/// right-handed: the conversion happens here and only here, by mirroring z in the view matrix. Model
/// matrices stay the engine's own (so lighting works in engine world space), and since the one mirror
/// flips the apparent winding of every triangle, the 3D passes cull front faces instead of back faces.
/// Each frame: still opaque objects are drawn from merged meshes (<see cref="StaticBatchPlan"/>), the
/// rest one by one; whatever lies outside the view is skipped, opaque draws go nearest first so the
/// depth test spares hidden pixels, and every draw gets only the point lights whose range reaches it.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly LitShader shader;
    private RMaterial material;
    private readonly Mesh[] meshes = new Mesh[6];
    private readonly Matrix4x4[] shapeBase = new Matrix4x4[6];
    private readonly Dictionary<TextureKey, Texture2D> textures = new();
    // Room labels change with play (codes, names); the cache keeps the recent ones within about 64 MB.
    private readonly EvictingCache<(string, TextAlign), LabelTexture> labels =
        new(512, 16L << 20, l => (long)l.Width * l.Height, l => Raylib.UnloadTexture(l.Texture));
    private readonly Texture2D white;
    private readonly TextureDiskCache? diskCache;
    private readonly LightSet lights = new();
    private readonly List<ECamera> cameras = new();
    private readonly List<Transparent> transparent = new();
    private readonly Comparison<ECamera> byDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    private readonly Comparison<Transparent> backToFront = (a, b) => b.Distance.CompareTo(a.Distance);

    public SceneRenderer(FontCache fonts, TextureDiskCache? diskCache = null)
    {
        Fonts = fonts;
        this.diskCache = diskCache;
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.ProgramFor(SurfaceMapping.Plain);
        var img = Raylib.GenImageColor(4, 4, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);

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
        for (int i = 0; i < meshes.Length; i++) ReadShape(i);
    }

    /// <summary>Turns Raylib's xz plane (facing +y, texture v along +z) into an xy quad facing −z with v up.</summary>
    public static readonly Matrix4x4 QuadBase = new(
        1, 0, 0, 0,
        0, 0, -1, 0,
        0, 1, 0, 0,
        0, 0, 0, 1);

    public FontCache Fonts { get; }

    /// <summary>Mesh draws of the last frame (for the benchmark and tests).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderers drawn from merged meshes, and the merged meshes drawn, in the last frame.</summary>
    public int MergedRenderers => plan.BakedCount;
    public int MergedDraws { get; private set; }

    /// <summary>Triangles submitted in the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>Opaque draws skipped in the last frame because their bounds lie outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Merging of still objects; off with ROOMLOCK_MERGE=0 (every renderer drawn on its own).</summary>
    public bool MergeStatic { get; set; } = Environment.GetEnvironmentVariable("ROOMLOCK_MERGE") != "0";

    /// <summary>When set, every mesh draw of the next frames is recorded (the benchmark replays them).</summary>
    public List<RecordedDraw>? Recorder { get; set; }

    /// <summary>One mesh draw as the GPU saw it: mesh, matrices, texture, colour, every uniform of the room shader.</summary>
    public readonly record struct RecordedDraw(Mesh Mesh, Matrix4x4 Model, Texture2D Texture, RColor Color,
        Matrix4x4 View, Matrix4x4 Projection, int Pass, SurfaceMapping Mapping, UniformState Uniforms, bool DepthWrite);

    /// <summary>The room shader's uniform setter (the benchmark replays recorded uniforms through it).</summary>
    public LitShader Lit => shader;

    // ---- frame ----

    private readonly StaticBatchPlan plan = new();
    private bool planOn;

    /// <summary>Draws every camera's view into the current frame buffer (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Runtime rt)
    {
        labels.NextFrame();
        DrawCalls = 0;
        Triangles = 0;
        MergedDraws = 0;
        Culled = 0;
        var renderersNow = rt.RawComponentsOf(typeof(MeshRenderer));
        if (rt.Scenes.ActiveScene != preparedScene || renderersNow.Count != preparedCount)
        {
            bool sceneChanged = rt.Scenes.ActiveScene != preparedScene;
            if (sceneChanged) ReleaseBatches();
            preparedScene = rt.Scenes.ActiveScene;
            preparedCount = renderersNow.Count;
            Prewarm(renderersNow, sceneChanged);
        }
        if (planOn != MergeStatic) ReleaseBatches();
        planOn = MergeStatic;
        if (planOn)
        {
            bool first = plan.Batches.Count == 0;
            long t0 = first ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            plan.Update(renderersNow);
            var bs = plan.Batches;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i].Dirty) Rebuild(bs[i]);
            if (first && bs.Count > 0)
                Log.Info($"Renderer: {plan.BakedCount} of {renderersNow.Count} mesh renderers merged into {bs.Count} batches " +
                         $"({System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms)");
        }
        cameras.Clear();
        var main = ECamera.Main(rt);
        foreach (var c in rt.RawComponentsOf(typeof(ECamera)))
            if (c.IsActiveAndEnabled && c != main) cameras.Add((ECamera)c);
        cameras.Sort(byDepth);
        if (main != null) cameras.Insert(0, main);
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(new RColor(12, 12, 16, 255));
            return;
        }
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            pass = i;
            if (i > 0 && !HasAnythingFor(rt, cam.CullingMask)) continue; // no clear, no pass
            if (i == 0) Raylib.ClearBackground(ToRl(cam.Background));
            else if (cam.ClearDepthOnly) { Rlgl.DrawRenderBatchActive(); NativeGl.ClearDepth(); }
            else
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.ClearBackground(ToRl(cam.Background));
            }
            DrawCamera(rt, cam);
        }
    }

    private int pass;

    /// <summary>Whether any renderer, label or particle burst sits on a layer the mask draws.</summary>
    private static bool HasAnythingFor(Runtime rt, int mask)
    {
        foreach (var t in DrawnTypes)
        {
            var list = rt.RawComponentsOf(t);
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActiveAndEnabled && (mask & (1 << list[i].GameObject.Layer)) != 0) return true;
        }
        return false;
    }

    private static readonly Type[] DrawnTypes = [typeof(MeshRenderer), typeof(TextLabel3D), typeof(ParticleBurst)];

    public static Matrix4x4 ViewMatrix(ECamera cam) => cam.WorldToCamera * MirrorZ;

    public static Matrix4x4 ProjectionMatrix(ECamera cam)
    {
        float aspect = cam.Aspect;
        float near = MathF.Max(cam.NearClip, 1e-4f), far = MathF.Max(cam.FarClip, near + 1e-3f);
        if (cam.Orthographic)
        {
            double hh = cam.OrthographicSize, hw = hh * aspect;
            return Raymath.MatrixOrtho(-hw, hw, -hh, hh, near, far);
        }
        return Raymath.MatrixPerspective(cam.FieldOfView * MathX.Deg2Rad, aspect, near, far);
    }

    /// <summary>An opaque draw of the pass: one renderer or one merged mesh, with its world bounds.</summary>
    private struct Opaque
    {
        public MeshRenderer? Renderer;
        public StaticBatchPlan.Batch? Batch;
        public Matrix4x4 Model, MeshToObject;
        public Vector3 Min, Max;
        public float Distance;
    }

    private readonly List<Opaque> opaque = new();
    private readonly Comparison<Opaque> frontToBack = (a, b) => a.Distance.CompareTo(b.Distance);

    private void DrawCamera(Runtime rt, ECamera cam)
    {
        var view = ViewMatrix(cam);
        var proj = ProjectionMatrix(cam);
        var viewProj = view * Matrix4x4.Transpose(proj);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(0); // front faces, see the class comment
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        GatherLights(rt, camPos, camFwd);
        shader.SetFrame(lights.Ambient, lights.DirDirection, lights.DirColor, camPos);
        int mask = cam.CullingMask;
        transparent.Clear();
        opaque.Clear();

        if (planOn)
        {
            var bs = plan.Batches;
            for (int i = 0; i < bs.Count; i++)
            {
                var b = bs[i];
                if (b.Meshes.Count == 0 || (mask & (1 << b.Key.Layer)) == 0) continue;
                if (!Visible(b.BoundsMin, b.BoundsMax, viewProj)) { Culled++; continue; }
                opaque.Add(new Opaque { Batch = b, Min = b.BoundsMin, Max = b.BoundsMax, Distance = Vector3.DistanceSquared((b.BoundsMin + b.BoundsMax) * 0.5f, camPos) });
            }
        }

        IReadOnlyList<Component> all = rt.RawComponentsOf(typeof(MeshRenderer));
        int count = planOn ? plan.Loose.Count : all.Count;
        for (int i = 0; i < count; i++)
        {
            var mr = planOn ? plan.Loose[i] : (MeshRenderer)all[i];
            if (!mr.IsActiveAndEnabled || (mask & (1 << mr.GameObject.Layer)) == 0) continue;
            var m = mr.Material;
            if (m == null || (uint)mr.Shape >= (uint)meshes.Length) continue;
            if (m.Transparent)
            {
                var p = mr.Transform.TransformPoint(mr.Offset);
                transparent.Add(new Transparent(mr, null, Vector3.DistanceSquared(p, camPos)));
                continue;
            }
            var o = Place(mr);
            if (!Visible(o.Min, o.Max, viewProj)) { Culled++; continue; }
            o.Distance = Vector3.DistanceSquared((o.Min + o.Max) * 0.5f, camPos);
            opaque.Add(o);
        }

        // Nearest first, so the depth test rejects hidden pixels before they are shaded.
        opaque.Sort(frontToBack);
        for (int i = 0; i < opaque.Count; i++)
        {
            var o = opaque[i];
            SetLightsFor(o.Min, o.Max);
            if (o.Batch != null) DrawMerged(o.Batch, view, proj);
            else DrawSingle(o.Renderer!, o.Model, o.MeshToObject, view, proj);
        }

        var texts = rt.RawComponentsOf(typeof(TextLabel3D));
        for (int i = 0; i < texts.Count; i++)
        {
            var t = (TextLabel3D)texts[i];
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text) || (mask & (1 << t.GameObject.Layer)) == 0) continue;
            transparent.Add(new Transparent(null, t, Vector3.DistanceSquared(t.Transform.Position, camPos)));
        }

        if (transparent.Count > 0)
        {
            transparent.Sort(backToFront);
            Rlgl.DisableDepthMask();
            depthWrite = false;
            foreach (var tr in transparent)
            {
                if (tr.Mesh != null)
                {
                    var o = Place(tr.Mesh);
                    if (!Visible(o.Min, o.Max, viewProj)) { Culled++; continue; }
                    SetLightsFor(o.Min, o.Max);
                    DrawSingle(tr.Mesh, o.Model, o.MeshToObject, view, proj);
                }
                else DrawLabel(tr.Label!, view, proj);
            }
            Rlgl.EnableDepthMask();
            depthWrite = true;
        }

        DrawParticles(rt, mask);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    private bool depthWrite = true;

    /// <summary>A renderer's model matrices and world bounds.</summary>
    private Opaque Place(MeshRenderer mr)
    {
        int shape = (int)mr.Shape;
        var meshToObject = MeshToObject(mr);
        var model = meshToObject * mr.Transform.LocalToWorld;
        TransformBounds(shapeMin[shape], shapeMax[shape], model, out var min, out var max);
        return new Opaque { Renderer = mr, Model = model, MeshToObject = meshToObject, Min = min, Max = max };
    }

    private Matrix4x4 MeshToObject(MeshRenderer mr)
    {
        int shape = (int)mr.Shape;
        var m = shapeBase[shape];
        if (mr.Size != Vector3.One) m *= Matrix4x4.CreateScale(mr.Size);
        return mr.Offset == Vector3.Zero ? m : m * Matrix4x4.CreateTranslation(mr.Offset);
    }

    /// <summary>Axis-aligned bounds of a box after a transform (engine layout, row vectors).</summary>
    public static void TransformBounds(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 wmin, out Vector3 wmax)
    {
        var c = Vector3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        wmin = c - we;
        wmax = c + we;
    }

    /// <summary>False only when the box lies wholly outside one side of the view volume.</summary>
    public static bool Visible(Vector3 min, Vector3 max, in Matrix4x4 viewProj)
    {
        int all = 0x3F;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector4((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(p, viewProj);
            int code = 0;
            if (c.X < -c.W) code |= 1;
            if (c.X > c.W) code |= 2;
            if (c.Y < -c.W) code |= 4;
            if (c.Y > c.W) code |= 8;
            if (c.Z < -c.W) code |= 16;
            if (c.Z > c.W) code |= 32;
            all &= code;
            if (all == 0) return true;
        }
        return all == 0;
    }

    private readonly PointLight[] drawLights = new PointLight[LitShader.MaxPointLights];
    private readonly float[] drawScore = new float[LitShader.MaxPointLights];

    private int drawLightCount;

    /// <summary>Picks the point lights whose range reaches the box, strongest first, at most the shader's limit, for the next draw.</summary>
    private void SetLightsFor(Vector3 min, Vector3 max) => drawLightCount = SelectLights(lights.Points, min, max, drawLights, drawScore);

    /// <summary>Makes the mapping's program current with the pass's lighting and the draw's lights.</summary>
    private void Use(SurfaceMapping mapping)
    {
        material.Shader = shader.Use(mapping);
        shader.SetPointLights(drawLights.AsSpan(0, drawLightCount));
    }

    public static SurfaceMapping MappingOf(in SurfaceKey surface, MeshShape shape) =>
        surface.Texture == TextureKind.None ? SurfaceMapping.Plain : StaticBatchPlan.IsFlat(shape) ? SurfaceMapping.Planar : SurfaceMapping.Box;

    /// <summary>
    /// The lights of <paramref name="all"/> that reach the box (the shader's falloff ends at the range),
    /// ordered by their strength at the box's nearest point; returns how many went into <paramref name="into"/>.
    /// </summary>
    public static int SelectLights(IReadOnlyList<PointLight> all, Vector3 min, Vector3 max, PointLight[] into, float[] score)
    {
        int n = 0, cap = into.Length;
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            float r2 = l.Range * l.Range;
            float d2 = Vector3.DistanceSquared(Vector3.Clamp(l.Position, min, max), l.Position);
            if (d2 >= r2) continue;
            float a = 1f - d2 / r2;
            float s = (l.Color.X + l.Color.Y + l.Color.Z) * a * a;
            if (n == cap && s <= score[n - 1]) continue;
            int at = n < cap ? n : n - 1;
            while (at > 0 && score[at - 1] < s)
            {
                if (at < cap) { score[at] = score[at - 1]; into[at] = into[at - 1]; }
                at--;
            }
            score[at] = s;
            into[at] = l;
            if (n < cap) n++;
        }
        return n;
    }

    private void DrawSingle(MeshRenderer mr, in Matrix4x4 model, in Matrix4x4 meshToObject, in Matrix4x4 view, in Matrix4x4 proj)
    {
        var surface = SurfaceKey.Of(mr.Material);
        Use(MappingOf(surface, mr.Shape));
        SetSurfaceOf(surface, out var tex, out var col);
        shader.SetObject(meshToObject, mr.Transform.LossyScale);
        Submit(meshes[(int)mr.Shape], model, tex, col, view, proj);
    }

    private void DrawMerged(StaticBatchPlan.Batch b, in Matrix4x4 view, in Matrix4x4 proj)
    {
        Use(b.Key.Mapping);
        SetSurfaceOf(b.Key.Surface, out var tex, out var col);
        shader.SetMerged(true);
        foreach (var mesh in b.Meshes)
        {
            Submit(mesh, Matrix4x4.Identity, tex, col, view, proj);
            MergedDraws++;
        }
    }

    private void SetSurfaceOf(in SurfaceKey m, out Texture2D tex, out RColor col)
    {
        bool textured = m.Texture != TextureKind.None;
        tex = textured ? TextureFor(m) : white;
        col = textured ? new RColor((byte)255, (byte)255, (byte)255, ToByte(m.Color.A)) : ToRl(m.Color);
        shader.SetSurface(m.TextureScale <= 0 ? 1f : m.TextureScale,
            new Vector3(m.Emission.R, m.Emission.G, m.Emission.B) * m.Emission.A, Math.Clamp(m.Shininess, 0f, 1f), m.Unlit);
    }

    private void Submit(Mesh mesh, in Matrix4x4 model, Texture2D tex, RColor col, in Matrix4x4 view, in Matrix4x4 proj)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = col;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
        Recorder?.Add(new RecordedDraw(mesh, model, tex, col, view, proj, pass, shader.Mapping, shader.Current.Copy(), depthWrite));
    }

    // ---- merged meshes ----

    private readonly ShapeData[] shapes = new ShapeData[6];
    private readonly Vector3[] shapeMin = new Vector3[6], shapeMax = new Vector3[6];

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
        shapes[shape] = d;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in d.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        shapeMin[shape] = min;
        shapeMax[shape] = max;
    }

    private const int MaxMeshVertices = ushort.MaxValue + 1;

    /// <summary>
    /// The members in world space, as few meshes as 16-bit indices allow: positions and normals as the
    /// per-object draw's vertex shader would compute them, with the box-mapping inputs (scaled object
    /// position in the tangents, object normal in the two texture coordinate sets).
    /// </summary>
    private void Rebuild(StaticBatchPlan.Batch b)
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
                var d = shapes[(int)b.Members[end].Shape];
                if (verts + d.Positions.Length > MaxMeshVertices && end > first) break;
                verts += d.Positions.Length;
                tris += d.TriangleCount;
                end++;
            }
            b.Meshes.Add(BuildMerged(b.Members, first, end, verts, tris, b.Key.Mapping == SurfaceMapping.Planar, ref min, ref max));
            first = end;
        }
        b.BoundsMin = min;
        b.BoundsMax = max;
    }

    private Mesh BuildMerged(List<MeshRenderer> members, int first, int end, int verts, int tris, bool planar, ref Vector3 min, ref Vector3 max)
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
            var d = shapes[(int)mr.Shape];
            var meshToObject = MeshToObject(mr);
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

    private void ReleaseBatches()
    {
        foreach (var b in plan.Reset())
        {
            foreach (var m in b.Meshes) Raylib.UnloadMesh(m);
            b.Meshes.Clear();
        }
    }

    private void DrawLabel(TextLabel3D label, in Matrix4x4 view, in Matrix4x4 proj)
    {
        var lt = LabelFor(label.Text, label.Align);
        float h = MathF.Max(label.Size, 1e-4f) * lt.Lines;
        float w = h * lt.Width / lt.Height;
        float ax = label.Align switch { TextAlign.Left => w * 0.5f, TextAlign.Right => -w * 0.5f, _ => 0f };
        // Text sits on the object's −z side: on the face of its box when it has one, else at its origin.
        float z = -0.001f;
        var mr = label.GameObject.GetComponent<MeshRenderer>();
        if (mr != null && mr.Shape == MeshShape.Box) z = (mr.Offset.Z - 0.5f * mr.Size.Z) * label.Transform.LossyScale.Z - 0.002f;
        var model = QuadBase * Matrix4x4.CreateScale(w, h, 1) * Matrix4x4.CreateTranslation(ax, 0, z) *
                    Matrix4x4.CreateFromQuaternion(label.Transform.Rotation) * Matrix4x4.CreateTranslation(label.Transform.Position);
        drawLightCount = 0;
        Use(SurfaceMapping.Label);
        shader.SetSurface(1f, Vector3.Zero, 0f, true);
        Submit(meshes[(int)MeshShape.Quad], model, lt.Texture, ToRl(label.Color), view, proj);
    }

    private void DrawParticles(Runtime rt, int mask)
    {
        var bursts = rt.RawComponentsOf(typeof(ParticleBurst));
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = (ParticleBurst)bursts[i];
            if (!b.IsActiveAndEnabled || !b.IsPlaying || (mask & (1 << b.GameObject.Layer)) == 0) continue;
            var ps = b.Particles;
            float life = MathF.Max(b.Lifetime, 1e-3f);
            for (int k = 0; k < ps.Count; k++)
            {
                var p = ps[k];
                float fade = 1f - p.Age / life;
                float s = b.Size * (0.4f + 0.6f * fade);
                Raylib.DrawCube(p.Position, s, s, s, ToRl(b.Color.WithAlpha(b.Color.A * fade)));
            }
        }
    }

    // ---- lights ----

    private void GatherLights(Runtime rt, Vector3 camPos, Vector3 camFwd)
    {
        var list = rt.RawComponentsOf(typeof(Light));
        var ambient = Vector3.Zero;
        bool anyAmbient = false, anyLight = false;
        float bestDir = -1;
        lights.DirColor = Vector3.Zero;
        lights.Points.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var l = (Light)list[i];
            if (!l.IsActiveAndEnabled) continue;
            anyLight = true;
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * MathF.Max(l.Intensity, 0f);
            switch (l.Kind)
            {
                case LightKind.Ambient:
                    ambient += c;
                    anyAmbient = true;
                    break;
                case LightKind.Directional:
                    float strength = c.X + c.Y + c.Z;
                    if (strength > bestDir)
                    {
                        bestDir = strength;
                        lights.DirColor = c;
                        lights.DirDirection = Vector3.Normalize(l.Transform.Forward);
                    }
                    break;
                case LightKind.Point:
                    if (c != Vector3.Zero) lights.Points.Add(new PointLight(l.Transform.Position, c, MathF.Max(l.Range, 0.01f)));
                    break;
            }
        }
        if (!anyLight)
        {
            // A scene without lights is still readable: soft ambient and a light from the viewer.
            ambient = new Vector3(0.45f);
            lights.DirColor = new Vector3(0.6f);
            lights.DirDirection = Vector3.Normalize(camFwd + new Vector3(0, -0.3f, 0));
        }
        else if (!anyAmbient) ambient = new Vector3(0.15f);
        lights.Ambient = ambient;
    }

    /// <summary>The lights of the last pass (tests).</summary>
    public LightSet Lights => lights;

    // ---- caches ----

    private readonly record struct TextureKey(TextureKind Kind, EColor C1, EColor C2, int Seed);

    private Scene? preparedScene;
    private int preparedCount = -1;

    /// <summary>
    /// Makes the patterns a scene needs, all at once on worker threads (read from the disk cache when it
    /// has them), before its first frame. On a scene change, the patterns and labels no renderer of the new
    /// scene uses are released first: nothing of the frame refers to them yet.
    /// </summary>
    private void Prewarm(List<Component> renderers, bool sceneChanged)
    {
        var used = new HashSet<TextureKey>();
        foreach (var c in renderers)
        {
            var m = ((MeshRenderer)c).Material;
            if (m == null || m.Texture == TextureKind.None) continue;
            used.Add(KeyOf(m));
        }
        if (sceneChanged)
        {
            foreach (var (key, tex) in textures.Where(kv => !used.Contains(kv.Key)).ToList())
            {
                Raylib.UnloadTexture(tex);
                textures.Remove(key);
            }
            labels.Clear();
        }
        used.RemoveWhere(textures.ContainsKey);
        if (used.Count == 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int made = diskCache?.Misses ?? 0;
        var keys = used.ToArray();
        var pixels = new byte[keys.Length][];
        Parallel.For(0, keys.Length, i => pixels[i] = Pixels(keys[i]));
        double ready = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        for (int i = 0; i < keys.Length; i++)
            textures[keys[i]] = UploadPattern(pixels[i]);
        made = diskCache != null ? diskCache.Misses - made : keys.Length;
        Log.Info($"Renderer: {keys.Length} patterns ({keys.Length - made} from the disk cache, {made} made) in {ready:0} ms, " +
                 $"uploaded in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds - ready:0} ms");
    }

    /// <summary>Patterns held on the GPU now (tests, the benchmark).</summary>
    public int TextureCount => textures.Count;

    /// <summary>Room label textures held on the GPU now.</summary>
    public int LabelCount => labels.Count;

    /// <summary>The pattern with its mipmap chain.</summary>
    private byte[] Pixels(in TextureKey key) =>
        diskCache?.GetOrGenerate(key.Kind, key.C1, key.C2, key.Seed) ??
        ProceduralTextures.WithMipmaps(ProceduralTextures.Generate(key.Kind, key.C1, key.C2, key.Seed), ProceduralTextures.DefaultSize);

    private static TextureKey KeyOf(EMaterial m) => new(m.Texture, m.Color.WithAlpha(1), m.Color2.WithAlpha(1), m.Seed);
    private static TextureKey KeyOf(in SurfaceKey m) => new(m.Texture, m.Color.WithAlpha(1), m.Color2.WithAlpha(1), m.Seed);

    private Texture2D TextureFor(in SurfaceKey m)
    {
        var key = KeyOf(m);
        if (textures.TryGetValue(key, out var t)) return t;
        t = UploadPattern(Pixels(key));
        textures[key] = t;
        return t;
    }

    /// <summary>A pattern and its mipmaps as made on the CPU: no mipmap pass on the GPU.</summary>
    private static Texture2D UploadPattern(byte[] chain)
    {
        int size = ProceduralTextures.DefaultSize;
        Texture2D t;
        fixed (byte* p = chain)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = ProceduralTextures.MipLevels(size), Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    private sealed record LabelTexture(Texture2D Texture, int Width, int Height, int Lines);

    public const int LabelPixelsPerLine = 64;

    private LabelTexture LabelFor(string text, TextAlign align) => labels.GetOrAdd((text, align), makeLabel ??= k => MakeLabel(k.Item1, k.Item2));

    private Func<(string, TextAlign), LabelTexture>? makeLabel;

    private LabelTexture MakeLabel(string text, TextAlign align)
    {
        var lines = text.Replace("\r", "").Split('\n');
        int size = LabelPixelsPerLine;
        var font = Fonts.Get(size);
        int fontSize = (int)(size * 0.86f);
        var widths = new float[lines.Length];
        float maxW = 1;
        for (int i = 0; i < lines.Length; i++)
        {
            widths[i] = Raylib.MeasureTextEx(font, lines[i], fontSize, 0).X;
            maxW = MathF.Max(maxW, widths[i]);
        }
        int pad = 4;
        int w = (int)MathF.Ceiling(maxW) + pad * 2, h = size * lines.Length;
        var img = Raylib.GenImageColor(w, h, new RColor(255, 255, 255, 0));
        for (int i = 0; i < lines.Length; i++)
        {
            float x = align switch { TextAlign.Left => pad, TextAlign.Right => w - pad - widths[i], _ => (w - widths[i]) * 0.5f };
            Raylib.ImageDrawTextEx(ref img, font, lines[i], new Vector2(x, i * size + (size - fontSize) * 0.5f), fontSize, 0, RColor.White);
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new LabelTexture(tex, w, h, lines.Length);
    }

    private readonly record struct Transparent(MeshRenderer? Mesh, TextLabel3D? Label, float Distance);

    public static RColor ToRl(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        ReleaseBatches();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        labels.Clear();
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadTexture(white);
        shader.Dispose();
    }
}
