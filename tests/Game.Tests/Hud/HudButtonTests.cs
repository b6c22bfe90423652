/*
 * Checks which of the HUD's four buttons are shown after scene loads, zooms, hint panels and the
 * game over panel, and that the HUD and hint balance survive reloads as single objects. States
 * turns the buttons into one short string, so a test compares the whole set at once and notices a
 * button that should have been hidden. Actions go through the fixture's taps or straight to the
 * HUD's methods, and waits are added where a zoom must finish.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

public class HudButtonTests
{
    /// <summary>
    /// A hidden button leaves a dash in its place, so position tells which one is meant: "- -
    /// BackButton -" is a zoomed view.
    /// </summary>
    private static string States(HudFixture r) => string.Join(" ",
        new[] { "HintButton", "MenuButton", "BackButton", "MainMenuButton" }.Select(n => r.Hud.GameObject.FindChild(n)!.ActiveSelf ? n : "-"));

    [Theory]
    [InlineData("HudRoom", "HintButton MenuButton - -")]  // a room
    [InlineData("Tutorial", "- MenuButton - -")]          // build index 1: no hints in the tutorial
    [InlineData("Main", "- - - -")]                       // build index 0: the main menu shows none
    public void Each_loaded_scene_sets_the_four_buttons(string scene, string expected)
    {
        using var r = new HudFixture();
        r.Hud.ShowMainMenuButton();                      // leave a state behind that every load must reset
        r.Load(scene);
        Assert.Equal(expected, States(r));
    }

    [Fact]
    public void The_HUD_and_the_balance_exist_once_across_reloads_and_keep_their_state()
    {
        using var r = new HudFixture();
        var hud = r.Hud;
        // Differs from the starting balance of 3, so a balance created anew by a reload would
        // show.
        r.Balance.hints = 9;
        r.Load("HudRoom");
        r.Load("HudRoom");
        Assert.Same(hud, r.Instance<CanvasGame>());
        Assert.Single(r.Game.Runtime.FindAll("Canvas-Game"));
        Assert.Single(r.Game.Runtime.FindAll("Hints"));
        Assert.Empty(r.Game.Runtime.FindAll("HUD"));     // the later copies removed themselves
        Assert.Equal(9, r.Balance.hints);
        Assert.Same(hud.hintButton, r.Menu.HintButton);  // the new room's controller adopted the kept buttons
    }

    [Fact]
    public void In_the_tutorial_back_and_resume_leave_the_hint_button_hidden_but_closing_a_hint_panel_shows_it()
    {
        using var r = new HudFixture("Tutorial");
        // BackButton and BackToGame respect the tutorial's missing hint button; the two Exit
        // methods further down switch it on regardless of the scene.
        r.Hud.BackButton();
        Assert.False(r.Hud.hintButton!.ActiveSelf);
        r.Hud.BackToGame();
        Assert.False(r.Hud.hintButton.ActiveSelf);
        Assert.True(r.Hud.menuButton!.ActiveSelf);
        r.Hud.ShowUseHintRequester("x");
        r.Hud.ExitUseHintRequester();
        Assert.True(r.Hud.hintButton.ActiveSelf);
        // Hidden again so that the second panel's exit has to show it by itself, not inherit it
        // from the first.
        r.Hud.hintButton.SetActive(false);
        r.Hud.ShowFreeHintOffer();
        r.Hud.ExitFreeHintOffer();
        Assert.True(r.Hud.hintButton.ActiveSelf);
    }

    [Fact]
    public void The_back_button_zooms_out_and_brings_back_the_play_buttons()
    {
        using var r = new HudFixture();
        r.Game.Tap("Plane0");
        r.Game.StepSeconds(2.5f);
        Assert.Equal("- - BackButton -", States(r));
        r.Press("BackButton");
        Assert.True(r.Cam.UscalingCamera);
        // The play buttons return with the press, while the camera is still on its way out.
        Assert.Equal("HintButton MenuButton - -", States(r));
        r.Game.StepSeconds(2.5f);
        Assert.False(r.Menu.Scaling);
    }

    /// <summary>
    /// One hint has its own wording; larger balances put the number into the text.
    /// </summary>
    [Theory]
    [InlineData(1, "You have one hint\nDo you want to use it now?")]
    [InlineData(3, "You have 3 hints\nDo you want to use one now?")]
    public void The_use_hint_question_names_the_balance_and_wraps_its_question_by_words(int balance, string text)
    {
        using var r = new HudFixture();
        r.Balance.hints = balance;
        r.Press("HintButton");
        Assert.True(r.Shown("UseHint"));
        var label = r.Hud.useHintRequesterText!;
        Assert.Equal(text, label.Text);
        // As laid out in the label's width: no line is "Do you" alone, and every break falls between words.
        var layout = label.Layout;
        // The laid-out lines include breaks made by wrapping. Joined with spaces they must give
        // the original text again; a break inside a word would leave a gap, as in "hi nts", and
        // fail the comparison.
        var lines = layout.Lines.Select(l => l.Text.Trim()).ToList();
        Assert.DoesNotContain("Do you", lines);
        Assert.Equal(text.Replace("\n", " "), string.Join(" ", lines));
        Assert.Equal("- - - -", States(r));
        Assert.Equal(balance, r.Balance.hints);          // asking costs nothing yet
    }

    [Fact]
    public void An_empty_balance_opens_the_free_hint_offer_without_a_video_button_when_no_video_can_be_shown()
    {
        using var r = new HudFixture();
        r.Balance.hints = 0;
        r.Press("HintButton");
        Assert.False(r.Shown("UseHint"));
        Assert.True(r.Shown("FreeHintOffer"));
        // The offer itself is open, but its video button is switched off.
        Assert.False(r.Hud.freeHint!.ActiveSelf);
        Assert.Equal("- - - -", States(r));
        r.Press("FreeHint-Close");
        Assert.False(r.Shown("FreeHintOffer"));
        Assert.Equal("HintButton MenuButton - -", States(r));
        Assert.Equal(0, r.Balance.hints);
    }

    [Fact]
    public void The_game_over_panel_hides_the_play_buttons_and_its_buttons_open_the_promoted_games_and_the_menu()
    {
        using var r = new HudFixture();
        r.Hud.storeDetailsAddress = "https://play.google.com/store/apps/details?id=";   // a build that links the promoted games
        r.Hud.ShowGameOver();
        Assert.True(r.Shown("GameOver"));
        Assert.Equal("- - - -", States(r));
        r.Press("GameOver-Game2");
        // The button names count from one and the id array from zero, so Game2 uses index 1, which
        // is also the number in the log line.
        Assert.True(r.Game.Log.Contains("Android Game 1 ID: " + r.Hud.otherGamesAndroid_Id[1]));
        Assert.True(r.Game.Log.Contains("Open URL: " + r.Hud.storeDetailsAddress + r.Hud.otherGamesAndroid_Id[1]));
        r.Press("GameOver-Menu");
        Assert.False(r.Shown("GameOver"));
        Assert.Equal("main", r.Game.Runtime.Scenes.LoadRequests[^1]);
    }

    [Fact]
    public void Main_menu_button_leaves_for_the_main_menu()
    {
        using var r = new HudFixture();
        r.Hud.ShowMainMenuButton();
        Assert.Equal("- - - MainMenuButton", States(r));
        r.Press("MainMenuButton");
        Assert.Equal("Main", r.Game.ActiveScene.Name);
        // The button shown by hand above is reset by the load, as the main menu shows none of the
        // four.
        Assert.Equal("- - - -", States(r));
    }
}
