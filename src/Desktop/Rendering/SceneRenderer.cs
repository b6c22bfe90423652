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
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly LitShader shader;
    private RMaterial material;
    private readonly Mesh[] meshes = new Mesh[6];
    private readonly Matrix4x4[] shapeBase = new Matrix4x4[6];
    private readonly Dictionary<TextureKey, Texture2D> textures = new();
    private readonly Dictionary<(string, TextAlign), LabelTexture> labels = new();
    private readonly Texture2D white;
    private readonly LightSet lights = new();
    private readonly List<ECamera> cameras = new();
    private readonly List<Transparent> transparent = new();
    private readonly Comparison<ECamera> byDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    private readonly Comparison<Transparent> backToFront = (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly float[] pointScore = new float[LitShader.MaxPointLights];

    public SceneRenderer(FontCache fonts)
    {
        Fonts = fonts;
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        var img = Raylib.GenImageColor(4, 4, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);

        meshes[(int)MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)MeshShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshShape.Quad] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        meshes[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        meshes[(int)MeshShape.Cone] = Raylib.GenMeshCone(0.5f, 1f, 24);
        // Mesh space to the shape's unit space in the engine: centred, unit size; the quad faces −z.
        shapeBase[(int)MeshShape.Box] = Matrix4x4.Identity;
        shapeBase[(int)MeshShape.Plane] = Matrix4x4.Identity;
        shapeBase[(int)MeshShape.Quad] = QuadBase;
        shapeBase[(int)MeshShape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        shapeBase[(int)MeshShape.Sphere] = Matrix4x4.Identity;
        shapeBase[(int)MeshShape.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    }

    /// <summary>Turns Raylib's xz plane (facing +y, texture v along +z) into an xy quad facing −z with v up.</summary>
    public static readonly Matrix4x4 QuadBase = new(
        1, 0, 0, 0,
        0, 0, -1, 0,
        0, 1, 0, 0,
        0, 0, 0, 1);

    public FontCache Fonts { get; }
    public Shader Shader => shader.Shader;

    /// <summary>Mesh draws of the last frame (for the benchmark and tests).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>When set, every mesh draw of the next frames is recorded (the benchmark replays them).</summary>
    public List<RecordedDraw>? Recorder { get; set; }

    public readonly record struct RecordedDraw(Mesh Mesh, Matrix4x4 Model, Texture2D Texture, RColor Color,
        Matrix4x4 View, Matrix4x4 Projection, int Pass);

    // ---- frame ----

    /// <summary>Draws every camera's view into the current frame buffer (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Runtime rt)
    {
        DrawCalls = 0;
        var renderersNow = rt.RawComponentsOf(typeof(MeshRenderer));
        if (rt.Scenes.ActiveScene != preparedScene || renderersNow.Count != preparedCount)
        {
            preparedScene = rt.Scenes.ActiveScene;
            preparedCount = renderersNow.Count;
            Prewarm(renderersNow);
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

    private void DrawCamera(Runtime rt, ECamera cam)
    {
        var view = ViewMatrix(cam);
        var proj = ProjectionMatrix(cam);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(0); // front faces, see the class comment
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        GatherLights(rt, camPos, camFwd);
        shader.SetLights(lights, camPos);
        int mask = cam.CullingMask;
        transparent.Clear();

        var renderers = rt.RawComponentsOf(typeof(MeshRenderer));
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = (MeshRenderer)renderers[i];
            if (!mr.IsActiveAndEnabled || (mask & (1 << mr.GameObject.Layer)) == 0) continue;
            var m = mr.Material;
            if (m == null) continue;
            if (m.Transparent)
            {
                var p = mr.Transform.TransformPoint(mr.Offset);
                transparent.Add(new Transparent(mr, null, Vector3.DistanceSquared(p, camPos)));
                continue;
            }
            DrawMeshRenderer(mr, view, proj);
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
            foreach (var tr in transparent)
            {
                if (tr.Mesh != null) DrawMeshRenderer(tr.Mesh, view, proj);
                else DrawLabel(tr.Label!, view, proj);
            }
            Rlgl.EnableDepthMask();
        }

        DrawParticles(rt, mask);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    private void DrawMeshRenderer(MeshRenderer mr, in Matrix4x4 view, in Matrix4x4 proj)
    {
        var m = mr.Material;
        int shape = (int)mr.Shape;
        if ((uint)shape >= meshes.Length) return;
        var meshToObject = mr.Offset == Vector3.Zero ? shapeBase[shape] : shapeBase[shape] * Matrix4x4.CreateTranslation(mr.Offset);
        var model = meshToObject * mr.Transform.LocalToWorld;
        bool textured = m.Texture != TextureKind.None;
        var tex = textured ? TextureFor(m) : white;
        var col = textured ? new RColor((byte)255, (byte)255, (byte)255, ToByte(m.Color.A)) : ToRl(m.Color);
        shader.SetSurface(textured ? 1 : 0, m.TextureScale <= 0 ? 1f : m.TextureScale,
            new Vector3(m.Emission.R, m.Emission.G, m.Emission.B) * m.Emission.A, Math.Clamp(m.Shininess, 0f, 1f), m.Unlit);
        shader.SetObject(meshToObject, mr.Transform.LossyScale);
        Submit(meshes[shape], model, tex, col, view, proj);
    }

    private void Submit(Mesh mesh, in Matrix4x4 model, Texture2D tex, RColor col, in Matrix4x4 view, in Matrix4x4 proj)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = col;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        DrawCalls++;
        Recorder?.Add(new RecordedDraw(mesh, model, tex, col, view, proj, pass));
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
        if (mr != null && mr.Shape == MeshShape.Box) z = (mr.Offset.Z - 0.5f) * label.Transform.LossyScale.Z - 0.002f;
        var model = QuadBase * Matrix4x4.CreateScale(w, h, 1) * Matrix4x4.CreateTranslation(ax, 0, z) *
                    Matrix4x4.CreateFromQuaternion(label.Transform.Rotation) * Matrix4x4.CreateTranslation(label.Transform.Position);
        shader.SetSurface(2, 1f, Vector3.Zero, 0f, true);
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
        lights.PointCount = 0;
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
                    float range = MathF.Max(l.Range, 0.01f);
                    float dist = Vector3.Distance(l.Transform.Position, camPos);
                    float score = (c.X + c.Y + c.Z) / (1f + dist * dist / (range * range));
                    InsertPoint(l.Transform.Position, c, range, score);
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

    private void InsertPoint(Vector3 pos, Vector3 color, float range, float score)
    {
        int n = lights.PointCount;
        if (n == LitShader.MaxPointLights && score <= pointScore[n - 1]) return;
        int at = n < LitShader.MaxPointLights ? n : n - 1;
        while (at > 0 && pointScore[at - 1] < score)
        {
            if (at < LitShader.MaxPointLights)
            {
                pointScore[at] = pointScore[at - 1];
                lights.PointPos[at] = lights.PointPos[at - 1];
                lights.PointColor[at] = lights.PointColor[at - 1];
                lights.PointRange[at] = lights.PointRange[at - 1];
            }
            at--;
        }
        pointScore[at] = score;
        lights.PointPos[at] = pos;
        lights.PointColor[at] = color;
        lights.PointRange[at] = range;
        if (n < LitShader.MaxPointLights) lights.PointCount = n + 1;
    }

    /// <summary>The lights of the last pass (tests).</summary>
    public LightSet Lights => lights;

    // ---- caches ----

    private readonly record struct TextureKey(TextureKind Kind, EColor C1, EColor C2, int Seed);

    private Scene? preparedScene;
    private int preparedCount = -1;

    /// <summary>Generates the patterns a scene needs, all at once on worker threads, before its first frame.</summary>
    private void Prewarm(List<Component> renderers)
    {
        var todo = new HashSet<TextureKey>();
        foreach (var c in renderers)
        {
            var m = ((MeshRenderer)c).Material;
            if (m == null || m.Texture == TextureKind.None) continue;
            var key = KeyOf(m);
            if (!textures.ContainsKey(key)) todo.Add(key);
        }
        if (todo.Count == 0) return;
        var keys = todo.ToArray();
        var pixels = new byte[keys.Length][];
        Parallel.For(0, keys.Length, i => pixels[i] = ProceduralTextures.Generate(keys[i].Kind, keys[i].C1, keys[i].C2, keys[i].Seed));
        for (int i = 0; i < keys.Length; i++)
            textures[keys[i]] = Upload(pixels[i], ProceduralTextures.DefaultSize, ProceduralTextures.DefaultSize);
    }

    private static TextureKey KeyOf(EMaterial m) => new(m.Texture, m.Color.WithAlpha(1), m.Color2.WithAlpha(1), m.Seed);

    private Texture2D TextureFor(EMaterial m)
    {
        var key = KeyOf(m);
        if (textures.TryGetValue(key, out var t)) return t;
        var px = ProceduralTextures.Generate(m.Texture, key.C1, key.C2, m.Seed);
        t = Upload(px, ProceduralTextures.DefaultSize, ProceduralTextures.DefaultSize);
        textures[key] = t;
        return t;
    }

    private static Texture2D Upload(byte[] rgba, int w, int h)
    {
        Texture2D t;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    private sealed record LabelTexture(Texture2D Texture, int Width, int Height, int Lines);

    public const int LabelPixelsPerLine = 64;

    private LabelTexture LabelFor(string text, TextAlign align)
    {
        if (labels.TryGetValue((text, align), out var lt)) return lt;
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
        lt = new LabelTexture(tex, w, h, lines.Length);
        labels[(text, align)] = lt;
        return lt;
    }

    private readonly record struct Transparent(MeshRenderer? Mesh, TextLabel3D? Label, float Distance);

    public static RColor ToRl(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        foreach (var l in labels.Values) Raylib.UnloadTexture(l.Texture);
        textures.Clear();
        labels.Clear();
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadTexture(white);
        shader.Dispose();
    }
}
