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
/// Draws the engine's world with Raylib, pass by pass (one per camera). Model matrices stay the engine's
/// own (so lighting works in engine world space); the view matrix mirrors z (<see cref="ViewMath"/>), and
/// since that one mirror flips the apparent winding of every triangle, the 3D passes cull front faces
/// instead of back faces. Each frame: still opaque objects are drawn from merged meshes
/// (<see cref="StaticBatchPlan"/>, <see cref="MergedMeshes"/>), the rest one by one; whatever lies outside
/// the view is skipped, opaque draws go nearest first so the depth test spares hidden pixels, and every
/// draw gets only the point lights whose range reaches it (<see cref="LightSelection"/>).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader shader;
    private RMaterial material;
    private readonly ShapeSet shapes;
    private readonly MergedMeshes merged;
    private readonly SurfaceTextures textures;
    private readonly LabelTextures labels;
    private readonly Texture2D white;
    private readonly LightSet lights = new();
    private readonly List<ECamera> cameras = new();
    private readonly List<Transparent> transparent = new();
    private readonly Comparison<ECamera> byDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    private readonly Comparison<Transparent> backToFront = (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>The host's log: a scene's summary and what cannot be drawn.</summary>
    private Log Log { get; }

    public SceneRenderer(FontCache fonts, TextureDiskCache? diskCache, Log log, ShapeDiskCache? shapeCache = null)
    {
        Log = log;
        textures = new SurfaceTextures(diskCache, log);
        tone = new TonePass(log);
        Fonts = fonts;
        labels = new LabelTextures(fonts);
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.ProgramFor(SurfaceMapping.Plain);
        var img = Raylib.GenImageColor(4, 4, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        shapes = new ShapeSet(shapeCache, log);
        merged = new MergedMeshes(shapes);
    }

    public FontCache Fonts { get; }

    /// <summary>Pattern and room label textures held on the GPU now (the benchmark, tests).</summary>
    public int TextureCount => textures.Count;
    public int LabelCount => labels.Count;

    /// <summary>Bytes of the patterns (with mipmaps) and of the room labels (grey and alpha, with mipmaps) held now.</summary>
    public long PatternBytes => (long)textures.Count * ProceduralTextures.ChainBytes(ProceduralTextures.DefaultSize);
    public long LabelBytes => labels.Pixels * 2 * 4 / 3;
    public int MergedMeshCount => plan.Batches.Sum(b => b.Meshes.Count);

    /// <summary>Mesh draws of the last frame (for the benchmark and tests).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderers drawn from merged meshes, and the merged meshes drawn, in the last frame.</summary>
    public int MergedRenderers => plan.BakedCount;
    public int MergedDraws { get; private set; }

    /// <summary>Merged meshes built again in the last frame: because members changed, or only because the baked light changed.</summary>
    public int Rebuilt { get; private set; }
    public int Relit { get; private set; }
    public double RebuildMs { get; private set; }

    /// <summary>Triangles submitted in the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>
    /// The last frame drew something that changes on its own (the pointer cue's pulse, the hotspot frames) or
    /// left the renderer settling (lights leaving or joining the bake, merged meshes rebuilt): the next frame
    /// may differ from it with the world unchanged.
    /// </summary>
    public bool Animated { get; private set; }

    private GameObject? drawnHighlight;
    private float drawnTone = float.NaN;

    /// <summary>
    /// The next frame may differ from the last one drawn with the world unchanged: <see cref="Animated"/>, or an
    /// input set from outside the world (the pointer cue's target, the hotspot frames, the brightness curve)
    /// differs from what that frame was drawn with.
    /// </summary>
    public bool WantsFrame => Animated || Highlight != drawnHighlight || Outlined != null || !ToneExponent.Equals(drawnTone);

    /// <summary>Opaque draws skipped in the last frame because their bounds lie outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Still lights baked into still flat geometry (<see cref="LightBake"/>); off with ROOMLOCK_BAKE=0.</summary>
    public bool BakeLights { get; set; } = Environment.GetEnvironmentVariable("ROOMLOCK_BAKE") != "0";

    private readonly LightBake bake = new();
    private readonly TonePass tone;

    /// <summary>The brightness curve's exponent for the room's picture (1: as drawn).</summary>
    public float ToneExponent { get; set; } = 1f;

    /// <summary>Tone passes run so far (tests).</summary>
    public int TonePasses => tone.Runs;

    private int LitBatches()
    {
        int n = 0;
        foreach (var b in plan.Batches) if (b.Baked) n++;
        return n;
    }

    /// <summary>Merging of still objects; off with ROOMLOCK_MERGE=0 (every renderer drawn on its own).</summary>
    public bool MergeStatic { get; set; } = Environment.GetEnvironmentVariable("ROOMLOCK_MERGE") != "0";

    /// <summary>The room shader's uniform setter (the benchmark replays recorded uniforms through it).</summary>
    public LitShader Lit => shader;

    // ---- frame ----

    private readonly StaticBatchPlan plan = new();
    private bool planOn;
    private Scene? preparedScene;
    private int preparedCount = -1;

    /// <summary>
    /// Draws every camera's view into the current frame buffer (between BeginDrawing and EndDrawing).
    /// <paramref name="covered"/>: window rectangles the interface will fill opaque over the picture; the first
    /// camera's room is not shaded under them.
    /// </summary>
    public void Draw(Runtime rt, IReadOnlyList<Rectangle>? covered = null)
    {
        this.covered = covered;
        drawnHighlight = Highlight;
        drawnTone = ToneExponent;
        labels.NextFrame();
        DrawCalls = 0;
        Triangles = 0;
        MergedDraws = 0;
        Culled = 0;
        GlowDraws = 0;
        Rebuilt = Relit = 0;
        RebuildMs = 0;
        Animated = true; // until the frame is drawn whole
        var renderersNow = rt.RawComponentsOf(typeof(MeshRenderer));
        if (rt.Scenes.ActiveScene != preparedScene || renderersNow.Count != preparedCount)
        {
            bool sceneChanged = rt.Scenes.ActiveScene != preparedScene;
            if (sceneChanged)
            {
                MergedMeshes.Release(plan);
                labels.Clear();
                bake.Reset();
            }
            preparedScene = rt.Scenes.ActiveScene;
            preparedCount = renderersNow.Count;
            textures.Prewarm(renderersNow, releaseUnused: sceneChanged);
            shapes.Prewarm(renderersNow, releaseUnused: sceneChanged);
            if (sceneChanged) labels.Prewarm(rt);
        }
        if (planOn != MergeStatic) MergedMeshes.Release(plan);
        planOn = MergeStatic;
        if (planOn)
        {
            bool first = plan.Batches.Count == 0;
            long t0 = first ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            plan.Update(renderersNow);
            // The still light is baked from the main camera's view of the lights (they are the same for every pass).
            LightSelection.Gather(rt, ECamera.Main(rt)?.Transform.Forward ?? Vector3.UnitZ, lights);
            var useBake = BakeLights ? bake : null;
            useBake?.Update(lights);
            var bs = plan.Batches;
            for (int i = 0; i < bs.Count; i++)
            {
                var b = bs[i];
                bool relight = useBake != null && MergedMeshes.Bakeable(b.Key) &&
                               (useBake.Enabled ? useBake.Stale(b.LitWith, b.BoundsMin, b.BoundsMax) : b.Baked);
                if (b.Dirty || relight || (useBake == null && b.Baked))
                {
                    if (b.Dirty) Rebuilt++;
                    else Relit++;
                    long r0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    merged.Rebuild(b, useBake);
                    RebuildMs += System.Diagnostics.Stopwatch.GetElapsedTime(r0).TotalMilliseconds;
                }
                else if (b.Baked && useBake != null) b.LitWith = useBake.Version; // the change does not reach it
            }
            if (first && bs.Count > 0)
                Log.Info($"Renderer: {plan.BakedCount} of {renderersNow.Count} mesh renderers merged into {bs.Count} batches, " +
                         $"{LitBatches()} of them lit ahead by {bake.Baked.Count} still lights " +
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
            Animated = false;
            return;
        }
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (i > 0 && !HasAnythingFor(rt, cam.CullingMask)) continue; // no clear, no pass
            // The room's picture goes through the brightness curve; interface passes draw over it as they are.
            bool toned = i == 0 && tone.Begin(ToneExponent);
            if (i == 0) Raylib.ClearBackground(ToRl(cam.Background));
            else if (cam.ClearDepthOnly) { Rlgl.DrawRenderBatchActive(); NativeGl.ClearDepth(); }
            else
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.ClearBackground(ToRl(cam.Background));
            }
            DrawCamera(rt, cam);
            if (toned) tone.End();
        }
        DrawFrames(rt);
        Animated = Highlight != null || Outlined != null || Rebuilt + Relit > 0 || bake.Moving.Count > 0;
    }

    private void DrawFrames(Runtime rt)
    {
        float pulse = 0.8f + 0.2f * MathF.Sin((float)(rt.Time.RealtimeSinceStartup * 4.0));
        var outlined = Outlined;
        if (outlined != null)
            for (int i = 0; i < outlined.Count; i++)
                HotspotFrames.Draw(outlined[i], cameras, rt.ScreenWidth, rt.ScreenHeight, filled: false, pulse: 1f);
        // Something with nothing of its own to glow is framed; a small thing that glows is framed as well, to be found.
        if (Highlight != null && Highlight.ActiveInHierarchy)
            HotspotFrames.Draw(Highlight, cameras, rt.ScreenWidth, rt.ScreenHeight, filled: GlowDraws == 0, pulse,
                onlyBelow: GlowDraws == 0 ? float.PositiveInfinity : SmallOnScreen);
    }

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
        var view = ViewMath.ViewMatrix(cam);
        var proj = ViewMath.ProjectionMatrix(cam);
        var viewProj = view * Matrix4x4.Transpose(proj);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(0); // front faces, see the class comment
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        // The main camera's lights were gathered for the bake this frame already.
        if (!(planOn && cam == ECamera.Main(rt))) LightSelection.Gather(rt, camFwd, lights);
        shader.SetFrame(lights.Ambient, lights.DirDirection, lights.DirColor, camPos);
        int mask = cam.CullingMask;
        // Back to front means along the view: for an orthographic camera (the interface) the distance from
        // the camera's point put a panel's lower buttons in front of the dimmer behind them and the upper
        // ones behind it.
        bool ortho = cam.Orthographic;
        float Depth(Vector3 p) => ortho ? Vector3.Dot(p - camPos, camFwd) : Vector3.DistanceSquared(p, camPos);
        transparent.Clear();
        opaque.Clear();

        if (planOn)
        {
            var bs = plan.Batches;
            for (int i = 0; i < bs.Count; i++)
            {
                var b = bs[i];
                if (b.Meshes.Count == 0 || (mask & (1 << b.Key.Layer)) == 0) continue;
                if (!ViewMath.Visible(b.BoundsMin, b.BoundsMax, viewProj)) { Culled++; continue; }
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
            if (m == null || !ShapeSet.Drawable(mr)) continue;
            if (m.Transparent)
            {
                var p = mr.Transform.TransformPoint(mr.Offset);
                transparent.Add(new Transparent(mr, null, Depth(p)));
                continue;
            }
            var o = Place(mr);
            if (!ViewMath.Visible(o.Min, o.Max, viewProj)) { Culled++; continue; }
            o.Distance = Vector3.DistanceSquared((o.Min + o.Max) * 0.5f, camPos);
            opaque.Add(o);
        }

        if (cam == cameras[0] && covered is { Count: > 0 }) CoverForInterface(rt.ScreenWidth, rt.ScreenHeight, view, proj);
        // Nearest first, so the depth test rejects hidden pixels before they are shaded. Opaque surfaces replace
        // what is behind them (their alpha is 1, so blending would give the same colour): without blending a
        // software rasteriser need not read the picture back for every pixel.
        opaque.Sort(frontToBack);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < opaque.Count; i++)
        {
            var o = opaque[i];
            SetLightsFor(o.Min, o.Max);
            if (o.Batch != null) DrawMerged(o.Batch, view, proj);
            else DrawSingle(o.Renderer!, o.Model, o.MeshToObject, view, proj);
        }
        Rlgl.EnableColorBlend();

        var texts = rt.RawComponentsOf(typeof(TextLabel3D));
        for (int i = 0; i < texts.Count; i++)
        {
            var t = (TextLabel3D)texts[i];
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text) || (mask & (1 << t.GameObject.Layer)) == 0) continue;
            transparent.Add(new Transparent(null, t, Depth(t.Transform.Position)));
        }

        if (transparent.Count > 0)
        {
            transparent.Sort(backToFront);
            Rlgl.DisableDepthMask();
            foreach (var tr in transparent)
            {
                if (tr.Mesh != null)
                {
                    var o = Place(tr.Mesh);
                    if (!ViewMath.Visible(o.Min, o.Max, viewProj)) { Culled++; continue; }
                    SetLightsFor(o.Min, o.Max);
                    DrawSingle(tr.Mesh, o.Model, o.MeshToObject, view, proj);
                }
                else DrawLabel(tr.Label!, view, proj);
            }
            Rlgl.EnableDepthMask();
        }

        if (Highlight != null) DrawGlow(Highlight, mask, view, proj, rt.Time.RealtimeSinceStartup);
        DrawParticles(rt, mask);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }


    private IReadOnlyList<Rectangle>? covered;

    /// <summary>
    /// Writes the nearest depth, and no colour, where the interface will be opaque: the depth test then spares
    /// the room's pixels there, which the interface would paint over anyway.
    /// </summary>
    private void CoverForInterface(int width, int height, in Matrix4x4 view, in Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        if (!NativeGl.ColorWrites(false)) return;
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        var rects = covered!;
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            // Window pixels (top-left origin) to the near plane's normalised coordinates.
            float x0 = r.X / width * 2f - 1f, x1 = (r.X + r.Width) / width * 2f - 1f;
            float y0 = 1f - r.Y / height * 2f, y1 = 1f - (r.Y + r.Height) / height * 2f;
            Rlgl.Vertex3f(x0, y0, -1f);
            Rlgl.Vertex3f(x0, y1, -1f);
            Rlgl.Vertex3f(x1, y1, -1f);
            Rlgl.Vertex3f(x1, y0, -1f);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        NativeGl.ColorWrites(true);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    // ---- pointer cue ----

    /// <summary>The object under the pointer that a press acts on: its renderers get a soft glow.</summary>
    public GameObject? Highlight { get; set; }

    /// <summary>Objects to frame on screen (the hotspots shown while Space is held), or null.</summary>
    public IReadOnlyList<GameObject>? Outlined { get; set; }

    /// <summary>Glow draws of the last frame (tests).</summary>
    public int GlowDraws { get; private set; }

    private static readonly RColor GlowColor = new(255, 226, 150, 255);

    /// <summary>A glowing target narrower than this on screen (pixels) gets a frame too.</summary>
    private const float SmallOnScreen = 72f;

    /// <summary>
    /// The target's renderers once more, unlit and added onto the picture with a slow pulse. The depth
    /// test keeps the glow on the visible surface; nothing is written to the depth buffer.
    /// </summary>
    private void DrawGlow(GameObject target, int mask, in Matrix4x4 view, in Matrix4x4 proj, double time)
    {
        if (!target.ActiveInHierarchy) return;
        float pulse = 0.32f + 0.08f * MathF.Sin((float)(time * 4.0));
        var col = new RColor(GlowColor.R, GlowColor.G, GlowColor.B, ToByte(pulse));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        NativeGl.PolygonOffset(true);
        Raylib.BeginBlendMode(BlendMode.Additive);
        drawLightCount = 0;
        GlowTree(target, mask, col, view, proj);
        Raylib.EndBlendMode();
        NativeGl.PolygonOffset(false);
        Rlgl.EnableDepthMask();
    }

    private void GlowTree(GameObject go, int mask, RColor col, in Matrix4x4 view, in Matrix4x4 proj)
    {
        if (!go.ActiveSelf) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer mr || !mr.Enabled || mr.Material == null || (mask & (1 << go.Layer)) == 0) continue;
            if (!ShapeSet.Drawable(mr)) continue;
            var o = Place(mr);
            Use(SurfaceMapping.Plain);
            shader.SetSurface(1f, Vector3.Zero, 0f, true);
            shader.SetObject(o.MeshToObject, mr.Transform.LossyScale);
            shader.SetMerged(false);
            Submit(shapes.Mesh(mr), o.Model, white, col, view, proj);
            GlowDraws++;
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) GlowTree(children[i], mask, col, view, proj);
    }

    /// <summary>A renderer's model matrices and world bounds.</summary>
    private Opaque Place(MeshRenderer mr)
    {
        var meshToObject = shapes.MeshToObject(mr);
        var model = meshToObject * mr.Transform.LocalToWorld;
        shapes.WorldBounds(mr, model, out var min, out var max);
        return new Opaque { Renderer = mr, Model = model, MeshToObject = meshToObject, Min = min, Max = max };
    }

    private readonly PointLight[] drawLights = new PointLight[LitShader.MaxPointLights];
    private readonly float[] drawScore = new float[LitShader.MaxPointLights];

    private int drawLightCount;

    /// <summary>Picks the point lights whose range reaches the box, strongest first, at most the shader's limit, for the next draw.</summary>
    private void SetLightsFor(Vector3 min, Vector3 max) => drawLightCount = LightSelection.Select(lights.Points, min, max, drawLights, drawScore);

    /// <summary>Makes the mapping's program current with the pass's lighting and the draw's lights.</summary>
    private void Use(SurfaceMapping mapping)
    {
        material.Shader = shader.Use(mapping);
        shader.SetPointLights(drawLights.AsSpan(0, drawLightCount));
    }

    public static SurfaceMapping MappingOf(in SurfaceKey surface, MeshShape shape) =>
        surface.Texture == TextureKind.None ? SurfaceMapping.Plain : StaticBatchPlan.IsFlat(shape) ? SurfaceMapping.Planar : SurfaceMapping.Box;

    private void DrawSingle(MeshRenderer mr, in Matrix4x4 model, in Matrix4x4 meshToObject, in Matrix4x4 view, in Matrix4x4 proj)
    {
        var surface = SurfaceKey.Of(mr.Material);
        Use(MappingOf(surface, mr.Drawn ?? mr.Shape));
        SetSurfaceOf(surface, out var tex, out var col);
        shader.SetObject(meshToObject, mr.Transform.LossyScale);
        Submit(shapes.Mesh(mr), model, tex, col, view, proj);
    }

    private void DrawMerged(StaticBatchPlan.Batch b, in Matrix4x4 view, in Matrix4x4 proj)
    {
        var baked = BakedLight.None;
        int moving = 0;
        if (b.Baked)
        {
            // The lights that moved lately first (their light is per pixel), then the baked ones for the faint
            // sheen (per vertex, or per pixel when moving lights make the draw per pixel anyway).
            moving = LightSelection.Select(bake.Moving, b.BoundsMin, b.BoundsMax, drawLights, drawScore);
            int still = LightSelection.Select(bake.Baked, b.BoundsMin, b.BoundsMax, bakedLights, drawScore, drawLights.Length - moving);
            Array.Copy(bakedLights, 0, drawLights, moving, still);
            drawLightCount = moving + still;
            baked = moving == 0 ? BakedLight.Baked : BakedLight.BakedAndMoving;
        }
        material.Shader = shader.Use(b.Key.Mapping, baked);
        shader.SetPointLights(drawLights.AsSpan(0, drawLightCount));
        shader.SetMoving(moving);
        SetSurfaceOf(b.Key.Surface, out var tex, out var col);
        shader.SetMerged(true);
        foreach (var mesh in b.Meshes)
        {
            Submit(mesh, Matrix4x4.Identity, tex, col, view, proj);
            MergedDraws++;
        }
    }

    private readonly PointLight[] bakedLights = new PointLight[LitShader.MaxPointLights];

    private void SetSurfaceOf(in SurfaceKey m, out Texture2D tex, out RColor col)
    {
        bool textured = m.Texture != TextureKind.None;
        tex = textured ? textures.For(m) : white;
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
    }

    private void DrawLabel(TextLabel3D label, in Matrix4x4 view, in Matrix4x4 proj)
    {
        var lt = labels.For(label.Text, label.Align);
        float h = MathF.Max(label.Size, 1e-4f) * lt.Lines;
        float w = h * lt.Width / lt.Height;
        float ax = label.Align switch { TextAlign.Left => w * 0.5f, TextAlign.Right => -w * 0.5f, _ => 0f };
        // Text sits on the object's −z side: on the face of its box when it has one, else at its origin.
        float z = -0.001f;
        var mr = label.GameObject.GetComponent<MeshRenderer>();
        if (mr != null && mr.Shape == MeshShape.Box) z = (mr.Offset.Z - 0.5f * mr.Size.Z) * label.Transform.LossyScale.Z - 0.002f;
        var model = ShapeSet.QuadBase * Matrix4x4.CreateScale(w, h, 1) * Matrix4x4.CreateTranslation(ax, 0, z) *
                    Matrix4x4.CreateFromQuaternion(label.Transform.Rotation) * Matrix4x4.CreateTranslation(label.Transform.Position);
        drawLightCount = 0;
        Use(SurfaceMapping.Label);
        shader.SetSurface(1f, Vector3.Zero, 0f, true);
        Submit(shapes.Mesh(MeshShape.Quad), model, lt.Texture, ToRl(label.Color), view, proj);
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

    /// <summary>The lights of the last pass (tests).</summary>
    public LightSet Lights => lights;

    private readonly record struct Transparent(MeshRenderer? Mesh, TextLabel3D? Label, float Distance);

    public static RColor ToRl(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        MergedMeshes.Release(plan);
        textures.Dispose();
        labels.Dispose();
        shapes.Dispose();
        Raylib.UnloadTexture(white);
        shader.Dispose();
        tone.Dispose();
    }
}
