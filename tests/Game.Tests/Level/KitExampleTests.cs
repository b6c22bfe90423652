/*
 * Builds a temporary content folder around the kit's example room and tests the room there by
 * content check, by walkthrough and with hints. The folder is made when the first test starts a
 * game, is shared by the later ones and is deleted when the process exits, so no test may change
 * it. The last test uses no game: it compares the guide's text with the fixture files, so that
 * readers see the room that is tested.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The room kit's example room (the one its guide shows), built from the shipped kit and played to its exit.</summary>
public class KitExampleTests
{
    /// <summary>The shipped content with the example room as the only scene of the build list, made once per run.</summary>
    private static readonly Lazy<string> content = new(() =>
    {
        var real = ContentLibrary.Locate(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("the game's content folder");
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-kit-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(real, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(real, f);
            // The real scenes are left out because build.json is replaced below and lists the
            // example alone.
            if (rel.StartsWith("scenes", StringComparison.Ordinal) || rel.StartsWith("fonts", StringComparison.Ordinal)) continue;
            var to = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // The pattern takes in both the room and its walkthrough, which must lie together under
        // scenes.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "kit"), "KitExample*.json"))
            File.Copy(f, Path.Combine(dir, "scenes", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir, "build.json"),
            """{ "scenes": [ { "index": 2, "name": "KitExample", "file": "scenes/KitExample.json" } ] }""");
        // Removal waits for the process to end because the tests share the folder. A file still in
        // use or a denied access is ignored, which leaves the folder behind rather than failing
        // the run.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    });

    private static HeadlessGame Start()
    {
        // Reading Value builds the folder on first use; later calls get the same path.
        return HeadlessGame.Start(new HarnessOptions { ContentRoot = content.Value });
    }

    [Fact]
    public void The_example_room_and_every_kit_prefab_pass_the_content_check()
    {
        using var game = Start();
        // Turned into strings so that a failure prints the problems themselves.
        Assert.Empty(game.Content.CheckAll().Select(p => p.ToString()));
    }

    [Fact]
    public void The_example_room_played_by_its_walkthrough_opens_its_door()
    {
        using var game = Start();
        Assert.True(game.LoadScene("KitExample"), string.Join("\n", game.Log.Lines));
        var entry = game.Content.BuildList.Single();
        var player = game.Play(Walkthrough.Load(Walkthrough.FileFor(game.Content, entry)));
        Assert.True(player.Done, player.Message + "\n" + string.Join("\n", game.Log.Lines.TakeLast(20)));
        // The build list gives the room index 2, and finishing it stores index plus one.
        Assert.Equal(3, game.Prefs.GetInt("Level"));
        // The key's after-use object came down into the door; the keyhole went up.
        Assert.True(game.Runtime.Find("DoorKeyInLock")!.Transform.Position.Y < 50);
        Assert.True(game.Runtime.Find("DoorKeyhole")!.Transform.Position.Y > 50);
    }

    [Fact]
    public void The_example_room_played_with_a_hint_before_every_step_shows_the_arrow_at_each_step()
    {
        using var game = Start();
        Assert.True(game.LoadScene("KitExample"), string.Join("\n", game.Log.Lines));
        game.Step();
        // Set after a step, once the Hints instance can be found, and high enough that hints
        // should not run out during the walkthrough.
        game.Instance<Hints>()!.hints = 60;
        var wt = Walkthrough.Load(Walkthrough.FileFor(game.Content, game.Content.BuildList.Single()));
        var (player, check) = HintWalkthroughTests.PlayWithHints(game, wt, 900f);
        Assert.True(player.Done, player.Message + "\n" + string.Join("\n", check.Report));
        Assert.True(check.Checked >= 3, $"only {check.Checked} steps were checked");
    }

    [Fact]
    public void The_guide_shows_the_example_room_and_its_walkthrough_as_they_are_tested()
    {
        var real = ContentLibrary.Locate(AppContext.BaseDirectory)!;
        var guide = File.ReadAllText(Path.Combine(real, "prefabs", "kit", "README.md"));
        // Singleline lets the dot cross line ends, and the lazy match stops at the first closing
        // fence. The captured text keeps its last line break.
        var blocks = System.Text.RegularExpressions.Regex.Matches(guide, "```json\n(.*?)```", System.Text.RegularExpressions.RegexOptions.Singleline)
            .Select(m => m.Groups[1].Value).ToList();
        var fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "kit");
        // The block must equal the file exactly, white space and final line break included, so the
        // guide and the fixture have to be edited together.
        Assert.Contains(File.ReadAllText(Path.Combine(fixtures, "KitExample.json")), blocks);
        Assert.Contains(File.ReadAllText(Path.Combine(fixtures, "KitExample.walkthrough.json")), blocks);
    }
}
