using Roomlock.Desktop.Input;
using Roomlock.Engine;
using Roomlock.Engine.Audio;
using Roomlock.Engine.Storage;

namespace Roomlock.Desktop;

/// <summary>Result of one frame of a scripted run.</summary>
public enum WalkthroughState { Running, Passed, Failed }

/// <summary>
/// A scripted solution played through the input path: before each frame it may send pointer events (at
/// the screen positions of named objects) and key/text events to the sink, and reports when it is done.
/// </summary>
public interface IWalkthroughDriver
{
    WalkthroughState Tick(Runtime runtime, IInputSink input);
    /// <summary>The line naming the failed step (when <see cref="Tick"/> returned Failed).</summary>
    string? Failure { get; }
    /// <summary>What a passed run showed, one line (or null).</summary>
    string? Summary => null;
}

/// <summary>
/// The points where the desktop host meets the engine's and the game's own modules (content, walkthrough,
/// input, audio), for one host: its component types and what a tool puts in place of the game's own. The
/// tools' executable makes its own; nothing here is shared between two hosts in one process.
/// </summary>
public sealed class EngineHooks
{
    /// <summary>The component types of the host's content: the game's (the tools add their own).</summary>
    public TypeRegistry Types { get; init; } = Roomlock.Game.GameTypes.Registry();

    /// <summary>Loads a first scene of its own: null when it has none for the options, else whether it loaded (the error when not).</summary>
    public delegate bool? SceneLoader(Runtime rt, ContentLibrary? lib, Options options, out string? error);

    /// <summary>A tool's own first scene in place of the start scene (the dialog demo, the built-in test room).</summary>
    public SceneLoader? FirstScene { get; init; }

    /// <summary>With the walkthrough: the check of a hint taken before every step (the tools' --hints), or null for none.</summary>
    public Func<Runtime, Walkthrough, IHintCheck>? HintCheck { get; init; }

    /// <summary>The content library for a content folder, or null when it has no build list; its problems go to the log.</summary>
    public ContentLibrary? OpenContent(string? contentDir, Log log)
    {
        if (contentDir == null || !File.Exists(Path.Combine(contentDir, ContentLocator.BuildFile))) return null;
        var lib = new ContentLibrary(contentDir, Types);
        foreach (var p in lib.LibraryProblems) log.Error("Content: " + p);
        return lib;
    }

    /// <summary>The input sink for a runtime: the engine's input system.</summary>
    public static IInputSink InputSink(Runtime rt) => new EngineInputSink(InputSystem.For(rt));

    /// <summary>
    /// The systems every run needs, headless or windowed: the saved preferences in the data folder, input,
    /// tweens, and the sound bank with the given backend.
    /// </summary>
    public static void AttachEngine(Runtime rt, string dataDir, string? contentDir, IAudioBackend? audio)
    {
        try
        {
            PlayerPrefs.Attach(rt, PrefsStore.Open(dataDir, log: rt.Log));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            rt.Log.Error($"Preferences: cannot use {dataDir} ({ex.Message}); this run keeps them in memory");
            PlayerPrefs.Attach(rt, PrefsStore.InMemory(rt.Log));
        }
        InputSystem.For(rt);
        TweenSystem.For(rt);
        var sys = AudioSystem.For(rt);
        sys.Backend = audio;
        var sounds = contentDir == null ? null : Path.Combine(contentDir, "sounds.json");
        if (sounds != null && File.Exists(sounds))
        {
            try { sys.Bank = SoundBank.Load(sounds); }
            catch (SoundBankException ex) { rt.Log.Error("Audio: " + ex.Message); }
        }
    }

    /// <summary>
    /// The walkthrough of the start scene (or its other way through, <paramref name="variant"/>): the file
    /// beside the scene's file ("scenes/X.walkthrough.json"), played by the engine's player; null when none.
    /// </summary>
    public IWalkthroughDriver? SceneWalkthrough(Runtime rt, Scene scene, string? variant)
    {
        if (rt.Scenes.Source is not ContentLibrary lib) return null;
        var entry = rt.Scenes.FindEntry(scene.Name);
        if (entry == null) return null;
        var path = Walkthrough.FileFor(lib, entry, variant);
        if (!File.Exists(path))
        {
            rt.Log.Error($"Walkthrough: {path} not found");
            return null;
        }
        Walkthrough wt;
        try
        {
            wt = Walkthrough.Load(path);
        }
        catch (WalkthroughException ex)
        {
            return new FailedDriver(ex.Message);
        }
        return new ProofDriver(new RoomProof(rt, wt, HintCheck?.Invoke(rt, wt)));
    }

    /// <summary>A walkthrough that could not be read: it fails on its first frame with the reason.</summary>
    private sealed class FailedDriver(string reason) : IWalkthroughDriver
    {
        public WalkthroughState Tick(Runtime runtime, IInputSink input) => WalkthroughState.Failed;
        public string? Failure => reason;
    }

    /// <summary>The walkthrough played to the room's exit (next scene, end panel or game-over screen).</summary>
    private sealed class ProofDriver(RoomProof proof) : IWalkthroughDriver
    {
        public WalkthroughState Tick(Runtime runtime, IInputSink input) => proof.Tick() switch
        {
            RoomProof.State.Failed => WalkthroughState.Failed,
            RoomProof.State.Passed => WalkthroughState.Passed,
            _ => WalkthroughState.Running,
        };

        public string? Failure => proof.Current == RoomProof.State.Failed ? proof.Failure : null;
        public string? Summary => proof.Current == RoomProof.State.Passed ? proof.Summary : null;
    }
}
