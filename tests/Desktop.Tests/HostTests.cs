using Roomlock.Desktop;
using Roomlock.Engine;

namespace Roomlock.Tests.Desktop;

/// <summary>The host in this process: content checks, scene choice, headless runs and walkthrough outcomes.</summary>
public class HostTests
{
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

    private const string GoodRoom = """
        { "objects": [
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1.6, -3], "components": [ { "type": "Camera" } ] },
          { "name": "Box", "position": [0, 1, 0], "components": [ { "type": "MeshRenderer" }, { "type": "BoxCollider" } ] }
        ] }
        """;

    private static Options Headless(string content, string data, string? scene = null) =>
        new() { Headless = true, ContentDir = content, DataDir = data, Scene = scene, Frames = 3 };

    [Fact]
    public void Check_content_passes_good_content_and_lists_each_problem_otherwise()
    {
        using var good = new TempDir();
        Assert.Equal(0, GameHost.Run(new Options { CheckContent = true, ContentDir = MakeContent(good, GoodRoom), DataDir = good.File("data") }));

        using var bad = new TempDir();
        var c = MakeContent(bad, """{ "objects": [ { "name": "Box", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        var problems = EngineHooks.CheckContent(c);
        Assert.Contains(problems, p => p.Contains("Room.json") && p.Contains("NoSuchComponent"));
        Assert.Equal(1, GameHost.Run(new Options { CheckContent = true, ContentDir = c, DataDir = bad.File("data") }));
    }

    [Fact]
    public void Without_arguments_the_first_existing_scene_of_the_build_list_starts()
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        var rt = new Runtime();
        Assert.True(GameHost.LoadStartScene(rt, EngineHooks.OpenContent(c), null, out var error), error);
        Assert.Equal("Room", rt.Scenes.ActiveScene.Name); // Menu (index 0) has no file yet
        File.WriteAllText(Path.Combine(c, "scenes", "Menu.json"), """{ "objects": [ { "name": "Title" } ] }""");
        rt = new Runtime();
        Assert.True(GameHost.LoadStartScene(rt, EngineHooks.OpenContent(c), null, out error), error);
        Assert.Equal("Menu", rt.Scenes.ActiveScene.Name);
    }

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
        bool loaded = GameHost.LoadStartScene(rt, EngineHooks.OpenContent(MakeContent(tmp, GoodRoom)), request, out var error);
        Assert.Equal(ok, loaded);
        if (ok) Assert.Equal(expected, rt.Scenes.ActiveScene.Name);
        else Assert.Contains(expected, error);
    }

    [Fact]
    public void Headless_run_steps_the_scene_and_fails_cleanly_on_a_missing_one()
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        Assert.Equal(0, GameHost.Run(Headless(c, tmp.File("data"), "Room")));
        Assert.Equal(1, GameHost.Run(Headless(c, tmp.File("data"), "Nowhere")));
        Assert.True(File.Exists(Path.Combine(tmp.File("data"), Logging.FileName)));
    }

    [Theory]
    [InlineData("""{ "steps": [ { "tap": "Box" }, { "wait": 0.2 } ] }""", 0, "solved")]
    [InlineData("""{ "steps": [ { "tap": "Ghost" } ] }""", 1, "step 1 (tap Ghost)")]
    [InlineData("""{ "steps": [ { "tap": "Box" }, { "expect": "nextScene", "within": 0.5 } ] }""", 1, "did not request the next scene")]
    [InlineData("""{ "steps": [ { "expect": "scene", "scene": "Room", "within": 0.5 } ] }""", 0, "solved")]
    [InlineData("""{ "steps": [ { "expect": "scene", "scene": "Later", "within": 0.5 } ] }""", 1, "scene \"Later\" was not reached in time (active: \"Room\")")]
    [InlineData("""{ "prefs": { "Level": 5, "Name": "x" }, "steps": [ { "wait": 0.1 } ] }""", 0, "solved")]
    public void Headless_walkthrough_reports_the_step_that_failed(string walkthrough, int exit, string expected)
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        File.WriteAllText(Path.Combine(c, "scenes", "Room.walkthrough.json"), walkthrough);
        var err = new StringWriter();
        var outw = new StringWriter();
        var (oldErr, oldOut) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(outw);
        int rc;
        try { rc = GameHost.Run(Headless(c, tmp.File("data"), "Room") with { Walkthrough = true, FramesGiven = false }); }
        finally { Console.SetError(oldErr); Console.SetOut(oldOut); }
        Assert.Equal(exit, rc);
        Assert.Contains(expected, outw.ToString() + err.ToString());
    }

    [Fact]
    public void A_walkthrough_without_a_data_folder_leaves_the_players_saves_alone()
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        File.WriteAllText(Path.Combine(c, "scenes", "Room.walkthrough.json"), """{ "prefs": { "Level": 5 }, "steps": [ { "wait": 0.1 } ] }""");
        var o = Headless(c, tmp.File("data"), "Room") with { Walkthrough = true };
        var platform = new DesktopPlatform(tmp.File("data"));
        var game = GameHost.CreateRuntime(new ManualClock(), 640, 480, platform, c, null);
        var saved = game.Services.Get<Roomlock.Engine.Storage.PrefsStore>()!;
        GameHost.KeepSavesApart(game, o with { DataDir = null });
        var used = game.Services.Get<Roomlock.Engine.Storage.PrefsStore>()!;
        Assert.NotSame(saved, used);
        GameHost.KeepSavesApart(game, o);
        Assert.Same(used, game.Services.Get<Roomlock.Engine.Storage.PrefsStore>());
    }

    [Fact]
    public void A_scene_without_a_walkthrough_file_fails_with_a_reason()
    {
        using var tmp = new TempDir();
        var c = MakeContent(tmp, GoodRoom);
        Log.Clear();
        Assert.Equal(1, GameHost.Run(Headless(c, tmp.File("data"), "Room") with { Walkthrough = true }));
        Assert.True(Log.Contains("Room.walkthrough.json not found"));
    }
}
