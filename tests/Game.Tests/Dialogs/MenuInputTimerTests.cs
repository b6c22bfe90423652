/*
 * Drives three dialogs on the shared fixture: a menu that answers an item's index, a text input
 * that answers a string, and a countdown that answers true when time runs out. The tests call Show
 * with a callback object and method name, advance time with Step, act through buttons or direct
 * calls, and read the result from the fixture's AnswerLog. That log also counts show and hide
 * events, which arrive even when Show was given no callback. Closing takes time, so checks that a
 * dialog has gone come after a further Step.
 */
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>Menu, text input and countdown.</summary>
public class MenuInputTimerTests
{
    /// <summary>
    /// The text is cut at commas and nothing else: the space after a comma stays in the label, and
    /// "A,,B," makes four items, two of them empty.
    /// </summary>
    [Theory]
    [InlineData("Resume, Main Menu, Restart, Turn Sound Off", new[] { "Resume", " Main Menu", " Restart", " Turn Sound Off" })]
    [InlineData("One", new[] { "One" })]
    [InlineData("A,,B,", new[] { "A", "", "B", "" })] // empty parts count
    [InlineData("1,2,3,4,5,6", new[] { "1", "2", "3", "4", "5", "6" })]
    public void The_menu_shows_one_untrimmed_item_per_comma_part_and_grows_by_one_row_each(string text, string[] items)
    {
        using var fx = new DialogsFixture();
        var menu = fx.Instance<RequesterMenu>()!;
        // One item's height is the unit of growth: four items make the container startHeight plus
        // four rows.
        float row = DialogsFixture.Size(menu.menuItem[0]).Y;
        menu.Show("PAUSE", fx.CallbackObject, nameof(AnswerLog.OnInt), text);

        Assert.True(menu.IsOpen);
        Assert.Equal(menu.startHeight + row * items.Length, DialogsFixture.Size(menu.container).Y);
        // Goes through all the slots, so that those beyond the given items are proven to be
        // switched off.
        for (int i = 0; i < RequesterMenu.MaxItems; i++)
        {
            Assert.Equal(i < items.Length, menu.menuItem[i]!.ActiveSelf);
            if (i < items.Length) Assert.Equal(items[i], menu.menuItemText[i]!.Text);
        }
    }

    [Fact]
    public void Seven_items_write_the_error_and_leave_the_menu_closed_with_its_title_and_callback_replaced()
    {
        using var fx = new DialogsFixture();
        var menu = fx.Instance<RequesterMenu>()!;
        // This first opening leaves an old title, a null callback and two used items behind, which
        // the refused Show must replace or switch off.
        menu.Show("Before", null, "", "A,B");
        fx.Step(0.7f);
        menu.closeButtonPressed();
        fx.Step(0.5f);
        fx.Game.Log.Clear();
        menu.Show("Seven", fx.CallbackObject, nameof(AnswerLog.OnInt), "1,2,3,4,5,6,7");

        Assert.True(fx.Game.Log.Contains("MenuItems are greater than 6, Max MenuItems = 6"));
        Assert.False(menu.IsVisible);
        Assert.Equal("Seven", menu.Header!.Text);
        Assert.Same(fx.CallbackObject, menu.returnGO);
        Assert.All(menu.menuItem, item => Assert.False(item!.ActiveSelf));
        Assert.Equal(1, fx.Answers.Shows); // only the first opening
    }

    [Fact]
    public void The_pause_menu_answers_the_chosen_index_through_its_buttons()
    {
        using var fx = new DialogsFixture();
        var menu = fx.Instance<RequesterMenu>()!;
        menu.Show("PAUSE", fx.CallbackObject, nameof(AnswerLog.OnInt), "Resume, Main Menu, Restart, Turn Sound Off");
        fx.Step(0.7f);
        // The number in the button's name is the index that comes back.
        fx.Game.Tap("Button-MenuItem2");
        fx.Step(0.5f);
        Assert.Equal(new object[] { 2 }, fx.Answers.Got);
        Assert.Equal(1, fx.Plays("ui_click"));
    }

