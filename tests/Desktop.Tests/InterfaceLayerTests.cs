using Raylib_cs;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The canvases' picture is kept in a texture while they stay the same and laid over the room from there:
/// the window must show what drawing them straight shows, also after the interface changed under a kept
/// picture (a hover, a panel opened) and while the room behind it changes.
/// </summary>
public class InterfaceLayerTests
{
    private static unsafe byte[] Picture(TempDir tmp, string scene, string layer, string? steps, int frames)
    {
        var shot = tmp.File($"{scene}-{layer}.png");
        var args = new List<string> { "--scene", scene, "--content", GameProcess.ContentDir, "--screenshot", shot, "--frames", frames.ToString(), "--data-dir", tmp.File("data-" + layer) };
        if (steps != null)
        {
            var file = tmp.File("steps.walkthrough.json");
            File.WriteAllText(file, $$"""{ "scene": "{{scene}}", "steps": [{{steps}}] }""");
            args.AddRange(["--steps", file]);
        }
        var r = GameProcess.Run(args, new Dictionary<string, string?> { ["ROOMLOCK_UI_LAYER"] = layer, ["ROOMLOCK_MSAA"] = "0" });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Else the comparison would prove nothing.
        if (layer == "1") Assert.Contains("laid over the room from its kept picture", r.Stdout + r.Stderr);
        var img = Raylib.LoadImage(shot);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    [DisplayTheory]
    [InlineData("Main", null, 90)]                                                          // the title, buttons and share card, kept
    [InlineData("Main", """{ "wait": 0.5 }, { "hover": "QuitButton" }""", 20)]       // a button lit after the picture was kept
    [InlineData("Main", """{ "wait": 0.5 }, { "tap": "SettingsButton" }""", 40)]         // the settings opened over a kept menu
    [InlineData("Level_08", null, 30)]                                                      // the HUD over a room lit per pixel
    [InlineData("Tutorial", """{ "wait": 0.3 }""", 45)]                                     // the name banner fading over the room
    public void The_kept_interface_shows_what_drawing_it_shows(string scene, string? steps, int frames)
    {
        using var tmp = new TempDir();
        var straight = Picture(tmp, scene, "0", steps, frames);
        var kept = Picture(tmp, scene, "1", steps, frames);
        Assert.Equal(straight.Length, kept.Length);
        int pixels = straight.Length / 4, differ = 0;
        for (int i = 0; i < pixels; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(straight[i * 4 + c] - kept[i * 4 + c]));
            if (d > 8) differ++;
        }
        // Measured: the two differ by one level at most (the colours rounded once more in the texture).
        Assert.True(differ < pixels / 1000, $"{scene}: {differ} of {pixels} pixels differ by more than 8 levels");
    }
}
