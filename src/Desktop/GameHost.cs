using System.Globalization;
using Roomlock.Desktop.Input;
using Roomlock.Engine;
using Roomlock.Engine.Audio;

namespace Roomlock.Desktop;

/// <summary>Sets up logging, the data and content folders and the first scene, then runs the window or a headless loop.</summary>
public static class GameHost
{
    public const float FixedFrame = 1f / 60f;
    public const string NoDisplayMessage =
        "Roomlock: no display found (no X or Wayland server); run it under a virtual display: xvfb-run -a dotnet run --project src/Desktop";
    public const string NoWindowMessage =
        "Roomlock: the display is there but the game's window could not be opened on it (the game needs OpenGL 3.3)";

    /// <param name="tool">what drives the window in place of a player (the tools' executable), or null to play</param>
    /// <param name="hooks">the host's component types and a tool's own first scene and hint check; the game's when null</param>
    public static int Run(Options o, IWindowTool? tool = null, EngineHooks? hooks = null)
    {
        hooks ??= new EngineHooks();
        if (!o.Headless && !DisplayAvailable())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return Program.ExitNoDisplay;
        }
        var dataDir = ContentLocator.DataFolder(o.DataDir);
        var log = new Log { Verbose = Logging.VerboseRequested(Environment.GetEnvironmentVariable(Logging.Variable)) };
        using var logs = Logging.Start(dataDir, log);
        var contentDir = ContentLocator.Find(o.ContentDir);
        if (o.ContentDir != null && contentDir == null)
        {
            Console.Error.WriteLine($"Roomlock: content folder \"{o.ContentDir}\" not found");
            return Program.ExitFailed;
        }

        if (o.Headless) return RunHeadless(o, dataDir, contentDir, log, hooks);

