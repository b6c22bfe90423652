/*
 * Runs the game or its tools in a child process, then checks either the screenshot it saved or the
 * text and exit code of a simulated click. Screenshots are loaded with Raylib, converted to four
 * bytes per pixel and judged by colour counts, local averages or a comparison of two pictures.
 * Some tests use the built-in demo room or shipped levels; others write a small content folder
 * first, with build.json naming the scene files. Limits are tolerances, not exact values, because
 * rendering may round differently. The exit code is checked before a picture is loaded, so a
 * failed run reports its own output.
 */
using System.Numerics;
using Raylib_cs;
using Roomlock.Desktop;
using Roomlock.Engine;
using Roomlock.Tools;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The game drawn in a real window (Xvfb in CI), each run in a child process. The pictures are read
/// back from the PNG the game saved with its own screen read-back.
/// </summary>
public class RenderTests
{
    /// <summary>Average RGB of a square of the picture around a point (top-left origin).</summary>
    private static unsafe Vector3 Average(Image img, int cx, int cy, int half = 12)
    {
        // Reads four bytes per pixel, so the caller must have converted the image to R8G8B8A8
        // first.
        var px = (byte*)img.Data;
        var sum = Vector3.Zero;
        int n = 0;
        // The far edge is excluded, so the default half of 12 covers 24×24 pixels: a centre of 640
        // reads columns 628 to 651. Near the picture's border the square is cut off instead of
        // reading outside the buffer.
        for (int y = Math.Max(0, cy - half); y < Math.Min(img.Height, cy + half); y++)
            for (int x = Math.Max(0, cx - half); x < Math.Min(img.Width, cx + half); x++)
            {
                int i = (y * img.Width + x) * 4;
                sum += new Vector3(px[i], px[i + 1], px[i + 2]);
                n++;
            }
        // A square wholly outside the picture has no pixels; dividing by at least 1 then yields
        // black instead of NaN.
        return sum / Math.Max(1, n);
    }

    /// <summary>Where a world point of the demo room lands in a 1280×720 picture (top-left origin).</summary>
    private static (int X, int Y) Project(Vector3 world)
    {
        // Builds the same room inside the test process, without a window, to borrow its camera.
        // The size must equal the screenshot's --window value, or the computed pixel would belong
        // to another picture.
        var rt = new Runtime(null, 1280, 720);
        DemoRoom.Build(rt);
        var cam = Engine.Camera.Main(rt)!;
        var s = cam.WorldToScreenPoint(world);
        // A point behind the camera would still give X and Y values, but they would mean nothing
        // in the picture.
        Assert.True(s.Z > 0);
        // The engine counts Y from the bottom and the PNG from the top, so an engine Y of 500
        // becomes row 220.
        return ((int)s.X, 720 - (int)s.Y);
    }

