using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// A new player in a real window, with the mouse: the pointer moves and clicks through the X server's
/// test extension, from the main menu's Play through the tutorial into the first room.
/// </summary>
[Collection(XInputCollection.Name)]
public class TutorialWindowTests
{
    /// <summary>Moves the pointer and presses its left button on the X display, as a mouse would.</summary>
    private sealed unsafe class XMouse : IDisposable
    {
        private readonly nint display;
        /// <summary>
        /// Unmanaged function pointers into the X libraries. Their signatures must match the C
        /// functions exactly, since nothing checks them: nint stands for the display pointer and
        /// nuint for an unsigned long.
        /// </summary>
        private readonly delegate* unmanaged<nint, int> flush;
        private readonly delegate* unmanaged<nint, int> close;
        private readonly delegate* unmanaged<nint, int, int, int, nuint, int> motion;
        private readonly delegate* unmanaged<nint, uint, int, nuint, int> button;

        public XMouse(InputDisplay on)
        {
            var x11 = NativeLibrary.Load("libX11.so.6");
            var xtst = NativeLibrary.Load("libXtst.so.6");
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            motion = (delegate* unmanaged<nint, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
            button = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
            display = InputDisplay.Open(open, on.Name);
            if (display == 0) throw new InvalidOperationException("the X display did not open");
        }

        /// <summary>
        /// Coordinates are those of the X screen, with fractions cut off; -1 selects the screen the
        /// pointer is on. Xlib buffers requests, so without the flush the event could sit in the
        /// buffer and not reach the server.
        /// </summary>
        public void Move(double x, double y)
        {
            motion(display, -1, (int)x, (int)y, 0);
            flush(display);
        }

        private void Button(bool down)
        {
            button(display, 1, down ? 1 : 0, 0);
            flush(display);
        }

        /// <summary>
        /// The pauses put the move, the press and the release into different frames, because a
        /// window that reads the mouse once per frame could miss a faster click. afterMs leaves
        /// time for whatever the click sets off.
        /// </summary>
        public void Click(double x, double y, int afterMs = 250)
        {
            Move(x, y);
            Thread.Sleep(150);
            Button(true);
            Thread.Sleep(150);
            Button(false);
            Thread.Sleep(afterMs);
        }

        public void Drag(double x0, double y0, double x1, double y1)
        {
            Move(x0, y0);
            Thread.Sleep(200);
            Button(true);
            Thread.Sleep(150);
            // Moves in 25 steps of 40 ms, about a second in all, so the game sees a drag and not a
            // jump. From (640, 570) to (1103, 465) each step is 18.52 to the right and 4.2 up, and
            // the last lands exactly on the target.
            for (int i = 1; i <= 25; i++)
            {
                Move(x0 + (x1 - x0) * i / 25, y0 + (y1 - y0) * i / 25);
                Thread.Sleep(40);
            }
            Thread.Sleep(200);
            Button(false);
            Thread.Sleep(300);
        }

        public void Dispose() => close(display);
    }

    [DisplayFact]
    public void The_tutorial_walkthrough_passes_in_a_window()
    {
        using var tmp = new TempDir();
        // The game solves the scene without any mouse input here. On a failure its whole output
        // becomes the assertion message.
        var r = GameProcess.Run(["--scene", "Tutorial", "--walkthrough", "--content", GameProcess.ContentDir, "--data-dir", tmp.Path], timeoutMs: 180_000);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("Walkthrough: \"Tutorial\" solved", r.Stdout);
        Assert.Contains("next scene 2 (\"Level_01\") requested; \"Level\" = 2", r.Stdout);
    }

    [XKeysFact]
    public void A_new_player_clicks_Play_solves_the_tutorial_with_the_mouse_and_reaches_the_first_room()
    {
        using var display = InputDisplay.Take(); // the pointer, the keys and the screen are this test's
        using var tmp = new TempDir();
        var data = tmp.File("data");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { GameProcess.Dll, "--window", "1280x720", "--content", GameProcess.ContentDir, "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["ROOMLOCK_LOG"] = "debug";                 // the code lock's wheels are read back from the log
        display.Apply(psi);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var log = Path.Combine(data, "roomlock.log");
        // Every scene the window draws writes one "Renderer:" line: the menu, the tutorial, the first room.
        bool Scenes(int n) => File.Exists(log) && ReadShared(log).Split('\n').Count(l => l.StartsWith("Renderer:", StringComparison.Ordinal)) >= n;
        bool WaitFor(Func<bool> done, int seconds)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(seconds) && !done()) Thread.Sleep(200);
            return done();
        }
        try
        {
            Assert.True(WaitFor(() => Scenes(1), 60), "the main menu did not come up");
            Thread.Sleep(1500);
            using var mouse = new XMouse(display);
            mouse.Click(480, 517, 1500);                             // "Don't allow" on the first start's consent question (nothing there without it)
            mouse.Click(270, 264);                                   // PLAY
            Assert.True(WaitFor(() => Scenes(2), 30), "Play did not open the tutorial\n" + ReadShared(log));
            Thread.Sleep(2000);
            mouse.Click(200, 530, 3000);                             // the table
            mouse.Click(752, 368, 1500);                             // the access card
            mouse.Click(640, 360, 3500);                             // the close-up goes into the bar
            mouse.Click(760, 330, 3000);                             // the door and its card reader
            mouse.Drag(84, 636, 1103, 465);                          // the card's icon, in the slot at the bottom left, onto the reader
            mouse.Click(1107, 262, 1200);                            // the code lock
            foreach (var (x, turns) in new[] { (1060, 4), (1120, 1), (1180, 7) })
                for (int i = 0; i < turns; i++) mouse.Click(x, 262, 350);
            Assert.True(WaitFor(() => Scenes(3), 30), "the tutorial did not lead to the first room\n" + ReadShared(log));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        Assert.Contains("str=417", ReadShared(log));
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(2, prefs.RootElement.GetProperty("entries").GetProperty("Level").GetProperty("int").GetInt32());
    }

    /// <summary>
    /// The game may still have the log open for writing. File.ReadAllText shares the file only with
    /// other readers and could fail then, so this opens it while allowing others to write, rename
    /// or delete it.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }
}
