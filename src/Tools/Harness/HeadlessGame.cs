using System.Numerics;
using Roomlock.Engine.Audio;
using Roomlock.Engine.Storage;

namespace Roomlock.Engine;

public sealed class HarnessOptions
{
    /// <summary>The content folder; found by walking up from the working and base folders when null.</summary>
    public string? ContentRoot;
    /// <summary>The data folder (preferences, log); a fresh temporary folder when null.</summary>
    public string? DataDir;
    public int Width = 1280;
    public int Height = 720;
    public float FrameStep = 1f / 60f;
    /// <summary>Opens a save file for reading; tests stand in failures (such as no permission) here.</summary>
    public Func<string, Stream>? OpenPrefsFile;
    /// <summary>The component types the content may name; the game's and the tools' when null.</summary>
    public TypeRegistry? Types;
}

/// <summary>
/// A headless game: a runtime over the content folder with a fixed frame step, a data folder, the
/// input, tween and audio systems, and helpers that aim pointer events at named objects.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly bool ownsDataDir;

    private HeadlessGame(HarnessOptions o)
    {
        Options = o;
        var root = o.ContentRoot ?? ContentLibrary.Locate(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content folder with build.json not found");
        ownsDataDir = o.DataDir == null;
        DataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "roomlock-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        var types = o.Types ?? Roomlock.Tools.ToolTypes.Registry();
        // The game's log of its own, every line kept: two games in one process never read each other's.
        Runtime = new Runtime(new ManualClock(), o.Width, o.Height, new Log { Capture = true }, types);
        Content = new ContentLibrary(root, types);
        Runtime.Scenes.Source = Content;
        Prefs = PrefsStore.Open(DataDir, o.OpenPrefsFile, Runtime.Log);
        PlayerPrefs.Attach(Runtime, Prefs);
        InputSystem.For(Runtime);
        TweenSystem.For(Runtime);
        var sounds = Path.Combine(root, "sounds.json");
        if (File.Exists(sounds)) AudioSystem.For(Runtime).Bank = SoundBank.Load(sounds);
    }

    public static HeadlessGame Start(HarnessOptions? options = null) => new(options ?? new HarnessOptions());

    public HarnessOptions Options { get; }
    public Runtime Runtime { get; }
    public ContentLibrary Content { get; }
    public PrefsStore Prefs { get; }
    public string DataDir { get; }
    public InputSystem Input => InputSystem.For(Runtime);
    public IReadOnlyList<PlayRecord> Played => AudioSystem.For(Runtime).Played;
    /// <summary>This game's log (every line kept).</summary>
    public Log Log => Runtime.Log;
    public IReadOnlyList<string> LogLines => Runtime.Log.Lines;
    public Scene ActiveScene => Runtime.Scenes.ActiveScene;

    /// <summary>Loads a scene by name or build index at once.</summary>
    public bool LoadScene(string nameOrIndex) => Runtime.Scenes.LoadNow(nameOrIndex);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Options.FrameStep);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Options.FrameStep));

    public GameObject? Find(string name) => Runtime.Find(name);

    /// <summary>This game's single-instance component of a class (what its code reads as <c>T.instance</c>), or null.</summary>
    public T? Instance<T>() where T : Component => Runtime.Instance<T>();

    public void PointerDown(int finger, Vector2 px) => Input.PointerDown(finger, px);
    public void PointerMove(int finger, Vector2 px) => Input.PointerMove(finger, px);
    public void PointerUp(int finger, Vector2 px) => Input.PointerUp(finger, px);

    /// <summary>The screen point that selects the named object; throws naming the reason when none does.</summary>
    public Vector2 ScreenPointOf(string name) =>
        Aim.TryAim(Runtime, name, out var p, out var err) ? p : throw new InvalidOperationException(err);

    /// <summary>Taps at a screen point: down this frame, up the next.</summary>
    public void TapAt(Vector2 p)
    {
        PointerDown(0, p);
        Step();
        PointerUp(0, p);
        Step();
    }

    public void Tap(string name) => TapAt(ScreenPointOf(name));

    /// <summary>Drags finger 0 from one point to another in a number of moves, then lifts it.</summary>
    public void DragAt(Vector2 from, Vector2 to, int moves = 10, int finger = 0)
    {
        PointerDown(finger, from);
        Step();
        for (int i = 1; i <= moves; i++)
        {
            PointerMove(finger, Vector2.Lerp(from, to, i / (float)moves));
            Step();
        }
        PointerUp(finger, to);
        Step();
    }

    public void Drag(string from, string to, int moves = 10) => DragAt(ScreenPointOf(from), ScreenPointOf(to), moves);

    /// <summary>Plays a walkthrough to its end; the player's result says whether and where it failed.</summary>
    public WalkthroughPlayer Play(Walkthrough wt, float maxSeconds = 600f, Func<Walkthrough.Step, string?>? beforeStep = null)
    {
        var player = new WalkthroughPlayer(Runtime, wt) { BeforeStep = beforeStep };
        int maxFrames = (int)(maxSeconds / Options.FrameStep);
        for (int i = 0; i < maxFrames && !player.Done && !player.Failed; i++)
        {
            player.Tick();
            Step();
        }
        return player;
    }

    public void Dispose()
    {
        try { if (Prefs.IsDirty) Prefs.Flush(); } catch (IOException) { }
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
