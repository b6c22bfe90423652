using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Roomlock.Desktop.Ads;
using Roomlock.Desktop.Audio;
using Roomlock.Desktop.Input;
using Roomlock.Desktop.Platform;
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Desktop;

/// <summary>The game in a Raylib window: input, a runtime frame, sound, drawing; F5 switches full screen.</summary>
public sealed unsafe class WindowedGame : IWindowControl, IDisposable
{
    /// <summary>
    /// The size a window gets when it leaves full screen; the opening size comes from the options
    /// instead.
    /// </summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    private readonly Options options;
    private readonly string dataDir;
    private readonly string? contentDir;
    private readonly IWindowTool? tool;
    private readonly EngineHooks hooks;
    private bool windowOpen;
    private RewardBreakProvider? rewards;
    private BreakView? breakView;
    private Runtime? rt;
    private SceneRenderer? renderer;
    private UiRenderer? ui;
    private FontCache? fonts;
    private DesktopAudio? audio;
    private DesktopInput? input;
    private IInputSink? sink;
    private readonly WindowCapture capture;
    private GameWindowService? gameWindow;
    private RoomChangeTrim? trim;

    public WindowedGame(Options options, string dataDir, string? contentDir, Log log, EngineHooks hooks, IWindowTool? tool = null)
    {
        this.options = options;
        this.dataDir = dataDir;
        this.contentDir = contentDir;
        Log = log;
        this.hooks = hooks;
        this.tool = tool;
        capture = new WindowCapture(log);
    }

    /// <summary>The host's log, which the game's runtime writes to.</summary>
    internal Log Log { get; }

    /// <summary>The host's component types, first scene and hint check.</summary>
    internal EngineHooks Hooks => hooks;

    /// <summary>The game's runtime once the window is set up (for a tool).</summary>
    internal Runtime Runtime => rt!;
    internal SceneRenderer Renderer => renderer!;
    internal string? ContentDir => contentDir;
    /// <summary>The game's input sink (inside any the tool put around it).</summary>
    internal IInputSink Sink => sink!;
    /// <summary>The rewarded breaks when they are the desktop's, else null.</summary>
    internal RewardBreakProvider? Rewards => rewards;
    internal Options Options => options;

    /// <summary>When true, F5 switches full screen here in scenes without the game's own full-screen option.</summary>
    public bool HandleF5 { get; set; } = true;

