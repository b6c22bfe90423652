using System.Globalization;
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Game;

namespace Roomlock.Desktop;

/// <summary>A hint check hooked into a walkthrough run: it may hold a step while it asks for and checks a hint.</summary>
public interface IHintCheck
{
    string? BeforeStep(Walkthrough.Step step);
    /// <summary>Hints shown and checked so far.</summary>
    int Checked { get; }
    /// <summary>One line per checked or skipped step.</summary>
    List<string> Report { get; }
}

/// <summary>
/// Proves a room: plays its walkthrough through the real input path (optionally with a hint before every
/// step) and then waits for the room's exit: the next scene requested, the chapter's end panel, or the
/// game-over screen. A walkthrough that completes without the room being left fails the proof, unless its
/// last step expects a scene by name (a menu tour says itself where it ends).
/// Call <see cref="Tick"/> once before every frame step.
/// </summary>
public sealed class RoomProof
{
    public enum State { Running, Passed, Failed }

    /// <summary>Seconds the room has, after the walkthrough's last step, to show its exit.</summary>
    public const float ExitSeconds = 12f;

    private readonly Runtime rt;
    private readonly string scene;
    private readonly WalkthroughPlayer player;
    private readonly IHintCheck? hints;
    private readonly int loadRequestsAtStart;
    private double exitDeadline = -1;
    private int balanceAtStart = -1;
    private readonly int actions;
    private readonly bool endsInNamedScene;

    /// <param name="hintCheck">asks for a hint before every step and checks it (the tools' --hints), or null</param>
    public RoomProof(Runtime runtime, Walkthrough walkthrough, IHintCheck? hintCheck = null)
    {
        rt = runtime;
        scene = rt.Scenes.ActiveScene.Name;
        player = new WalkthroughPlayer(rt, walkthrough) { DataFolder = AppPlatform.PersistentDataPath(rt) };
        loadRequestsAtStart = rt.Scenes.LoadRequests.Count;
        actions = walkthrough.Steps.Count(s => s.Kind is "tap" or "drag");
        endsInNamedScene = EndsInNamedScene(walkthrough);
        if (hintCheck is { } check)
        {
            hints = check;
            player.BeforeStep = step =>
            {
                // Enough hints for a hint before every step, as a player who bought them would have.
                if (balanceAtStart < 0 && rt.Instance<Hints>() is { } balance)
                {
                    if (balance.hints < actions) balance.hints = actions;
                    balanceAtStart = balance.hints;
                }
                return check.BeforeStep(step);
            };
        }
    }

    public State Current { get; private set; }
    /// <summary>The line naming the failed step or the missing exit.</summary>
    public string Failure { get; private set; } = "";
    /// <summary>What the proof showed, one line: the exit, the saved progress and the hints.</summary>
    public string Summary { get; private set; } = "";
    /// <summary>The hint check's lines (with hints).</summary>
    public IReadOnlyList<string> HintReport => hints?.Report ?? (IReadOnlyList<string>)Array.Empty<string>();

    public State Tick()
    {
        if (Current != State.Running) return Current;
        if (!player.Done)
        {
            player.Tick();
            if (player.Failed) return Fail(player.Message);
            return State.Running;
        }
        if (endsInNamedScene) return Pass($"ended in \"{rt.Scenes.ActiveScene.Name}\"");
        double now = rt.Time.GameTime;
        if (exitDeadline < 0) exitDeadline = now + ExitSeconds;
        var exit = Exit();
        if (exit != null) return Pass(exit);
        if (now > exitDeadline)
            return Fail($"the walkthrough of \"{scene}\" ended, but within {ExitSeconds:0} s the room neither requested the next scene nor showed the chapter's end panel or the game-over screen");
        return State.Running;
    }

    /// <summary>The last expectation names a scene and nothing is done after it but waiting (a menu tour says where it ends).</summary>
    private static bool EndsInNamedScene(Walkthrough walkthrough)
    {
        for (int i = walkthrough.Steps.Count - 1; i >= 0; i--)
        {
            var s = walkthrough.Steps[i];
            if (s.Kind == "expect") return s.Object == "scene";
            if (s.Kind != "wait") return false;
        }
        return false;
    }

    /// <summary>The step aimer, when the run has one (the tools' drawn-aim proof in a window).</summary>
    private IStepAimer? Drawn => rt.Services.Get<IStepAimer>();

    /// <summary>The room was left; with the drawn aim, what a player would meet on the way fails it all the same.</summary>
    private State Pass(string exit)
    {
        Summary = $"Room proof: \"{scene}\": {exit}; \"Level\" = {rt.Prefs.GetInt("Level").ToString(CultureInfo.InvariantCulture)}{HintsLine()}{DrawnLines()}";
        if (Drawn is { Findings.Count: > 0 } d)
            return Fail($"drawn aim: {d.Findings.Count} finding(s) on the way through \"{scene}\" (its exit reached: {exit})");
        Current = State.Passed;
        return Current;
    }

    private State Fail(string why)
    {
        Failure = why + DrawnLines();
        Current = State.Failed;
        return Current;
    }

    /// <summary>The drawn aim's findings, one line each, then its figures.</summary>
    private string DrawnLines()
    {
        if (Drawn is not { } d) return "";
        var sb = new System.Text.StringBuilder();
        foreach (var f in d.Findings) sb.Append("\nDrawn aim: ").Append(f);
        foreach (var m in d.Measures) sb.Append("\nDrawn aim measured: ").Append(m);
        return sb.ToString();
    }

    private string? Exit()
    {
        var requests = rt.Scenes.LoadRequests;
        // A walkthrough may pass through other scenes on its way (the side room and back): the exit is the
        // first request made in the scene it ends in.
        int from = Math.Max(loadRequestsAtStart, player.LoadRequestsBaseline);
        if (requests.Count > from) return $"next scene {Describe(requests[from])} requested";
        if (rt.Instance<CanvasGame>()?.GameOverContent is { ActiveInHierarchy: true }) return "the game-over screen is shown";
        // A chapter's last room ends on its end panel instead of a next scene.
        if (Chapters.Of(rt).EndsChapter(rt.Scenes.ActiveScene.BuildIndex))
            foreach (var list in rt.ComponentsOf<ItemChain>())
                if (list.TitaniumMenu is { ActiveInHierarchy: true }) return "the chapter's end panel is shown";
        return null;
    }

    /// <summary>A load request ("#3" for a build index, else a name) with the build list's name for it.</summary>
    private string Describe(string request)
    {
        if (request.StartsWith('#') && int.TryParse(request.AsSpan(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            return rt.Scenes.FindEntry(index) is { } e ? $"{index} (\"{e.Name}\")" : $"{index} (not in the build list yet)";
        return $"\"{request}\"";
    }

    private string HintsLine()
    {
        if (hints == null) return "";
        int now = rt.Instance<Hints>()?.hints ?? -1;
        int saved = SavedKeys.Of(rt).HintBalance.GetInt(-1);
        return string.Create(CultureInfo.InvariantCulture, $"; hints: {hints.Checked} of {actions} steps checked, balance {balanceAtStart} → {now} (saved {saved})");
    }
}
