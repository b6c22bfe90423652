using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The X display as a player and a camera: the pointer, its left button and the keyboard through the X
/// test extension, and pictures of the screen. Events queued between two <see cref="Flush"/> calls reach
/// the server together, so a press and its release sent without a flush between them fall in one frame
/// of the game.
/// </summary>
public sealed unsafe class XSession : IDisposable
{
    public const ulong Space = 0x20, Escape = 0xFF1B, Left = 0xFF51, Right = 0xFF53, KeyA = 0x61, KeyD = 0x64;

    private readonly nint display;
    private readonly delegate* unmanaged<nint, int> flush;
    private readonly delegate* unmanaged<nint, int, int> sync;
    private readonly delegate* unmanaged<nint, int> close;
    private readonly delegate* unmanaged<nint, int, int, int, nuint, int> motion;
    private readonly delegate* unmanaged<nint, uint, int, nuint, int> button;
    private readonly delegate* unmanaged<nint, uint, int, nuint, int> key;
    private readonly delegate* unmanaged<nint, nuint, byte> keycode;
    private readonly delegate* unmanaged<nint, nuint> root;
    private readonly delegate* unmanaged<nint, nuint, int, int, uint, uint, nuint, int, nint> getImage;

    /// <param name="on">the display to use; the tests' own DISPLAY when null</param>
    public XSession(InputDisplay? on = null)
    {
        var x11 = NativeLibrary.Load("libX11.so.6");
        var xtst = NativeLibrary.Load("libXtst.so.6");
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        keycode = (delegate* unmanaged<nint, nuint, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        getImage = (delegate* unmanaged<nint, nuint, int, int, uint, uint, nuint, int, nint>)NativeLibrary.GetExport(x11, "XGetImage");
        motion = (delegate* unmanaged<nint, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        button = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        key = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
        display = InputDisplay.Open(open, on?.Name);
        if (display == 0) throw new InvalidOperationException("the X display did not open");
    }

    /// <summary>Queues a pointer move to a window position (the game's window fills the screen at its origin).</summary>
    public XSession Move(double x, double y) { motion(display, -1, (int)Math.Round(x), (int)Math.Round(y), 0); return this; }

    public XSession Button(bool down) { button(display, 1, down ? 1 : 0, 0); return this; }

    public XSession Key(ulong keysym, bool down) { key(display, keycode(display, (nuint)keysym), down ? 1 : 0, 0); return this; }

    /// <summary>Sends what was queued; it reaches the server in one go.</summary>
    public void Flush()
    {
        flush(display);
        sync(display, 0);
    }

    /// <summary>A click whose press and release come together (as a touchpad's tap can): one frame of the game sees both.</summary>
    public void QuickClick(double x, double y)
    {
        Move(x, y).Flush();
        Thread.Sleep(120);
        Button(true).Button(false).Flush();
    }

    /// <summary>A press held for <paramref name="holdMs"/>.</summary>
    public void Click(double x, double y, int holdMs = 120)
    {
        Move(x, y).Flush();
        Thread.Sleep(120);
        Button(true).Flush();
        Thread.Sleep(holdMs);
        Button(false).Flush();
    }

    public void Hold(ulong keysym, int ms)
    {
        Key(keysym, true).Flush();
        Thread.Sleep(ms);
        Key(keysym, false).Flush();
    }

    /// <summary>The screen as RGB bytes, row by row from the top.</summary>
    public ScreenPicture Grab(int width = 1280, int height = 720)
    {
        var img = getImage(display, root(display), 0, 0, (uint)width, (uint)height, ~(nuint)0, 2 /* ZPixmap */);
        if (img == 0) throw new InvalidOperationException("XGetImage returned nothing");
        try
        {
            byte* data = *(byte**)(img + 16);
            int bytesPerLine = *(int*)(img + 44);
            int bitsPerPixel = *(int*)(img + 48);
            if (bitsPerPixel != 32) throw new InvalidOperationException($"a {bitsPerPixel}-bit screen; the test reads 32-bit pixels");
            var rgb = new byte[width * height * 3];
            for (int y = 0; y < height; y++)
            {
                byte* row = data + y * bytesPerLine;
                for (int x = 0; x < width; x++)
                {
                    int o = (y * width + x) * 3;
                    rgb[o] = row[x * 4 + 2];
                    rgb[o + 1] = row[x * 4 + 1];
                    rgb[o + 2] = row[x * 4];
                }
            }
            return new ScreenPicture(width, height, rgb);
        }
        finally
        {
            // XDestroyImage is the image's own destroy function (a macro in Xutil.h).
            var destroy = (delegate* unmanaged<nint, int>)(*(nint*)(img + 96));
            destroy(img);
        }
    }

    public void Dispose() => close(display);
}

/// <summary>A picture of the screen (RGB, top row first) and how two of them differ.</summary>
public sealed record ScreenPicture(int Width, int Height, byte[] Rgb)
{
    /// <summary>Whether the pixel at window position (x, y) differs from the other picture's by more than a little.</summary>
    public bool Differs(ScreenPicture other, int x, int y, int tolerance = 24)
    {
        int o = (y * Width + x) * 3;
        return Math.Abs(Rgb[o] - other.Rgb[o]) + Math.Abs(Rgb[o + 1] - other.Rgb[o + 1]) + Math.Abs(Rgb[o + 2] - other.Rgb[o + 2]) > tolerance;
    }

    /// <summary>The share of the whole picture's pixels that differ.</summary>
    public double ShareDiffering(ScreenPicture other)
    {
        int n = 0;
        for (int y = 0; y < Height; y += 2)
            for (int x = 0; x < Width; x += 2)
                if (Differs(other, x, y)) n++;
        return n / (Width * Height / 4.0);
    }

    public void SavePng(string path) => Roomlock.Desktop.Platform.PngWriter.Save(path, ToRgba(), Width, Height);

    private byte[] ToRgba()
    {
        var rgba = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            rgba[i * 4] = Rgb[i * 3];
            rgba[i * 4 + 1] = Rgb[i * 3 + 1];
            rgba[i * 4 + 2] = Rgb[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }
}

/// <summary>The game in a window of its own process, with its log read as it goes.</summary>
public sealed class GameWindowProcess : IDisposable
{
    private readonly Process process;
    private readonly TempDir tmp = new();
    private readonly IDisposable window;

    /// <param name="on">the display of a test that presses keys and moves the pointer; the tests' shared display when null</param>
    public GameWindowProcess(IEnumerable<string> args, IDictionary<string, string>? env = null, InputDisplay? on = null)
    {
        DataDir = tmp.File("data");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { GameProcess.Dll, "--window", "1280x720", "--content", GameProcess.ContentDir, "--data-dir", DataDir }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        on?.Apply(psi);
        if (on == null) Display.BelowInput(psi);
        window = on?.Name != null ? InputDisplay.NoHold : Display.Shared();
        try
        {
            process = Process.Start(psi)!;
        }
        catch
        {
            // A place held by a window that never opened would keep the tests that need the display alone waiting.
            window.Dispose();
            tmp.Dispose();
            throw;
        }
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string DataDir { get; }

    public string Log
    {
        get
        {
            var path = Path.Combine(DataDir, "roomlock.log");
            if (!File.Exists(path)) return "";
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(fs);
            return r.ReadToEnd();
        }
    }

    /// <summary>How many scenes the window has drawn (each writes one "Renderer:" line).</summary>
    public int ScenesDrawn => Log.Split('\n').Count(l => l.StartsWith("Renderer:", StringComparison.Ordinal));

    /// <summary>Waits (polling every <paramref name="pollMs"/>) until <paramref name="done"/> holds; false when the time ran out or the game ended.</summary>
    public bool WaitFor(Func<bool> done, double seconds, int pollMs = 100)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            if (process.HasExited) return done();
            Thread.Sleep(pollMs);
        }
        return done();
    }

    /// <summary>Waits for the first picture and a moment more (the room settles, the pointer cue follows the pointer).</summary>
    public void WaitUntilPlaying(double settleSeconds = 2.0)
    {
        Assert.True(WaitFor(() => Log.Contains("startup_ms"), 90), "the game did not start\n" + Log);
        Thread.Sleep((int)(settleSeconds * 1000));
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        window.Dispose();
        tmp.Dispose();
    }
}

/// <summary>
/// The X server of the tests that press keys and move the pointer (<see cref="XInputCollection"/>, one test at a
/// time). When an Xvfb can be started it is a server of their own, started once: no window of another test then
/// stands over theirs or takes their clicks and keys, and they run beside the tests drawing on the shared display.
/// Otherwise it is the shared display, held alone (<see cref="Display.Alone"/>) while the test runs.
/// ROOMLOCK_TEST_INPUT_DISPLAY (":153") names the display number to start it on where numbers are handed out;
/// without it the server takes a free one.
/// </summary>
public sealed class InputDisplay : IDisposable
{
    public const string Variable = "ROOMLOCK_TEST_INPUT_DISPLAY";
    public static readonly IDisposable NoHold = new Nothing();

    private static readonly Lazy<(Process Server, string Name)?> server = new(StartServer);
    private readonly IDisposable hold;

    private InputDisplay(string? name, IDisposable hold)
    {
        Name = name;
        this.hold = hold;
    }

    /// <summary>The display's name for DISPLAY and XOpenDisplay; null for the tests' own DISPLAY.</summary>
    public string? Name { get; }

    /// <summary>The display for one test, until disposed.</summary>
    public static InputDisplay Take() => server.Value is { } s ? new InputDisplay(s.Name, NoHold) : new InputDisplay(null, Display.Alone());

    /// <summary>Points a game process at this display.</summary>
    public void Apply(ProcessStartInfo psi)
    {
        if (Name != null) psi.Environment["DISPLAY"] = Name;
    }

    /// <summary>XOpenDisplay on a display name (the DISPLAY variable's when null).</summary>
    public static unsafe nint Open(delegate* unmanaged<nint, nint> open, string? name)
    {
        if (name == null) return open(0);
        var text = Marshal.StringToHGlobalAnsi(name);
        try { return open(text); }
        finally { Marshal.FreeHGlobal(text); }
    }

    public void Dispose() => hold.Dispose();

    private static (Process, string)? StartServer()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var number = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(number)) psi.ArgumentList.Add(number.Trim());
        // The server writes its display number on standard output once it takes connections; it never resets
        // between tests (a server that resets refuses connections for a moment when its last client leaves).
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return null; } // no Xvfb here
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var n))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            return null;
        }
        // Asked to end, the server takes its lock file and socket with it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Terminate(p.Id);
        return (p, ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal = 15);

    private sealed class Nothing : IDisposable
    {
        public void Dispose() { }
    }
}