        using var game = new WindowedGame(o, dataDir, contentDir, log, hooks, tool);
        return game.Run();
    }

    /// <summary>How often the X display is tried before the game gives up on it, and the pause between tries.</summary>
    public const int DisplayTries = 5, DisplayRetryMs = 200;

    /// <summary>
    /// False on Linux and the BSDs when neither an X nor a Wayland display is set, or when the X display
    /// cannot be opened (GLFW would crash the process on it rather than fail). An X server refuses
    /// connections for a moment while it resets (when its last client has left), so a refusal is tried again.
    /// </summary>
    public static bool DisplayAvailable(Func<string, string?>? env = null, Func<bool?>? canOpenX = null, Action<int>? pause = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        env ??= Environment.GetEnvironmentVariable;
        bool x = !string.IsNullOrEmpty(env("DISPLAY")), wayland = !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
        if (!x && !wayland) return false;
        canOpenX ??= X11.CanOpenDisplay;
        pause ??= Thread.Sleep;
        bool? open = canOpenX();
        for (int tried = 1; open == false && tried < DisplayTries; tried++)
        {
            pause(DisplayRetryMs);
            open = canOpenX();
        }
        // Without libX11 a Wayland session may still work; with it, the display must open.
        return open ?? (wayland || x);
    }

    /// <summary>The first scene for the options: a tool's own when it has one (<see cref="EngineHooks.FirstScene"/>), else <see cref="LoadStartScene(Runtime, ContentLibrary?, string?, out string?)"/>.</summary>
    public static bool LoadFirstScene(Runtime rt, ContentLibrary? lib, Options o, EngineHooks hooks, out string? error)
    {
        error = null;
        if (hooks.FirstScene?.Invoke(rt, lib, o, out error) is bool loaded) return loaded;
        return LoadStartScene(rt, lib, o.Scene, out error);
    }

    /// <summary>Builds the runtime's first scene: the one asked for, else build index 0 or the first existing scene.</summary>
    public static bool LoadStartScene(Runtime rt, ContentLibrary? lib, string? request, out string? error)
    {
        error = null;
        if (lib == null)
        {
            error = request == null
                ? "no content found (content/build.json beside the game, or above it or the current folder; --content DIR names one)"
                : $"scene \"{request}\": no content build list found (content/build.json)";
            return false;
        }
        rt.Scenes.Source = lib;
        BuildEntry? entry;
        if (request == null)
        {
            entry = lib.FirstExisting(0);
            if (entry == null)
            {
                var broken = lib.LibraryProblems.FirstOrDefault(p => p.File == ContentLocator.BuildFile);
                error = broken != null
                    ? $"the build list cannot be read: {broken}"
                    : $"no scene of the build list {lib.FullPath(ContentLocator.BuildFile)} exists";
                return false;
            }
        }
        else
        {
            entry = rt.Scenes.FindEntry(request);
            if (entry == null && int.TryParse(request, NumberStyles.Integer, CultureInfo.InvariantCulture, out int idx)) entry = rt.Scenes.FindEntry(idx);
            if (entry == null)
            {
                var broken = lib.LibraryProblems.FirstOrDefault(p => p.File == ContentLocator.BuildFile);
                error = broken != null
                    ? $"no scene \"{request}\": the build list cannot be read: {broken}"
                    : $"no scene \"{request}\" in the build list {lib.FullPath(ContentLocator.BuildFile)} (scenes: {string.Join(", ", lib.BuildList.Select(b => $"{b.Index} {b.Name}"))})";
                return false;
            }
        }
        if (!rt.Scenes.LoadNow(entry))
        {
            error = $"scene \"{entry.Name}\" failed to load (see the log)";
            return false;
        }
        return true;
    }

    /// <param name="log">the host's log; a log of the runtime's own (keeping its lines) when null</param>
    /// <param name="types">the host's component types; the game's when null</param>
    public static Runtime CreateRuntime(IClock clock, int width, int height, DesktopPlatform platform, string? contentDir, IAudioBackend? audio,
        Log? log = null, TypeRegistry? types = null)
    {
        var rt = new Runtime(clock, width, height, log, types ?? Roomlock.Game.GameTypes.Registry());
        rt.Scenes.SceneLoaded += scene => rt.Log.Info($"Scene \"{scene.Name}\" loaded (build index {scene.BuildIndex})");
        rt.Services.Set(platform);
        if (platform.Window != null) rt.Services.Set(platform.Window);
        EngineHooks.AttachEngine(rt, platform.DataFolder, contentDir, audio);
        rt.Services.Set<Roomlock.Game.IAnalytics>(new Platform.LocalAnalytics(platform.DataFolder, rt.Log));
        rt.Services.Set<Roomlock.Game.ILinkOpener>(platform);
        rt.Services.Set<Roomlock.Game.IAppInfo>(platform);
        rt.Services.Set<Roomlock.Game.IPictureCodec>(new DesktopPictureCodec());
        rt.Services.Set<Roomlock.Game.IReviewPlatform>(new DesktopReviewPlatform(platform.OpenUrl));
        Roomlock.Game.IClipboard? clipboard = null;
        if (platform.Window != null)
        {
            clipboard = new WindowClipboard(() => Raylib_cs.Raylib.IsWindowReady());
            rt.Services.Set(clipboard);
        }
        rt.Services.Set<Roomlock.Game.IShareSheet>(new DesktopShareSheet(clipboard, rt.Log));
        return rt;
    }

    /// <summary>
    /// A scripted walkthrough or a tool such as the contact sheet writes preferences of its own (a preset, the progress it
    /// makes, a room's saved state): without an explicit --data-dir it plays on preferences kept in memory,
    /// so the player's saves stay as they are.
    /// </summary>
    public static void KeepSavesApart(Runtime rt, Options o, IWindowTool? tool = null)
    {
        if (!(o.Walkthrough || tool?.KeepsSavesApart == true) || o.DataDir != null) return;
        Roomlock.Engine.Storage.PlayerPrefs.Attach(rt, Roomlock.Engine.Storage.PrefsStore.InMemory(rt.Log));
        // The files it makes (photos, the share picture) go to a folder of the run's own, gone when it ends.
        var scratch = Path.Combine(Path.GetTempPath(), "roomlock-run-" + Guid.NewGuid().ToString("N"));
        rt.Services.Set<Roomlock.Game.IAppInfo>(new ScratchData(scratch));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        };
        rt.Log.Info((o.Walkthrough ? "Walkthrough" : tool!.GetType().Name) + ": saved preferences are kept in memory and files in a folder of its own for this run (--data-dir keeps them in a folder)");
    }

    private sealed class ScratchData(string folder) : Roomlock.Game.IAppInfo
    {
        public string AppIdentifier => DesktopPlatform.AppId;
        public string PersistentDataPath => folder;
    }

    private static int RunHeadless(Options o, string dataDir, string? contentDir, Log log, EngineHooks hooks)
    {
        var platform = new DesktopPlatform(dataDir, log: log);
        var rt = CreateRuntime(new ManualClock(), o.WindowWidth, o.WindowHeight, platform, contentDir, null, log, hooks.Types);
        rt.Services.Set(new Roomlock.Game.ScriptedRun("a headless run"));
        KeepSavesApart(rt, o);
        var lib = hooks.OpenContent(contentDir, log);
        if (!LoadFirstScene(rt, lib, o, hooks, out var error))
        {
            Console.Error.WriteLine("Roomlock: " + error);
            return Program.ExitFailed;
        }
        var sink = EngineHooks.InputSink(rt);
        if (o.Walkthrough) return RunWalkthrough(rt, hooks.SceneWalkthrough(rt, rt.Scenes.ActiveScene, o.WalkthroughVariant), sink, o.FramesGiven ? o.Frames : 60 * 60 * 20, _ => true);
        for (int i = 0; i < o.Frames; i++) rt.Step(FixedFrame);
        Console.WriteLine($"headless: {o.Frames} frames of \"{rt.Scenes.ActiveScene.Name}\"");
        return Program.ExitOk;
    }

    /// <summary>
    /// Plays the start scene's walkthrough (<paramref name="driver"/>, null when it has none), one runtime frame
    /// per driver tick; <paramref name="frameDone"/> draws in a window and returns false to stop there (a
    /// screenshot taken part way), which counts as done.
    /// </summary>
    public static int RunWalkthrough(Runtime rt, IWalkthroughDriver? driver, IInputSink sink, int maxFrames, Func<Runtime, bool> frameDone)
    {
        var scene = rt.Scenes.ActiveScene;
        if (driver == null)
        {
            Console.Error.WriteLine($"Walkthrough: no walkthrough available for scene \"{scene.Name}\"");
            return Program.ExitFailed;
        }
        for (int frame = 0; frame < maxFrames; frame++)
        {
            var state = driver.Tick(rt, sink);
            if (state == WalkthroughState.Passed)
            {
                Console.WriteLine($"Walkthrough: \"{scene.Name}\" solved in {frame} frames");
                if (driver.Summary != null) Console.WriteLine(driver.Summary);
                return Program.ExitOk;
            }
            if (state == WalkthroughState.Failed)
            {
                Console.Error.WriteLine("Walkthrough failed: " + (driver.Failure ?? "unknown step"));
                return Program.ExitFailed;
            }
            rt.Step(FixedFrame);
            if (!frameDone(rt))
            {
                Console.WriteLine($"Walkthrough: \"{scene.Name}\" stopped after {frame + 1} frames");
                return Program.ExitOk;
            }
        }
        Console.Error.WriteLine($"Walkthrough failed: \"{scene.Name}\" not solved within {maxFrames} frames");
        return Program.ExitFailed;
    }
}