    [DisplayFact]
    public unsafe void A_room_is_drawn_lit_with_its_walls_in_light_and_shade()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("room.png");
        var r = GameProcess.RunTools(["--scene", "@demo", "--screenshot", shot, "--frames", "10", "--window", "1280x720", "--data-dir", tmp.File("data")]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // Both the colour count below and Average step through the data four bytes at a time,
            // whatever format the file was loaded in.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // Not blank: many distinct colours across the frame.
            var colours = new HashSet<int>();
            var p = (byte*)img.Data;
            // Looks at every 97th pixel, about 9,500 of the 921,600. As 97 shares no factor with
            // the width of 1280, the samples drift across the columns instead of hitting the same
            // few in each row. Red, green and blue are packed into one int so that the set counts
            // distinct colours; alpha is left out.
            for (int i = 0; i < img.Width * img.Height; i += 97) colours.Add(p[i * 4] << 16 | p[i * 4 + 1] << 8 | p[i * 4 + 2]);
            Assert.True(colours.Count > 500, $"only {colours.Count} colours: the frame looks blank");

            // The lamp hangs by the back wall's left end: that end is lit, the far right end is in shade.
            var lit = Average(img, Project(new Vector3(-1.7f, 2.0f, 3.0f)).X, Project(new Vector3(-1.7f, 2.0f, 3.0f)).Y);
            var (sx, sy) = Project(new Vector3(2.4f, 0.9f, 3.0f));
            var shade = Average(img, sx, sy);
            float litL = lit.X + lit.Y + lit.Z, shadeL = shade.X + shade.Y + shade.Z;
            // The brightness is a sum of three channels, 0 to 765. A shaded sum of 100 needs a lit
            // sum above 160; a ratio is used so that a small change in overall brightness does not
            // fail the test.
            Assert.True(litL > shadeL * 1.6f, $"lit part {lit} is not clearly brighter than the shaded part {shade}");
            // A black shaded part would pass the ratio check easily, so it needs this lower bound:
            // a sum of 15 is only 5 levels per channel.
            Assert.True(shadeL > 15, $"the shaded part {shade} is black: ambient light is missing");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [DisplayFact]
    public void The_window_size_option_sets_the_picture_size()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("small.png");
        var r = GameProcess.RunTools(["--scene", "@demo", "--screenshot", shot, "--frames", "3", "--window", "640x360", "--data-dir", tmp.File("data")]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var img = Raylib.LoadImage(shot);
        // Only the dimensions are read, so the pixel format needs no conversion here.
        try { Assert.Equal((640, 360), (img.Width, img.Height)); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Real: the window, Raylib's mouse position (the pointer is warped by the window system), the
    /// conversion to the engine's bottom-left origin, the engine's input queue and its ray cast.
    /// Simulated: the button press itself (the probe holds the left button down for one frame).
    /// </summary>
    [DisplayFact]
    public void A_click_at_an_objects_projected_position_selects_it_through_the_window_input()
    {
        using var tmp = new TempDir();
        var r = GameProcess.RunTools(["--scene", "@demo", "--probe-click", "Safe", "--data-dir", tmp.File("data")]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("hit Room/Safe", r.Stdout);
        // The hit alone does not show which way the click went; this line shows that the pointer
        // position arrived as engine coordinates.
        Assert.Matches(@"engine input \(\d+,\d+\)", r.Stdout);
    }

    [DisplayFact]
    public void A_click_on_something_covered_hits_what_covers_it()
    {
        using var tmp = new TempDir();
        // The code panel sits inside the safe's front and has no collider of its own: the safe takes the click.
        var r = GameProcess.RunTools(["--scene", "@demo", "--probe-click", "CodeLabel", "--data-dir", tmp.File("data")]);
        // The probe exits with 1 because the object hit is not the one named. Other failures could
        // give the same code, so the hit line below is needed to tell this result apart.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("hit Room/Safe", r.Stdout);
    }

    [DisplayFact]
    public unsafe void A_room_from_the_content_is_drawn_and_its_desk_takes_a_click()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("level.png");
        var r = GameProcess.Run(["--scene", "Level_01", "--content", GameProcess.ContentDir, "--screenshot", shot, "--frames", "10", "--data-dir", tmp.File("data")]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var img = Raylib.LoadImage(shot);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var p = (byte*)img.Data;
            var colours = new HashSet<int>();
            // Same sampling as in the demo room test: every 97th pixel, with alpha ignored.
            for (int i = 0; i < img.Width * img.Height; i += 97) colours.Add(p[i * 4] << 16 | p[i * 4 + 1] << 8 | p[i * 4 + 2]);
            Assert.True(colours.Count > 300, $"only {colours.Count} colours: the room looks blank");
        }
        finally { Raylib.UnloadImage(img); }

        // The click needs a second process, since the first one only took the picture and has
        // ended.
        var click = GameProcess.RunTools(["--scene", "Level_01", "--content", GameProcess.ContentDir, "--probe-click", "View_Desk", "--data-dir", tmp.File("data")]);
        Assert.True(click.ExitCode == 0, click.Stdout + click.Stderr);
        Assert.Contains("hit ScalePlanes/View_Desk", click.Stdout);
    }

    /// <summary>
    /// The kitchen drawn twice, with still objects merged into shared meshes and with every object drawn
    /// on its own, light per pixel both times: the pictures match but for rounding (and coplanar faces,
    /// which may swap). Baked light is compared in <see cref="BakedLightPictureTests"/>.
    /// </summary>
    [DisplayFact]
    public unsafe void Merged_still_objects_draw_the_same_picture_as_objects_drawn_one_by_one()
    {
        using var tmp = new TempDir();
        var pictures = new List<byte[]>();
        foreach (var merge in new[] { "1", "0" })
        {
            var shot = tmp.File($"merge{merge}.png");
            // Multisampling and baked light are switched off in both runs, which leaves merging as
            // the only setting that differs between the pictures.
            var r = GameProcess.Run(["--scene", "Level_02", "--content", GameProcess.ContentDir, "--screenshot", shot, "--frames", "10", "--data-dir", tmp.File("data")],
                new Dictionary<string, string?> { ["ROOMLOCK_MERGE"] = merge, ["ROOMLOCK_MSAA"] = "0", ["ROOMLOCK_BAKE"] = "0" });
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            var merged = System.Text.RegularExpressions.Regex.Match(r.Stdout + r.Stderr, @"Renderer: (\d+) of (\d+) mesh renderers merged");
            // Proves that the switch took effect. If both runs merged, or neither did, the two
            // pictures would match and the comparison would say nothing about merging.
            if (merge == "1") Assert.True(merged.Success && int.Parse(merged.Groups[1].Value) > 200, "nothing was merged:\n" + r.Stdout + r.Stderr);
            else Assert.False(merged.Success, r.Stdout + r.Stderr);
            var img = Raylib.LoadImage(shot);
            try
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                pictures.Add(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray());
            }
            finally { Raylib.UnloadImage(img); }
        }
        // The loop below indexes both arrays by the length of the first, so the sizes must agree
        // before it starts.
        Assert.Equal(pictures[0].Length, pictures[1].Length);
        int pixels = pictures[0].Length / 4, differ = 0;
        long sum = 0;
        for (int i = 0; i < pixels; i++)
        {
            int d = 0;
            // A pixel's difference is its largest channel difference, not the sum. For (100, 50,
            // 20) against (103, 50, 10) it is 10, which is over 8 and counts as differing.
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pictures[0][i * 4 + c] - pictures[1][i * 4 + c]));
            sum += d;
            if (d > 8) differ++;
        }
        // Up to half a percent of the pixels may differ clearly, which leaves room for coplanar
        // faces that swap.
        Assert.True(differ < pixels / 200, $"{differ} of {pixels} pixels differ by more than 8 levels");
        // Catches what the count above misses: a whole picture shifted by 3 levels has no pixel
        // over 8, yet its mean of 3 fails here.
        Assert.True(sum / (double)pixels < 0.5, $"mean difference {sum / (double)pixels:0.00} levels");
    }