    public int Run()
    {
        Platform.ProcessMemory.PreferGivingMemoryBack();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        GameWindow.Open(options.WindowWidth, options.WindowHeight, "Roomlock", ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow, Log);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(GameHost.NoWindowMessage);
            return Program.ExitNoDisplay;
        }
        windowOpen = true;
        var glRenderer = NativeGl.Renderer();
        Log.Info($"Graphics: {glRenderer}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        if (options.Fullscreen) SetFullscreen(true);

        bool scripted = options.Screenshot != null || options.Walkthrough || tool != null;
        if (!scripted) Raylib.SetTargetFPS(60);

        var platform = new DesktopPlatform(dataDir, this, log: Log);
        audio = tool?.Silent == true ? DesktopAudio.Silent(Log) : DesktopAudio.Open(Log);
        rt = GameHost.CreateRuntime(scripted ? new ManualClock() : new StopwatchClock(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight(),
            platform, contentDir, audio.Ready ? audio : null, Log, hooks.Types);
        if (scripted) rt.Services.Set(new Roomlock.Game.ScriptedRun("a scripted window run"));
        GameHost.KeepSavesApart(rt, options, tool);
        trim = new RoomChangeTrim(rt);
        gameWindow = new GameWindowService(this, (w, h) => Raylib.SetWindowSize(w, h), keepsStartMode: options.Fullscreen || scripted, rt.Prefs);
        rt.Services.Set<Roomlock.Game.IGameWindow>(gameWindow);
        rt.Services.Set<Roomlock.Game.IScreenCapture>(capture);
        fonts = new FontCache(contentDir != null ? Path.Combine(contentDir, "fonts") : null, Log);
        renderer = new SceneRenderer(fonts, new TextureDiskCache(log: Log), Log, new ShapeDiskCache(log: Log));
        var regular = contentDir == null ? null : Path.Combine(contentDir, "fonts", FontCache.RegularFile);
        if (regular != null && File.Exists(regular))
        {
            try { rt.Services.Set<Roomlock.Engine.UI.Text.IFontMetrics>(TrueTypeMetrics.Load(regular)); }
            catch (InvalidDataException ex) { Log.Error("Fonts: " + ex.Message); }
        }
        ui = new UiRenderer(fonts, UiFonts.MetricsOf(rt), Log);
        var lib = hooks.OpenContent(contentDir, Log);
        rewards = RewardProviders.Install(rt, lib, asksConsent: !scripted) as RewardBreakProvider;
        breakView = new BreakView(fonts, Log);
        // Scripted runs (tests, screenshots) never touch the network.
        if (!scripted) rt.Services.Set<Roomlock.Game.INetworkTime>(new Roomlock.Game.SntpClient());
        if (!GameHost.LoadFirstScene(rt, lib, options, hooks, out var error))
        {
            Console.Error.WriteLine("Roomlock: " + error);
            return Program.ExitFailed;
        }
        // In play the next room's file is read and parsed on a worker while frames go on (the loading label
        // keeps moving); scripted runs load at the end of the frame that asks, as the headless game does.
        rt.Scenes.PrepareInBackground = !scripted;
        sink = EngineHooks.InputSink(rt);
        if (tool != null) sink = tool.Input(sink);
        // ROOMLOCK_INPUT_EVENTS=0 reads the window's input by its states once a frame, as where the events cannot be taken.
        input = new DesktopInput(CurrentSink, Log, events: Environment.GetEnvironmentVariable("ROOMLOCK_INPUT_EVENTS") != "0") { SendHover = !scripted };

        if (tool?.Run(this) is int exit) return exit;
        if (options.Walkthrough && options.Screenshot != null)
        {
            // A picture part way through: the walkthrough's frame --frames (default 60).
            int shotAt = options.Frames, drawn = 0;
            return GameHost.RunWalkthrough(rt, StartWalkthrough(), sink, shotAt + 1, _ => DrawFrame(++drawn >= shotAt ? options.Screenshot : null));
        }
        if (options.Walkthrough)
            return GameHost.RunWalkthrough(rt, StartWalkthrough(), sink, options.FramesGiven ? options.Frames : 60 * 60 * 20, _ => DrawFrame(null));

        WalkthroughPlayer? steps = null;
        if (options.Steps != null)
        {
            try { steps = new WalkthroughPlayer(rt, Walkthrough.Load(options.Steps)) { DataFolder = Roomlock.Game.AppPlatform.PersistentDataPath(rt) }; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Console.Error.WriteLine($"Roomlock: --steps {options.Steps}: {ex.Message}");
                return Program.ExitFailed;
            }
        }
        return PlayLoop(steps, scripted);
    }

    /// <summary>
    /// Skips frames whose picture is on the screen already and sleeps for events while the world is still
    /// (<see cref="FrameGate"/>); off in scripted runs (screenshots, steps, tools), which draw every frame.
    /// ROOMLOCK_DRAW_ALWAYS=1 turns it off in play.
    /// </summary>
    internal FrameGate? Gate { get; set; }

    /// <summary>
    /// The game's own loop for <paramref name="seconds"/> of real time with the pointer off the window and no
    /// input, focused or not as told (the benchmark's still view); the frames drawn and left undrawn.
    /// </summary>
    internal (long Drawn, long Skipped) PlayStill(double seconds, bool focused)
    {
        var gate = Gate = new FrameGate();
        FocusOverride = focused;
        sink!.PointerMove(0, WindowEventReader.Outside);
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        try { PlayLoop(null, scripted: false, stop: () => Stopwatch.GetTimestamp() >= until); }
        finally
        {
            Gate = null;
            FocusOverride = null;
        }
        return (gate.Drawn, gate.Skipped);
    }

    /// <summary>Called in every frame the loop draws, before the frame ends (a tool reading the picture back).</summary>
    internal Action? BeforeFrameEnd { get; set; }

    /// <summary>When set, the loop takes the window as focused or not whatever the window system says (the benchmark).</summary>
    internal bool? FocusOverride { get; set; }

    /// <summary>Loop iterations so far (frames stepped, drawn or not).</summary>
    internal long Iterations { get; private set; }

    /// <summary>
    /// The game's loop: events, a step, sound, and the picture when it can have changed; between still frames
    /// it sleeps until an event comes. Ends when the window closes, the game quits, the screenshot is taken,
    /// the tool says so or <paramref name="stop"/> returns true.
    /// </summary>
    internal int PlayLoop(WalkthroughPlayer? steps, bool scripted, Func<bool>? stop = null)
    {
        if (!scripted && Gate == null && Environment.GetEnvironmentVariable("ROOMLOCK_DRAW_ALWAYS") != "1") Gate = new FrameGate();
        var gate = Gate;
        int frame = 0;
        bool startupReported = false;
        long lastStep = Stopwatch.GetTimestamp();
        const double frameSeconds = 1 / 60.0;
        while (!Raylib.WindowShouldClose() && !gameWindow!.QuitRequested && stop?.Invoke() != true)
        {
            long frameStart = Stopwatch.GetTimestamp();
            bool resized = FollowWindowSize();
            input!.Poll(rt!, tool?.Button(frame));
            // The game's full-screen option takes F5 when a scene carries it.
            if (HandleF5 && rt!.Instance<Roomlock.Game.FullScreenOption>() == null && input.Pressed(Key.F5)) SetFullscreen(!IsFullscreen);

            if (steps != null && !steps.Done)
            {
                steps.Tick();
                if (steps.Failed)
                {
                    Console.Error.WriteLine("Roomlock: --steps: " + steps.Message);
                    return Program.ExitFailed;
                }
                frame = 0; // the picture is taken --frames after the last step
            }
            // Frames that were not drawn do not pass through the frame end's clock: the step's time is measured here.
            float dt = gate != null ? (float)Stopwatch.GetElapsedTime(lastStep, frameStart).TotalSeconds
                : scripted ? GameHost.FixedFrame : Raylib.GetFrameTime();
            lastStep = frameStart;
            Advance(gate == null && scripted ? dt : Math.Clamp(dt, 0f, 0.1f));
            audio!.Update();
            bool focused = FocusOverride ?? Raylib.IsWindowFocused();
            bool visible = !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();
            ShowCue(focused);
            Iterations++;

            frame++;
            bool last = options.Screenshot != null && (steps == null || steps.Done) && frame >= options.Frames;
            ulong fingerprint = 0;
            bool draw = true;
            if (gate != null)
            {
                bool playing = rewards is { Playing: true };
                fingerprint = rt!.Stillness.Fingerprint();
                bool forced = last || resized || input.Acted || playing || capture.Pending > 0 || GlfwEventHook.TakeRefresh()
                              || ui!.Animated || renderer!.WantsFrame || renderer.ToneExponent != ToneNow;
                draw = gate.ShouldDraw(fingerprint, forced, visible || last);
            }
            if (draw)
            {
                Raylib.BeginDrawing();
                DrawWindow();
                TakeWaitingPhotos();
                BeforeFrameEnd?.Invoke();
                bool saved = true;
                if (last)
                {
                    Rlgl.DrawRenderBatchActive();
                    saved = SaveScreenshot(options.Screenshot!);
                }
                Raylib.EndDrawing();
                gate?.Drew(fingerprint);
                if (!startupReported)
                {
                    startupReported = true;
                    Log.Info($"startup_ms: {StartupMs():0}");
                }
                if (last) return saved ? Program.ExitOk : Program.ExitFailed;
            }
            else Raylib.PollInputEvents(); // the frame end's input bookkeeping, without a picture
            if (tool?.AfterFrame(frame) is int code) return code;
            if (gate == null) continue;

            // Sleep for events: long while nothing moves, else to the next frame's time (the frame end already
            // waited when it drew).
            var still = rt!.Stillness;
            bool busy = draw || input.Acted || still.Moving || rewards is { Playing: true };
            double wait = gate.Wait(busy, focused && visible, still.SecondsToNextDue, audio.Looping);
            if (wait <= 0 && !draw) wait = frameSeconds - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (wait > 0 && !GlfwEventHook.WaitEvents(wait))
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, frameSeconds))); // no event wait: the next frame reads the states
        }
        return Program.ExitOk;
    }

    /// <summary>The walkthrough of the start scene, or of its other way through (--walkthrough-variant).</summary>
    internal IWalkthroughDriver? StartWalkthrough() => hooks.SceneWalkthrough(rt!, rt!.Scenes.ActiveScene, options.WalkthroughVariant);

    private readonly List<Rectangle> covered = new();

    /// <summary>The room is not shaded under the interface's opaque fills; off with ROOMLOCK_COVER=0 (for comparing pictures).</summary>
    internal static bool CoverUnderInterface { get; } = Environment.GetEnvironmentVariable("ROOMLOCK_COVER") != "0";
    private PointerCue? cue;
    private bool handCursor;

    /// <summary>
    /// The pointer cue of the frame: a hand over what a press acts on, its glow, the hotspots while Space is held.
    /// A window without focus shows no glow: the pointer is the other window's.
    /// </summary>
    private void ShowCue(bool focused = true)
    {
        cue ??= PointerCue.For(rt!);
        bool room = rewards is not { Playing: true } && focused; // a playing break covers the room
        renderer!.Highlight = room ? cue.Target : null;
        renderer.Outlined = room && cue.ShowingHotspots ? cue.Hotspots : null;
        bool hand = room && cue.Hand;
        if (hand == handCursor) return;
        handCursor = hand;
        Raylib.SetMouseCursor(handCursor ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>One frame outside the main loop (walkthrough in a window); false once it saved the screenshot.</summary>
    private bool DrawFrame(string? screenshot)
    {
        FollowWindowSize();
        Raylib.BeginDrawing();
        RenderFrame();
        TakeWaitingPhotos();
        if (screenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(screenshot);
        }
        Raylib.EndDrawing();
        return screenshot == null;
    }

    /// <summary>Pictures of the frame just drawn, for the game's photos.</summary>
    private void TakeWaitingPhotos()
    {
        // Skips the forced flush on frames without a request. Callers must place this between
        // drawing and EndDrawing, while the frame can still be read back.
        if (capture.Pending == 0) return;
        Rlgl.DrawRenderBatchActive();
        capture.RunPending();
    }

    /// <summary>The brightness curve's exponent the picture is drawn with now (a setting, not part of the world).</summary>
    private float ToneNow => Roomlock.Game.ToneCurve.Exponent(options.Brightness ?? Roomlock.Game.GameSettings.CurrentBrightness(rt!));

    /// <summary>The room through every camera, then the canvases.</summary>
    internal void RenderFrame()
    {
        fonts!.NextFrame();
        renderer!.ToneExponent = ToneNow;
        if (CoverUnderInterface) ui!.CollectOpaque(rt!, covered);
        renderer.Draw(rt!, CoverUnderInterface ? covered : null);
        ui!.Draw(rt!);
        trim?.AfterFrame();
    }

    /// <summary>The canvases alone, over a cleared frame (the benchmark's share of the interface).</summary>
    internal void RenderInterfaceOnly()
    {
        fonts!.NextFrame();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        ui!.Draw(rt!);
    }

    /// <summary>
    /// Counts from the start of the process, so loading of the .NET runtime is included.
    /// </summary>
    public static double StartupMs() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Where the window's input goes: the playing break, else the game.</summary>
    internal IInputSink CurrentSink() => rewards is { Playing: true } ? rewards : sink!;

    /// <summary>One frame of the game, or of the break while one plays (the game then stands still).</summary>
    internal void Advance(float dt)
    {
        if (rewards is { Playing: true })
        {
            rewards.Tick(dt);
            if (!rewards.Playing) breakView?.Release();
        }
        else rt!.Step(dt);
    }

    internal void DrawWindow()
    {
        if (rewards is { Playing: true }) breakView!.Draw(rewards, rt!.ScreenWidth, rt.ScreenHeight);
        else RenderFrame();
    }


    internal void UpdateAudio() => audio?.Update();

    /// <summary>Gives the runtime the window's size; true when it changed.</summary>
    internal bool FollowWindowSize()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0 || (w == rt!.ScreenWidth && h == rt.ScreenHeight)) return false;
        rt.SetScreenSize(w, h);
        return true;
    }

    // ---- screenshot ----

    /// <summary>Draws one frame and saves it as a PNG; false when it cannot be written.</summary>
    internal bool DrawAndSave(string path)
    {
        FollowWindowSize();
        Raylib.BeginDrawing();
        RenderFrame();
        Rlgl.DrawRenderBatchActive();
        bool saved = SaveScreenshot(path);
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>Saves the window as a PNG; false, with one line, when the file cannot be written.</summary>
    internal bool SaveScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var span = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            PngWriter.Save(path, span, img.Width, img.Height);
            Log.Info($"Screenshot: {Path.GetFullPath(path)} ({img.Width}x{img.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot: cannot write {path}: {ex.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(img); }
    }

    // ---- IWindowControl ----

    public bool IsFullscreen => windowOpen && (Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));

    public void SetFullscreen(bool on)
    {
        // The Raylib call below is a toggle; without this test, asking for the current mode would
        // switch out of it.
        if (!windowOpen || on == IsFullscreen) return;
        // Borderless full screen at the display's resolution; back to a 1280×720 window.
        Raylib.ToggleBorderlessWindowed();
        if (!on)
        {
            Raylib.SetWindowSize(DefaultWidth, DefaultHeight);
            int m = Raylib.GetCurrentMonitor();
            // Half the leftover space on each side: 1920x1080 gives (320, 180). A monitor narrower
            // than the window would give a negative offset, which becomes 0.
            Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(m) - DefaultWidth) / 2), Math.Max(0, (Raylib.GetMonitorHeight(m) - DefaultHeight) / 2));
        }
        Log.Info(on ? "Full screen" : $"Window {DefaultWidth}x{DefaultHeight}");
    }

    public (int Width, int Height) DisplayResolution
    {
        get
        {
            if (!windowOpen) return (0, 0);
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public bool WasKeyPressed(Key key) => windowOpen && input != null && input.Pressed(key);

    public void Dispose()
    {
        // Waits for the trim before anything is torn down. The null checks cover a Run that
        // returned early, and graphics resources go before CloseWindow because that destroys their
        // context.
        trim?.Wait();
        renderer?.Dispose();
        breakView?.Dispose();
        ui?.Dispose();
        fonts?.Dispose();
        audio?.Dispose();
        if (windowOpen) Raylib.CloseWindow();
        // Keeps a second Dispose from closing the window again.
        windowOpen = false;
    }
}
