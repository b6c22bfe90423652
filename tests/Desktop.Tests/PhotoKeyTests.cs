/*
 * Sends real F12 key presses through the X server to a running game and examines the photos it
 * saves. The test starts the game on a display it holds for itself, waits for the log to report
 * startup, and presses the key until two photos exist. It stops the process before checking names,
 * size and colours. The two photos are also compared where the quick message shows, since the
 * second is taken while the first one's message may be visible.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Roomlock.Tests.Desktop;

/// <summary>A test that presses keys on the X display; skipped with the reason when it cannot.</summary>
public sealed class XKeysFactAttribute : FactAttribute
{
    /// <summary>
    /// The first condition that applies gives the reason. The platform is checked before the
    /// libraries, so the Linux library names are not tried on Windows or macOS.
    /// </summary>
    public XKeysFactAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay()) Skip = "no display: run the tests under xvfb-run -a";
        else if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) Skip = "presses keys through X only";
        else if (!NativeLibrary.TryLoad("libX11.so.6", out _) || !NativeLibrary.TryLoad("libXtst.so.6", out _)) Skip = "libX11 or libXtst (the X test extension) is missing";
    }
}

/// <summary>F12 in a real window: the key goes through the X server to the game, which saves a picture of its window.</summary>
[Collection(XInputCollection.Name)]
public class PhotoKeyTests
{
    /// <summary>Presses keys on the X display through the XTest extension (as a keyboard would).</summary>
    private static unsafe class XKeys
    {
        /// <summary>
        /// The X key symbol, which is not a key code: the server's keyboard mapping decides the
        /// code, so it is looked up for each press.
        /// </summary>
        private const ulong F12 = 0xFFC9;

        public static void PressF12(InputDisplay on)
        {
            var x11 = NativeLibrary.Load("libX11.so.6");
            var xtst = NativeLibrary.Load("libXtst.so.6");
            // These signatures must match the C functions exactly, as nothing checks them at the
            // call. A display pointer is nint, and C's unsigned long (the key symbol and the
            // delay) is nuint.
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var code = (delegate* unmanaged<nint, nuint, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
            var fake = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
            var d = InputDisplay.Open(open, on.Name);
            if (d == 0) throw new InvalidOperationException("the X display did not open");
            try
            {
                uint k = code(d, (nuint)F12);
                // The third argument is 1 for press and 0 for release; the last is a delay, here
                // none.
                fake(d, k, 1, 0);
                // Xlib buffers requests, so without this flush the press could wait and reach the
                // server together with the release. The key is then held for 150 ms, long enough
                // for a game that looks at the keys once per frame.
                flush(d);
                Thread.Sleep(150);
                fake(d, k, 0, 0);
                flush(d);
            }
            finally { close(d); }
        }
    }

    [XKeysFact]
    public unsafe void F12_in_the_window_saves_a_photo_of_the_room_in_the_photos_folder()
    {
        using var display = InputDisplay.Take(); // the pointer, the keys and the screen are this test's
        using var tmp = new TempDir();
        var data = tmp.File("data");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { GameProcess.Dll, "--scene", "Level_01", "--window", "1280x720", "--data-dir", data }) psi.ArgumentList.Add(a);
        // Has to come before Process.Start, since later changes to the start info do not reach a
        // running process.
        display.Apply(psi);
        using var p = Process.Start(psi)!;
        // The output is read and thrown away: with both streams redirected, a pipe nobody empties
        // would fill up and block the game.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string photos = Path.Combine(data, "photos");
        try
        {
            var log = Path.Combine(data, "roomlock.log");
            // Waits up to 60 seconds for the log to mention startup_ms, looking every 200 ms. The
            // log may not exist at first, hence the File.Exists test before reading.
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(60) && !(File.Exists(log) && ReadShared(log).Contains("startup_ms"))) Thread.Sleep(200);
            Assert.True(File.Exists(log), "the game did not start");
            // Two photos a second apart: the second is taken while the first one's "Photo saved" is on show.
            for (int i = 0; i < 20 && !(Directory.Exists(photos) && Directory.GetFiles(photos, "*.png").Length > 1); i++)
            {
                // Pressed again each second, at most 20 times, until two pictures exist, so a
                // press that yields no photo does not fail the test.
                XKeys.PressF12(display);
                Thread.Sleep(1000);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no game is left on the display. Waiting for
            // the exit means nothing is still writing when the photos are read and the temporary
            // folder is removed.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }

        // Ordinal order puts a name without a letter before the same name with one, because '.'
        // sorts before 'b'.
        var files = Directory.GetFiles(photos, "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.True(files.Length >= 2, "two photos were not taken");
        Assert.All(files, f => Assert.Matches(@"^\d{4}-\d\d-\d\d \d{4}[b-z]?\.png$", Path.GetFileName(f)));
        Assert.True(QuickMessageBandAlike(files[0], files[1], out var diff), $"the second photo differs where the quick message shows ({diff:0.0} per channel): the message is in it");
        var img = Raylib.LoadImage(files[0]);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = (byte*)img.Data;
            var colours = new HashSet<int>();
            // Looks at every 97th pixel, about 9,500 of the 921,600, and packs red, green and blue
            // into one number so that the set counts distinct colours.
            for (int i = 0; i < img.Width * img.Height; i += 97) colours.Add(px[i * 4] << 16 | px[i * 4 + 1] << 8 | px[i * 4 + 2]);
            Assert.True(colours.Count > 500, $"only {colours.Count} colours: the photo looks blank");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The band at the top centre where the quick message slides in looks the same in both photos.</summary>
    private static unsafe bool QuickMessageBandAlike(string a, string b, out double meanDiff)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            var pa = (byte*)ia.Data;
            var pb = (byte*)ib.Data;
            // The band is 600 pixels wide around x = 640, the middle of a 1280 pixel window. Every
            // second pixel both ways gives 45 rows of 300, so n ends at 40,500 channel values. One
            // index serves both pictures, so they must have the same size.
            long sum = 0, n = 0;
            for (int y = 40; y < 130; y += 2)
                for (int x = 340; x < 940; x += 2)
                {
                    int i = (y * ia.Width + x) * 4;
                    for (int c = 0; c < 3; c++) sum += Math.Abs(pa[i + c] - pb[i + c]);
                    n += 3;
                }
            meanDiff = (double)sum / n;
            // An average rather than an exact match, so small changes in the room between the two
            // shots are tolerated.
            return meanDiff < 6;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }

    private static string ReadShared(string path)
    {
        // The game may still have the log open for writing; sharing write and delete access lets
        // both use it at once.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }
}
