using Raylib_cs;
using Roomlock.Engine;
using Roomlock.Tools;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The kit drawn by the game: the guide's pictures of the generated shapes, and the contact sheet of every
/// item model, whose icons must differ in outline at the size of the bar. ROOMLOCK_KIT_PICTURES=DIR keeps the
/// pictures there (the guide's come from this run, reduced to 96 colours).
/// </summary>
public class KitPictureTests
{
    private static string? Keep => Environment.GetEnvironmentVariable("ROOMLOCK_KIT_PICTURES") is { Length: > 0 } d ? Directory.CreateDirectory(d).FullName : null;

    private static unsafe (int W, int H, byte[] Px) Load(string png)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return (img.Width, img.Height, new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray());
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static readonly string[] GuideScenes = ["Lathe", "Outline", "Tube", "RoundedBox"];

    [DisplayFact]
    public void The_guide_pictures_of_each_kind_of_shape_show_their_shapes()
    {
        using var tmp = new TempDir();
        var c = tmp.File("content");
        KitGallery.MakeContent(GameProcess.ContentDir, c);
        foreach (var s in GuideScenes)
        {
            var scene = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "shapes", s + ".json"));
            File.WriteAllText(Path.Combine(c, "scenes", s + ".json"), scene);
            // The same stage without its shapes: what the shapes add must be plain to see.
            var bare = System.Text.Json.Nodes.JsonNode.Parse(scene)!;
            var objects = bare["objects"]!.AsArray();
            foreach (var o in objects.Where(o => o!["name"]!.GetValue<string>() is not ("Main Camera" or "Backdrop" or "Table" or "Fill" or "Lamp")).ToList()) objects.Remove(o);
            File.WriteAllText(Path.Combine(c, "scenes", s + "Bare.json"), bare.ToJsonString());
        }
        File.WriteAllText(Path.Combine(c, "build.json"), "{ \"scenes\": [" + string.Join(", ", GuideScenes.SelectMany((s, i) => new[]
        {
            $"{{ \"index\": {2 * i}, \"name\": \"{s}\", \"file\": \"scenes/{s}.json\" }}",
            $"{{ \"index\": {2 * i + 1}, \"name\": \"{s}Bare\", \"file\": \"scenes/{s}Bare.json\" }}",
        })) + "] }");
        foreach (var s in GuideScenes)
        {
            var pictures = new List<(int W, int H, byte[] Px)>();
            foreach (var scene in new[] { s, s + "Bare" })
            {
                var shot = tmp.File(scene + ".png");
                var r = GameProcess.Run(["--scene", scene, "--content", c, "--window", "400x225", "--screenshot", shot, "--frames", "5", "--data-dir", tmp.File("data")]);
                Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
                pictures.Add(Load(shot));
                if (Keep is { } keep && scene == s) File.Copy(shot, Path.Combine(keep, "shapes_" + s.ToLowerInvariant() + ".png"), overwrite: true);
            }
            int changed = 0, n = pictures[0].W * pictures[0].H;
            for (int i = 0; i < n; i++)
                if (Enumerable.Range(0, 3).Max(k => Math.Abs(pictures[0].Px[i * 4 + k] - pictures[1].Px[i * 4 + k])) > 24) changed++;
            Assert.True(changed > n / 25, $"{s}: the shapes cover only {changed} of {n} pixels");
        }
    }
}
