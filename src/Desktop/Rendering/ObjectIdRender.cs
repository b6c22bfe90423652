using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;
using ECamera = Roomlock.Engine.Camera;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// An object-id picture of the view, drawn off screen: every renderer in one flat colour of its own choosing
/// (no light, no texture, no blending, no multisampling), through the same cameras, matrices, shapes and face
/// culling as <see cref="SceneRenderer"/>, so each pixel says whose surface the player sees there. Read back
/// with rows from the bottom, as engine screen positions count.
/// </summary>
public sealed unsafe class ObjectIdRender : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    private readonly ShapeSet shapes = new();
    private readonly Shader shader;
    private Material material;
    private RenderTexture2D target;
    private int width, height;
    private readonly List<ECamera> cameras = new();

    public ObjectIdRender()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Renderer draws of the last picture (tests).</summary>
    public int Draws { get; private set; }

    /// <summary>
    /// Draws the view with each renderer in the id that <paramref name="idOf"/> gives it (255 leaves it out) on
    /// id 0, and returns one id a pixel. Cameras after the first draw over it as in the real picture: one that
    /// clears only depth draws in front, one that clears everything hides the room (as <paramref name="cover"/>).
    /// </summary>
    public byte[] Draw(Runtime rt, Func<MeshRenderer, byte> idOf, byte cover, out int w, out int h)
    {
        Ensure(Math.Max(1, rt.ScreenWidth), Math.Max(1, rt.ScreenHeight));
        w = width;
        h = height;
        Draws = 0;
        cameras.Clear();
        var main = ECamera.Main(rt);
        foreach (var c in rt.RawComponentsOf(typeof(ECamera)))
            if (c.IsActiveAndEnabled && c != main) cameras.Add((ECamera)c);
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        if (main != null) cameras.Insert(0, main);

        Raylib.BeginTextureMode(target);
        Rlgl.DisableColorBlend();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        var renderers = rt.RawComponentsOf(typeof(MeshRenderer));
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (i > 0)
            {
                Rlgl.DrawRenderBatchActive();
                if (cam.ClearDepthOnly) NativeGl.ClearDepth();
                else Raylib.ClearBackground(new Color(cover, (byte)0, (byte)0, (byte)255));
            }
            DrawCamera(cam, renderers, idOf);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();

        var img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            var ids = new byte[img.Width * img.Height];
            for (int i = 0; i < ids.Length; i++) ids[i] = src[i * 4];
            return ids;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private void DrawCamera(ECamera cam, IReadOnlyList<Component> renderers, Func<MeshRenderer, byte> idOf)
    {
        var view = ViewMath.ViewMatrix(cam);
        var proj = ViewMath.ProjectionMatrix(cam);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Front faces, as the scene renderer culls them (its view mirrors z).
        Rlgl.SetCullFace(0);
        int mask = cam.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = (MeshRenderer)renderers[i];
            if (!mr.IsActiveAndEnabled || mr.Material == null || (mask & (1 << mr.GameObject.Layer)) == 0) continue;
            if (!ShapeSet.Drawable(mr)) continue;
            byte id = idOf(mr);
            if (id == 255) continue;
            var model = shapes.MeshToObject(mr) * mr.Transform.LocalToWorld;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(id, (byte)0, (byte)0, (byte)255);
            Raylib.DrawMesh(shapes.Mesh(mr), material, Matrix4x4.Transpose(model));
            Draws++;
        }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    private void Ensure(int w, int h)
    {
        if (w == width && h == height && target.Id != 0) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        width = w;
        height = h;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        shapes.Dispose();
        Raylib.UnloadShader(shader);
    }
}