    /// <summary>
    /// Returns the picture as RGBA bytes, top row first, in a managed copy that outlives the native
    /// image. Two results can be compared index by index only if the pictures have the same size.
    /// </summary>
    private static unsafe byte[] Pixels(string png)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    [DisplayFact]
    public void An_orthographic_view_draws_see_through_panels_back_to_front_along_the_view()
    {
        // A pause panel: a screen-wide dimmer behind two buttons, one high and one low. Sorted by distance
        // from the camera's point, the high button came out farther than the dimmer and was drawn under it.
        using var tmp = new TempDir();
        var c = Directory.CreateDirectory(tmp.File("content")).FullName;
        Directory.CreateDirectory(Path.Combine(c, "scenes"));
        File.WriteAllText(Path.Combine(c, "build.json"), """{ "scenes": [ { "index": 0, "name": "Panel", "file": "scenes/Panel.json" } ] }""");
        // With an orthographic size of 360 and a 720-pixel window, one unit is one pixel. Along
        // the view the dimmer is 86 units from the camera and the buttons 79, so the buttons must
        // be drawn last. Measured from the camera's point, the high button would be about 262
        // away, the root of 250² + 79², and would wrongly sort behind the dimmer.
        File.WriteAllText(Path.Combine(c, "scenes", "Panel.json"), """
            { "objects": [
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -100],
                "components": [ { "type": "Camera", "Orthographic": true, "OrthographicSize": 360, "NearClip": 1, "FarClip": 300, "Background": "#808080" } ] },
              { "name": "Dim", "position": [0, 0, -14], "size": [6000, 6000, 1], "material": { "Color": "#000000E0", "Unlit": true } },
              { "name": "High", "position": [0, 250, -21], "size": [200, 60, 1], "material": { "Color": "#FFFFFFF0", "Unlit": true } },
              { "name": "Low", "position": [0, -100, -21], "size": [200, 60, 1], "material": { "Color": "#FFFFFFF0", "Unlit": true } }
            ] }
            """);
        var shot = tmp.File("panel.png");
        var r = GameProcess.Run(["--scene", "Panel", "--content", c, "--screenshot", shot, "--frames", "5", "--window", "1280x720", "--data-dir", tmp.File("data")],
            new Dictionary<string, string?> { ["ROOMLOCK_MSAA"] = "0" });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var img = Raylib.LoadImage(shot);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // World Y points up and rows count down from the centre at 360, so Y 250 is row 110
            // and Y -100 is row 460. The 24-pixel square fits well inside a button 60 pixels high.
            var high = Average(img, 640, 360 - 250);
            var low = Average(img, 640, 360 + 100);
            // Column 200 lies left of both buttons, which span columns 540 to 740, so only the
            // dimmer covers the background here.
            var dim = Average(img, 200, 360);
            // With plain alpha blending the grey of 128 drops to about 16 under the dimmer;
            // without the dimmer it would stay at 128.
            Assert.True(dim.X < 60, $"the dimmer is not drawn: {dim}");
            Assert.True(low.X > 200, $"the low button is dimmed: {low}");
            // A button drawn over the dimmer comes out near 241, and one drawn under it near 30,
            // so 200 separates the two orders clearly.
            Assert.True(high.X > 200, $"the high button is drawn under the dimmer: {high}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [DisplayFact]
    public void A_part_sized_in_metres_draws_like_the_same_shape_stretched_by_its_scale()
    {
        using var tmp = new TempDir();
        var c = Directory.CreateDirectory(tmp.File("content")).FullName;
        Directory.CreateDirectory(Path.Combine(c, "scenes"));
        File.WriteAllText(Path.Combine(c, "build.json"),
            """{ "scenes": [ { "index": 0, "name": "Scaled", "file": "scenes/Scaled.json" }, { "index": 1, "name": "Sized", "file": "scenes/Sized.json" } ] }""");
        File.WriteAllText(Path.Combine(c, "materials.json"),
            """{ "wood": { "Color": "#8B5A2B", "Texture": "Wood", "Color2": "#5A3A1A", "TextureScale": 4 }, "tiles": { "Color": "#DDDDDD", "Texture": "Tiles", "Color2": "#555555", "TextureScale": 3 } }""");
        // Camera and lights are the same text in both scenes, so a difference in the pictures can
        // only come from how the parts are sized.
        const string common = """
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1.2, -2.2], "rotation": [15, 0, 0], "components": [ { "type": "Camera" } ] },
            { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light", "Kind": "Directional", "Intensity": 0.8 } ] },
            { "name": "Fill", "components": [ { "type": "Light", "Kind": "Ambient", "Intensity": 0.4 } ] },
            """;
        // Here each part is a separate top-level object stretched by its scale, with its position
        // given in world units.
        File.WriteAllText(Path.Combine(c, "scenes", "Scaled.json"), "{ \"objects\": [" + common + """
            { "name": "Top", "position": [0, 0.75, 0], "scale": [1.4, 0.06, 0.8], "components": [ { "type": "MeshRenderer", "Material": "wood" } ] },
            { "name": "Leg", "position": [0.6, 0.36, -0.3], "scale": [0.06, 0.72, 0.06], "components": [ { "type": "MeshRenderer", "Shape": "Cylinder", "Material": "wood" } ] },
            { "name": "Floor", "position": [0, -0.05, 0], "scale": [4, 0.1, 4], "components": [ { "type": "MeshRenderer", "Material": "tiles" } ] }
            ] }
            """);
        // The leg is a child of the top here, at 0.75 - 0.39 = 0.36, the same height as in the
        // other scene. This also checks that a size does not stretch children: if the top's 0.06
        // height scaled the offset, the leg would sit at about 0.73.
        File.WriteAllText(Path.Combine(c, "scenes", "Sized.json"), "{ \"objects\": [" + common + """
            { "name": "Top", "position": [0, 0.75, 0], "size": [1.4, 0.06, 0.8], "material": "wood",
              "children": [ { "name": "Leg", "position": [0.6, -0.39, -0.3], "shape": "Cylinder", "size": [0.06, 0.72, 0.06], "material": "wood" } ] },
            { "name": "Floor", "position": [0, -0.05, 0], "size": [4, 0.1, 4], "material": "tiles" }
            ] }
            """);
        var pictures = new List<byte[]>();
        foreach (var scene in new[] { "Scaled", "Sized" })
        {
            var shot = tmp.File(scene + ".png");
            var r = GameProcess.Run(["--scene", scene, "--content", c, "--screenshot", shot, "--frames", "5", "--data-dir", tmp.File("data")],
                new Dictionary<string, string?> { ["ROOMLOCK_MSAA"] = "0" });
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            pictures.Add(Pixels(shot));
        }
        int pixels = pictures[0].Length / 4, differ = 0, lit = 0;
        for (int i = 0; i < pixels; i++)
        {
            int d = 0;
            for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(pictures[0][i * 4 + k] - pictures[1][i * 4 + k]));
            if (d > 8) differ++;
            // Counts pixels that are not near black, in the second picture only; the comparison
            // ties the first picture to it.
            if (pictures[1][i * 4] + pictures[1][i * 4 + 1] + pictures[1][i * 4 + 2] > 60) lit++;
        }
        // Two black pictures would match perfectly, so at least a quarter of the frame must show
        // something before the match counts.
        Assert.True(lit > pixels / 4, "the sized scene drew almost nothing");
        // At most 0.2 percent of the pixels may differ clearly. A texture that repeated by scale
        // in one scene and by metres in the other would exceed that across the floor and the top.
        Assert.True(differ < pixels / 500, $"{differ} of {pixels} pixels differ by more than 8 levels");
    }

    [DisplayFact]
    public void A_pale_metal_part_close_to_several_lamps_keeps_its_grain_instead_of_turning_white()
    {
        // A close-up as the rooms make them: a light steel blade a few tenths in front of the camera, its
        // own lamp beside the camera and the room's lamps reaching it as well.
        using var tmp = new TempDir();
        var c = Directory.CreateDirectory(tmp.File("content")).FullName;
        Directory.CreateDirectory(Path.Combine(c, "scenes"));
        File.WriteAllText(Path.Combine(c, "build.json"), """{ "scenes": [ { "index": 0, "name": "Close", "file": "scenes/Close.json" } ] }""");
        File.WriteAllText(Path.Combine(c, "materials.json"),
            """{ "pale_steel": { "Color": "#C8CCD2", "Texture": "Metal", "Color2": "#8E939A", "Shininess": 0.9, "TextureScale": 3 }, "wall": { "Color": "#B0A080" } }""");
        // The blade's front face is 0.297 in front of the camera, well beyond the near clip of
        // 0.03. All three point lamps reach it: they are about 0.32, 0.86 and 1.43 away, with
        // ranges of 0.9, 6 and 5, so their light adds up on a pale, shiny surface.
        File.WriteAllText(Path.Combine(c, "scenes", "Close.json"), """
            { "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, 0], "components": [ { "type": "Camera", "NearClip": 0.03 } ] },
            { "name": "Ambient", "components": [ { "type": "Light", "Kind": "Ambient", "Color": "#FFE8C8", "Intensity": 0.3 } ] },
            { "name": "CloseLight", "position": [0.05, 0.12, 0.0], "components": [ { "type": "Light", "Kind": "Point", "Color": "#FFF4E0", "Intensity": 1.3, "Range": 0.9 } ] },
            { "name": "Pendant", "position": [0.3, 0.8, 0.2], "components": [ { "type": "Light", "Kind": "Point", "Color": "#FFDCA8", "Intensity": 1.15, "Range": 6 } ] },
            { "name": "Ceiling", "position": [-0.6, 1.1, -0.4], "components": [ { "type": "Light", "Kind": "Point", "Color": "#FFE2B0", "Intensity": 0.85, "Range": 5 } ] },
            { "name": "Blade", "position": [0, 0, 0.3], "size": [0.24, 0.06, 0.006], "material": "pale_steel" },
            { "name": "Back", "position": [0, 0, 2], "size": [6, 6, 0.1], "material": "wall" }
            ] }
            """);
        var shot = tmp.File("close.png");
        var r = GameProcess.Run(["--scene", "Close", "--content", c, "--screenshot", shot, "--frames", "5", "--data-dir", tmp.File("data")],
            new Dictionary<string, string?> { ["ROOMLOCK_MSAA"] = "0" });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var px = Pixels(shot);
        // The blade fills the middle of the picture: look at a band across it.
        int w = 1280, white = 0, n = 0, lo = 255, hi = 0;
        for (int y = 340; y < 380; y++)
            for (int x = 440; x < 840; x++)
            {
                int i = (y * w + x) * 4;
                int m = Math.Max(px[i], Math.Max(px[i + 1], px[i + 2]));
                // White needs all three channels at 248 or more; a strongly tinted highlight with
                // one full channel is not counted.
                if (px[i] >= 248 && px[i + 1] >= 248 && px[i + 2] >= 248) white++;
                lo = Math.Min(lo, m);
                hi = Math.Max(hi, m);
                n++;
            }
        // Small highlights are allowed: fewer than 320 of the 16,000 pixels may be white.
        Assert.True(white < n / 50, $"{white} of {n} blade pixels are pure white");
        // The spread is taken over each pixel's brightest channel. It catches a blade washed out
        // to an even tone just below the white limit, which the count above would let through.
        Assert.True(hi - lo >= 12, $"the blade is one flat tone ({lo}…{hi}): its grain is lost");
        // A dark blade with some grain would pass both checks above, so the darkest pixel has a
        // floor as well.
        Assert.True(lo > 60, $"the blade is dark ({lo})");
    }
}