/// <summary>Where the host's log goes: standard error and roomlock.log in the data folder.</summary>
public sealed class Logging : IDisposable
{
    public const string FileName = "roomlock.log";
    /// <summary>"debug" also writes the game's play-by-play lines (<see cref="Log.Debug"/>).</summary>
    public const string Variable = "ROOMLOCK_LOG";

    public static bool VerboseRequested(string? value) => string.Equals(value?.Trim(), "debug", StringComparison.OrdinalIgnoreCase);
    private readonly Log log;
    private readonly Log.ISink stderr = new Log.StdErrSink();
    private readonly Log.FileSink? file;

    private Logging(string dataDir, Log log)
    {
        this.log = log;
        log.AddSink(stderr);
        try
        {
            file = new Log.FileSink(Path.Combine(dataDir, FileName));
            log.AddSink(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var why = Directory.Exists(dataDir) ? ex.Message : "the folder cannot be made: " + Engine.Storage.StorageErrors.FolderCreateFailure(dataDir, ex);
            log.Error($"Cannot write the log file in {dataDir}: {why}");
        }
        log.Info($"Roomlock {DateTime.Now:yyyy-MM-dd HH:mm:ss}; data folder {dataDir}");
    }

    /// <summary>Sends the host's log to standard error and the log file of the data folder until disposed.</summary>
    public static Logging Start(string dataDir, Log log) => new(dataDir, log);

    public void Dispose()
    {
        log.RemoveSink(stderr);
        if (file != null)
        {
            log.RemoveSink(file);
            file.Dispose();
        }
    }
}

/// <summary>Checks that the X display opens before Raylib's window code touches it.</summary>
internal static unsafe class X11
{
    /// <summary>True/false: the display opened or not; null: libX11 is not there.</summary>
    public static bool? CanOpenDisplay()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            // A library lacking either function is treated like a missing one, null, because the
            // display could not be tested.
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
                !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            // A null name makes XOpenDisplay use the DISPLAY variable, and a null result means
            // failure. An opened display is closed again at once, so the probe leaves no
            // connection behind.
            var d = ((delegate* unmanaged<nint, nint>)open)(0);
            if (d == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(d);
            return true;
        }
        finally { System.Runtime.InteropServices.NativeLibrary.Free(lib); }
    }
}
