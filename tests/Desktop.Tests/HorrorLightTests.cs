using Raylib_cs;
using Xunit.Abstractions;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// Dark rooms are dark in mood, not in play: each Horror room's start view, drawn in a window at the
/// default brightness, keeps enough mid-tones to tell walls, floor and furniture apart. (That every
/// object a step touches can be seen where it is used is the drawn-aim proof's part.)
/// </summary>
public class HorrorLightTests(ITestOutputHelper output)
{
    /// <summary>The start view's share of pixels by luminance (Y of Rec. 709 on 0 … 255).</summary>
    public readonly record struct Tones(double Mean, double DarkShare, double MidShare)
    {
        /// <summary>Below 8 % grey.</summary>
        public const double Dark = 0.08 * 255;
        /// <summary>Mid-tones run from 8 % to 50 % grey.</summary>
        public const double MidTop = 0.5 * 255;

        public const double MinMean = 24, MaxDarkShare = 0.60, MinMidShare = 0.25;

        public bool Readable => Mean >= MinMean && DarkShare <= MaxDarkShare && MidShare >= MinMidShare;

        public override string ToString() => $"mean {Mean:0.0} / {DarkShare * 100:0} % below 8 % grey / {MidShare * 100:0} % mid-tones";

        public static unsafe Tones Of(string png)
        {
            var img = Raylib.LoadImage(png);
            try
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var p = (byte*)img.Data;
                long n = (long)img.Width * img.Height, dark = 0, mid = 0;
                double sum = 0;
                for (long i = 0; i < n; i++)
                {
                    double y = 0.2126 * p[i * 4] + 0.7152 * p[i * 4 + 1] + 0.0722 * p[i * 4 + 2];
                    sum += y;
                    if (y < Dark) dark++;
                    else if (y < MidTop) mid++;
                }
                return new Tones(sum / n, (double)dark / n, (double)mid / n);
            }
            finally { Raylib.UnloadImage(img); }
        }
    }

    private Tones StartView(string scene, params string[] more)
    {
        using var tmp = new TempDir();
        var shot = tmp.File("start.png");
        var r = GameProcess.Run(["--scene", scene, "--screenshot", shot, "--window", "1280x720", "--data-dir", tmp.File("data"), .. more]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var tones = Tones.Of(shot);
        output.WriteLine($"{scene} {string.Join(' ', more)}: {tones}");
        return tones;
    }

    /// <summary>Rooms held to the measure. The others join when their light is done.</summary>
    [DisplayTheory]
    [InlineData("Level_A1")]
    [InlineData("Level_A2")]
    [InlineData("Level_A3")]
    [InlineData("Level_A4")]
    public void A_Horror_start_view_keeps_its_mid_tones(string scene)
    {
        var tones = StartView(scene);
        Assert.True(tones.Readable,
            $"{scene}: {tones}; a Horror start view needs a mean of {Tones.MinMean} or more, at most {Tones.MaxDarkShare * 100} % below 8 % grey and {Tones.MinMidShare * 100} % mid-tones or more");
    }

    [DisplayFact]
    public void The_brightness_setting_lifts_the_dark_tones_of_the_room()
    {
        var neutral = StartView("Level_A3");
        var lifted = StartView("Level_A3", "--brightness", "8");
        Assert.True(lifted.Mean > neutral.Mean * 1.3, $"neutral {neutral}, lifted {lifted}");
        Assert.True(lifted.DarkShare < neutral.DarkShare, $"neutral {neutral}, lifted {lifted}");
    }
}
