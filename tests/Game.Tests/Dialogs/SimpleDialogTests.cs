/*
 * Checks the yes/no dialog, the information dialog and the quick message in a headless game. Each
 * test takes the dialog's single instance, shows it, steps game time to just before or after a
 * change, and reads its size, texts or position. A dialog keeps state between showings, so several
 * tests show it twice to tell what stays, such as size and title, from what is set anew, such as
 * the button labels.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>Yes/no, information and quick message.</summary>
public class SimpleDialogTests
{
    // NaN: the panel keeps the size it has.
    [Theory]
    [InlineData(300f, 0f, 300f, float.NaN)]
    [InlineData(0f, 200f, float.NaN, 200f)]
    [InlineData(420f, 260f, 420f, 260f)]
    [InlineData(0f, 0f, float.NaN, float.NaN)]
    [InlineData(-50f, 0f, float.NaN, float.NaN)] // neither is greater than zero: no size
    [InlineData(-50f, 10f, -50f, 10f)]           // a negative value is used as given
    public void The_yes_no_size_rule(float w, float h, float expectW, float expectH)
    {
        // A size is applied only when at least one value is above zero, and a zero then keeps that
        // side: 300 by 0 changes the width alone. With −50 by 10 the 10 is enough, so −50 is
        // applied too.
        using var fx = new DialogsFixture();
        var yn = fx.Instance<RequesterYN>()!;
        // Read before Show, which may change the size; the NaN cases are compared with this value.
        var authored = DialogsFixture.Size(yn.container);
        yn.Show("Q?", "T", null, "", w, h);
        var expected = new Vector2(float.IsNaN(expectW) ? authored.X : expectW, float.IsNaN(expectH) ? authored.Y : expectH);
        Assert.Equal(expected, DialogsFixture.Size(yn.container));
    }

    [Fact]
    public void A_size_set_by_one_showing_stays_for_the_next_showing_without_a_size()
    {
        using var fx = new DialogsFixture();
        var yn = fx.Instance<RequesterYN>()!;
        var authored = DialogsFixture.Size(yn.container);
        yn.Show("Q?", "T", null, "", 300f, 0f);
        Assert.Equal(new Vector2(300f, authored.Y), DialogsFixture.Size(yn.container));
        // The opening is given time to finish before the button is pressed, and the closing before
        // the next showing.
        fx.Step(0.7f);
        yn.buttonYesPressed();
        fx.Step(0.5f);
        yn.Show("Again?", "T", null, "");
        Assert.Equal(new Vector2(300f, authored.Y), DialogsFixture.Size(yn.container));
    }

    [Fact]
    public void The_yes_no_labels_default_to_yes_and_no_and_can_be_given()
    {
        using var fx = new DialogsFixture();
        var yn = fx.Instance<RequesterYN>()!;
        yn.Show("Watch a video?", "Free hint", null, "", "Watch", "Later");
        Assert.Equal(("Watch", "Later", "Free hint", "Watch a video?"), (yn.YesButton!.Text, yn.NoButton!.Text, yn.Header!.Text, yn.Info!.Text));
        // Unlike the size, labels given to one showing do not carry over to the next.
        yn.Show("Q?", "T", null, "");
        Assert.Equal(("Yes", "No"), (yn.YesButton.Text, yn.NoButton.Text));
    }

    [Fact]
    public void The_information_dialog_shown_with_a_message_only_keeps_its_title()
    {
        using var fx = new DialogsFixture();
        var info = fx.Instance<RequesterInfoOK>()!;
        info.Show("First message", "Vudizi Zovedu");
        fx.Step(0.7f);
        info.buttonOKPressed();
        fx.Step(0.5f);
        info.Show("Second message");
        Assert.Equal(("Vudizi Zovedu", "Second message"), (info.Header!.Text, info.Info!.Text));
        fx.Step(0.7f);
        info.buttonOKPressed(); // no callback: only the sound and the close
        fx.Step(0.5f);
        Assert.False(info.IsVisible);
        // One click sound for each of the two OK presses, with or without a callback.
        Assert.Equal(2, fx.Plays("ui_click"));
    }

    [Theory]
    [InlineData(1280, 720, 150f)]
    [InlineData(720, 1280, 180f)]
    public void A_three_line_quick_message_gets_its_height_a_tenth_of_a_second_after_it_starts(int w, int h, float height)
    {
        using var fx = new DialogsFixture(width: w, height: h);
        var qm = fx.Instance<QuickMessage>()!;
        var authored = DialogsFixture.Size(qm.container);
        qm.Show("one\ntwo\nthree");
        Assert.Equal(3, qm.Info!.LineCount);
        // The height follows 0.1 s after the start: unchanged at 0.05 s, set at 0.11 s. It depends
        // on the window's shape, 150 in the wide one and 180 in the tall one, while the width
        // stays as authored.
        fx.Step(0.05f);
        Assert.Equal(authored.Y, DialogsFixture.Size(qm.container).Y);
        fx.Step(0.06f);
        Assert.Equal(new Vector2(authored.X, height), DialogsFixture.Size(qm.container));
    }

    [Fact]
    public void A_quick_message_slides_in_from_above_stays_and_slides_out_without_events()
    {
        using var fx = new DialogsFixture();
        var qm = fx.Instance<QuickMessage>()!;
        var rect = qm.container!.GetComponent<RectLayout>()!;
        qm.Show("Locked", 1.5f);
        Assert.Equal(1000f, rect.AnchoredPosition.Y);
        Assert.Equal(1, fx.Plays("ui_open"));
        fx.Step(0.65f);
        Assert.Equal(0f, rect.AnchoredPosition.Y);
        // At 1.45 s the message is still within its 1.5 s. At 1.75 s it is on its way out below
        // zero, the side opposite to the one it came from, and by 2.05 s it is inactive.
        fx.Step(0.8f);
        Assert.True(qm.container.ActiveSelf);
        fx.Step(0.3f);
        Assert.InRange(rect.AnchoredPosition.Y, -1000f, -1f);
        fx.Step(0.3f);
        Assert.False(qm.container.ActiveSelf);
        Assert.Equal((0, 0), (fx.Answers.Shows, fx.Answers.Hides));
        // A quick message does not count as an open dialog and raises neither the show nor the
        // hide event.
        Assert.False(fx.Controller.IsAnyDialogOpen);
    }

    [Fact]
    public void A_second_quick_message_leaves_when_the_first_ones_time_is_up()
    {
        using var fx = new DialogsFixture();
        var qm = fx.Instance<QuickMessage>()!;
        var rect = qm.container!.GetComponent<RectLayout>()!;
        qm.Show("First");
        fx.Step(1f);
        qm.Show("Second");
        Assert.Equal("Second", qm.Info!.Text);
        // The second message does not restart the clock. The first began at 0 s and the second at
        // 1 s; the panel is still at rest at 2.45 s and leaving at 2.55 s, so the first one's 2.5
        // s decides.
        fx.Step(1.45f);
        Assert.Equal(0f, rect.AnchoredPosition.Y);
        fx.Step(0.1f);
        Assert.True(rect.AnchoredPosition.Y < 0f, "sliding out 1.5 s after the second message appeared");
        fx.Step(0.5f);
        Assert.False(qm.container.ActiveSelf);
    }

    [Fact]
    public void A_quick_message_shown_while_sliding_out_comes_back_from_the_top()
    {
        using var fx = new DialogsFixture();
        var qm = fx.Instance<QuickMessage>()!;
        var rect = qm.container!.GetComponent<RectLayout>()!;
        qm.Show("First", 1f);
        fx.Step(1.2f);
        Assert.True(rect.AnchoredPosition.Y < 0f);
        // Here the first message's time is already up, so the new showing starts over at 1000 with
        // its own time. One second later the old slide out would have ended, and it must not have
        // switched the panel off.
        qm.Show("Again", 5f);
        Assert.Equal(1000f, rect.AnchoredPosition.Y);
        fx.Step(1f);
        Assert.True(qm.container.ActiveSelf);
        Assert.Equal(0f, rect.AnchoredPosition.Y);
    }
}
