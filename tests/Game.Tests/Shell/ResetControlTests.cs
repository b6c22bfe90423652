/*
 * Checks the progress reset, the game-over screen and the outgoing store and maker's pages from
 * the player's side. The tests run on the shipped main menu: MenuFixture writes the preferences
 * before the scene loads, taps go through the real widgets, and the results are read from the
 * preferences, the live components and the last load request. Page openings are caught by a
 * recording opener put in place of the link service, so it has to be set before the tap it should
 * catch.
 */
using Roomlock.Engine;
using Roomlock.Game;
using Roomlock.Tests.Game.Dialogs;

namespace Roomlock.Tests.Game.Shell;

/// <summary>The reset on the settings page asks first, and the game-over screen remembers its first showing.</summary>
public class ResetControlTests
{
    /// <summary>
    /// A player with progress: level 9 reached and a plain hint balance of 4. Both are saved before
    /// the menu starts, so the menu builds itself for a returning player.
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
        Assert.True(m.Instance<RequesterYN>()!.IsOpen);
        Assert.Equal(GameFunctions.ResetHeader, m.Instance<RequesterYN>()!.Header!.Text);
        m.Tap("Button-No");
        // The level is still 9 after the question is answered with No, so opening the question has
        // not touched the preferences.
        Assert.Equal(9, m.Game.Prefs.GetInt("Level"));
    }

    [Fact]
    public void Reset_progress_with_Yes_starts_the_menu_afresh_as_for_a_new_player()
    {
        using var m = Returning();
        m.Tap("SettingsButton");
        m.Tap("ResetButton");
        // The longer settle gives the menu scene time to load again after the reset.
        m.Tap("Button-Yes", settle: 1f);
        Assert.False(m.Game.Prefs.HasKey("Level"));
        // The plain hint balance of 4 survives, while the level is gone and the level selection
        // disappears with it.
        Assert.Equal(4, m.Game.Prefs.GetInt("h"));
        Assert.Equal("Main", m.Game.ActiveScene.Name);
        Assert.False(m.Shown("LevelSelectButton"));
        m.Tap("PlayButton");
        // Without saved progress, Play asks for the scene at index 1.
        Assert.Equal("#1", m.LastLoad);
    }

    [Fact]
    public void The_reset_reaches_the_running_game_the_balance_starts_again_and_the_answers_stay()
    {
        using var m = new MenuFixture(g =>
        {
            g.Prefs.SetInt("Level", 9);
            g.Prefs.SetInt("GDPRConsent", 1);
            g.Prefs.SetInt("rteSessions", 5);
        });
        var hints = m.Instance<Hints>()!;
        // Read back after the menu has started rather than taken as 5, so the later comparison
        // measures the reset alone.
        int sessions = m.Game.Prefs.GetInt("rteSessions");
        // The running balance and the saved one are both raised to 9; a reset that cleared just
        // one of them would leave a 9 for the checks below to find.
        hints.hints = 9;
        SavedKeys.Of(m.Runtime).HintBalance.SetInt(9);
        var yn = m.Instance<RequesterYN>()!;
        // The colour belongs to the button's Image, which sits on the parent of the caption's
        // object.
        Color Bg(Engine.UI.Label? caption) => caption!.GameObject.Parent!.GetComponent<Engine.UI.Image>()!.Color;
        // Taken before any destructive question is shown, as the reference for both later
        // comparisons.
        var usual = Bg(yn.YesButton!);
        m.Tap("SettingsButton");
        m.Tap("ResetButton");
        Assert.True(yn.IsDestructive);
        // The safe answer looks like the usual one; the reset looks like a warning.
        Assert.Equal(usual, Bg(yn.NoButton!));
        Assert.Equal(yn.dangerCol, Bg(yn.YesButton));
        m.Tap("Button-Yes", settle: 1f);

        // The component is fetched again because the menu has been started afresh; the running
        // balance is back at its starting value of 3.
        Assert.Equal(hints.startingHints, m.Instance<Hints>()!.hints);
        Assert.Equal(3, hints.startingHints);
        Assert.Equal(1, m.Game.Prefs.GetInt("GDPRConsent"));
        Assert.Equal(sessions, m.Game.Prefs.GetInt("rteSessions"));
        Assert.False(m.Shown("Consent-Panel"), "the consent question does not come back");
        // Spending one hint from 3 saves 2. Had the old balance lived on anywhere, the saved value
        // would be 8.
        m.Instance<Hints>()!.hintsRequesterYes();                 // the next spend
        Assert.Equal(2, SavedKeys.Of(m.Rt).HintBalance.GetInt());

        // An ordinary question looks as it always did.
        yn.Show("A question", "Q", null, "");
        // The dialog is shared between questions, so Show has to clear the warning colours left by
        // the reset.
        Assert.False(yn.IsDestructive);
        Assert.Equal(usual, Bg(yn.YesButton));
        Assert.NotEqual(usual, Bg(yn.NoButton));
    }

    [Fact]
    public void The_game_over_screen_writes_its_key_once()
    {
        using var m = Returning();
        var screen = m.Rt.CreateObject("GameOverScreen");
        // Hidden first, so that finding it active later proves that the call showed it.
        screen.SetActive(false);
        var over = m.Rt.CreateObject("GameOver").AddComponent<GameOver>();
        over.gameOverScreen = screen;
        over.showGameOverScreen();
        Assert.True(screen.ActiveSelf);
        Assert.Equal(1, m.Game.Prefs.GetInt("GameOver_LegacyGame"));
        Assert.False(m.Game.Prefs.IsDirty, "written to disk at once");

        // A marker value: a second write by either the screen or the HUD's panel would replace the
        // 7.
        m.Game.Prefs.SetInt("GameOver_LegacyGame", 7);
        over.showGameOverScreen();
        m.Instance<CanvasGame>()!.ShowGameOver();
        Assert.Equal(7, m.Game.Prefs.GetInt("GameOver_LegacyGame"));

        over.mainMenuButtonPressed();
        Assert.False(screen.ActiveSelf);
        // This route asks for the menu by scene name, not by an index such as "#1".
        Assert.Equal("main", m.LastLoad);
    }

    [Fact]
    public void The_HUDs_game_over_panel_counts_as_the_game_over_screen()
    {
        using var m = new MenuFixture();
        m.Instance<CanvasGame>()!.ShowGameOver();
        Assert.Equal(1, m.Game.Prefs.GetInt("GameOver_LegacyGame"));
    }

    [Fact]
    public void Store_links_name_this_game_and_the_promoted_ones()
    {
        using var m = new MenuFixture();
        var functions = m.Game.Find("GameFunctions")!.GetComponent<GameFunctions>()!;
        // A build whose content names the phone store and the maker's page.
        functions.storeDetailsAddress = "https://play.google.com/store/apps/details?id=";
        functions.developerPageAddress = "https://play.google.com/store/apps/developer?id=Roomlock";
        // The buttons are shown according to the addresses at the moment of this call, so it has
        // to follow the assignments above.
        m.Game.Find("Canvas-Menu")!.GetComponent<SettingsMenu>()!.ShowLinks();
        var opened = new List<string>();
        m.Rt.Services.Set<ILinkOpener>(new RecordingOpener(opened));
        m.Tap("RateButton");
        m.Tap("OtherGamesButton");
        var over = m.Rt.CreateObject("GameOver").AddComponent<GameOver>();
        // The second id contains & and =, which must be escaped to %26 and %3D or they would read
        // as further query parameters.
        over.otherGamesAndroid_Id = ["com.example.one", "com.example.two&x=1"];
        over.game2ButtonPressed();
        // Index 5 lies outside the two ids: it is logged and opens nothing, which is why the list
        // below has three entries.
        over.downloadGame(5);
        Assert.Equal(functions.bundleIdentifier, functions.androidID);
        Assert.Equal(
        [
            functions.storeDetailsAddress + functions.bundleIdentifier,
            functions.developerPageAddress,
            functions.storeDetailsAddress + "com.example.two%26x%3D1",
        ], opened);
        // The log counts games from zero, so the second button reports game 1.
        Assert.True(m.Game.Log.Contains("Android Game 1 ID: com.example.two&x=1"));
        Assert.True(m.Game.Log.Contains("no promoted game 5"));
    }

    [Fact]
    public void A_link_not_set_in_the_content_is_left_out_button_and_caption_and_nothing_half_made_opens()
    {
        using var m = new MenuFixture(g => g.Prefs.SetInt("Level", 3));
        var functions = m.Game.Find("GameFunctions")!.GetComponent<GameFunctions>()!;
        var settings = m.Game.Find("Canvas-Menu")!.GetComponent<SettingsMenu>()!;
        Assert.Null(functions.StorePage);                  // the shipped content names no page yet
        Assert.False(m.Shown("RateButton"));
        Assert.False(m.Shown("OtherGamesButton"));
        Assert.False(m.Shown("Links"));

        functions.storePageAddress = "https://games.example/roomlock";
        // Run again because the address was set after the menu had already decided to hide the
        // buttons.
        settings.ShowLinks();
        Assert.True(m.Shown("RateButton"));
        Assert.False(m.Shown("OtherGamesButton"));
        Assert.Equal(SettingsMenu.RateCaption, settings.linksCaption!.Text);

        var opened = new List<string>();
        m.Rt.Services.Set<ILinkOpener>(new RecordingOpener(opened));
        m.Tap("RateButton");
        functions.showOtherGames();                    // no maker's page: nothing opens
        var over = m.Rt.CreateObject("GameOver").AddComponent<GameOver>();
        over.otherGamesAndroid_Id = ["com.example.one"];
        over.game1ButtonPressed();                     // no store address for promoted games
        functions.storePageAddress = " ";
        functions.rateButtonPressed();                 // a blank page is no page, and no app-details address either
        // Four attempts were made and one page opened: the tap on the rate button, while its
        // address was set.
        Assert.Equal(["https://games.example/roomlock"], opened);

        // The recommendation holds only the links that are set.
        var social = m.Instance<RequesterShare>()!.GetComponent<Social>()!;
        // With the addresses empty the message ends after the game's name; a page passed as the
        // last argument adds the second paragraph.
        Assert.Equal("Check out this game: 'Roomlock'", social.BuildMessage("Roomlock", "com.roomlock.game", "", "", ""));
        Assert.Equal("Check out this game: 'Roomlock'\n\nGet it here: https://games.example/roomlock",
            social.BuildMessage("Roomlock", "com.roomlock.game", "", "", "", "https://games.example/roomlock"));
        Assert.DoesNotContain("app/id", social.socialMessage);
        Assert.DoesNotContain("play.google", social.socialMessage);

        // The game-over panel leaves out its rate and promoted-game buttons while they lead nowhere.
        functions.storePageAddress = "";
        m.Instance<CanvasGame>()!.ShowGameOver();
        Assert.False(m.Shown("GameOver-Rate"));
        Assert.False(m.Shown("GameOver-Game1"));
        Assert.False(m.Shown("GameOver-Game2"));
        // The way back to the menu needs no address, so it stays when the other buttons are left
        // out.
        Assert.True(m.Shown("GameOver-Menu"));
    }
}
