/*
 * Breaks scenes in a copied content folder and checks where the player ends up when loading one
 * fails. Break edits the copy's build list before a HudFixture starts on it; the tests then ask
 * for the scene through the menus or the scene loader and read the active scene, the button
 * states, the quick message and the logged errors. A failed room leads to the main menu, and a
 * failed main menu leaves the current room in place. The last test does the same with the game's
 * real content, playing a room to its end with the next one removed.
 */
using System.Text.Json.Nodes;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// A scene that cannot be loaded never leaves the player stuck: the HUD says so in a quick message and goes
/// to the main menu, or, when the main menu is what failed, stays in the room with its buttons as they were.
/// </summary>
public class FailedLoadTests
{
    /// <summary>
    /// Gives the four buttons in a fixed order with a dash for a hidden one, so a plain room reads
    /// "HintButton MenuButton - -". ActiveSelf is the button's own flag, whatever its parents are.
    /// </summary>
    private static string States(HudFixture r) => string.Join(" ",
        new[] { "HintButton", "MenuButton", "BackButton", "MainMenuButton" }.Select(n => r.Hud.GameObject.FindChild(n)!.ActiveSelf ? n : "-"));

    private static string[] Errors(HeadlessGame game) => game.Log.Lines.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal)).ToArray();

    /// <summary>Changes one scene's build entry in a content folder: "not in the list", "missing file" or "broken file".</summary>
    internal static void Break(string content, string scene, string how)
    {
        // Rewrites build.json in place, so the folder must be a copy: the shared fixture content
        // serves other tests too. It has to run before the game starts on that folder.
        var path = Path.Combine(content, "build.json");
        var build = JsonNode.Parse(File.ReadAllText(path))!;
        var scenes = build["scenes"]!.AsArray();
        // First throws when the scene is not listed, so a mistyped name fails the test instead of
        // breaking nothing.
        var entry = scenes.First(s => (string)s!["name"]! == scene)!;
        switch (how)
        {
            case "not in the list":
                scenes.Remove(entry);
                break;
            case "missing file":
                // The scene stays in the build list, but its entry now points to a file that does
                // not exist.
                entry["file"] = "scenes/Nowhere.json";
                break;
            case "broken file":
                entry["file"] = "scenes/Broken.json";
                // The text stops in the middle of an object, so the file is found but cannot be
                // parsed as JSON.
                File.WriteAllText(Path.Combine(content, "scenes", "Broken.json"), "{ \"objects\": [ { \"name\": ");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(how));
        }
        File.WriteAllText(path, build.ToJsonString());
    }

    /// <summary>
    /// The fallback text stands in for a missing or hidden message, so a failed Contains shows that
    /// no message was up.
    /// </summary>
    private static string QuickText(Runtime rt) => rt.Instance<QuickMessage>() is { } q && q.IsVisible ? q.Info!.Text : "(no quick message)";

    /// <summary>Opens the pause menu and chooses an item by index.</summary>
    private static void Choose(HudFixture r, int item)
    {
        r.Press("MenuButton");
        // The menu opens over time; its items can be pressed once it is up.
        r.Game.StepSeconds(0.7f);
        r.Press("Button-MenuItem" + item);
    }

    [Theory]
    [InlineData("not in the list")]
    [InlineData("missing file")]
    [InlineData("broken file")]
    public void Main_Menu_from_the_pause_menu_that_cannot_be_loaded_keeps_the_room_and_its_buttons(string how)
    {
        var content = HudFixture.ContentCopy();
        Break(content, "Main", how);
        using var r = new HudFixture(contentRoot: content);
        // Drops the lines from startup, so the single error counted below belongs to the failed
        // load.
        r.Game.Log.Clear();

        Choose(r, 1);
        r.Game.StepSeconds(1f);

        Assert.Equal("HudRoom", r.Game.ActiveScene.Name);
        Assert.Equal("HintButton MenuButton - -", States(r));
        Assert.Contains("The main menu could not be opened", QuickText(r.Runtime));
        Assert.Single(Errors(r.Game));
        // The pause ends half a second after the choice, and the second that has passed covers it.
        Assert.False(r.Menu.SetPause);

        // Play goes on: nothing more is logged, and the pause menu opens again.
        r.Game.Log.Clear();
        r.Game.StepSeconds(5f);
        Assert.Empty(Errors(r.Game));
        r.Press("MenuButton");
        r.Game.StepSeconds(0.7f);
        Assert.True(r.Instance<RequesterMenu>()!.IsOpen);
    }

    [Fact]
    public void The_chapter_end_and_game_over_buttons_come_back_when_the_main_menu_cannot_be_loaded()
    {
        var content = HudFixture.ContentCopy();
        Break(content, "Main", "missing file");
        using var r = new HudFixture(contentRoot: content);

        r.Hud.ShowMainMenuButton();
        r.Press("MainMenuButton");
        r.Game.Step();
        Assert.Equal("HudRoom", r.Game.ActiveScene.Name);
        Assert.Equal("- - - MainMenuButton", States(r));

        // Hidden by hand to clear the chapter-end state before the game over panel is tried in the
        // same room.
        r.Hud.mainMenuButton!.SetActive(false);
        r.Hud.ShowGameOver();
        r.Press("GameOver-Menu");
        r.Game.Step();
        // Pressing the panel's menu button hides it, so seeing it here means the failed load
        // brought it back.
        Assert.True(r.Shown("GameOver"));
        Assert.Contains("The main menu could not be opened", QuickText(r.Runtime));
    }

    [Fact]
    public void A_room_that_cannot_be_loaded_leads_to_the_main_menu_and_says_so()
    {
        var content = HudFixture.ContentCopy();
        Break(content, "Room_B", "broken file");
        using var r = new HudFixture(contentRoot: content);
        r.Game.Log.Clear();

        r.Game.Runtime.Scenes.LoadScene("Room_B");   // as the room's exit or the level selector asks
        r.Game.StepSeconds(1f);

        Assert.Equal("Main", r.Game.ActiveScene.Name);
        Assert.Equal("- - - -", States(r));
        Assert.Contains(r.Game.Log.Lines, l => l == "Quick message: Room_B could not be opened.");
        // One error in all: the room's broken file is named, and the main menu load that followed
        // added none.
        Assert.Contains("Broken.json", Assert.Single(Errors(r.Game)));
    }

    [Fact]
    public void A_room_that_cannot_be_loaded_from_the_main_menu_leaves_the_main_menu_as_it_is()
    {
        var content = HudFixture.ContentCopy();
        Break(content, "Room_B", "missing file");
        using var r = new HudFixture(contentRoot: content);
        r.Load("Main");
        // Counted before the request, so that the check below allows for the room's own request
        // and no second one for the main menu.
        var requests = r.Game.Runtime.Scenes.LoadRequests.Count;
        r.Game.Log.Clear();

        r.Game.Runtime.Scenes.LoadScene("Room_B");   // as the level selector asks
        r.Game.StepSeconds(1f);

        Assert.Equal("Main", r.Game.ActiveScene.Name);
        Assert.Equal(requests + 1, r.Game.Runtime.Scenes.LoadRequests.Count);   // the main menu is not loaded again
        Assert.Equal("- - - -", States(r));
        Assert.Contains(r.Game.Log.Lines, l => l == "Quick message: Room_B could not be opened.");
    }

    public static TheoryData<bool> WithAndWithoutMainMenu() => new() { true, false };

    [Theory]
    [MemberData(nameof(WithAndWithoutMainMenu))]
    public void Finishing_a_room_whose_next_room_is_missing_never_leaves_Loading_on_the_screen(bool mainMenuExists)
    {
        // Uses the real content, not the fixture scenes, because the walkthrough plays the game's
        // own Level_02.
        var real = ContentLibrary.Locate(AppContext.BaseDirectory)!;
        var content = HudFixture.CopyTree(real);
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "build.json")))!;
        var scenes = build["scenes"]!.AsArray();
        // ToList takes the matches out first; removing from the array while it is being enumerated
        // would throw.
        foreach (var s in scenes.Where(s => (int)s!["index"]! == 4).ToList()) scenes.Remove(s);   // the room after Level_02
        if (!mainMenuExists)
        {
            // Build index 0 is the main menu. Without it the fallback fails as well.
            var main = scenes.FirstOrDefault(s => (int)s!["index"]! == 0);
            if (main != null) scenes.Remove(main);
        }
        File.WriteAllText(Path.Combine(content, "build.json"), build.ToJsonString());

        using var game = HeadlessGame.Start(new HarnessOptions { ContentRoot = content });
        Assert.True(game.LoadScene("Level_02"), string.Join("\n", game.Log.Lines));
        // Fetched while Level_02 is loaded, and read below in the case where that room stays
        // active.
        var list = game.Find("_Scripts")!.GetComponent<GadgetsList>()!;
        var entry = game.Content.BuildList.Single(b => b.Name == "Level_02");
        var player = game.Play(Walkthrough.Load(Walkthrough.FileFor(game.Content, entry)));
        Assert.True(player.Done, player.Message);
        game.StepSeconds(1f);

        // Progress is saved as the index of the next room, 4, even though that room cannot be
        // opened.
        Assert.Equal(4, game.Prefs.GetInt("Level"));
        if (mainMenuExists)
        {
            Assert.Equal("Main", game.ActiveScene.Name);
            Assert.Contains(game.Log.Lines, l => l == "Quick message: Mansion · room 3 could not be opened.");
        }
        else
        {
            Assert.Equal("Level_02", game.ActiveScene.Name);
            Assert.False(list.LoadingText!.ActiveInHierarchy, "\"Loading…\" is still on the screen");
            Assert.True(game.Instance<CanvasGame>()!.menuButton!.ActiveInHierarchy, "the pause menu cannot be reached");
            Assert.Contains("could not be opened, and neither could the main menu", QuickText(game.Runtime));
        }
        // One failure when the main menu takes over; two when it is missing, first the room and
        // then the menu. Either wording of the log line counts.
        Assert.Equal(mainMenuExists ? 1 : 2, Errors(game).Count(l => l.Contains("Scene load failed") || l.Contains("failed to load")));
    }
}