    [Fact]
    public void The_counter_counts_down_the_characters_left_as_the_player_types()
    {
        using var fx = new DialogsFixture();
        var input = fx.Instance<RequesterInputText>()!;
        input.Show("Name:", fx.CallbackObject, nameof(AnswerLog.OnString), 16);
        fx.Step(0.7f);
        Assert.Equal("16", input.charsLeft!.Text);
        // Characters go to the game's input and not to the control, so the field is tapped first
        // to receive them, and a frame has to run before the counter shows 16 - 5 = 11.
        fx.Game.Tap("Field");
        foreach (var c in "Attic") fx.Game.Input.Char(c);
        fx.Game.Step();
        Assert.Equal("11", input.charsLeft.Text);
        Assert.Equal("Attic", input.userInput!.Text);
        fx.Game.Tap("Button-Submit");
        fx.Step(0.5f);
        Assert.Equal(new object[] { "Attic" }, fx.Answers.Got);
    }

    [Fact]
    public void The_short_form_has_a_limit_of_100_and_Submit_and_closing_answers_the_empty_text()
    {
        using var fx = new DialogsFixture();
        var input = fx.Instance<RequesterInputText>()!;
        input.Show("Name:", fx.CallbackObject, nameof(AnswerLog.OnString));
        Assert.Equal((100, "100", "Submit"), (input.inputField!.CharacterLimit, input.charsLeft!.Text, input.submitButtonText!.Text));
        Assert.False(input.blackBG!.ActiveSelf);
        // Text is present when the dialog is closed, so the empty answer shows that closing
        // discards it.
        input.inputField.Text = "typed";
        fx.Step(0.7f);
        input.buttonExitPressed();
        fx.Step(0.5f);
        Assert.Equal(new object[] { "" }, fx.Answers.Got);
    }

