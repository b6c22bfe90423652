using Raylib_cs;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The room is not shaded where the interface will paint opaque fills over it (depth written there first):
/// the picture must be the one drawn without that, pixel for pixel within the render tests' tolerance.
/// </summary>
public class InterfaceCoverTests
{
    private static unsafe byte[] Picture(TempDir tmp, string scene, string cover)
    {
        var shot = tmp.File($"{scene}-{cover}.png");
        var args = new List<string> { "--scene", scene, "--content", GameProcess.ContentDir, "--screenshot", shot, "--frames", "20", "--data-dir", tmp.File("data-" + cover) };
        var r = GameProcess.Run(args, new Dictionary<string, string?> { ["ROOMLOCK_COVER"] = cover, ["ROOMLOCK_MSAA"] = "0" });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var img = Raylib.LoadImage(shot);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    [DisplayTheory]
    [InlineData("Main")]       // opaque buttons and the share panel over the menu room
    [InlineData("Level_08")]   // the HUD's buttons over a room lit per pixel
    [InlineData("Tutorial")]
    public void The_room_under_opaque_interface_fills_is_not_missed(string scene)
    {
        using var tmp = new TempDir();
        var plain = Picture(tmp, scene, "0");
        var covered = Picture(tmp, scene, "1");
        Assert.Equal(plain.Length, covered.Length);
        int pixels = plain.Length / 4, differ = 0;
        for (int i = 0; i < pixels; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(plain[i * 4 + c] - covered[i * 4 + c]));
            if (d > 8) differ++;
        }
        Assert.True(differ < pixels / 1000, $"{scene}: {differ} of {pixels} pixels differ by more than 8 levels");
    }
}
