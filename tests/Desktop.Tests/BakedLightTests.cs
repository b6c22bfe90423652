using System.Collections.Concurrent;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// Still light baked into the vertices of still geometry must look like the light computed per pixel:
/// rooms drawn both ways in child processes (ROOMLOCK_BAKE), pictures compared pixel by pixel. Every
/// picture is started when the first case needs one (<see cref="BakedLightPictures"/>).
/// </summary>
public class BakedLightPictureTests(BakedLightPictures pictures) : IClassFixture<BakedLightPictures>
{
    private static void AssertAlike(byte[] perPixel, byte[] baked, string what)
    {
        Assert.Equal(perPixel.Length, baked.Length);
        int pixels = perPixel.Length / 4, differ = 0;
        long sum = 0;
        for (int i = 0; i < pixels; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(perPixel[i * 4 + c] - baked[i * 4 + c]));
            sum += d;
            if (d > 8) differ++;
        }
        // Measured: at most 0.1 % of the pixels off by more than 8 levels, a mean under 0.5 levels.
        Assert.True(differ < pixels / 200, $"{what}: {differ} of {pixels} pixels differ by more than 8 levels");
        Assert.True(sum / (double)pixels < 1.0, $"{what}: mean difference {sum / (double)pixels:0.00} levels");
    }

    public static TheoryData<string> Rooms => new()
    {
        "Main",       // sconces a hand's width from the walls
        "Tutorial",
        "Level_02",   // a warm kitchen with a shiny floor and a fire
        "Level_A5",   // a dark room
    };

    public static TheoryData<int> FramesAfterSwitch => new() { 3, 150 };

    [DisplayTheory]
    [MemberData(nameof(Rooms))]
    public void A_room_lit_ahead_looks_like_the_room_lit_per_pixel(string scene) =>
        AssertAlike(pictures.Of(scene, "0"), pictures.Of(scene, "1"), scene);

    /// <summary>
    /// The kitchen's light switch changes its lights: just after the click the changed lights are per pixel on
    /// top of the old bake, a second later they are baked again; both times the picture must match.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(FramesAfterSwitch))]
    public void After_a_light_is_switched_the_room_looks_as_lit_per_pixel(int framesAfter) =>
        AssertAlike(pictures.Of("Level_02", "0", framesAfter), pictures.Of("Level_02", "1", framesAfter), $"{framesAfter} frames after the switch");
}

/// <summary>
/// The pictures of <see cref="BakedLightPictureTests"/>, each made by a child process; all start together (as many
/// at once as <see cref="Display"/> lets windows open) when the first case asks for one, so the cases take the time
/// of the longest picture rather than of them all.
/// </summary>
public sealed class BakedLightPictures : IDisposable
{
    private static readonly Regex LitAhead = new(@"merged into \d+ batches, (\d+) of them lit ahead by (\d+) still lights");

    private readonly TempDir tmp = new();
    private readonly Lazy<string> switchWalk;
    private readonly ConcurrentDictionary<(string Scene, string Bake, int AfterSwitch), Lazy<Task<byte[]>>> made = new();

    public BakedLightPictures()
    {
        switchWalk = new(SwitchWalkthrough);
        if (!DisplayFactAttribute.HasDisplay()) return;
        foreach (var bake in new[] { "0", "1" })
        {
            foreach (string room in BakedLightPictureTests.Rooms) _ = Get(room, bake, 0);
            foreach (int frames in BakedLightPictureTests.FramesAfterSwitch) _ = Get("Level_02", bake, frames);
        }
    }

    /// <summary>The picture of a room at rest (10 frames), or <paramref name="afterSwitch"/> frames after the kitchen's light switch is clicked.</summary>
    public byte[] Of(string scene, string bake, int afterSwitch = 0) => Get(scene, bake, afterSwitch).GetAwaiter().GetResult();