    [Fact]
    public void The_full_form_labels_the_button_and_shows_the_dark_background_until_closed()
    {
        using var fx = new DialogsFixture();
        var input = fx.Instance<RequesterInputText>()!;
        input.Show("Rename:", fx.CallbackObject, nameof(AnswerLog.OnString), "Rename", true, 16);
        Assert.Equal("Rename", input.submitButtonText!.Text);
        Assert.True(input.blackBG!.ActiveSelf);
        fx.Step(0.7f);
        input.buttonSubmitPressed();
        // Submitting starts the closing but does not end it; the background goes when the closing
        // has run its course.
        Assert.True(input.blackBG.ActiveSelf, "until the closing ends");
        fx.Step(0.4f);
        Assert.False(input.blackBG.ActiveSelf);
        Assert.False(input.IsVisible);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_limit_of_zero_or_less_means_unlimited_input_and_no_counter(int limit)
    {
        using var fx = new DialogsFixture();
        var input = fx.Instance<RequesterInputText>()!;
        input.Show("Name:", null, "", limit);
        // 150 characters exceed the default limit of 100, so this tells "no limit" from "default
        // limit". A negative limit is stored as 0.
        input.inputField!.Text = new string('x', 150);
        Assert.Equal((0, "", 150), (input.inputField.CharacterLimit, input.charsLeft!.Text, input.inputField.Text.Length));
    }

    [Fact]
    public void Switching_the_events_off_spares_exactly_one_opening_and_closing()
    {
        using var fx = new DialogsFixture();
        var input = fx.Instance<RequesterInputText>()!;
        // The flag covers one round: the opening and closing below raise no events, and by the end
        // of that closing it has turned itself on again for the next Show.
        input.runOpenCloseEvent = false;
        input.Show("Name:", null, "");
        fx.Step(0.7f);
        input.buttonExitPressed();
        fx.Step(0.4f);
        Assert.Equal((0, 0), (fx.Answers.Shows, fx.Answers.Hides));
        Assert.True(input.runOpenCloseEvent);
        input.Show("Name:", null, "");
        fx.Step(0.7f);
        input.buttonExitPressed();
        // Read without another Step, so the hide event is raised as the closing begins.
        Assert.Equal((1, 1), (fx.Answers.Shows, fx.Answers.Hides));
    }

    [Fact]
    public void The_text_input_plays_its_sounds_through_the_dialog_canvas()
    {
        using var fx = new DialogsFixture();
        var input = fx.Instance<RequesterInputText>()!;
        input.Show("Name:", null, "");
        fx.Step(0.7f);
        input.buttonSubmitPressed();
        fx.Step(0.4f);
        input.Show("Name:", null, "");
        fx.Step(0.7f);
        input.buttonExitPressed();
        // Submitting plays the click and exiting plays the close sound, one round of each.
        Assert.Equal((1, 1), (fx.Plays("ui_click"), fx.Plays("ui_close")));
        Assert.All(fx.Game.Played.Where(p => p.Clip.StartsWith("ui_")), p => Assert.Equal("Canvas-Dialogs", p.Source));
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 599.9 s is 9 minutes and 59 seconds, not 10:00. Minutes
    /// go past two digits, as 6000 / 60 = 100 shows.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "02:05")]
    [InlineData(9.5f, "00:09")]
    [InlineData(599.9f, "09:59")]
    [InlineData(60.0f, "01:00")]
    [InlineData(0.4f, "00:00")]
    [InlineData(6000f, "100:00")] // minutes are not capped
    public void The_countdown_clock_shows_whole_minutes_and_seconds(float seconds, string text)
    {
        using var fx = new DialogsFixture();
        var timer = fx.Instance<RequesterTimer>()!;
        // Sets the remaining time directly and writes the label by hand, so no frame takes
        // anything off it.
        timer.timer = seconds;
        timer.setTimeLabel();
        Assert.Equal(text, timer.timeLabel!.Text);
    }

    [Fact]
    public void The_clock_is_first_written_on_the_frame_after_Show_and_counts_down()
    {
        using var fx = new DialogsFixture();
        var timer = fx.Instance<RequesterTimer>()!;
        // A marker the clock would not produce, which makes it visible whether the label has been
        // written yet.
        timer.timeLabel!.Text = "--";
        timer.Show("Wait", "Soon", 125.7f);
        Assert.Equal("--", timer.timeLabel.Text);
        fx.Game.Step();
        // The first frame takes a little off 125.7, which still shows as 02:05; one second later
        // about 124.7 is left.
        Assert.Equal("02:05", timer.timeLabel.Text);
        fx.Step(1f);
        Assert.Equal("02:04", timer.timeLabel.Text);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_time_of_zero_or_less_answers_true_on_the_first_frame_without_writing_the_clock(float time)
    {
        using var fx = new DialogsFixture();
        var timer = fx.Instance<RequesterTimer>()!;
        timer.timeLabel!.Text = "--";
        timer.Show("Wait", "Soon", time, fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Game.Step();
        Assert.Equal(new object[] { true }, fx.Answers.Got);
        // The marker is still there, so a time that has already run out goes straight to the
        // answer and skips the clock.
        Assert.Equal("--", timer.timeLabel.Text);
        fx.Step(0.4f);
        Assert.False(timer.IsVisible);
    }

    [Fact]
    public void The_time_running_out_answers_true_once()
    {
        using var fx = new DialogsFixture();
        var timer = fx.Instance<RequesterTimer>()!;
        timer.Show("Wait", "Soon", 1f, fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(0.9f);
        Assert.Empty(fx.Answers.Got);
        // Brings the total to 1.1 s, just past the end, so the dialog is still closing when
        // endTimer is called.
        fx.Step(0.2f);
        timer.endTimer(); // a cancel press while it closes
        fx.Step(0.5f);
        Assert.Equal(new object[] { true }, fx.Answers.Got);
        Assert.Equal((1, 1), (fx.Answers.Shows, fx.Answers.Hides));
    }

    [Fact]
    public void A_second_Show_restarts_the_countdown_for_the_new_caller()
    {
        using var fx = new DialogsFixture();
        var first = fx.Rt.CreateObject("First").AddComponent<AnswerLog>();
        var timer = fx.Instance<RequesterTimer>()!;
        timer.Show("Wait", "One", 1f, first.GameObject, nameof(AnswerLog.OnBool));
        // The first countdown would end at 1.0 s. Restarted at 0.8 s, the timer is still active at
        // 1.6 s and runs out at 1.8 s, before the last check at 1.9 s; its answer goes to the
        // second caller alone.
        fx.Step(0.8f);
        timer.Show("Wait", "Two", 1f, fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(0.8f);
        Assert.True(timer.timerActive);
        fx.Step(0.3f);
        Assert.Empty(first.Got);
        Assert.Equal(new object[] { true }, fx.Answers.Got);
    }

    [Fact]
    public void Without_a_callback_the_countdown_still_runs_out_and_closes()
    {
        using var fx = new DialogsFixture();
        var timer = fx.Instance<RequesterTimer>()!;
        timer.Show("Wait", "Soon", 0.5f);
        fx.Step(0.6f);
        // The countdown is over at 0.5 s, and both flags already tell so while the dialog still
        // has its closing to finish.
        Assert.False(timer.timerActive);
        Assert.True(timer.timerReachedGoal);
        fx.Step(0.4f);
        Assert.False(timer.IsVisible);
    }
}
