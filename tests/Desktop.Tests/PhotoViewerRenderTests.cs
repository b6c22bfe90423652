/*
 * Runs the photo viewer's demo in the game and compares a screenshot with the picture file it
 * should show. Five points spread over the photo are mapped to the window and to the file, and
 * their colours compared, so a photo that is missing, shifted or wrongly scaled fails.
 */
using Raylib_cs;
using Roomlock.Desktop;

namespace Roomlock.Tests.Desktop;

/// <summary>Picture files drawn in the interface: the photo viewer shows the photo itself, fitted to the window.</summary>
public class PhotoViewerRenderTests
{
    [DisplayFact]
    public unsafe void The_photo_viewer_draws_the_photo_over_the_window()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("viewer.png");
        var r = GameProcess.RunTools(["--dialog-demo", "photo", "--screenshot", shot, "--frames", "90", "--window", "1280x720", "--data-dir", tmp.File("data")]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("cannot be shown", r.Stderr);

        var photo = new DesktopPictureCodec().Load(Path.Combine(GameProcess.ContentDir, "pictures", "share.png"), out _)!;
        var img = Raylib.LoadImage(shot);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var p = (byte*)img.Data;
            // The photo (2:1) fills the viewer's area at 1160 × 580, centred 6 px below the middle.
            int matched = 0, tried = 0;
            foreach (var (u, v) in new[] { (0.5f, 0.5f), (0.25f, 0.3f), (0.75f, 0.7f), (0.9f, 0.2f), (0.1f, 0.85f) })
            {
                // u and v run from 0 to 1 across the photo, whose top left corner is at (60, 76)
                // in the window. The point (0.25, 0.3) lands at 60 + 290 = 350 and 76 + 174 = 250.
                int sx = (int)(640 - 580 + u * 1160), sy = (int)(360 + 6 - 290 + v * 580);
                int px = (int)(u * photo.Width), py = (int)(v * photo.Height);
                int d = 0;
                for (int c = 0; c < 3; c++) d += Math.Abs(p[(sy * img.Width + sx) * 4 + c] - photo.Rgba[(py * photo.Width + px) * 4 + c]);
                tried++;
                // The limit is on the sum of three channels, about 20 levels each, which leaves
                // room for the blending of scaling.
                if (d < 60) matched++;
            }
            // One of the five points may miss, for example on a sharp edge in the photo.
            Assert.True(matched >= 4, $"{matched} of {tried} sample points show the photo");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
