using Roomlock.Desktop.Input;
using Roomlock.Engine;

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
}

/// <summary>
/// The points where the desktop host meets the engine's and the game's own modules (content, walkthrough,
/// input, audio). Everything the host needs from them goes through here.
/// </summary>
public static class EngineHooks
{
    /// <summary>The content library for a content folder, or null when it has no build list.</summary>
    public static ContentLibrary? OpenContent(string? contentDir)
    {
        if (contentDir == null || !File.Exists(Path.Combine(contentDir, ContentLocator.BuildFile))) return null;
        Roomlock.Game.GameTypes.Register();
        return new ContentLibrary(contentDir);
    }

    /// <summary>Every content problem as one line each; empty when the content is fine.</summary>
    public static IReadOnlyList<string> CheckContent(string? contentDir)
    {
        if (contentDir == null) return ["no content folder found (looked for content/build.json above the game and the current folder)"];
        var lib = OpenContent(contentDir);
        if (lib == null) return [$"{Path.Combine(contentDir, ContentLocator.BuildFile)}: file not found"];
        return lib.CheckAll().Select(p => p.ToString()).ToList();
    }

    /// <summary>
    /// The walkthrough of the start scene, or null when the game provides none for it. Set by the game's
    /// walkthrough runner: (runtime, content folder, scene) → driver.
    /// </summary>
    public static Func<Runtime, string, Scene, IWalkthroughDriver?>? WalkthroughFactory { get; set; } = SceneWalkthrough;

    /// <summary>The walkthrough file beside the scene's file, played by the engine's walkthrough player.</summary>
    private static IWalkthroughDriver? SceneWalkthrough(Runtime rt, string contentDir, Scene scene)
    {
        var lib = OpenContent(contentDir);
        var entry = lib?.BuildList.FirstOrDefault(b => b.Name == scene.Name);
        if (lib == null || entry == null) return null;
        var file = Walkthrough.FileFor(lib, entry);
        return File.Exists(file) ? new PlayerDriver(new WalkthroughPlayer(rt, Walkthrough.Load(file))) : null;
    }

    private sealed class PlayerDriver(WalkthroughPlayer player) : IWalkthroughDriver
    {
        public string? Failure => player.Failed ? player.Message : null;

        public WalkthroughState Tick(Runtime runtime, IInputSink input)
        {
            player.Tick();
            return player.Failed ? WalkthroughState.Failed : player.Done ? WalkthroughState.Passed : WalkthroughState.Running;
        }
    }

    /// <summary>The input sink for a runtime. Until the engine's input system is attached, presses select by ray cast.</summary>
    public static Func<Runtime, IInputSink> InputSinkFactory { get; set; } = rt => new SelectionSink(rt);
}
