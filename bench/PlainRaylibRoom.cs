/*
 * Draws a Roomlock runtime's cameras, lights and mesh renderers through raylib, as the peer that
 * the render benchmark creates through its factory. The constructor compiles the shader and
 * uploads the fixed shapes, so it needs an open raylib window. Prepare then builds the meshes and
 * textures that depend on the room, and must run before Draw whenever the room changes. Draw only
 * looks those up by key: a generated shape it can't find is skipped, and a missing texture turns
 * white. One material is shared by all draws and rewritten before each.
 */
using System.Numerics;
using Raylib_cs;
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;
using ECamera = Roomlock.Engine.Camera;
using EColor = Roomlock.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Roomlock.Bench;

/// <summary>
/// The room drawn the way a straightforward Raylib-cs program would: Raylib's generated shape meshes,
/// one DrawMesh per mesh renderer in scene order, no culling, merging or sorting, and one per-pixel lit
/// shader that loops over every light of the room for every pixel. Textures are the same patterns,
/// made when the room is prepared.
/// </summary>
public sealed unsafe class PlainRaylibRoom : IPeerRoom
{
    /// <summary>
    /// Must equal the array sizes written as 32 in the fragment shader: SetLights may send this
    /// many elements, and the shader text doesn't follow this constant.
    /// </summary>
    public const int MaxLights = 32;

