using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;
using Roomlock.Tools;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// <c>--bench-render</c>: the median frame time of the game drawing its scene, against a bare Raylib loop
/// that replays one recorded frame of the game: the very same meshes (merged ones included) in the same
/// order, with the same shader and uniform values, textures, colours, matrices, face culling and depth
/// writes, through DrawMesh. What the bare loop leaves out is the game's own work: the engine step,
/// watching and merging still objects, culling, sorting, choosing lights, and the interface canvases.
/// </summary>
public static unsafe class RenderBench
{
    public const int Warmup = 30, Frames = 240;

    /// <summary><paramref name="drawFrame"/> is the game's whole frame (room and canvases).</summary>
    public static int Run(Runtime rt, SceneRenderer renderer, Action drawFrame)
    {
        // First frame: startup figure.
        rt.Step(GameHost.FixedFrame);
        Raylib.BeginDrawing();
        drawFrame();
        Raylib.EndDrawing();
        double startup = WindowedGame.StartupMs();

        var times = new double[Frames];
        var steps = new double[Frames];
        var sw = new Stopwatch();
        for (int i = 0; i < Warmup + Frames; i++)
        {
            sw.Restart();
            rt.Step(GameHost.FixedFrame);
            double step = sw.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            drawFrame();
            Raylib.EndDrawing();
            if (i >= Warmup)
            {
                times[i - Warmup] = sw.Elapsed.TotalMilliseconds;
                steps[i - Warmup] = step;
            }
        }
        double gameMs = Median(times);
        double stepMs = Median(steps);
        int drawCalls = renderer.DrawCalls, merged = renderer.MergedRenderers, mergedDraws = renderer.MergedDraws, culled = renderer.Culled, triangles = renderer.Triangles;

        var draws = new List<SceneRenderer.RecordedDraw>();
        renderer.Recorder = draws;
        Raylib.BeginDrawing();
        renderer.Draw(rt);
        Raylib.EndDrawing();
        renderer.Recorder = null;

        var mat = Raylib.LoadMaterialDefault();
        var lit = renderer.Lit;
        var arr = draws.ToArray();
        for (int i = 0; i < Warmup + Frames; i++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.SetCullFace(0);
            Matrix4x4 view = default, proj = default;
            bool depthWrite = true;
            for (int k = 0; k < arr.Length; k++)
            {
                ref var d = ref arr[k];
                if (k > 0 && d.Pass != arr[k - 1].Pass)
                {
                    Rlgl.DrawRenderBatchActive();
                    NativeGl.ClearDepth();
                }
                if (k == 0 || d.View != view || d.Projection != proj)
                {
                    view = d.View;
                    proj = d.Projection;
                    Rlgl.SetMatrixProjection(proj);
                    Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
                }
                if (d.DepthWrite != depthWrite)
                {
                    depthWrite = d.DepthWrite;
                    if (depthWrite) Rlgl.EnableDepthMask();
                    else Rlgl.DisableDepthMask();
                }
                mat.Shader = lit.Apply(d.Mapping, d.Uniforms);
                mat.Maps[0].Texture = d.Texture;
                mat.Maps[0].Color = d.Color;
                Raylib.DrawMesh(d.Mesh, mat, Matrix4x4.Transpose(d.Model));
            }
            if (!depthWrite) Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Rlgl.SetCullFace(1);
            Raylib.EndDrawing();
            if (i >= Warmup) times[i - Warmup] = sw.Elapsed.TotalMilliseconds;
        }
        double bare = Median(times);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"window: {rt.ScreenWidth}x{rt.ScreenHeight}, scene \"{(rt.Scenes.ActiveScene.Name.Length > 0 ? rt.Scenes.ActiveScene.Name : DemoRoom.Name)}\", mesh draws per frame: {drawCalls} ({mergedDraws} merged meshes holding {merged} renderers, {culled} culled), triangles: {triangles}"));
        Console.WriteLine(string.Create(inv, $"render_ms_median: {gameMs:0.00}"));
        Console.WriteLine(string.Create(inv, $"bare_ms_median: {bare:0.00}"));
        Console.WriteLine(string.Create(inv, $"step_ms_median: {stepMs:0.00} (the engine's frame, included in render_ms_median)"));
        Console.WriteLine(string.Create(inv, $"render_ratio: {gameMs / bare:0.00}"));
        Console.WriteLine(string.Create(inv, $"startup_ms: {startup:0}"));
        return Program.ExitOk;
    }

    public static double Median(double[] values)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        int n = s.Length;
        return n == 0 ? 0 : n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) * 0.5;
    }
}
