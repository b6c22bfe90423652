using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;

namespace Roomlock.Tests.Desktop;

/// <summary>A test that needs a display (X or Wayland); skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!HasDisplay()) Skip = NoDisplay;
    }

    public const string NoDisplay = "no display (DISPLAY and WAYLAND_DISPLAY unset): run the tests under xvfb-run -a to draw";

    public static bool HasDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A table of cases that needs a display; skipped with the reason when there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay()) Skip = DisplayFactAttribute.NoDisplay;
    }
}

/// <summary>
/// The tests that press keys and move the pointer through the X server's test extension: one at a time, each
/// with its X display to itself (<see cref="InputDisplay"/>).
/// </summary>
[CollectionDefinition(Name)]
public sealed class XInputCollection
{
    public const string Name = "X input";
}

/// <summary>
/// The X display the tests share. Windows of the game may stand over one another while each takes its
/// pictures from its own framebuffer; a test that moves the pointer, types or reads the screen needs the
/// display to itself (<see cref="Alone"/>), and no other window opens until it is done. Each window is a
/// process drawing in software, so only <see cref="MaxWindows"/> are open at once: more would only share
/// the processors and run into their time limits.
/// </summary>
public static class Display
{
    public static readonly int MaxWindows = Math.Max(2, Environment.ProcessorCount / 2);

    private static readonly object gate = new();
    private static int shared;
    private static int waitingAlone;
    private static bool alone;
    // Per test: a window opened by the test that has the display, or a second one opened beside the first, never waits.
    private static readonly AsyncLocal<int> heldHere = new();

    /// <summary>A window of the game opens: waits while a test has or waits for the display to itself, or while the most windows are open.</summary>
    public static IDisposable Shared()
    {
        if (heldHere.Value > 0) return Hold(() => { });
        lock (gate)
        {
            while (alone || waitingAlone > 0 || shared >= MaxWindows) Monitor.Wait(gate);
            shared++;
        }
        return Hold(() =>
        {
            lock (gate)
            {
                shared--;
                Monitor.PulseAll(gate);
            }
        });
    }

    /// <summary>The display for this test alone: waits until no other test's window is open.</summary>
    public static IDisposable Alone()
    {
        lock (gate)
        {
            waitingAlone++;
            while (alone || shared > 0) Monitor.Wait(gate);
            waitingAlone--;
            alone = true;
        }
        return Hold(() =>
        {
            lock (gate)
            {
                alone = false;
                Monitor.PulseAll(gate);
            }
        });
    }

    private static IDisposable Hold(Action release)
    {
        heldHere.Value++;
        return new Release(() =>
        {
            heldHere.Value--;
            release();
        });
    }

