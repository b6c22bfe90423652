using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Roomlock.Engine;

namespace Roomlock.Tests.Tools;

/// <summary>
/// Every room of the build list that has a walkthrough, played by the built game headless to its exit
/// (next scene, chapter end panel or game-over screen), once plainly and once with a hint before every
/// step. The rooms come from build.json: a new room is proved without a new test. Each run is a child
/// process, so all of them run at once (the game's singletons live per process).
/// </summary>
public class RoomProofTests(RoomRuns runs) : IClassFixture<RoomRuns>
{
    public static TheoryData<string> Rooms => new(RoomRuns.Rooms.Select(r => r.Name));
    public static TheoryData<string, string> OtherWays
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var (e, v) in RoomRuns.OtherWays) data.Add(e.Name, v);
            return data;
        }
    }

    /// <summary>The rooms that offer hints: all but the tutorial, whose HUD has no hint button.</summary>
    public static TheoryData<string> HintRooms => new(RoomRuns.Rooms.Where(RoomRuns.HasHints).Select(r => r.Name));

    [Theory]
    [MemberData(nameof(Rooms))]
    public void The_room_is_played_to_its_exit_by_its_walkthrough(string scene)
    {
        var r = runs.Result(scene, hints: false);
        Assert.True(r.ExitCode == 0, r.Output);
        var proof = ProofLine(r, scene);
        CheckProgress(scene, proof, r);
    }

    [Theory]
    [MemberData(nameof(HintRooms))]
    public void The_room_is_played_to_its_exit_with_a_hint_before_every_step_each_costing_one(string scene)
    {
        var r = runs.Result(scene, hints: true);
        Assert.True(r.ExitCode == 0, r.Output);
        var proof = ProofLine(r, scene);
        CheckProgress(scene, proof, r);
        var m = Regex.Match(proof, @"hints: (\d+) of (\d+) steps checked, balance (\d+) → (\d+) \(saved (-?\d+)\)");
        Assert.True(m.Success, proof);
        int Num(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        int checkedHints = Num(1), actions = Num(2), before = Num(3), after = Num(4), saved = Num(5);
        Assert.True(checkedHints >= actions / 2, $"only {checkedHints} of {actions} steps were checked\n{r.Output}");
        if (RoomRuns.Rooms.Single(e => e.Name == scene).Index == 21)
            // The Prison shows the hint it charged last again for free: each new hint costs one.
            Assert.InRange(after, before - checkedHints, before - 1);
        else Assert.Equal(before - checkedHints, after);
        Assert.Equal(after, saved);
    }

    [Theory]
    [MemberData(nameof(OtherWays))]
    public void Another_way_through_the_room_is_played_to_its_exit_plainly_and_with_hints(string scene, string variant)
    {
        var entry = RoomRuns.Rooms.Single(e => e.Name == scene);
        foreach (bool hints in RoomRuns.HasHints(entry) ? new[] { false, true } : new[] { false })
        {
            var r = runs.Result(scene, hints, variant);
            Assert.True(r.ExitCode == 0, $"{scene}.{variant}{(hints ? " with hints" : "")}: {r.Output}");
            CheckProgress(scene, ProofLine(r, scene), r);
        }
    }

    private static string ProofLine(RoomRuns.Run r, string scene)
    {
        var line = r.Stdout.Split('\n').FirstOrDefault(l => l.StartsWith($"Room proof: \"{scene}\": ", StringComparison.Ordinal));
        Assert.True(line != null, "no proof line\n" + r.Output);
        return line!.Trim();
    }

    /// <summary>
    /// Finishing a room saves the next build index as the furthest reached; the side room is left, not
    /// finished, and the Prison keeps its own progress (it leaves "Level" as it was).
    /// </summary>
    private static void CheckProgress(string scene, string proof, RoomRuns.Run r)
    {
        var entry = RoomRuns.Rooms.Single(e => e.Name == scene);
        if (entry.Index is 21 or 22) return;
        Assert.True(proof.Contains($"\"Level\" = {entry.Index + 1}", StringComparison.Ordinal), proof + "\n" + r.Output);
    }
}

