/*
 * Checks what one Esc press does in different HUD states: a hint panel, a zoomed view, a zoom
 * still moving, an item close-up, the plain room, a focused text field. A test starts its own
 * HudFixture, brings the game into the state with taps or direct HUD calls, then sends the key
 * through the Esc helper. Results are read from the shown buttons and the camera and menu flags,
 * with waits in game time where a zoom or dialog must finish. The last two tests cover the back
 * button during a zoom and a held key when a dialog opens.
 */
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>Esc is one step back: the open panel's close, a zoomed view (or a zoom on its way) left, else the menu button.</summary>
public class EscapeKeyTests
{
    /// <summary>
    /// Gives the key down and the key up a frame each, so a second call in the same test counts as
    /// a new press and not as a held key.
    /// </summary>
    private static void Esc(HudFixture r)
    {
        r.Game.Input.KeyDown(Key.Escape);
        r.Game.Step();
        r.Game.Input.KeyUp(Key.Escape);
        r.Game.Step();
    }

    [Fact]
    public void Esc_on_the_use_hint_question_answers_no()
    {
        using var r = new HudFixture();
        r.Press("HintButton");
        Esc(r);
        Assert.False(r.Shown("UseHint"));
        // The fixture starts with three hints, so an unchanged 3 means the question was answered
        // without spending one.
        Assert.Equal(3, r.Balance.hints);
        Assert.True(r.Shown("HintButton"));
        Assert.False(r.Cam.hint);
    }

    [Fact]
    public void Esc_on_the_free_hint_offer_closes_it()
    {
        using var r = new HudFixture();
        // With nothing left in the balance the hint button opens the free hint offer instead of
        // the question.
        r.Balance.hints = 0;
        r.Press("HintButton");
        Esc(r);
        Assert.False(r.Shown("FreeHintOffer"));
        Assert.True(r.Shown("MenuButton"));
    }

    [Fact]
    public void Esc_in_a_zoomed_view_leaves_it_like_the_back_button()
    {
        using var r = new HudFixture();
        r.Game.Tap("Plane0");
        r.Game.StepSeconds(2.5f);
        Assert.True(r.Shown("BackButton"));
        Esc(r);
        // Read right after the press: the way out has begun and the button is gone, while
        // Menu.Scaling clears later, when the camera is back.
        Assert.True(r.Cam.UscalingCamera);
        Assert.False(r.Shown("BackButton"));
        r.Game.StepSeconds(2.5f);
        Assert.False(r.Menu.Scaling);
    }

    [Fact]
    public void Esc_while_a_zoom_is_on_its_way_in_turns_it_back_with_one_press()
    {
        using var r = new HudFixture();
        r.Game.Tap("Plane0");
        r.Game.StepSeconds(0.35f);                      // within half a unit: the play buttons are hidden, no back button yet
        Assert.False(r.Shown("MenuButton") || r.Shown("BackButton"));
        Esc(r);
        Assert.True(r.Cam.UscalingCamera);
        Assert.False(r.Cam.ScalingCamera);
        r.Game.StepSeconds(2.5f);
        Assert.False(r.Menu.Scaling);                   // back in the room view
        Assert.True(r.Shown("MenuButton"));
        Assert.False(r.Shown("BackButton"));
        Assert.False(r.Instance<RequesterController>() is { IsAnyDialogOpen: true }); // and no pause menu on the way
    }