    private sealed class Release(Action release) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) release();
        }
    }

    /// <summary>
    /// Starts a window that only shows what it draws below normal priority: the tests that time held keys and
    /// clicks (<see cref="InputDisplay"/>) keep the processors their window needs to draw its frames on time
    /// while the other windows draw beside it.
    /// </summary>
    public static void BelowInput(ProcessStartInfo psi)
    {
        const string nice = "/usr/bin/nice";
        if (OperatingSystem.IsWindows() || !File.Exists(nice)) return;
        var args = psi.ArgumentList.ToList();
        psi.ArgumentList.Clear();
        foreach (var a in new[] { "-n", "10", psi.FileName }.Concat(args)) psi.ArgumentList.Add(a);
        psi.FileName = nice;
    }

    /// <summary>Whether a run of the game with these arguments opens a window on the shared display (not without one, not on another).</summary>
    public static bool OpensWindow(IEnumerable<string> args, IDictionary<string, string?>? env) =>
        !args.Any(a => a is "--headless" or "--help" or "--check-content" or "--format-content")
        && !(env != null && env.TryGetValue("DISPLAY", out var d) && d != Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>Runs the built game (Roomlock.dll next to the tests) in a child process, so Raylib's global state stays there.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Roomlock.dll");

    /// <summary>The tools' executable beside the game: the game with the tools' switches.</summary>
    public static string ToolsDll => Path.Combine(AppContext.BaseDirectory, "Roomlock.Tools.dll");

    /// <summary>Runs the tools' executable (content check, contact sheet, click probe, dialog demo, the built-in test room…).</summary>
    public static Result RunTools(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000) =>
        Run(args, env, timeoutMs, dll: ToolsDll);

    public static string ContentDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(c, "build.json"))) return c;
            }
            throw new DirectoryNotFoundException("content/build.json not found above the test folder");
        }
    }

    /// <summary>
    /// True when the game can be run as a user other than the one running the tests, whose file modes then
    /// hold (root ignores them): the tests run as root and setpriv is there.
    /// </summary>
    public static bool CanRunUnprivileged => OperatingSystem.IsLinux() && Environment.UserName == "root" && File.Exists("/usr/bin/setpriv");

    /// <summary>True when file modes hold for the game: run as another user, or the tests are not root.</summary>
    public static bool FileModesHold => CanRunUnprivileged || (OperatingSystem.IsLinux() && Environment.UserName != "root");

    /// <summary>
    /// Skips the calling test unless file modes can be tested: on Linux, as a user who is not root, or as
    /// root through a copy of the game that the user "nobody" can reach and run (<see cref="NobodyCopy"/>).
    /// </summary>
    public static void SkipUnlessFileModesHold()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file modes and setpriv are tested on Linux only");
        Skip.IfNot(FileModesHold, "the tests run as root without /usr/bin/setpriv: root ignores file modes and no other user can run the game");
        if (CanRunUnprivileged) Skip.If(NobodyCopy.Value.Root == null, NobodyCopy.Value.Why);
    }

    /// <summary>
    /// The built game and the content copied, once per test run, into a folder that "nobody" can reach:
    /// the checkout may lie in a private folder (a root user's home, a mode-700 temporary folder) that
    /// nobody can enter. Root is null, with the reason, when no such copy can be made or run.
    /// </summary>
    public static readonly Lazy<(string? Root, string Why)> NobodyCopy =
        new(() => OperatingSystem.IsWindows() ? (null, "no other user to run as on Windows") : MakeNobodyCopy());

    [UnsupportedOSPlatform("windows")]
    private static (string? Root, string Why) MakeNobodyCopy()
    {
        var parent = new[] { Path.GetTempPath(), "/tmp", "/var/tmp" }.FirstOrDefault(OthersCanEnter);
        if (parent == null) return (null, $"no temporary folder that the user nobody can enter ({Path.GetTempPath()}, /tmp, /var/tmp)");
        var root = Path.Combine(parent, "roomlock-nobody-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyReadable(AppContext.BaseDirectory, Path.Combine(root, "game"));
            CopyReadable(ContentDir, Path.Combine(root, "content"));
            File.SetUnixFileMode(root, (UnixFileMode)Convert.ToInt32("755", 8));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"the game cannot be copied to {root}: {ex.Message}");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        var probe = Run(["--help"], unprivileged: true, dll: Path.Combine(root, "game", "Roomlock.dll"));
        if (probe.ExitCode != 0)
            return (null, $"the user nobody cannot run the game copied to {root} (exit {probe.ExitCode}): {probe.Stderr.Split('\n')[0].Trim()}");
        return (root, "");
    }

    /// <summary>Where a test makes the folders nobody uses: inside the copy's folder when the tests are root.</summary>
    public static string UnprivilegedTemp => CanRunUnprivileged ? NobodyCopy.Value.Root! : Path.GetTempPath();

    /// <summary>The game's own content folder beside the copy nobody runs, or the checkout's when the tests do not run as root.</summary>
    public static string ContentForUnprivileged => CanRunUnprivileged ? Path.Combine(NobodyCopy.Value.Root!, "content") : ContentDir;

    /// <summary>True when every folder from the root down to <paramref name="dir"/> lets other users through.</summary>
    [UnsupportedOSPlatform("windows")]
    private static bool OthersCanEnter(string dir)
    {
        try
        {
            for (var d = new DirectoryInfo(Path.GetFullPath(dir)); d != null; d = d.Parent)
                if (!d.Exists || (d.UnixFileMode & UnixFileMode.OtherExecute) == 0) return false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    [UnsupportedOSPlatform("windows")]
    private static void CopyReadable(string from, string to)
    {
        var dirMode = (UnixFileMode)Convert.ToInt32("755", 8);
        Directory.CreateDirectory(to);
        File.SetUnixFileMode(to, dirMode);
        foreach (var f in Directory.GetFiles(from))
        {
            var dest = Path.Combine(to, Path.GetFileName(f));
            File.Copy(f, dest);
            File.SetUnixFileMode(dest, (UnixFileMode)Convert.ToInt32("755", 8));
        }
        foreach (var d in Directory.GetDirectories(from)) CopyReadable(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Runs the game with <paramref name="args"/>; <paramref name="unprivileged"/> runs it as "nobody" when
    /// the tests are root (from <see cref="NobodyCopy"/>; call <see cref="SkipUnlessFileModesHold"/> first).
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000, bool unprivileged = false, string? dll = null)
    {
        dll ??= unprivileged && CanRunUnprivileged ? Path.Combine(NobodyCopy.Value.Root!, "game", "Roomlock.dll") : Dll;
        args = args.ToList();
        bool opensWindow = Display.OpensWindow(args, env);
        using var window = opensWindow ? Display.Shared() : null;
        var psi = new ProcessStartInfo(unprivileged && CanRunUnprivileged ? "/usr/bin/setpriv" : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        if (unprivileged && CanRunUnprivileged)
        {
            // The user "nobody", without the tests' groups.
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = Path.GetDirectoryName(Path.GetDirectoryName(dll))!;
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        if (opensWindow) Display.BelowInput(psi);
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutMs} ms: {string.Join(' ', args)}\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}

public sealed class TempDir : IDisposable
{
    public TempDir(string? parent = null)
    {
        Path = System.IO.Path.Combine(parent ?? System.IO.Path.GetTempPath(), "roomlock-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// What the code a test runs in this process writes to standard output and error, apart from what other
/// tests running beside it write: the console is the process's, so it is set once to writers that hand
/// each line to the capture of the test that wrote it, and to the console itself outside any capture.
/// </summary>
public sealed class ConsoleCapture : IDisposable
{
    private static readonly AsyncLocal<ConsoleCapture?> current = new();
    private static readonly Lazy<bool> routed = new(() =>
    {
        Console.SetOut(new Router(Console.Out, c => c.Out));
        Console.SetError(new Router(Console.Error, c => c.Error));
        return true;
    });

    private ConsoleCapture() { }

    public StringWriter Out { get; } = new();
    public StringWriter Error { get; } = new();

    /// <summary>Captures this test's console output (on its thread and the tasks it starts) until disposed.</summary>
    public static ConsoleCapture Begin()
    {
        _ = routed.Value;
        var capture = new ConsoleCapture();
        current.Value = capture;
        return capture;
    }

    public void Dispose()
    {
        if (current.Value == this) current.Value = null;
    }

    private sealed class Router(TextWriter console, Func<ConsoleCapture, TextWriter> pick) : TextWriter
    {
        private TextWriter Target => current.Value is { } c ? pick(c) : console;
        public override Encoding Encoding => console.Encoding;
        public override void Write(char value) => Target.Write(value);
        public override void Write(string? value) => Target.Write(value);
        public override void WriteLine(string? value) => Target.WriteLine(value);
        public override void Flush() => Target.Flush();
    }
}