    private Task<byte[]> Get(string scene, string bake, int afterSwitch) =>
        made.GetOrAdd((scene, bake, afterSwitch), k => new Lazy<Task<byte[]>>(() => Task.Factory.StartNew(
            () => Picture(k.Scene, k.Bake, k.AfterSwitch > 0 ? switchWalk.Value : null, k.AfterSwitch > 0 ? k.AfterSwitch : 10),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default))).Value;

    /// <summary>The kitchen's walkthrough up to the click on its light switch.</summary>
    private string SwitchWalkthrough()
    {
        var walk = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(GameProcess.ContentDir, "scenes", "Level_02.walkthrough.json")))!;
        var steps = walk["steps"]!.AsArray();
        int at = steps.ToList().FindIndex(s => s?["tap"]?.GetValue<string>() == "LightSwitch");
        Assert.True(at > 0, "the kitchen's walkthrough no longer clicks the light switch");
        while (steps.Count > at + 1) steps.RemoveAt(at + 1);
        var file = tmp.File("switch.walkthrough.json");
        File.WriteAllText(file, walk.ToJsonString());
        return file;
    }

    private unsafe byte[] Picture(string scene, string bake, string? steps, int frames)
    {
        var name = $"{scene}-{bake}-{frames}{(steps != null ? "-switch" : "")}";
        var shot = tmp.File(name + ".png");
        var args = new List<string> { "--scene", scene, "--content", GameProcess.ContentDir, "--screenshot", shot, "--frames", frames.ToString(), "--data-dir", tmp.File("data-" + name) };
        if (steps != null) args.AddRange(["--steps", steps]);
        var r = GameProcess.Run(args, new Dictionary<string, string?> { ["ROOMLOCK_BAKE"] = bake, ["ROOMLOCK_MSAA"] = "0" });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lit = LitAhead.Match(r.Stdout + r.Stderr);
        Assert.True(lit.Success, r.Stdout + r.Stderr);
        if (bake == "1") Assert.True(int.Parse(lit.Groups[1].Value) > 0, "nothing was lit ahead: " + lit.Value);
        else Assert.Equal("0", lit.Groups[1].Value);
        var img = Raylib.LoadImage(shot);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        // A picture still being made writes into the folder: wait for them before it goes.
        foreach (var p in made.Values)
            if (p.IsValueCreated)
                try { p.Value.Wait(); } catch (AggregateException) { }
        tmp.Dispose();
    }
}

/// <summary>Which lights are baked, frame by frame, as they stay, move, flicker and go out.</summary>
public class LightBakeTests
{
    private static (Runtime Rt, Light A, Light B) Room()
    {
        var rt = new Runtime(null, 640, 360);
        Light Add(string name, Vector3 pos)
        {
            var go = rt.CreateObject(name);
            go.Transform.LocalPosition = pos;
            var l = go.AddComponent<Light>();
            l.Kind = LightKind.Point;
            l.Range = 2f;
            return l;
        }
        var amb = rt.CreateObject("Ambient").AddComponent<Light>();
        amb.Kind = LightKind.Ambient;
        amb.Intensity = 0.3f;
        return (rt, Add("A", new Vector3(0, 2, 0)), Add("B", new Vector3(10, 2, 0)));
    }

    private static void Frames(Runtime rt, LightBake bake, int n, Action? each = null)
    {
        var set = new LightSet();
        for (int i = 0; i < n; i++)
        {
            each?.Invoke();
            LightSelection.Gather(rt, Vector3.UnitZ, set);
            bake.Update(set);
        }
    }

    [Fact]
    public void Lights_are_baked_from_the_first_frame_and_one_that_moves_is_shaded_per_pixel_until_it_settles()
    {
        var (rt, a, _) = Room();
        var bake = new LightBake();
        Frames(rt, bake, 1);
        Assert.Equal(2, bake.Baked.Count);
        Assert.Empty(bake.Moving);
        int v = bake.Version;

        a.Transform.LocalPosition = new Vector3(0.5f, 2, 0);
        Frames(rt, bake, 1);
        Assert.Single(bake.Baked);
        Assert.Single(bake.Moving);
        Assert.Equal(v + 1, bake.Version);

        Frames(rt, bake, LightBake.SettleFrames - 1);
        Assert.Single(bake.Moving);
        Frames(rt, bake, 1);
        Assert.Equal(2, bake.Baked.Count);
        Assert.Empty(bake.Moving);
        Assert.Equal(v + 2, bake.Version);
        Frames(rt, bake, 10);
        Assert.Equal(v + 2, bake.Version); // nothing changes, nothing is lit again
    }

