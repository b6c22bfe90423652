/*
 * Runs the game in a separate process on content that KitGallery.MakeContent generates in a
 * temporary folder, then judges the pictures it saves. One test draws each guide scene with and
 * without its shapes and counts the pixels that change. The other makes a contact sheet and
 * compares the items' icons pair by pair: Load reads the pictures, Outlines turns them into masks
 * by comparing them with one another, and Overlap scores two masks. The content must be complete
 * before the game starts, because the process reads it from disk.
 */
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
    /// <summary>
    /// Read afresh at each use, and reading it creates the folder. An unset or empty variable gives
    /// null, and then the pictures stay in the temporary folder.
    /// </summary>
    private static string? Keep => Environment.GetEnvironmentVariable("ROOMLOCK_KIT_PICTURES") is { Length: > 0 } d ? Directory.CreateDirectory(d).FullName : null;

    private static unsafe (int W, int H, byte[] Px) Load(string png)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            // Four bytes per pixel whatever the PNG held, so callers can index channel k of pixel
            // i as i * 4 + k. The bytes are copied to a managed array because the image's own
            // memory is gone after the finally block.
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
        // This comes first: the scene files below are written into the scenes folder it leaves in
        // the content.
        KitGallery.MakeContent(GameProcess.ContentDir, c);
        foreach (var s in GuideScenes)
        {
            var scene = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "shapes", s + ".json"));
            File.WriteAllText(Path.Combine(c, "scenes", s + ".json"), scene);
            // The same stage without its shapes: what the shapes add must be plain to see.
            var bare = System.Text.Json.Nodes.JsonNode.Parse(scene)!;
            var objects = bare["objects"]!.AsArray();
            // Objects of the stage are known by name alone, so a new stage object in a fixture has
            // to be listed here or it counts as a shape. ToList takes a snapshot, since removing
            // from the array while enumerating it would throw.
            foreach (var o in objects.Where(o => o!["name"]!.GetValue<string>() is not ("Main Camera" or "Backdrop" or "Table" or "Fill" or "Lamp")).ToList()) objects.Remove(o);
            File.WriteAllText(Path.Combine(c, "scenes", s + "Bare.json"), bare.ToJsonString());
        }
        // Replaces the build list with the guide scenes, each followed by its bare twin: Tube, at
        // i = 2, gets index 4 and TubeBare gets 5.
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
                // Copied before the coverage check, so the picture is there to look at when that
                // check fails.
                if (Keep is { } keep && scene == s) File.Copy(shot, Path.Combine(keep, "shapes_" + s.ToLowerInvariant() + ".png"), overwrite: true);
            }
            // The shapes' picture is at index 0 and the bare stage at 1. A pixel counts when its
            // strongest colour channel moves by more than 24; for a 400x225 shot, more than 3,600
            // of the 90,000 pixels must.
            int changed = 0, n = pictures[0].W * pictures[0].H;
            for (int i = 0; i < n; i++)
                if (Enumerable.Range(0, 3).Max(k => Math.Abs(pictures[0].Px[i * 4 + k] - pictures[1].Px[i * 4 + k])) > 24) changed++;
            Assert.True(changed > n / 25, $"{s}: the shapes cover only {changed} of {n} pixels");
        }
    }

    [DisplayFact]
    public void The_contact_sheet_of_the_kit_shows_every_item_and_their_icons_differ_in_outline()
    {
        using var tmp = new TempDir();
        var c = tmp.File("content");
        var items = KitGallery.MakeContent(GameProcess.ContentDir, c);
        var sheet = Keep != null ? Path.Combine(Keep, "sheet") : tmp.File("sheet");
        var r = GameProcess.RunTools(["--scene", KitGallery.SceneName, "--content", c, "--contact-sheet", sheet, "--data-dir", tmp.File("data")], timeoutMs: 600_000);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var names = items.Select(KitGallery.NameOf).ToList();
        foreach (var name in names)
        {
            Assert.True(File.Exists(Path.Combine(sheet, $"closeup_{name}Close.png")), name + ": no close-up");
            Assert.True(File.Exists(Path.Combine(sheet, $"icon_Icon_{name}.png")), name + ": no icon");
        }
        // Names, icons and masks share one order, so an index stands for the same item in all
        // three.
        var icons = names.Select(n => Load(Path.Combine(sheet, $"icon_Icon_{n}.png"))).ToList();
        var masks = Outlines(icons);
        var worst = new List<(double Overlap, string A, string B)>();
        for (int a = 0; a < masks.Count; a++)
        {
            Assert.True(masks[a].Count(x => x) > 150, $"{names[a]}: its icon covers only {masks[a].Count(x => x)} pixels of the bar");
            // Starting at a + 1 scores each pair once and never an icon against itself.
            for (int b = a + 1; b < masks.Count; b++) worst.Add((Overlap(masks[a], masks[b]), names[a], names[b]));
        }
        // Highest overlap first: the check of worst[0] then covers all pairs, and TakeWhile in the
        // message lists just the offending ones.
        worst.Sort((x, y) => y.Overlap.CompareTo(x.Overlap));
        if (Keep is { } keep) File.WriteAllLines(Path.Combine(keep, "overlaps.txt"), worst.Take(20).Select(w => $"{w.Overlap:0.000} {w.A} {w.B}"));
        Assert.True(worst[0].Overlap < MaxOverlap,
            "icons too alike in outline: " + string.Join(", ", worst.TakeWhile(w => w.Overlap >= MaxOverlap).Select(w => $"{w.A} and {w.B} ({w.Overlap:0.00})")));
    }

    /// <summary>Two icons sharing more than this of their outlines (intersection over union) read as one at bar size.</summary>
    private const double MaxOverlap = 0.8;

    /// <summary>Each icon's outline in the bar: the pixels where its shot differs from what the bar shows under every icon (their median).</summary>
    private static List<bool[]> Outlines(List<(int W, int H, byte[] Px)> shots)
    {
        // The first shot sets the size for all, so the shots must share one size.
        int n = shots[0].W * shots[0].H;
        var median = new byte[n * 4];
        var column = new byte[shots.Count];
        for (int i = 0; i < n * 4; i++)
        {
            // The median is taken byte by byte across the shots. Where fewer than half of the
            // icons cover a pixel it is the bar's own colour: 40, 40, 40, 200, 210 gives 40, and
            // the two covering icons stand out.
            for (int s = 0; s < shots.Count; s++) column[s] = shots[s].Px[i];
            Array.Sort(column);
            median[i] = column[column.Length / 2];
        }
        return shots.Select(s =>
        {
            var m = new bool[n];
            // Alpha is left out; a difference above 30 in one colour channel is enough.
            for (int i = 0; i < n; i++)
                m[i] = Enumerable.Range(0, 3).Max(k => Math.Abs(s.Px[i * 4 + k] - median[i * 4 + k])) > 30;
            return m;
        }).ToList();
    }

    private static double Overlap(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i]) both++;
            if (a[i] || b[i]) either++;
        }
        // Two empty masks count as identical, which also avoids dividing by zero. With 300 shared
        // pixels out of 400 covered by either icon the result is 0.75, just under the limit.
        return either == 0 ? 1 : (double)both / either;
    }
}
