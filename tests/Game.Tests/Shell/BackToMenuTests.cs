/*
 * Drives a headless game from a room back to the main menu along its two exits, the chapter-end
 * button and the game-over panel. InRoom saves progress, loads Level_01 and hands over a game that
 * the caller must dispose. Each test then taps a button, steps twice and checks the active scene
 * and which widgets are showing.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Shell;

/// <summary>The chapter-end screen and the game-over panel lead back to the real main menu.</summary>
public class BackToMenuTests
{
    private static HeadlessGame InRoom()
    {
        var g = HeadlessGame.Start();
        // Saved after the start, so the menu can show its level select button later only by
        // reading the progress afresh.
        g.Prefs.SetInt("Level", 14);
        Assert.True(g.LoadScene("Level_01"), string.Join("\n", g.Log.Lines));
        g.Step(2);
        return g;
    }

    [Fact]
    public void The_chapter_end_shows_only_the_main_menu_button_and_it_opens_the_main_menu()
    {
        using var g = InRoom();
        var hud = g.Instance<CanvasGame>()!;
        hud.ShowMainMenuButton();
        Assert.True(hud.mainMenuButton!.ActiveInHierarchy);
        Assert.False(hud.hintButton!.ActiveInHierarchy);
        Assert.False(hud.menuButton!.ActiveInHierarchy);
        g.Tap("MainMenuButton");
        g.Step(2);
        Assert.Equal("Main", g.ActiveScene.Name);
        Assert.False(hud.mainMenuButton.ActiveInHierarchy);
        Assert.True(g.Find("LevelSelectButton")!.ActiveInHierarchy, "the menu read the progress again");
    }

    [Fact]
    public void The_game_over_panel_leads_to_the_main_menu_and_is_remembered()
    {
        using var g = InRoom();
        g.Instance<CanvasGame>()!.ShowGameOver();
        Assert.Equal(1, g.Prefs.GetInt("GameOver_LegacyGame"));
        g.Tap("GameOver-Menu");
        g.Step(2);
        Assert.Equal("Main", g.ActiveScene.Name);
        Assert.False(g.Instance<CanvasGame>()!.GameOverContent!.ActiveInHierarchy);
        Assert.True(g.Find("MainMenuPanel")!.ActiveInHierarchy);
    }
}
