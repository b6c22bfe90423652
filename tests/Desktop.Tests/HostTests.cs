/*
 * Drives the host and the content tools inside the test process, calling GameHost.Run,
 * GameHost.LoadStartScene and ToolProgram directly and judging them by exit code, returned
 * problems, console text or log file. MakeContent writes a small content folder into a temporary
 * directory, and a test then overwrites or adds the file it is about, such as a walkthrough beside
 * its room. Headless supplies the options for a short run without a window. Tests that read
 * console text hold a ConsoleCapture around the run and take the text out before it is disposed.
 */
using Roomlock.Desktop;
using Roomlock.Engine;
using Roomlock.Tools;

namespace Roomlock.Tests.Desktop;

/// <summary>The host in this process: content checks, scene choice, headless runs and walkthrough outcomes.</summary>
public class HostTests
{
    /// <summary>
    /// Returns the path of a content folder whose build list names three scenes. Menu, at index 0,
    /// gets no file, which the scene choice tests rely on; Room holds the caller's JSON, and Later
    /// is written only if withSecond is true.
    /// </summary>
    private static string MakeContent(TempDir tmp, string sceneJson, bool withSecond = true)
    {
        var c = Directory.CreateDirectory(tmp.File("content")).FullName;
        Directory.CreateDirectory(Path.Combine(c, "scenes"));
        File.WriteAllText(Path.Combine(c, "build.json"),
            """{ "scenes": [ { "index": 0, "name": "Menu", "file": "scenes/Menu.json" }, { "index": 1, "name": "Room", "file": "scenes/Room.json" }, { "index": 2, "name": "Later", "file": "scenes/Later.json" } ] }""");
        File.WriteAllText(Path.Combine(c, "scenes", "Room.json"), sceneJson);
        if (withSecond) File.WriteAllText(Path.Combine(c, "scenes", "Later.json"), """{ "objects": [ { "name": "Floor" } ] }""");
        return c;
    }

    /// <summary>
    /// The box has a collider so that a walkthrough's tap can hit it. Nothing in the room asks for
    /// another scene, so a step that expects the next scene has to time out.
    /// </summary>
    private const string GoodRoom = """
        { "objects": [
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1.6, -3], "components": [ { "type": "Camera" } ] },
          { "name": "Box", "position": [0, 1, 0], "components": [ { "type": "MeshRenderer" }, { "type": "BoxCollider" } ] }
        ] }
        """;

    /// <summary>
    /// Three frames keep a plain run short; the walkthrough tests that need more time set
    /// FramesGiven to false.
    /// </summary>
    private static Options Headless(string content, string data, string? scene = null) =>
        new() { Headless = true, ContentDir = content, DataDir = data, Scene = scene, Frames = 3 };

