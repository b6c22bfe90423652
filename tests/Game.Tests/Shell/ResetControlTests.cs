/*
 * Drives the reset dialog, the game-over screen and the store links in a headless game with the
 * main menu loaded. Each test builds a MenuFixture, taps widgets by name or calls a hand-made
 * GameOver component, then reads the preferences, the load requests or the log. The fixture is
 * disposed with the test, but StoreLink.Opener is static and outlives it, so the test that
 * replaces it must put it back.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Shell;

/// <summary>The reset on the settings page asks first, and the game-over screen remembers its first showing.</summary>
public class ResetControlTests
{
    /// <summary>
    /// The callback runs before the scene "Main" loads, so the menu already finds these values when
    /// it starts.
    /// </summary>
    private static MenuFixture Returning() => new(g =>
    {
        g.Prefs.SetInt("Level", 9);
        g.Prefs.SetInt("h", 4);
    });

    [Fact]
    public void Reset_progress_asks_first_and_No_keeps_everything()
    {
        using var m = Returning();
        m.Tap("SettingsButton");
        Assert.True(m.Shown("Panel-Settings"));
        m.Tap("ResetButton");
        Assert.True(RequesterYN.instance!.IsOpen);
        Assert.Equal(GameFunctions.ResetHeader, RequesterYN.instance.Header!.Text);
        m.Tap("Button-No");
        Assert.Equal(9, m.Game.Prefs.GetInt("Level"));
    }

    [Fact]
    public void Reset_progress_with_Yes_starts_the_menu_afresh_as_for_a_new_player()
    {
        using var m = Returning();
        m.Tap("SettingsButton");
        m.Tap("ResetButton");
        m.Tap("Button-Yes", settle: 1f);
        Assert.False(m.Game.Prefs.HasKey("Level"));
        // "h" is among the values the reset keeps, while "Level" is gone.
        Assert.Equal(4, m.Game.Prefs.GetInt("h"));
        Assert.Equal("Main", m.Game.ActiveScene.Name);
        Assert.False(m.Shown("LevelSelectButton"));
        m.Tap("PlayButton");
        // With no saved level, Play asks for a scene by index, here 1.
        Assert.Equal("#1", m.LastLoad);
    }

    [Fact]
    public void The_game_over_screen_writes_its_key_once()
    {
        using var m = Returning();
        var screen = m.Rt.CreateObject("GameOverScreen");
        // Switched off first, so that ActiveSelf below can only come from showGameOverScreen.
        screen.SetActive(false);
        var over = m.Rt.CreateObject("GameOver").AddComponent<GameOver>();
        over.gameOverScreen = screen;
        over.showGameOverScreen();
        Assert.True(screen.ActiveSelf);
        Assert.Equal(1, m.Game.Prefs.GetInt("GameOver_LegacyGame"));
        Assert.False(m.Game.Prefs.IsDirty, "written to disk at once");

        // 7 is a marker: a second write of 1, by either route below, would replace it.
        m.Game.Prefs.SetInt("GameOver_LegacyGame", 7);
        over.showGameOverScreen();
        CanvasGame.instance!.ShowGameOver();
        Assert.Equal(7, m.Game.Prefs.GetInt("GameOver_LegacyGame"));

        over.mainMenuButtonPressed();
        Assert.False(screen.ActiveSelf);
        Assert.Equal("main", m.LastLoad);
    }

    [Fact]
    public void The_HUDs_game_over_panel_counts_as_the_game_over_screen()
    {
        using var m = new MenuFixture();
        CanvasGame.instance!.ShowGameOver();
        Assert.Equal(1, m.Game.Prefs.GetInt("GameOver_LegacyGame"));
    }

    [Fact]
    public void Store_links_name_this_game_and_the_promoted_ones()
    {
        using var m = new MenuFixture();
        var opened = new List<string>();
        var before = StoreLink.Opener;
        // Records each address in place of opening it; true tells the caller that it worked.
        StoreLink.Opener = u => { opened.Add(u); return true; };
        try
        {
            m.Tap("RateButton");
            m.Tap("OtherGamesButton");
            var over = m.Rt.CreateObject("GameOver").AddComponent<GameOver>();
            // The second id holds "&" and "=", so the expected address shows them escaped as %26
            // and %3D.
            over.otherGamesAndroid_Id = ["com.example.one", "com.example.two&x=1"];
            over.game2ButtonPressed();
            // Index 5 lies past the two ids: it is logged and opens nothing, hence three addresses
            // and not four.
            over.downloadGame(5);
        }
        finally { StoreLink.Opener = before; }
        var functions = m.Game.Find("GameFunctions")!.GetComponent<GameFunctions>()!;
        Assert.Equal(functions.bundleIdentifier, functions.androidID);
        Assert.Equal(
        [
            functions.storeDetailsAddress + functions.bundleIdentifier,
            functions.developerPageAddress,
            functions.storeDetailsAddress + "com.example.two%26x%3D1",
        ], opened);
        Assert.True(Log.Contains("Android Game 1 ID: com.example.two&x=1"));
        Assert.True(Log.Contains("no promoted game 5"));
    }
}