/// <summary>Starts every room's runs together when the first test needs one, a few at a time per processor.</summary>
public sealed class RoomRuns : IDisposable
{
    public sealed record Run(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => $"exit {ExitCode}\n{Stdout}\n{Stderr}";
    }

    private const int TimeoutMs = 300_000;
    private readonly ConcurrentDictionary<(string, bool, string), Lazy<Task<Run>>> runs = new();
    private readonly SemaphoreSlim slots = new(Math.Max(2, Environment.ProcessorCount));
    private readonly string temp = Path.Combine(Path.GetTempPath(), "roomlock-proof-" + Guid.NewGuid().ToString("N"));

    public static string ContentDir => ContentLibrary.Locate(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("content/build.json not found above the test folder");

    /// <summary>The build list's rooms (not the main menu, whose walkthrough is a menu tour) that have a walkthrough beside their scene file.</summary>
    public static IReadOnlyList<BuildEntry> Rooms
    {
        get
        {
            var lib = new ContentLibrary(ContentDir, Roomlock.Game.GameTypes.Registry());
            return lib.BuildList.Where(e => e.Index != 0 && lib.SceneFileExists(e) && File.Exists(Walkthrough.FileFor(lib, e))).ToList();
        }
    }

    /// <summary>Other ways through a room of the build list: "scenes/X.NAME.walkthrough.json" beside its walkthrough.</summary>
    public static IReadOnlyList<(BuildEntry Entry, string Variant)> OtherWays
    {
        get
        {
            var lib = new ContentLibrary(ContentDir, Roomlock.Game.GameTypes.Registry());
            return Rooms.SelectMany(e => Walkthrough.VariantsFor(lib, e).Select(v => (e, v))).ToList();
        }
    }

    /// <summary>The room offers hints: its chapter's "hints" in build.json (a side room, in no chapter, does).</summary>
    public static bool HasHints(BuildEntry e) =>
        new ContentLibrary(ContentDir, Roomlock.Game.GameTypes.Registry()).Chapters.FirstOrDefault(c => c.Rooms.Contains(e.Index))?.Hints ?? true;

    public RoomRuns()
    {
        foreach (var e in Rooms)
            foreach (var hints in HasHints(e) ? new[] { false, true } : new[] { false })
                _ = Get(e.Name, hints, "");
        foreach (var (e, v) in OtherWays)
            foreach (var hints in HasHints(e) ? new[] { false, true } : new[] { false })
                _ = Get(e.Name, hints, v);
    }

    public Run Result(string scene, bool hints, string variant = "") => Get(scene, hints, variant).GetAwaiter().GetResult();

    private Task<Run> Get(string scene, bool hints, string variant) =>
        runs.GetOrAdd((scene, hints, variant), k => new Lazy<Task<Run>>(() => Task.Run(() => Start(k.Item1, k.Item2, k.Item3)))).Value;

    private async Task<Run> Start(string scene, bool hints, string variant)
    {
        await slots.WaitAsync();
        try
        {
            var data = Path.Combine(temp, scene + (variant.Length > 0 ? "." + variant : "") + (hints ? "-hints" : ""));
            return await Play(scene, hints, ContentDir, data, variant);
        }
        finally { slots.Release(); }
    }

    /// <summary>Plays <paramref name="scene"/>'s walkthrough of <paramref name="variant"/> (the main one if empty) in a child process headless, with its saves in <paramref name="data"/>.</summary>
    public static async Task<Run> Play(string scene, bool hints, string content, string data, string variant = "")
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The game plays a walkthrough itself; the hint checks are the tools'.
        var program = Path.Combine(AppContext.BaseDirectory, hints ? "Roomlock.Tools.dll" : "Roomlock.dll");
        foreach (var a in new[] { program, "--headless", "--walkthrough", "--scene", scene,
                                  "--content", content, "--data-dir", data })
            psi.ArgumentList.Add(a);
        if (hints) psi.ArgumentList.Add("--hints");
        if (variant.Length > 0)
        {
            psi.ArgumentList.Add("--walkthrough-variant");
            psi.ArgumentList.Add(variant);
        }
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(TimeoutMs);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            return new Run(-1, stdout.ToString(), $"did not finish within {TimeoutMs / 1000} s\n{stderr}");
        }
        p.WaitForExit();
        return new Run(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        slots.Dispose();
    }
}