    [Fact]
    public void A_flickering_light_stays_per_pixel_for_good()
    {
        var (rt, a, _) = Room();
        var bake = new LightBake();
        int frame = 0;
        for (int round = 0; round < LightBake.MaxDrops + 1; round++)
        {
            Frames(rt, bake, 3, () => a.Intensity = 1f + 0.1f * (++frame % 2));
            Frames(rt, bake, LightBake.SettleFrames + 1);
        }
        Assert.Single(bake.Moving);
        int v = bake.Version;
        Frames(rt, bake, 200);
        Assert.Single(bake.Moving);
        Assert.Equal(v, bake.Version);
    }

    [Fact]
    public void A_change_relights_only_the_geometry_it_reaches()
    {
        var (rt, a, b) = Room();
        var bake = new LightBake();
        Frames(rt, bake, 1);
        int v = bake.Version;
        b.Enabled = false; // switched off: it leaves the bake at once
        Frames(rt, bake, 1);
        Assert.Single(bake.Baked);
        Assert.Empty(bake.Moving);
        Assert.Equal(v + 1, bake.Version);
        Assert.True(bake.Stale(v, new Vector3(9, 0, -1), new Vector3(11, 1, 1)));   // under B
        Assert.False(bake.Stale(v, new Vector3(-1, 0, -1), new Vector3(1, 1, 1)));  // under A only
        Assert.True(bake.Stale(v - 1, new Vector3(-1, 0, -1), new Vector3(1, 1, 1))); // missed an older change too
        Assert.False(bake.Stale(bake.Version, new Vector3(9, 0, -1), new Vector3(11, 1, 1)));

        rt.Find("Ambient")!.GetComponent<Light>()!.Intensity = 0.5f; // reaches everything
        Frames(rt, bake, 1);
        Assert.True(bake.Stale(bake.Version - 1, new Vector3(-1, 0, -1), new Vector3(1, 1, 1)));
        _ = a;
    }

    [Fact]
    public void A_scene_without_lights_is_not_baked()
    {
        var rt = new Runtime(null, 640, 360);
        var bake = new LightBake();
        Frames(rt, bake, 2);
        Assert.False(bake.Enabled);
    }

    /// <summary>The baked light at a point is the room shader's diffuse light there, eased the same way.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0.3f)]      // under the light: ambient and the light at 2 m
    [InlineData(0f, 0f, 0f, -1f, 0.3f)]     // facing away: ambient only
    [InlineData(5f, 0f, 0f, 1f, 0.3f)]      // out of range: ambient only
    public void The_light_at_a_point_follows_the_shaders_falloff(float x, float y, float z, float ny, float ambient)
    {
        var (rt, _, _) = Room();
        var bake = new LightBake();
        Frames(rt, bake, 1);
        var p = new Vector3(x, y, z);
        var n = new Vector3(0, ny, 0);
        var got = bake.LightAt(p, n);
        var l = new PointLight(new Vector3(0, 2, 0), Vector3.One, 2f);
        float expected = ambient;
        var d = l.Position - p;
        float d2 = d.LengthSquared(), r2 = l.Range * l.Range;
        float ndl = Vector3.Dot(n, Vector3.Normalize(d));
        if (d2 < r2 && ndl > 0) { float a = 1 - d2 / r2; expected += ndl * a * a / (1 + d2 * 0.25f); }
        Assert.Equal(LightBake.Ease(new Vector3(expected), 0.8f, 0.35f).X, got.X, 4);
    }
}