    [Fact]
    public void Format_content_rewrites_the_content_folder_and_fails_on_a_file_it_must_leave_alone()
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, """{"objects":[{"name":"Box","position":[0,1,0]}]}""");
        Assert.Equal(0, ToolProgram.Main(["--format-content", "--content", c, "--data-dir", tmp.File("data")]));
        // The exact text pins the layout: two-space indent, a short object kept on one line and a
        // newline at the end.
        Assert.Equal("{\n  \"objects\": [{ \"name\": \"Box\", \"position\": [0, 1, 0] }]\n}\n", File.ReadAllText(Path.Combine(c, "scenes", "Room.json")));
        // The comment inside the JSON is what the formatter must not lose, so it reports failure
        // with 1 and the file keeps its exact text.
        File.WriteAllText(Path.Combine(c, "scenes", "Later.json"), "{ /* kept */ \"objects\": [] }");
        Assert.Equal(1, ToolProgram.Main(["--format-content", "--content", c, "--data-dir", tmp.File("data")]));
        Assert.Equal("{ /* kept */ \"objects\": [] }", File.ReadAllText(Path.Combine(c, "scenes", "Later.json")));
    }

    [Fact]
    public void Check_content_passes_good_content_and_lists_each_problem_otherwise()
    {
        using var good = new TempDir();
        var g = MakeContent(good, GoodRoom);
        // Good content lists only scenes whose file exists, at their index of the game's scene list.
        File.WriteAllText(Path.Combine(g, "build.json"), """{ "scenes": [ { "index": 2, "name": "Level_01", "file": "scenes/Room.json" } ] }""");
        Assert.Equal(0, ToolProgram.Main(["--check-content", "--content", g, "--data-dir", good.File("data")]));

        using var bad = new TempDir();
        var c = MakeContent(bad, """{ "objects": [ { "name": "Box", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        // CheckContent returns the problems as a list, which shows the file and the component
        // named together; the call to Main below shows that the same problems turn into exit code
        // 1.
        var problems = ToolProgram.CheckContent(c);
        Assert.Contains(problems, p => p.Contains("Room.json") && p.Contains("NoSuchComponent"));
        Assert.Equal(1, ToolProgram.Main(["--check-content", "--content", c, "--data-dir", bad.File("data")]));
    }

    [Fact]
    public void Without_arguments_the_first_existing_scene_of_the_build_list_starts()
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        var rt = new Runtime();
        // A null request means no scene was asked for, so entries are tried in build list order
        // and those without a file are passed over.
        Assert.True(GameHost.LoadStartScene(rt, new EngineHooks().OpenContent(c, rt.Log), null, out var error), error);
        Assert.Equal("Room", rt.Scenes.ActiveScene.Name); // Menu (index 0) has no file yet
        File.WriteAllText(Path.Combine(c, "scenes", "Menu.json"), """{ "objects": [ { "name": "Title" } ] }""");
        // A new runtime and newly opened content keep the first load from influencing the second,
        // which has to find the Menu file written just now.
        rt = new Runtime();
        Assert.True(GameHost.LoadStartScene(rt, new EngineHooks().OpenContent(c, rt.Log), null, out error), error);
        Assert.Equal("Menu", rt.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// A request matches a name or an index, so "1" and "Room" give the same scene. Unknown
    /// requests such as "7" (the list ends at 2) are told apart from "Menu", which is listed but
    /// has no file: asked for by name, it fails to load instead of being passed over.
    /// </summary>
    [Theory]
    [InlineData("Room", true, "Room")]
    [InlineData("1", true, "Room")]
    [InlineData("2", true, "Later")]
    [InlineData("Nowhere", false, "no scene \"Nowhere\" in the build list")]
    [InlineData("7", false, "no scene \"7\"")]
    [InlineData("Menu", false, "failed to load")]
    public void Scenes_are_chosen_by_name_or_build_index(string request, bool ok, string expected)
    {
        using var tmp = new TempDir();
        var rt = new Runtime();
        bool loaded = GameHost.LoadStartScene(rt, new EngineHooks().OpenContent(MakeContent(tmp, GoodRoom), rt.Log), request, out var error);
        Assert.Equal(ok, loaded);
        // The expected column is the active scene's name when loading succeeds, and a part of the
        // error text when it fails.
        if (ok) Assert.Equal(expected, rt.Scenes.ActiveScene.Name);
        else Assert.Contains(expected, error);
    }

    [Fact]
    public void Headless_run_steps_the_scene_and_fails_cleanly_on_a_missing_one()
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        Assert.Equal(0, GameHost.Run(Headless(c, tmp.File("data"), "Room")));
        // An unknown scene has to come back as exit code 1, not as an exception out of Run.
        Assert.Equal(1, GameHost.Run(Headless(c, tmp.File("data"), "Nowhere")));
        Assert.True(File.Exists(Path.Combine(tmp.File("data"), Logging.FileName)));
    }

    /// <summary>
    /// Running out of steps is not enough to pass: the first case taps the box, waits and still
    /// fails because the room led nowhere. Expecting the scene that is already active succeeds,
    /// which gives this room a way to end as solved. The last case also shows that prefs take both
    /// numbers and strings.
    /// </summary>
    [Theory]
    [InlineData("""{ "steps": [ { "tap": "Box" }, { "wait": 0.2 } ] }""", 1, "ended, but within 12 s the room neither requested the next scene")]
    [InlineData("""{ "steps": [ { "tap": "Ghost" } ] }""", 1, "step 1 (tap Ghost)")]
    [InlineData("""{ "steps": [ { "tap": "Box" }, { "expect": "nextScene", "within": 0.5 } ] }""", 1, "did not request the next scene")]
    [InlineData("""{ "steps": [ { "expect": "scene", "scene": "Room", "within": 0.5 } ] }""", 0, "solved")]
    [InlineData("""{ "steps": [ { "expect": "scene", "scene": "Later", "within": 0.5 } ] }""", 1, "scene \"Later\" was not reached in time (active: \"Room\")")]
    [InlineData("""{ "prefs": { "Level": 5, "Name": "x" }, "steps": [ { "wait": 0.1 }, { "expect": "scene", "scene": "Room", "within": 0.5 } ] }""", 0, "solved")]
    public void Headless_walkthrough_reports_the_step_that_failed(string walkthrough, int exit, string expected)
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        File.WriteAllText(Path.Combine(c, "scenes", "Room.walkthrough.json"), walkthrough);
        int rc;
        string said;
        using (var console = ConsoleCapture.Begin())
        {
            rc = GameHost.Run(Headless(c, tmp.File("data"), "Room") with { Walkthrough = true, FramesGiven = false });
            // Both streams are joined because the expected text may be the success message or a
            // failure line, and the cases share one check.
            said = console.Out.ToString() + console.Error.ToString();
        }
        Assert.Equal(exit, rc);
        Assert.Contains(expected, said);
    }

    /// <summary>
    /// Each case breaks one rule of the walkthrough format, from the whole file down to a single
    /// value. Steps are counted from 1, so a good wait followed by a drag without a target is
    /// reported as step 2.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("[1, 2]", "must hold an object")]
    [InlineData("""{ "steps": 3 }""", "\"steps\" must be a list")]
    [InlineData("""{ "steps": [ 7 ] }""", "step 1: a step must be an object")]
    [InlineData("""{ "steps": [ { "tap": 5 } ] }""", "step 1: \"tap\" must be an object name")]
    [InlineData("""{ "steps": [ { "tap": "Box" }, { "look": [1] } ] }""", "step 2: \"look\" must be [dx, dy]")]
    [InlineData("""{ "steps": [ { "wait": "long" } ] }""", "step 1: \"wait\" must be a number")]
    [InlineData("""{ "steps": [ { "wait": 1 }, { "drag": "Box" } ] }""", "step 2: \"drag\" needs \"to\"")]
    [InlineData("""{ "steps": [ { "jump": 1 } ] }""", "step 1: none of tap, drag")]
    [InlineData("""{ "steps": [ { "tap": "Box", "wait": 1 } ] }""", "step 1: both \"tap\" and \"wait\"")]
    [InlineData("""{ "steps": [ { "expect": "nextScene", "within": -1 } ] }""", "step 1: \"within\" must be a number")]
    [InlineData("""{ "steps": [ { "code": 472 } ] }""", "step 1: \"code\" must be the keys")]
    public void A_malformed_walkthrough_fails_with_one_line_naming_the_file_and_the_step(string walkthrough, string expected)
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        File.WriteAllText(Path.Combine(c, "scenes", "Room.walkthrough.json"), walkthrough);
        int rc;
        string err;
        using (var console = ConsoleCapture.Begin())
        {
            rc = GameHost.Run(Headless(c, tmp.File("data"), "Room") with { Walkthrough = true, FramesGiven = false });
            err = console.Error.ToString();
        }
        Assert.Equal(1, rc);
        // Single allows just one failure line, and the checks below want file and step in that
        // same line, so a reader can find the mistake without a stack trace.
        var line = Assert.Single(err.Split('\n'), l => l.StartsWith("Walkthrough failed:", StringComparison.Ordinal));
        Assert.Contains("Room.walkthrough.json", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void Check_content_reports_a_malformed_walkthrough_and_a_file_over_the_size_limit_in_one_line_each()
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        // The first step is valid, so the problem has to be reported for step 2.
        File.WriteAllText(Path.Combine(c, "scenes", "Room.walkthrough.json"), """{ "steps": [ { "tap": "Box" }, { "wait": "soon" } ] }""");
        // Valid JSON, but larger than any real scene should be: refused before it is read.
        using (var w = new StreamWriter(Path.Combine(c, "scenes", "Later.json")))
        {
            w.Write("{ \"objects\": [");
            var obj = "{ \"name\": \"Floor\" },";
            // Writes whole objects until they alone exceed the limit. One is 20 characters, so at
            // 16 MiB (16,777,216 bytes) it takes 838,861 of them, 16,777,220 bytes. The object
            // after the loop has no trailing comma, which keeps the JSON valid and leaves size as
            // the only fault.
            for (long n = 0; n * obj.Length <= ContentLibrary.MaxFileBytes; n++) w.Write(obj);
            w.Write("{ \"name\": \"Last\" } ] }");
        }

        // The build list as the game's scene list has it, so the check's build-list rules have nothing to say.
        File.WriteAllText(Path.Combine(c, "build.json"),
            """{ "scenes": [ { "index": 2, "name": "Level_01", "file": "scenes/Room.json" }, { "index": 3, "name": "Level_02", "file": "scenes/Later.json" } ] }""");
        var problems = ToolProgram.CheckContent(c);

        Assert.Single(problems, p => p == "scenes/Room.walkthrough.json: step 2: \"wait\" must be a number of seconds from 0 to 3600");
        Assert.Single(problems, p => p == "scenes/Later.json: (file): larger than 16 MiB; not read");
        // The total makes sure that neither file causes a second message and that the build list
        // adds none.
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void A_walkthrough_file_over_the_size_limit_is_refused_unread()
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        var path = Path.Combine(c, "scenes", "Room.walkthrough.json");
        // One wait step is 14 characters, so 80,000 of them make 1,120,000 bytes, above the 1 MiB
        // limit of 1,048,576. The steps are valid, so only the size can cause the refusal.
        File.WriteAllText(path, "{ \"steps\": [" + string.Concat(Enumerable.Repeat("{ \"wait\": 0 },", 80_000)) + "{ \"wait\": 0 } ] }");
        var ex = Assert.Throws<WalkthroughException>(() => Walkthrough.Load(path));
        Assert.Contains("larger than 1 MiB", ex.Message);
    }

    /// <summary>
    /// True stands for a walkthrough run, false for a contact sheet; both play rooms by themselves
    /// and could write over a player's progress.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_walkthrough_or_contact_sheet_without_a_data_folder_leaves_the_players_saves_alone(bool walkthrough)
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        File.WriteAllText(Path.Combine(c, "scenes", "Room.walkthrough.json"), """{ "prefs": { "Level": 5 }, "steps": [ { "wait": 0.1 } ] }""");
        var o = Headless(c, tmp.File("data"), "Room") with { Walkthrough = walkthrough };
        IWindowTool? sheet = walkthrough ? null : new ContactSheetTool(tmp.File("sheet"));
        var platform = new DesktopPlatform(tmp.File("data"));
        var game = GameHost.CreateRuntime(new ManualClock(), 640, 480, platform, c, null);
        var saved = game.Services.Get<Roomlock.Engine.Storage.PrefsStore>()!;
        // Without a data folder in the options, the prefs store registered in the services has to
        // be replaced by another one.
        GameHost.KeepSavesApart(game, o with { DataDir = null }, sheet);
        var used = game.Services.Get<Roomlock.Engine.Storage.PrefsStore>()!;
        Assert.NotSame(saved, used);
        // With a data folder given, the caller has chosen where saves go, so the same call has to
        // leave the registered store in place.
        GameHost.KeepSavesApart(game, o, sheet);
        Assert.Same(used, game.Services.Get<Roomlock.Engine.Storage.PrefsStore>());
    }

    [Fact]
    public void A_scene_without_a_walkthrough_file_fails_with_a_reason()
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        Assert.Equal(1, GameHost.Run(Headless(c, tmp.File("data"), "Room") with { Walkthrough = true }));
        // The reason is read from the log in the data folder, so this also shows that a run
        // failing before its first step still leaves its log behind.
        Assert.Contains("Room.walkthrough.json not found", File.ReadAllText(Path.Combine(tmp.File("data"), Logging.FileName)));
    }
}
