using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>Esc does what the player would press: the open panel's close, else the back button when shown, else the menu button.</summary>
public class EscapeKeyTests
{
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
        Assert.Equal(3, r.Balance.hints);
        Assert.True(r.Shown("HintButton"));
        Assert.False(r.Cam.hint);
    }

    [Fact]
    public void Esc_on_the_free_hint_offer_closes_it()
    {
        using var r = new HudFixture();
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
        Assert.True(r.Cam.UscalingCamera);
        Assert.False(r.Shown("BackButton"));
        r.Game.StepSeconds(2.5f);
        Assert.False(r.Menu.Scaling);
    }

    [Fact]
    public void Esc_does_nothing_while_a_flight_hides_every_button()
    {
        using var r = new HudFixture();
        r.Game.Tap("Plane0");
        r.Game.StepSeconds(0.35f);                      // within half a unit: the play buttons are hidden, no back button yet
        Assert.False(r.Shown("MenuButton") || r.Shown("BackButton"));
        Esc(r);
        Assert.False(r.Cam.UscalingCamera);
    }
}
