/*
 * Runs the same open, wait and close cases over six dialog kinds by way of DialogKinds, and calls
 * single dialogs directly for the rest. Each test builds its own DialogsFixture, a headless game
 * whose AnswerLog receives both the dialogs' answers, called by method name, and the controller's
 * show and hide events. The usual path is to open, step 0.7 s so the opening tween has ended,
 * press a button method, step until the closing has ended, then compare what AnswerLog recorded.
 * Checks placed before that second step are about what happens inside the press itself.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>What all dialogs share: the answer rule, answer-before-close, events, supersede, Escape, sounds, orientation.</summary>
public class CommonDialogTests
{
    /// <summary>
    /// Crosses six kinds with four callback states, 24 rows in all; the third value says whether
    /// the answer must arrive.
    /// </summary>
    public static TheoryData<string, string, bool> AnswerRuleCases()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var kind in new[] { "yn", "info", "menu", "input", "timer", "code" })
        {
            // The countdown and the keypad answer even to an inactive object, while the other four
            // stay silent: "inactive object" expects true for "code" and false for "yn".
            bool skipsActiveCheck = kind is "timer" or "code";
            data.Add(kind, "callback", true);
            data.Add(kind, "no object", false);
            data.Add(kind, "empty name", false);
            data.Add(kind, "inactive object", skipsActiveCheck);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AnswerRuleCases))]
    public void The_answer_follows_the_answer_rule(string kind, string callback, bool delivered)
    {
        using var fx = new DialogsFixture();
        GameObject? go = callback == "no object" ? null : fx.CallbackObject;
        string func = callback == "empty name" ? "" : DialogKinds.Func(kind);
        DialogKinds.Open(fx.Runtime, kind, go, func);
        fx.Step(0.7f);
        // Switched off after the opening, so the row tests the state at the moment of answering
        // and not at Show.
        if (callback == "inactive object") fx.CallbackObject.SetActive(false);
        DialogKinds.Close(fx.Runtime, kind);
        fx.Step(0.6f);

        Assert.Equal(delivered ? new[] { DialogKinds.CloseAnswer(kind) } : Array.Empty<object>(), fx.Answers.Got);
        Assert.False(DialogKinds.Dialog(fx.Runtime, kind).IsVisible, "the dialog closes whether or not it answered");
        // A withheld answer must be dropped before it is sent, not sent to a target that cannot
        // take it.
        Assert.DoesNotContain(fx.Game.LogLines, l => l.Contains("has no receiver"));
    }

    [Theory]
    [MemberData(nameof(DialogKinds.All), MemberType = typeof(DialogKinds))]
    public void The_answer_comes_before_the_hide_event_and_before_the_closing_tween(string kind)
    {
        using var fx = new DialogsFixture();
        // Watch has to be the object this kind scales, since AnswerLog samples the tween on it at
        // the moment of the answer; on another object the expected false would prove nothing.
        fx.Answers.Watch = DialogKinds.Scaled(fx.Runtime, kind);
        DialogKinds.Open(fx.Runtime, kind, fx.CallbackObject, DialogKinds.Func(kind));
        fx.Step(0.7f);
        DialogKinds.Close(fx.Runtime, kind);

        // No step lies between Close and this check, so the answer and the hide event both happen
        // inside the press, in that order.
        Assert.Equal(new[] { "show", "answer", "hide" }, fx.Answers.Order);
        Assert.Equal(new[] { false }, fx.Answers.TweeningAtAnswer);
        Assert.True(Tween.IsTweening(DialogKinds.Scaled(fx.Runtime, kind), TweenKind.LocalScale), "closing starts after the answer");
    }

    [Theory]
    [MemberData(nameof(DialogKinds.All), MemberType = typeof(DialogKinds))]
    public void Opening_and_closing_animate_the_scale_and_end_hidden(string kind)
    {
        using var fx = new DialogsFixture();
        var d = DialogKinds.Dialog(fx.Runtime, kind);
        var scaled = DialogKinds.Scaled(fx.Runtime, kind);
        // Input, timer and code scale their own object and the others scale their container, which
        // changes both the closing time and the end scale below.
        bool selfScaling = scaled == d.GameObject;
        DialogKinds.Open(fx.Runtime, kind, null, "");
        Assert.True(d.container!.ActiveSelf);
        Assert.Equal(0.1f, scaled.Transform.LocalScale.X, 4);
        fx.Game.Step();
        Assert.InRange(scaled.Transform.LocalScale.X, 0.1f, 1f);
        fx.Step(0.6f);
        Assert.Equal(Vector3.One, scaled.Transform.LocalScale);

        DialogKinds.Close(fx.Runtime, kind);
        // A self-scaling kind is still closing at 0.25 s and gone by 0.35 s; the others are still
        // closing at 0.35 s and gone by 0.45 s.
        fx.Step(selfScaling ? 0.25f : 0.35f);
        Assert.True(d.container.ActiveSelf, "still closing");
        fx.Step(0.1f);
        Assert.False(d.container.ActiveSelf);
        Assert.Equal(selfScaling ? new Vector3(0.1f) : Vector3.Zero, scaled.Transform.LocalScale);
    }

    [Fact]
    public void A_scaled_dialog_is_hit_where_it_is_drawn()
    {
        using var fx = new DialogsFixture();
        var keypad = fx.Instance<RequesterCode>()!;
        keypad.Show("", "472", null, "");
        // CanvasRect ignores the scale and ScreenRect includes it, so right after Show the drawn
        // panel is a tenth as wide around the same centre.
        var panel = keypad.container!.GetComponent<RectLayout>()!;
        var laidOut = panel.CanvasRect;
        var drawn = panel.ScreenRect;
        Assert.Equal(laidOut.Width * 0.1f, drawn.Width, 3);
        Assert.Equal(laidOut.Center.X, drawn.Center.X, 3);
        Assert.Equal(laidOut.Center.Y, drawn.Center.Y, 3);

        var key = fx.Game.Find("CodeKey1")!.GetComponent<RectLayout>()!.CanvasRect.Center;
        fx.Game.TapAt(key); // where the key will be, not where it is yet
        // The shrunken key does not reach this point yet, so the tap types nothing; at full size
        // the same point types 1.
        Assert.Equal("", keypad.codeLabel!.Text);
        fx.Step(0.7f);
        fx.Game.TapAt(key);
        Assert.Equal("1", keypad.codeLabel.Text);
    }

    [Theory]
    [InlineData(0.1f)] // while opening
    [InlineData(1.0f)] // while shown
    public void A_second_Show_replaces_the_caller_and_raises_a_second_show_event(float after)
    {
        using var fx = new DialogsFixture();
        var first = fx.Rt.CreateObject("First").AddComponent<AnswerLog>();
        var yn = fx.Instance<RequesterYN>()!;
        yn.Show("First?", "One", first.GameObject, nameof(AnswerLog.OnBool));
        fx.Step(after);
        yn.Show("Second?", "Two", fx.CallbackObject, nameof(AnswerLog.OnBool));
        // The second Show starts the opening over from 0.1, even when the dialog already stood at
        // full size.
        Assert.Equal(0.1f, yn.container!.Transform.LocalScale.X, 4);
        Assert.Equal("Second?", yn.Info!.Text);
        fx.Step(0.7f);
        yn.buttonYesPressed();
        fx.Step(0.5f);

        // The replaced caller gets no answer at all, not even a cancel, and the single hide event
        // belongs to the Yes press.
        Assert.Empty(first.Got);
        Assert.Equal(new object[] { true }, fx.Answers.Got);
        Assert.Equal((2, 1), (fx.Answers.Shows, fx.Answers.Hides));
        Assert.False(yn.IsVisible);
    }

    [Fact]
    public void Show_while_closing_supersedes_the_closing_and_the_dialog_stays_open()
    {
        using var fx = new DialogsFixture();
        var yn = fx.Instance<RequesterYN>()!;
        yn.Show("Q?", "T", fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(0.7f);
        yn.buttonNoPressed();
        fx.Step(0.2f);
        // At 0.2 s the closing is still running. The full second that follows outlasts it, so a
        // closing that had not been cancelled would have hidden the dialog by then.
        yn.Show("Again?", "T", fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(1f);

        Assert.True(yn.IsOpen);
        Assert.Equal(Vector3.One, yn.container!.Transform.LocalScale);
        Assert.Equal((2, 1), (fx.Answers.Shows, fx.Answers.Hides));
    }

    [Fact]
    public void A_close_while_opening_closes()
    {
        using var fx = new DialogsFixture();
        var menu = fx.Instance<RequesterMenu>()!;
        menu.Show("PAUSE", fx.CallbackObject, nameof(AnswerLog.OnInt), "Resume");
        fx.Step(0.1f);
        menu.closeButtonPressed();
        fx.Step(0.5f);
        Assert.False(menu.IsVisible);
        Assert.Equal(new object[] { -1 }, fx.Answers.Got);
    }

    [Fact]
    public void An_answer_handler_that_opens_the_same_dialog_sees_it_close_right_away()
    {
        using var fx = new DialogsFixture();
        var reopener = fx.Rt.CreateObject("Reopener").AddComponent<Reopener>();
        var yn = fx.Instance<RequesterYN>()!;
        // The answer runs before the closing starts, so the Show inside Reopener.Answer is
        // followed by the rest of the same press, which closes the dialog. The new text stays, but
        // the reopened question gets no answer.
        yn.Show("Q?", "T", reopener.GameObject, nameof(Reopener.Answer));
        fx.Step(0.7f);
        yn.buttonYesPressed();
        fx.Step(0.5f);
        Assert.Equal(1, reopener.Calls);
        Assert.False(yn.IsVisible);
        Assert.Equal("Reopened", yn.Info!.Text);
    }

    [Fact]
    public void A_pop_in_dialog_forgets_its_callback_so_a_press_while_closing_answers_nothing()
    {
        using var fx = new DialogsFixture();
        var yn = fx.Instance<RequesterYN>()!;
        yn.Show("Q?", "T", fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(0.7f);
        yn.buttonYesPressed();
        // Pressed with no step in between, while the dialog still closes: the first press has
        // already cleared the callback, so the false is lost.
        yn.buttonNoPressed();
        Assert.Equal(new object[] { true }, fx.Answers.Got);
    }

    [Theory]
    [InlineData("yn", "Button-Yes", true)]
    [InlineData("yn", "Button-No", false)]
    [InlineData("info", "Button-OK", true)]
    [InlineData("info", "Button-Close", false)]
    [InlineData("menu", "Button-MenuItem1", 1)]
    [InlineData("menu", "Button-Close", -1)]
    [InlineData("code", "Button-Close", false)]
    public void The_prefab_buttons_are_bound_to_the_dialogs(string kind, string button, object answer)
    {
        using var fx = new DialogsFixture();
        DialogKinds.Open(fx.Runtime, kind, fx.CallbackObject, DialogKinds.Func(kind));
        fx.Step(0.7f);
        // Taps the object by name, so the press travels through the prefab's own binding instead
        // of a direct method call as in DialogKinds.Close.
        fx.Game.Tap(button);
        fx.Step(0.5f);
        Assert.Equal(new[] { answer }, fx.Answers.Got);
    }

    [Theory]
    [InlineData("yn", "ui_click")]
    [InlineData("info", "ui_close")]
    [InlineData("menu", "ui_close")]
    [InlineData("input", "ui_close")]
    public void Close_buttons_play_the_exit_sound_and_the_yes_no_dialog_plays_the_button_sound(string kind, string clip)
    {
        using var fx = new DialogsFixture();
        DialogKinds.Open(fx.Runtime, kind, null, "");
        fx.Step(0.7f);
        DialogKinds.Close(fx.Runtime, kind);
        Assert.Equal(1, fx.Plays(clip));
    }

    [Fact]
    public void The_countdown_and_the_keypad_play_no_sounds()
    {
        using var fx = new DialogsFixture();
        foreach (var kind in new[] { "timer", "code" })
        {
            DialogKinds.Open(fx.Runtime, kind, null, "");
            fx.Step(0.7f);
            DialogKinds.Close(fx.Runtime, kind);
            fx.Step(0.5f);
        }
        // A one-digit code is completed by a single key, so the 1.5 s also cover the keypad's
        // reaction to a full code.
        fx.Instance<RequesterCode>()!.Show("", "1", null, "");
        fx.Instance<RequesterCode>()!.enterCodeDigit("1");
        fx.Step(1.5f);
        Assert.DoesNotContain(fx.Game.Played, p => p.Clip.StartsWith("ui_"));
    }

    [Fact]
    public void Without_an_exit_sound_close_buttons_play_the_button_sound()
    {
        using var fx = new DialogsFixture("Main");
        var canvas = fx.Rt.CreateObject("OtherCanvas");
        // Kept inactive while it is set up, so the controller starts only once buttonSnd has its
        // value.
        canvas.SetActive(false);
        canvas.AddComponent<AudioSource>();
        var c = canvas.AddComponent<RequesterController>();
        // Empties the single-instance slot that the fixture's controller holds, so the new one is
        // not taken for a duplicate.
        fx.Rt.SetInstance<RequesterController>(null);
        c.buttonSnd = "ui_click";
        canvas.SetActive(true);
        fx.Game.Step();
        c.playExitButtonSound();
        Assert.Equal("ui_click", c.exitButtonSnd);
        Assert.Equal(1, fx.Plays("ui_click"));
    }

    /// <summary>
    /// An offset of zero leaves the label at its own (10, 5). The second row replaces the position
    /// and is not added to it: (3, -2) gives (3, -2) and not (13, 3).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 5f)]
    [InlineData(3f, -2f, 3f, -2f)]
    public void Labels_under_close_buttons_move_to_the_configured_offset(float x, float y, float expectX, float expectY)
    {
        using var fx = new DialogsFixture("Main");
        var canvas = fx.Rt.CreateObject("OtherCanvas");
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>();
        var c = canvas.AddComponent<RequesterController>();
        fx.Rt.SetInstance<RequesterController>(null);
        c.closeButtonTextAdjust = new Vector2(x, y);
        Label MakeLabel(string parent, bool rich)
        {
            var p = fx.Rt.CreateObject(parent, canvas);
            var l = fx.Rt.CreateObject("Label", p);
            l.AddComponent<RectLayout>().AnchoredPosition = new Vector2(10, 5);
            var label = l.AddComponent<Label>();
            label.RichText = rich;
            return label;
        }
        var plain = MakeLabel("Button-Close", rich: false);
        var rich = MakeLabel("Button-Close", rich: true);
        // The same label under another parent name: the parent's name decides, and rich text makes
        // no difference.
        var other = MakeLabel("Button-Other", rich: false);
        canvas.SetActive(true);
        fx.Game.Step();

        Assert.Equal(new Vector2(expectX, expectY), plain.GetComponent<RectLayout>()!.AnchoredPosition);
        Assert.Equal(new Vector2(expectX, expectY), rich.GetComponent<RectLayout>()!.AnchoredPosition);
        Assert.Equal(new Vector2(10, 5), other.GetComponent<RectLayout>()!.AnchoredPosition);
    }

    [Theory]
    [InlineData(1280, 720, 1f, true)]
    [InlineData(720, 1280, 0f, false)]
    [InlineData(800, 800, 0f, false)] // square counts as portrait
    public void The_canvas_scaling_follows_the_screen_shape_at_start(int w, int h, float match, bool landscape)
    {
        using var fx = new DialogsFixture("Main", w, h);
        Assert.Equal(match, fx.Controller.canvasScaler!.MatchWidthOrHeight);
        Assert.Equal(landscape, fx.Controller.isLandscape);
    }

    [Fact]
    public void SetOrientation_sets_the_flag_and_the_match()
    {
        using var fx = new DialogsFixture("Main");
        // False comes first because the 1280 by 720 start is already landscape, so both calls have
        // something to change.
        fx.Controller.SetOrientation(false);
        Assert.Equal((0f, false), (fx.Controller.canvasScaler!.MatchWidthOrHeight, fx.Controller.isLandscape));
        fx.Controller.SetOrientation(true);
        Assert.Equal((1f, true), (fx.Controller.canvasScaler.MatchWidthOrHeight, fx.Controller.isLandscape));
    }

    [Fact]
    public void One_canvas_and_one_of_each_dialog_live_across_scene_loads()
    {
        using var fx = new DialogsFixture();
        var controller = fx.Controller;
        var yn = fx.Instance<RequesterYN>();
        var gameFunctions = fx.Game.Find("GameFunctions");
        fx.Rt.Scenes.LoadScene("Dialogs_Room2");
        fx.Game.Step();
        fx.Game.Step();

        Assert.Equal("Dialogs_Room2", fx.Game.ActiveScene.Name);
        Assert.Same(controller, fx.Instance<RequesterController>());
        Assert.Same(yn, fx.Instance<RequesterYN>());
        // Same and Single are both needed: Same alone would miss a leftover second copy, and
        // Single alone would miss an old object replaced by a new one.
        Assert.Single(fx.Rt.FindAll("Canvas-Dialogs"));
        Assert.Single(fx.Rt.FindAll("GameFunctions"));
        Assert.Same(gameFunctions, fx.Game.Find("GameFunctions"));
        Assert.Single(fx.Rt.ComponentsOf<RequesterYN>());
        Assert.Single(fx.Rt.ComponentsOf<FGControl>());
    }
}

/// <summary>Opens the yes/no dialog again from inside its answer.</summary>
public sealed class Reopener : GameComponent
{
    public int Calls;

    /// <summary>
    /// Called by name with the dialog's answer. It names itself as the callback again, so a second
    /// answer would show as Calls of 2.
    /// </summary>
    public void Answer(bool yes)
    {
        Calls++;
        RequesterYN.instance!.Show("Reopened", "Again", GameObject, nameof(Answer));
    }
}