    /// <summary>
    /// raylib finds mvp, matModel and matNormal by these names and sets them in DrawMesh, so
    /// renaming one leaves it unset. matNormal is the transposed inverse of the model matrix, which
    /// moves the translation into w; taking the vec3 drops it, so the 1.0 does no harm to the
    /// normal.
    /// </summary>
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 1.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Point lights fade as (1 - dist / range) squared: at distance 2 with range 4 that is 0.5,
    /// then 0.25, and from the range outwards it is 0. The 1e-4 floor avoids dividing by zero when
    /// a pixel lies at the light itself. dirDir is the way the light travels, hence the minus.
    /// Specular is added after the base colour is applied, so highlights keep the light's colour.
    /// </summary>
    private const string Fs = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 dirDir;
        uniform vec3 dirColor;
        uniform int lightCount;
        uniform vec3 lightPos[32];
        uniform vec3 lightColor[32];
        uniform float lightRange[32];
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPos);
            vec3 light = ambient + dirColor * max(dot(n, -dirDir), 0.0);
            vec3 specular = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i] - fragPos;
                float dist = length(d);
                vec3 l = d / max(dist, 1e-4);
                float att = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                att *= att;
                light += lightColor[i] * max(dot(n, l), 0.0) * att;
                specular += lightColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * 0.2 * att;
            }
            finalColor = vec4(base.rgb * light + specular, base.a);
        }
        """;

    private readonly Shader shader;
    private Raylib_cs.Material material;
    /// <summary>
    /// Indexed by the MeshShape value, as is shapeBase; a fixed shape with a value outside 0 to 5
    /// would throw in the constructor.
    /// </summary>
    private readonly Mesh[] meshes = new Mesh[6];
    /// <summary>
    /// Correction applied to each fixed mesh before the renderer's size, to bring raylib's shape to
    /// the placement the engine's shape has.
    /// </summary>
    private readonly Matrix4x4[] shapeBase = new Matrix4x4[6];
    // Generated shapes (lathes, outlines, tubes, rounded boxes), made for the room as it is prepared.
    private readonly Dictionary<string, Mesh> generated = new(StringComparer.Ordinal);
    private readonly Dictionary<(TextureKind, EColor, EColor, int), Texture2D> textures = new();
    /// <summary>
    /// Stands in where a material has no pattern: white times the diffuse colour leaves that colour
    /// unchanged.
    /// </summary>
    private readonly Texture2D white;
    private readonly int locAmbient, locDirDir, locDirColor, locCount, locPos, locColor, locRange, locView;
    /// <summary>
    /// Scratch space refilled from index 0 on every Draw; entries past the current light count are
    /// left over from earlier frames and aren't sent.
    /// </summary>
    private readonly Vector3[] pos = new Vector3[MaxLights], col = new Vector3[MaxLights];
    private readonly float[] range = new float[MaxLights];

    public PlainRaylibRoom()
    {
        shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locDirDir = Raylib.GetShaderLocation(shader, "dirDir");
        locDirColor = Raylib.GetShaderLocation(shader, "dirColor");
        locCount = Raylib.GetShaderLocation(shader, "lightCount");
        locPos = Raylib.GetShaderLocation(shader, "lightPos");
        locColor = Raylib.GetShaderLocation(shader, "lightColor");
        locRange = Raylib.GetShaderLocation(shader, "lightRange");
        locView = Raylib.GetShaderLocation(shader, "viewPos");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var img = Raylib.GenImageColor(4, 4, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        meshes[(int)MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)MeshShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshShape.Quad] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        meshes[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        meshes[(int)MeshShape.Cone] = Raylib.GenMeshCone(0.5f, 1f, 24);
        for (int i = 0; i < shapeBase.Length; i++) shapeBase[i] = Matrix4x4.Identity;
        shapeBase[(int)MeshShape.Quad] = ShapeSet.QuadBase;
        // raylib's cylinder and cone stand on y = 0 and reach y = 1. Lowering them by half centres
        // them, so a height of 2 spans -1 to 1 instead of 0 to 2.
        shapeBase[(int)MeshShape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        shapeBase[(int)MeshShape.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    }

    /// <summary>
    /// Frees what the previous room used, then builds one mesh per distinct shape key and one
    /// texture per distinct pattern. Renderers aren't tested for being active here, so one switched
    /// on later already has its resources.
    /// </summary>
    public void Prepare(Runtime rt)
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        foreach (var g in generated.Values) Raylib.UnloadMesh(g);
        generated.Clear();
        foreach (var c in rt.RawComponentsOf(typeof(MeshRenderer)))
        {
            var mr = (MeshRenderer)c;
            if (mr.Geometry != null && !generated.ContainsKey(KeyOf(mr))) generated[KeyOf(mr)] = UploadShape(mr.Geometry.Build(SizeOf(mr)));
        }
        foreach (var c in rt.RawComponentsOf(typeof(MeshRenderer)))
        {
            var m = ((MeshRenderer)c).Material;
            if (m == null || m.Texture == TextureKind.None) continue;
            // Alpha is forced to 1 in the key, so materials that differ only in alpha share a
            // texture; Draw supplies the real alpha through the diffuse colour. Draw must build
            // the key the same way.
            var key = (m.Texture, m.Color.WithAlpha(1), m.Color2.WithAlpha(1), m.Seed);
            if (textures.ContainsKey(key)) continue;
            int size = ProceduralTextures.DefaultSize;
            var px = ProceduralTextures.Generate(key.Item1, key.Item2, key.Item3, key.Item4);
            fixed (byte* p = px)
            {
                // The image borrows the pinned managed array, so it is valid only inside this
                // block and must not go to UnloadImage, which would free memory raylib doesn't
                // own. raylib reads size × size × 4 bytes from it.
                var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(img);
                // Has to come before the trilinear filter, which raylib grants only to a texture
                // that already has mipmaps.
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
                textures[key] = tex;
            }
        }
    }

    /// <summary>
    /// Without a main camera the frame is just cleared to black.
    /// </summary>
    public void Draw(Runtime rt)
    {
        var cam = ECamera.Main(rt);
        Raylib.ClearBackground(cam != null ? SceneRenderer.ToRl(cam.Background) : RColor.Black);
        if (cam == null) return;
        SetLights(rt, cam.Transform.Position);
        var view = ViewMath.ViewMatrix(cam);
        var proj = ViewMath.ProjectionMatrix(cam);
        // The camera given here is a placeholder: BeginMode3D sets up depth testing and the matrix
        // stack, and the engine camera's own matrices then replace the ones it loaded. Setting
        // them earlier would have them overwritten.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        int mask = cam.CullingMask;
        foreach (var c in rt.RawComponentsOf(typeof(MeshRenderer)))
        {
            var mr = (MeshRenderer)c;
            // The culling mask holds one bit per layer: layer 3 is drawn when the bit of value 8
            // is set.
            if (!mr.IsActiveAndEnabled || (mask & (1 << mr.GameObject.Layer)) == 0 || mr.Material == null) continue;
            var m = mr.Material;
            Mesh mesh;
            Matrix4x4 local;
            if (mr.Geometry != null)
            {
                if (!generated.TryGetValue(KeyOf(mr), out mesh)) continue;
                // A rounded box has its size built into the mesh, so scaling it again would turn a
                // width of 2 into 4. Other generated shapes are built at unit size and scaled
                // here.
                local = (mr.Geometry.Kind == MeshShape.RoundedBox ? Matrix4x4.Identity : Matrix4x4.CreateScale(mr.Size)) * Matrix4x4.CreateTranslation(mr.Offset);
            }
            else
            {
                // The unsigned cast rejects negative values in the same test, since -1 becomes
                // 4294967295.
                if ((uint)mr.Shape >= (uint)meshes.Length) continue;
                mesh = meshes[(int)mr.Shape];
                // Matrices apply left to right: base correction, size, then offset, so the offset
                // isn't multiplied by the size.
                local = shapeBase[(int)mr.Shape] * Matrix4x4.CreateScale(mr.Size) * Matrix4x4.CreateTranslation(mr.Offset);
            }
            var model = local * mr.Transform.LocalToWorld;
            material.Maps[0].Texture = m.Texture != TextureKind.None && textures.TryGetValue((m.Texture, m.Color.WithAlpha(1), m.Color2.WithAlpha(1), m.Seed), out var t) ? t : white;
            material.Maps[0].Color = SceneRenderer.ToRl(m.Color);
            // System.Numerics keeps the translation in the last row and raylib expects it in the
            // last column, hence the transpose.
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        }
        // Culling is global state that EndMode3D doesn't restore, so later drawing would inherit
        // it.
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Size enters the mesh key only for rounded boxes; other shapes of different sizes can share
    /// one mesh. Needs a non-null Geometry, as KeyOf does.
    /// </summary>
    private static Vector3 SizeOf(MeshRenderer mr) => mr.Geometry!.Kind == MeshShape.RoundedBox ? mr.Size : Vector3.One;
    private static string KeyOf(MeshRenderer mr) => mr.Geometry!.MeshKey(SizeOf(mr));

    /// <summary>
    /// Copies the shape into buffers from raylib's own allocator, because UnloadMesh later frees
    /// them with it. Indices are 16-bit, so a shape can address at most 65,536 vertices. Normals or
    /// texture coordinates outnumbering the positions make CopyTo throw.
    /// </summary>
    private static Mesh UploadShape(ShapeData d)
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

    /// <summary>
    /// Gathers the active lights into uniforms. Ambient lights add up, the last directional light
    /// wins, and point lights are taken in component order until the arrays are full; the rest
    /// match no case and are dropped.
    /// </summary>
    private void SetLights(Runtime rt, Vector3 eye)
    {
        var ambient = Vector3.Zero;
        var dirDir = new Vector3(0, -1, 0);
        var dirColor = Vector3.Zero;
        int n = 0;
        foreach (var c in rt.RawComponentsOf(typeof(Light)))
        {
            var l = (Light)c;
            if (!l.IsActiveAndEnabled) continue;
            var color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            switch (l.Kind)
            {
                case LightKind.Ambient: ambient += color; break;
                case LightKind.Directional: dirColor = color; dirDir = Vector3.Normalize(l.Transform.Forward); break;
                case LightKind.Point when n < MaxLights:
                    pos[n] = l.Transform.Position;
                    col[n] = color;
                    // Keeps the shader from dividing by a zero range.
                    range[n] = MathF.Max(l.Range, 0.01f);
                    n++;
                    break;
            }
        }
        Raylib.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locDirDir, dirDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locDirColor, dirColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, locView, eye, ShaderUniformDataType.Vec3);
        // The count of 0 has already been sent, so the shader's loop doesn't run and old array
        // contents don't matter.
        if (n == 0) return;
        fixed (Vector3* p = pos) Raylib.SetShaderValueV(shader, locPos, p, ShaderUniformDataType.Vec3, n);
        fixed (Vector3* p = col) Raylib.SetShaderValueV(shader, locColor, p, ShaderUniformDataType.Vec3, n);
        fixed (float* p = range) Raylib.SetShaderValueV(shader, locRange, p, ShaderUniformDataType.Float, n);
    }

    /// <summary>
    /// Call once, while the raylib window is still open, since these calls release GPU objects.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        foreach (var g in generated.Values) Raylib.UnloadMesh(g);
        Raylib.UnloadTexture(white);
        Raylib.UnloadShader(shader);
    }
}
