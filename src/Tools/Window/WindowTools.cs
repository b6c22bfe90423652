using Raylib_cs;
using Roomlock.Desktop;
using Roomlock.Desktop.Ads;
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;
using GameProgram = Roomlock.Desktop.Program;

namespace Roomlock.Tools;

/// <summary>The contact sheet (<c>--contact-sheet DIR</c>): every shot of the start room, drawn and saved.</summary>
public sealed class ContactSheetTool(string folder) : IWindowTool
{
    public bool KeepsSavesApart => true;

    public int? Run(WindowedGame game) =>
        ContactSheetRun.Run(game.Runtime, folder, () => { game.FollowWindowSize(); game.UpdateAudio(); }, game.DrawAndSave);
}

/// <summary>
/// The walkthrough aimed at what is drawn (<c>--walkthrough --drawn-aim</c>): the room's pictures are drawn only
/// when a step aims (the steps' frames); the other frames only step the game.
/// </summary>
public sealed class DrawnAimTool : IWindowTool
{
    public int? Run(WindowedGame game)
    {
        var rt = game.Runtime;
        using var pictures = new DrawnPictures(rt, game.RenderFrame);
        rt.Services.Set<IStepAimer>(new DrawnAimer(rt, pictures));
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var o = game.Options;
        int code = GameHost.RunWalkthrough(rt, game.StartWalkthrough(), game.Sink, o.FramesGiven ? o.Frames : 60 * 60 * 20, _ =>
        {
            game.FollowWindowSize();
            Raylib.PollInputEvents();
            return !Raylib.WindowShouldClose();
        });
        Console.WriteLine($"Drawn aim: {pictures.Pictures} pictures in {pictures.Milliseconds:0} ms; the run took {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms");
        return code;
    }
}

/// <summary>The render benchmark (<c>--bench-render</c>): the rooms played in the window against the plain peer, without sound.</summary>
public sealed class RenderBenchTool : IWindowTool
{
    public bool Silent => true;

    public int? Run(WindowedGame game) =>
        RenderBench.Run(game.Runtime, game.Renderer, game.RenderFrame, game.StartWalkthrough, game.Sink, game.PlayStill, game.RenderInterfaceOnly);
}

/// <summary>
/// The still check (<c>--still-check</c>): the scene played by the game's own loop, which skips frames it
/// finds unchanged and sleeps between them, for --frames/60 seconds with the pointer off the window; every
/// frame it draws is read back, and at the end the last one (what the screen shows) is compared with a frame
/// drawn afresh. Exit 0 when they agree and frames were skipped, 1 naming the difference.
/// </summary>
public sealed class StillCheckTool : IWindowTool
{
    public int? Run(WindowedGame game)
    {
        byte[]? shown = null;
        game.BeforeFrameEnd = () => shown = ScreenPixels();
        double seconds = Math.Max(1, game.Options.Frames / 60.0);
        var (drawn, skipped) = game.PlayStill(seconds, focused: true);
        game.BeforeFrameEnd = null;
        Raylib.BeginDrawing();
        game.DrawWindow();
        var fresh = ScreenPixels();
        Raylib.EndDrawing();
        int differ = shown == null ? -1 : Differing(shown, fresh);
        int pixels = fresh.Length / 4;
        Console.WriteLine($"Still check: {drawn} frames drawn, {skipped} not in {seconds:0.#} s; {differ} of {pixels} pixels of the picture left on the screen differ from a fresh frame by more than 8 levels");
        if (shown == null || differ > pixels / 1000)
        {
            Console.Error.WriteLine("Still check failed: " + (shown == null ? "no frame was drawn" : "the screen does not show what a fresh frame draws"));
            return GameProgram.ExitFailed;
        }
        if (skipped == 0)
        {
            Console.Error.WriteLine("Still check failed: every frame was drawn");
            return GameProgram.ExitFailed;
        }
        return GameProgram.ExitOk;
    }

    private static unsafe byte[] ScreenPixels()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static int Differing(byte[] a, byte[] b)
    {
        if (a.Length != b.Length) return a.Length / 4;
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > 8 || Math.Abs(a[i + 1] - b[i + 1]) > 8 || Math.Abs(a[i + 2] - b[i + 2]) > 8) n++;
        return n;
    }
}

/// <summary>The click probe (<c>--probe-click NAME</c>): a real press on the named object through the window's input path.</summary>
public sealed class ClickProbeTool(string objectName) : IWindowTool
{
    private RecordingSink? recording;
    private ClickProbe? probe;

    public IInputSink Input(IInputSink game) => recording = new RecordingSink(game);

    public int? Run(WindowedGame game)
    {
        probe = new ClickProbe(game.Runtime, objectName, recording!);
        return null;
    }

    public bool? Button(int frame) => probe?.Button(frame);

    public int? AfterFrame(int frame) => probe != null && probe.Done(frame) ? probe.Report() : null;
}

/// <summary>
/// The rewarded-hint check (<c>--rewards-check</c>): exit 0 when every finding holds, 1 naming the first
/// that does not; with --screenshot, the picture halfway through a break.
/// </summary>
public sealed class RewardsCheckTool : IWindowTool
{
    public int? Run(WindowedGame game)
    {
        if (game.Rewards is not { } rewards)
        {
            Console.Error.WriteLine($"Rewards check: the desktop breaks are not the rewarded-video provider ({RewardProviders.Variable})");
            return GameProgram.ExitFailed;
        }
        var check = new RewardsCheck(game.Runtime, rewards, game.CurrentSink);
        var screenshot = game.Options.Screenshot;
        int reported = 0;
        for (int frame = 0; frame < 60 * 120 && !Raylib.WindowShouldClose(); frame++)
        {
            game.FollowWindowSize();
            bool running = check.Tick();
            game.Advance(GameHost.FixedFrame);
            Raylib.BeginDrawing();
            game.DrawWindow();
            if (check.PictureFrame && screenshot != null)
            {
                Rlgl.DrawRenderBatchActive();
                game.SaveScreenshot(screenshot);
            }
            Raylib.EndDrawing();
            foreach (var line in check.Report.Skip(reported)) Console.WriteLine("Rewards check: " + line);
            reported = check.Report.Count;
            if (!running) break;
        }
        if (check.Failure != null || !check.Done)
        {
            Console.Error.WriteLine("Rewards check failed: " + (check.Failure ?? "not finished in time"));
            return GameProgram.ExitFailed;
        }
        Console.WriteLine("Rewards check: passed");
        return GameProgram.ExitOk;
    }
}