    [Fact]
    public void Esc_on_a_close_up_puts_the_item_in_the_bar_and_returns_to_the_room_with_one_press()
    {
        using var r = new HudFixture();
        r.Game.Tap("Plane0");
        r.Game.StepSeconds(2.5f);
        r.Game.Tap("Key");
        r.Game.StepSeconds(0.5f);
        Assert.True(r.Menu.Showing);
        Esc(r);
        Assert.False(r.Menu.Showing);
        // No wait comes before this, so the item must reach the bar within the two frames of Esc.
        // Its place is the bar plane's position moved by -5 in z, compared with a small tolerance
        // because the positions are floats.
        var icon = r.Game.Find("Icon0")!.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(icon, r.Game.Find("Menu_Plane")!.Transform.Position + new System.Numerics.Vector3(0, 0, -5)) < 0.01f);
        r.Game.StepSeconds(2.5f);
        Assert.False(r.Menu.Scaling);
        Assert.True(r.Shown("MenuButton"));
        Assert.False(r.Instance<RequesterController>() is { IsAnyDialogOpen: true });
    }

    [Fact]
    public void Esc_in_the_room_view_opens_the_pause_menu_and_the_next_closes_it()
    {
        using var r = new HudFixture();
        Esc(r);
        // The dialog needs time to open, so IsOpen is read after 0.6 seconds and not straight
        // after the key.
        r.Game.StepSeconds(0.6f);
        Assert.True(r.Instance<RequesterMenu>()!.IsOpen);
        Assert.True(r.Menu.SetPause);
        Esc(r);
        r.Game.StepSeconds(1.2f);
        Assert.False(r.Instance<RequesterController>()!.IsAnyDialogOpen);
        Assert.False(r.Menu.SetPause);
    }

    [Fact]
    public void Esc_at_the_end_of_the_last_room_goes_to_the_main_menu()
    {
        using var r = new HudFixture();
        r.Hud.ShowMainMenuButton();
        Esc(r);
        // The last request is compared by the name the HUD asked for, in lower case, not by the
        // name of the scene that gets loaded.
        Assert.Equal("main", r.Game.Runtime.Scenes.LoadRequests[^1]);
    }

    [Fact]
    public void Esc_typed_into_a_text_field_only_leaves_the_field()
    {
        using var r = new HudFixture();
        var canvas = r.Game.Runtime.CreateObject("FieldCanvas");
        canvas.AddComponent<Roomlock.Engine.UI.Canvas>();
        var go = r.Game.Runtime.CreateObject("Field", canvas);
        go.AddComponent<Roomlock.Engine.UI.RectLayout>().SizeDelta = new System.Numerics.Vector2(200, 40);
        var field = go.AddComponent<Roomlock.Engine.UI.InputField>();
        r.Game.Step();
        // Focus comes after a step in which the new field and its canvas have run a frame.
        field.Focus();
        Esc(r);
        // As long as the pause menu gets to open in the room view test, so a menu opened by this
        // key would be caught here.
        r.Game.StepSeconds(0.6f);
        Assert.Null(r.Game.Input.Ui.Focused);
        Assert.False(r.Instance<RequesterController>() is { IsAnyDialogOpen: true });
        Assert.False(r.Menu.SetPause);
    }

    [Fact]
    public void The_back_button_pressed_while_a_zoom_is_on_its_way_in_turns_it_back()
    {
        // A zoom can start with the back button shown (a hint granted in a zoomed view, the tutorial's
        // views): the zoom-in used to win over the zoom-out every frame, and the press did nothing.
        using var r = new HudFixture();
        r.Game.Tap("Plane0");
        r.Game.StepSeconds(0.2f);
        Assert.True(r.Cam.ScalingCamera);
        // Called directly, so the test does not depend on the button being visible at this point
        // of the zoom.
        r.Hud.BackButton();
        r.Game.StepSeconds(2.5f);
        Assert.False(r.Cam.ScalingCamera || r.Cam.UscalingCamera);
        Assert.False(r.Menu.Scaling);
    }

    [Fact]
    public void A_dialog_opening_lets_go_of_a_held_key_and_its_frames_go_with_it()
    {
        using var r = new HudFixture();
        var cue = PointerCue.For(r.Game.Runtime);
        r.Game.Input.KeyDown(Key.Space);
        r.Game.Step();
        Assert.True(cue.ShowingHotspots);
        r.Hud.MenuButton();                              // the pause menu opens; Space is still held
        r.Game.Step();
        // A key still held down keeps sending repeats; one arriving after the dialog took over
        // must not make the key count as held again.
        r.Game.Input.KeyRepeat(Key.Space);
        r.Game.Step();
        Assert.False(r.Game.Input.GetKey(Key.Space));
        Assert.False(cue.ShowingHotspots);
    }
}
