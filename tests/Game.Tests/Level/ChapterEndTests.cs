/*
 * Plays Level_12 from the real content through its walkthrough and follows the player out to the
 * main menu. The order matters: the finish stores the progress that the menu's chapter lock is
 * checked against, and the HUD button is tapped only after the wait has shown that no next scene
 * loads.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The Mansion's last room, played by its walkthrough: its end panel, the HUD's one button, and the menu after it.</summary>
public class ChapterEndTests
{
    /// <summary>
    /// A null object counts as not shown, and an object under an inactive parent does too.
    /// </summary>
    private static bool Shown(GameObject? g) => g != null && g.ActiveInHierarchy;

    [Fact]
    public void Finishing_the_grand_hall_shows_the_end_panel_and_its_main_menu_button_leads_to_an_unlocked_horror_chapter()
    {
        using var game = HeadlessGame.Start();
        Assert.True(game.LoadScene("Level_12"), string.Join("\n", game.Log.Lines));
        var entry = game.Content.BuildList.Single(e => e.Name == "Level_12");
        var player = game.Play(Walkthrough.Load(Walkthrough.FileFor(game.Content, entry)));
        Assert.True(player.Done, player.Message + "\n" + string.Join("\n", game.Log.Lines.TakeLast(20)));

        game.StepSeconds(4f);
        var list = game.Find("_Scripts")!.GetComponent<GadgetsList>()!;
        Assert.True(Shown(list.TitaniumMenu), "the end panel is not shown");
        Assert.Equal("Level_12", game.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(14, game.Prefs.GetInt("Level"));
        var hud = game.Instance<CanvasGame>()!;
        Assert.True(Shown(hud.mainMenuButton));
        Assert.False(Shown(hud.hintButton) || Shown(hud.menuButton) || Shown(hud.backButton), "the HUD keeps more than its main-menu button");

        game.StepSeconds(5f);                       // no next scene comes after the chapter's end
        Assert.Equal("Level_12", game.Runtime.Scenes.ActiveScene.Name);

        game.Tap("MainMenuButton");
        game.StepSeconds(2f);
        Assert.Equal("Main", game.Runtime.Scenes.ActiveScene.Name);
        game.Tap("LevelSelectButton");
        game.StepSeconds(0.5f);
        var menu = game.Runtime.ComponentsOf<MainMenu>().Single();
        // Shown is false for null as well, so without this check a menu lacking its lock object
        // would pass as unlocked.
        Assert.NotNull(menu.horrorLock);
        Assert.False(Shown(menu.horrorLock), "the Horror chapter is still locked");
    }
}
