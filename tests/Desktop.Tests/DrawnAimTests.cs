using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The drawn-aim proof in a window (<c>--walkthrough --drawn-aim</c>): a small room that is fair to the eye passes
/// with and without hints, and copies of it with one fault each fail with the line that names the fault.
/// </summary>
public class DrawnAimFixtureTests
{
    private static string Fixture => Path.Combine(AppContext.BaseDirectory, "Fixtures", "DrawnAim");
    private const string Room = "scenes/Level_01.json";

    public static TheoryData<string, string, string, string> Faults => new()
    {
        // what is wrong, find, replace in the room, the finding's line must match
        { "zoom collider away from its object", "\"Center\": [0, 0, 0.5], \"Size\": [1.4, 1, 1.4]", "\"Center\": [1.8, 0, 0.5], \"Size\": [1.4, 1, 1.4]",
          @"""Level_01"": step 1 \(tap View_Table\): ""View_Table"" \(framing ""Table""\): a tap at its drawn middle \(\d+, \d+\) selects [^,]+, not ""View_Table""$" },
        { "overlapping zoom areas", "\"Center\": [0, 0, 0.75], \"Size\": [1.2, 1.2, 1.6]", "\"Center\": [-0.9, 0, 0.75], \"Size\": [3.4, 1.6, 1.6]",
          @"""Level_01"": step 3 \(tap DrawerSlide\): ""DrawerSlide"": a tap at its drawn middle \(\d+, \d+\) selects ""View_Chest"", not ""DrawerSlide""$" },
        { "drop taken only on a sub-part", "\"Event_Gadget\": \"@Room/Chest\",", "\"Event_Gadget\": \"@Room/Chest/LockPlate\",",
          @"""Level_01"": step 11 \(drag Icon_Key to Chest\): ""Chest"": a drop at its drawn middle \(\d+, \d+\) is not taken: it lands on ""Chest""$" },
        { "an item below the contrast threshold", "\"rotation\": [90, 20, 0],", "\"rotation\": [90, 20, 0], \"materials\": { \"brass\": \"book_brown\", \"hole\": \"book_brown\" },",
          @"""Level_01"": step 5 \(tap Key\): ""Key"": stands out too little: contrast \d+\.\d along its outline, below 10\.0$" },
        { "too few pixels", "\"rotation\": [90, 20, 0],", "\"rotation\": [90, 20, 0], \"scale\": 0.3,",
          @"""Level_01"": step 5 \(tap Key\): ""Key"": only \d+ drawn pixels show, fewer than 200 to be noticed$" },
    };

    [DisplayFact]
    public void The_fair_room_passes_with_and_without_hints()
    {
        using var room = new FixtureRoom(Fixture);
        foreach (var hints in new[] { false, true })
        {
            var r = room.Prove(hints);
            Assert.True(r.ExitCode == 0, $"{(hints ? "with hints: " : "")}exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.Contains("Room proof: \"Level_01\": next scene", r.Stdout);
            Assert.Matches(@"Drawn aim: \d+ pictures in \d+ ms", r.Stdout);
        }
    }

    [DisplayTheory]
    [MemberData(nameof(Faults))]
    public void Each_fault_fails_the_proof_with_its_line(string fault, string find, string replace, string line)
    {
        using var room = new FixtureRoom(Fixture);
        room.Apply(Room, find, replace);
        var r = room.Prove(hints: false);
        Assert.True(r.ExitCode == 1, $"{fault}: exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var findings = Findings(r.Stderr);
        Assert.True(findings.Any(f => Regex.IsMatch(f, line)), $"{fault}: no finding matches\n  {line}\ngot:\n  {string.Join("\n  ", findings)}\n{r.Stderr}");
    }

    /// <summary>The findings the failed proof lists after its failure line.</summary>
    public static List<string> Findings(string stderr)
    {
        var lines = stderr.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int at = lines.FindIndex(l => l.StartsWith("Walkthrough failed: ", StringComparison.Ordinal));
        return at < 0 ? new() : lines.Skip(at + 1).Where(l => l.StartsWith("Drawn aim: \"", StringComparison.Ordinal)).Select(l => l["Drawn aim: ".Length..]).ToList();
    }
}

/// <summary>The room added without C# (the kit guide's example as the Mansion's new last room) passes the drawn-aim proof, plainly and with hints.</summary>
public class NewRoomDrawnAimTests
{
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_new_room_passes_the_drawn_aim_proof(bool hints)
    {
        using var data = new TempDir();
        var args = new List<string> { "--content", NewRoomContent.Root, "--scene", NewRoomContent.Scene, "--walkthrough", "--drawn-aim", "--data-dir", data.Path };
        if (hints) args.Add("--hints");
        var r = GameProcess.RunTools(args, timeoutMs: 180_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{string.Join("\n", DrawnAimFixtureTests.Findings(r.Stderr))}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains($"Room proof: \"{NewRoomContent.Scene}\": the chapter's end panel is shown", r.Stdout);
    }
}

/// <summary>
/// The shipped content without its scenes and with one room of a fixture folder as Level_01 (its walkthrough
/// beside it), in a temporary folder.
/// </summary>
public sealed class FixtureRoom : IDisposable
{
    private readonly TempDir dir = new();

    public FixtureRoom(string fixture)
    {
        var real = GameProcess.ContentDir;
        foreach (var f in Directory.GetFiles(real, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(real, f);
            if (rel.StartsWith("scenes", StringComparison.Ordinal)) continue;
            var to = Path.Combine(Content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        File.Copy(Path.Combine(fixture, "Room.json"), Path.Combine(Content, "scenes", "Level_01.json"));
        File.Copy(Path.Combine(fixture, "Room.walkthrough.json"), Path.Combine(Content, "scenes", "Level_01.walkthrough.json"));
        File.WriteAllText(Path.Combine(Content, "build.json"), """{ "scenes": [ { "index": 2, "name": "Level_01", "file": "scenes/Level_01.json" } ] }""");
    }

    public string Content => Path.Combine(dir.Path, "content");

    public void Apply(string file, string find, string replace)
    {
        var path = Path.Combine(Content, file);
        var text = File.ReadAllText(path);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"the fixture has no \"{find}\"");
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
    }

    public GameProcess.Result Prove(bool hints)
    {
        var data = Path.Combine(dir.Path, hints ? "data-hints" : "data");
        var args = new List<string> { "--content", Content, "--scene", "Level_01", "--walkthrough", "--drawn-aim", "--data-dir", data };
        if (hints) args.Add("--hints");
        return GameProcess.RunTools(args, timeoutMs: 180_000);
    }

    public void Dispose() => dir.Dispose();
}

/// <summary>
/// Every scene of the build list that has a walkthrough, every other way through it and, where the room offers
/// hints, its hint run, proved by aiming at what is drawn. Runs listed in <c>drawn-aim-pending.json</c> (with the
/// line they fail with today) are reported as skipped with that line until their rooms are fixed; every other
/// run must pass. All runs start together when the first test needs one.
/// </summary>
public class DrawnAimRoomTests(DrawnAimRuns runs) : IClassFixture<DrawnAimRuns>
{
    public static TheoryData<string, bool, string> Runs
    {
        get
        {
            var data = new TheoryData<string, bool, string>();
            foreach (var (scene, hints, variant) in DrawnAimRuns.All) data.Add(scene, hints, variant);
            return data;
        }
    }

    [PendingRoomTheory]
    [MemberData(nameof(Runs))]
    public void The_room_passes_the_drawn_aim_proof(string scene, bool hints, string variant)
    {
        var r = runs.Result(scene, hints, variant);
        var what = $"{scene}{(variant.Length > 0 ? "." + variant : "")}{(hints ? " with hints" : "")}";
        Assert.True(r.ExitCode == 0, $"{what}: exit {r.ExitCode}\n{string.Join("\n", DrawnAimFixtureTests.Findings(r.Stderr))}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains($"Room proof: \"{scene}\": ", r.Stdout);
    }
}

/// <summary>Runs of the build list's rooms under the drawn-aim proof, started together, a few at a time per processor.</summary>
public sealed class DrawnAimRuns : IDisposable
{
    private readonly ConcurrentDictionary<(string, bool, string), Lazy<Task<GameProcess.Result>>> runs = new();
    private readonly SemaphoreSlim slots = new(Math.Max(2, Environment.ProcessorCount / 2));
    private readonly TempDir dir = new();

    /// <summary>(scene, hints, variant) of every run: the main menu and the rooms of a chapter without hints (the tutorial) offer none.</summary>
    public static IReadOnlyList<(string Scene, bool Hints, string Variant)> All
    {
        get
        {
            var content = GameProcess.ContentDir;
            var chapters = new Roomlock.Engine.ContentLibrary(content, Roomlock.Game.GameTypes.Registry()).Chapters;
            using var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "build.json")));
            var list = new List<(string, bool, string)>();
            foreach (var e in build.RootElement.GetProperty("scenes").EnumerateArray())
            {
                var name = e.GetProperty("name").GetString()!;
                var file = Path.Combine(content, e.GetProperty("file").GetString()!);
                var stem = Path.Combine(Path.GetDirectoryName(file)!, Path.GetFileNameWithoutExtension(file));
                if (!File.Exists(stem + ".walkthrough.json")) continue;
                int index = e.GetProperty("index").GetInt32();
                bool hasHints = index != 0 && (chapters.FirstOrDefault(c => c.Rooms.Contains(index))?.Hints ?? true);
                var ways = new List<string> { "" };
                foreach (var v in Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(stem) + ".*.walkthrough.json").Order(StringComparer.Ordinal))
                    ways.Add(Path.GetFileName(v)[(Path.GetFileName(stem).Length + 1)..^".walkthrough.json".Length]);
                foreach (var way in ways)
                {
                    list.Add((name, false, way));
                    if (hasHints) list.Add((name, true, way));
                }
            }
            return list;
        }
    }

    public DrawnAimRuns()
    {
        if (!DisplayFactAttribute.HasDisplay()) return;
        foreach (var (s, h, v) in All)
            if (DrawnAimPending.Reason(s, h, v) == null) _ = Get(s, h, v);
    }

    public GameProcess.Result Result(string scene, bool hints, string variant) => Get(scene, hints, variant).GetAwaiter().GetResult();

    private Task<GameProcess.Result> Get(string scene, bool hints, string variant) =>
        runs.GetOrAdd((scene, hints, variant), k => new Lazy<Task<GameProcess.Result>>(() => Task.Run(async () =>
        {
            await slots.WaitAsync();
            try
            {
                var data = Path.Combine(dir.Path, $"{k.Item1}{(k.Item3.Length > 0 ? "." + k.Item3 : "")}{(k.Item2 ? "-hints" : "")}");
                var args = new List<string> { "--content", GameProcess.ContentDir, "--scene", k.Item1, "--walkthrough", "--drawn-aim", "--data-dir", data };
                if (k.Item2) args.Add("--hints");
                if (k.Item3.Length > 0) { args.Add("--walkthrough-variant"); args.Add(k.Item3); }
                return GameProcess.RunTools(args, timeoutMs: 300_000);
            }
            finally { slots.Release(); }
        }))).Value;

    public void Dispose()
    {
        dir.Dispose();
        slots.Dispose();
    }
}

/// <summary>
/// The runs whose rooms do not pass the drawn-aim proof yet, read from <c>drawn-aim-pending.json</c> beside the
/// tests: <c>[ { "room": "Level_02", "hints": false, "variant": "", "failure": "the line it fails with" } ]</c>.
/// Whoever fixes a room removes its entries; from then on its runs are enforced.
/// </summary>
public static class DrawnAimPending
{
    public const string File = "drawn-aim-pending.json";

    private static readonly Lazy<Dictionary<(string, bool, string), string>> entries = new(() =>
    {
        var map = new Dictionary<(string, bool, string), string>();
        var path = Path.Combine(AppContext.BaseDirectory, File);
        if (!System.IO.File.Exists(path)) return map;
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true });
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            var room = e.GetProperty("room").GetString()!;
            bool hints = e.TryGetProperty("hints", out var h) && h.GetBoolean();
            var variant = e.TryGetProperty("variant", out var v) ? v.GetString() ?? "" : "";
            map[(room, hints, variant)] = e.GetProperty("failure").GetString()!;
        }
        return map;
    });

    /// <summary>ROOMLOCK_PROOF_PENDING=run proves the pending runs too (the full run, to see what is left).</summary>
    public static bool RunAll => Environment.GetEnvironmentVariable("ROOMLOCK_PROOF_PENDING") == "run";

    /// <summary>Why the run is pending, or null when it is enforced.</summary>
    public static string? Reason(string room, bool hints, string variant) =>
        !RunAll && entries.Value.TryGetValue((room, hints, variant), out var why) ? why : null;
}

/// <summary>A table of room runs that needs a display; a run of the pending list is skipped with the line it fails with.</summary>
[XunitTestCaseDiscoverer("Roomlock.Tests.Desktop.PendingRoomTheoryDiscoverer", "Desktop.Tests")]
public sealed class PendingRoomTheoryAttribute : TheoryAttribute
{
    public PendingRoomTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay()) Skip = DisplayFactAttribute.NoDisplay;
    }
}

public sealed class PendingRoomTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo theory, object[] row)
    {
        var why = row.Length == 3 && row[0] is string room && row[1] is bool hints && row[2] is string variant ? DrawnAimPending.Reason(room, hints, variant) : null;
        return why != null
            ? CreateTestCasesForSkippedDataRow(options, method, theory, row, "pending until the room is fixed: " + why)
            : base.CreateTestCasesForDataRow(options, method, theory, row);
    }
}
