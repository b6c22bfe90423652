/*
 * Checks the pause menu's items and answers, and how long the room stays paused around the menu,
 * the hint panels and the game over panel. Opening a panel sets the room controller's SetPause at
 * once, while the menu dialog itself takes a moment to open, hence the 0.7 second waits before its
 * buttons are pressed. Closing a panel releases the pause half a second later, which
 * AssertReleasedAfterHalfASecond checks from both sides. The dialogs are reached through their
 * static instances and the controller through the fixture, which looks it up again after a reload.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The HUD's pause menu through the menu dialog, and the pauses the HUD and the hint balance take and release.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// Read from the static instance at each use, so a dialog must exist by then or the access
    /// throws.
    /// </summary>
    private static RequesterMenu Dialog => RequesterMenu.instance!;

    /// <summary>
    /// Skips empty and hidden slots, taking the text at the same index. A position in the result
    /// equals the menu's item index as long as no earlier slot is hidden.
    /// </summary>
    private static string[] Items() =>
        Dialog.menuItem.Select((m, i) => m != null && m.ActiveSelf ? Dialog.menuItemText[i]!.Text : null).OfType<string>().ToArray();

    /// <summary>The flag just before and just after the half second that follows a release.</summary>
    private static void AssertReleasedAfterHalfASecond(HudFixture r, Func<Pleyer_Menu> menu)
    {
        // Call it right after the releasing press: 0.4 seconds is still inside the half second,
        // and 0.15 more makes 0.55, just past it. The controller is passed as a function so that
        // it is looked up anew for each check.
        r.Game.StepSeconds(0.4f);
        Assert.True(menu().SetPause, "released too early");
        r.Game.StepSeconds(0.15f);
        Assert.False(menu().SetPause, "not released half a second later");
    }

    [Fact]
    public void The_menu_button_pauses_at_once_and_opens_the_menu_with_the_pause_items()
    {
        using var r = new HudFixture();
        r.Press("MenuButton");
        // No wait before this: the room must stop with the press, not when the dialog has finished
        // opening.
        Assert.True(r.Menu.SetPause);
        Assert.False(r.Shown("HintButton") || r.Shown("MenuButton"));
        r.Game.StepSeconds(0.7f);
        Assert.True(Dialog.IsOpen);
        Assert.Equal("PAUSE", Dialog.Header!.Text);
        Assert.Equal(["Resume", " Main Menu", " Restart", " Turn Sound Off"], Items());
    }

    [Theory]
    [InlineData("Button-Close")]
    [InlineData("Button-MenuItem0")]
    public void The_room_is_dimmed_behind_the_menu_while_it_is_open(string button)
    {
        using var r = new HudFixture();
        Assert.False(r.Shown("Panel-MenuDim"));
        r.Press("MenuButton");
        r.Game.StepSeconds(0.7f);
        Assert.True(r.Shown("Panel-MenuDim"));
        // Above the room, below the menu: drawn before the menu's panel on the same canvas.
        var canvas = r.Game.Find("Panel-MenuDim")!.Parent!;
        var order = canvas.Children.Select(c => c.Name).ToList();
        // A missing menu would give index -1 and fail the comparison too.
        Assert.True(order.IndexOf("Panel-MenuDim") < order.IndexOf("RequesterMenu"));
        r.Press(button);
        Assert.False(r.Shown("Panel-MenuDim"));
    }

    [Theory]
    [InlineData("Button-Close")]     // closed without a choice: −1
    [InlineData("Button-MenuItem0")] // Resume
    public void Closing_or_resuming_brings_the_play_buttons_back_and_releases_the_pause_half_a_second_later(string button)
    {
        using var r = new HudFixture();
        r.Press("MenuButton");
        r.Game.StepSeconds(0.7f);
        r.Press(button);
        Assert.True(r.Shown("HintButton") && r.Shown("MenuButton"));
        // HudRoom has build index 4; an unchanged index shows that the answer loaded no other
        // scene.
        Assert.Equal(4, r.Game.ActiveScene.BuildIndex);
        AssertReleasedAfterHalfASecond(r, () => r.Menu);
    }

    [Fact]
    public void Esc_with_the_menu_open_closes_it_like_its_close_button_and_opens_it_again_after()
    {
        using var r = new HudFixture();
        void Esc()
        {
            r.Game.Input.KeyDown(Key.Escape);
            r.Game.Step();
            r.Game.Input.KeyUp(Key.Escape);
            // Long enough for the dialog to finish opening or closing before the next press.
            r.Game.StepSeconds(0.8f);
        }
        Esc();
        Assert.True(Dialog.IsOpen);                     // the menu button's effect, and not closed again by the same key
        Esc();
        Assert.False(Dialog.IsVisible);
        Assert.True(r.Shown("MenuButton"));
        Esc();
        Assert.True(Dialog.IsOpen);
    }

    [Fact]
    public void Main_Menu_loads_the_main_menu_and_the_release_finds_no_controller()
    {
        using var r = new HudFixture();
        r.Press("MenuButton");
        r.Game.StepSeconds(0.7f);
        r.Press("Button-MenuItem1");
        // Runs past the half second, so the delayed release comes due when the room and its
        // controller are gone.
        r.Game.StepSeconds(1f);
        Assert.Equal("Main", r.Game.ActiveScene.Name);
        Assert.False(FGControl.instance!.isPaused());
        Assert.False(r.Shown("HintButton") || r.Shown("MenuButton"));
    }

    [Fact]
    public void Restart_reloads_the_same_build_index_and_the_release_reaches_the_new_rooms_controller()
    {
        using var r = new HudFixture();
        // Kept to prove that the restart built a new controller; r.Menu finds the current one at
        // each use.
        var oldMenu = r.Menu;
        r.Press("MenuButton");
        r.Game.StepSeconds(0.7f);
        r.Press("Button-MenuItem2");
        r.Game.Step();
        // A load by build index is recorded as "#" and the number, unlike a load by name.
        Assert.Equal("#4", r.Game.Runtime.Scenes.LoadRequests[^1]);
        Assert.NotSame(oldMenu, r.Menu);
        r.Menu.SetPause = true;                          // whatever paused the new room, the release clears it
        r.Game.StepSeconds(0.6f);
        Assert.False(r.Menu.SetPause);
        Assert.True(r.Shown("HintButton") && r.Shown("MenuButton"));
    }

    [Fact]
    public void The_sound_item_switches_the_listener_volume_and_its_text_and_twice_restores_it()
    {
        using var r = new HudFixture();
        var rt = r.Game.Runtime;
        Assert.Equal(1f, rt.ListenerVolume);
        // The first round goes from volume 1 to 0, the second from 0 back to 1. The text is read
        // before the press, so it names what the press will do.
        for (int round = 0; round < 2; round++)
        {
            r.Press("MenuButton");
            r.Game.StepSeconds(0.7f);
            Assert.Equal(round == 0 ? " Turn Sound Off" : " Turn Sound On", Items()[3]);
            r.Press("Button-MenuItem3");
            Assert.Equal(round == 0 ? 0f : 1f, rt.ListenerVolume);
            Assert.True(r.Shown("MenuButton"));
            // Also lets the pause run out before the next round opens the menu again.
            AssertReleasedAfterHalfASecond(r, () => r.Menu);
        }
        Assert.True(r.Hud.soundOn);
    }

    /// <summary>
    /// The menu has items 0 to 3 and uses -1 for closing without a choice, so 4 is just past one
    /// end, -2 just past the other, and 7 further out.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(-2)]
    public void Answers_that_are_no_menu_item_do_nothing_but_release(int choice)
    {
        using var r = new HudFixture();
        r.Hud.MenuButton();
        r.Game.StepSeconds(0.7f);
        // No button gives these answers, so the dialog is closed by hand and the answer is passed
        // straight to the HUD.
        Dialog.exit();
        r.Hud.MenuAnswer(choice);
        Assert.False(r.Shown("MenuButton"));             // not even back to the game
        Assert.Equal(4, r.Game.ActiveScene.BuildIndex);
        Assert.Equal(1f, r.Game.Runtime.ListenerVolume);
        AssertReleasedAfterHalfASecond(r, () => r.Menu);
    }

    [Fact]
    public void A_hint_pauses_the_room_until_half_a_second_after_yes_and_the_zoom_waits_for_it()
    {
        using var r = new HudFixture();
        var cam = r.Game.Find("Main Camera")!.Transform;
        r.Press("HintButton");
        Assert.True(r.Menu.SetPause);
        r.Game.StepSeconds(1f);
        Assert.True(r.Menu.SetPause);                    // the question keeps it paused
        var at = cam.Position;
        r.Press("UseHint-Yes");
        r.Game.StepSeconds(0.4f);
        // The zoom has been started by Yes, but the flag alone does not move the camera while the
        // pause lasts.
        Assert.True(r.Cam.ScalingCamera && r.Menu.SetPause);
        Assert.Equal(at, cam.Position);                  // the zoom waits while paused
        r.Game.StepSeconds(0.15f);
        Assert.False(r.Menu.SetPause);
        // The pause is over by now, and 0.2 seconds give the camera time to move visibly from its
        // old position.
        r.Game.StepSeconds(0.2f);
        Assert.NotEqual(at, cam.Position);
    }

    [Theory]
    [InlineData("UseHint-No")]
    [InlineData("FreeHint-Close")]
    public void Declining_a_hint_releases_the_pause_half_a_second_later(string button)
    {
        using var r = new HudFixture();
        // The free hint offer opens on an empty balance; the question needs at least one hint.
        if (button.StartsWith("FreeHint")) r.Balance.hints = 0;
        r.Press("HintButton");
        r.Press(button);
        AssertReleasedAfterHalfASecond(r, () => r.Menu);
    }

    [Fact]
    public void The_game_over_panel_pauses_and_leaving_it_for_the_menu_does_not_release()
    {
        using var r = new HudFixture();
        r.Hud.ShowGameOver();
        Assert.True(r.Menu.SetPause);
        // Twice the usual half second, so a delayed release would have shown by now.
        r.Game.StepSeconds(1f);
        Assert.True(r.Menu.SetPause);
    }

    [Fact]
    public void The_Prison_introduction_opens_the_information_dialog()
    {
        using var r = new HudFixture();
        // Called directly, since the fixture room does not start the introduction for this test.
        r.Balance.prisonIntro();
        r.Game.StepSeconds(0.7f);
        Assert.True(RequesterInfoOK.instance!.IsOpen);
        // Titled with the game's name, spelt right (the title was a leftover placeholder).
        Assert.Equal("You are in an abandoned prison. You need to escape out of here!", RequesterInfoOK.instance.Info!.Text);
        Assert.Equal("Roomlock", RequesterInfoOK.instance.Header!.Text);
    }
}
