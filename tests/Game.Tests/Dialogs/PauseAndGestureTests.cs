/*
 * Drives a headless game to pin down how pausing, gesture input, closing dialogs by key and the
 * keep-me component behave over game time. A test builds its own fixture, calls the component or
 * presses a key, and then steps time before checking again, because releases and dialog closing
 * finish only in later frames. Pause state is read from the room's controller, and dialog answers
 * from a log component that the dialogs call back. The fixture is disposed at the end of the test
 * that made it, so no state passes from one test to the next.
 */
using System.Globalization;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>The pause switch, the gesture switch, Escape over dialogs and the keep-me component.</summary>
public class PauseAndGestureTests
{
    /// <summary>
    /// A script of pause calls and checks, one entry per 0.05 s tick from 0: "p" SetPause(true), "r" SetPause(false),
    /// "i" SetPause2(true); a digit checks the flag (1 paused, 0 not) after the tick's calls.
    /// </summary>
    [Theory]
    [InlineData("p1 . . . r1 . . . p1 . . . . 1 . 0", "the release still clears a pause set again within its half second")]
    [InlineData("p1 r1 . . . . . . . . 1 . 0", "the flag is cleared half a second after the release call")]
    [InlineData("i1 r1 . . . . . r1 . . . . 0 . i1 . . . 0", "two releases each clear the flag when their time is up")]
    [InlineData("r0 . . . . . . . . . . 0 p1 . . . . 1", "a release when not paused changes nothing later")]
    public void Pauses_take_effect_at_once_and_releases_half_a_second_later(string script, string because)
    {
        // Entry n runs at n × 0.05 s, so ten entries make the half second. In the first script the
        // release at tick 4 falls due at tick 14: tick 13 still reads paused, tick 15 reads clear,
        // and the pause made at tick 8 does not cancel it. In the third, releases at ticks 1 and 7
        // fall due at 11 and 17, so the pause at 14 lasts only until the second one. The due tick
        // itself is left unchecked.
        using var fx = new DialogsFixture();
        var pause = fx.Instance<FGControl>()!;
        var menu = fx.Menu;
        int tick = 0;
        foreach (var entry in script.Split(' '))
        {
            // The characters of an entry run in order with no time between them, so "r1" proves
            // that a release leaves the flag set at first. A dot matches no case and only lets the
            // tick pass.
            foreach (var c in entry)
            {
                switch (c)
                {
                    case 'p': pause.SetPause(true); break;
                    case 'r': pause.SetPause(false); break;
                    case 'i': FGControl.SetPause2(fx.Rt, true); break;
                    case '0' or '1':
                        // One script holds several checks, so the message carries the tick to show
                        // which of them failed.
                        Assert.True((c == '1') == menu.SetPause, $"tick {tick.ToString(CultureInfo.InvariantCulture)} of \"{script}\": {because}");
                        Assert.Equal(menu.SetPause, pause.isPaused());
                        break;
                }
            }
            fx.Step(0.05f);
            tick++;
        }
    }

    /// <summary>
    /// SetPause2 gets only the runtime, not an FGControl, so the call has to reach the loaded
    /// room's controller by itself.
    /// </summary>
    [Fact]
    public void The_pause_flag_belongs_to_the_rooms_controller()
    {
        using var fx = new DialogsFixture("Dialogs_Room");
        FGControl.SetPause2(fx.Rt, true);
        Assert.True(fx.Menu.SetPause);
        Assert.True(fx.Instance<FGControl>()!.isPaused());
    }

    [Theory]
    [InlineData("Tutorial", "_GUI")]
    [InlineData("Prison", "!!initGUI")]   // the Prison's controller is on "!!initGUI"
    public void The_pause_flag_belongs_to_the_controller_whichever_kind_the_room_has(string scene, string on)
    {
        using var game = HeadlessGame.Start();
        Assert.True(game.LoadScene(scene), string.Join("\n", game.Log.Lines));
        game.Step();
        // Asking for LevelController rather than a concrete kind lets the same checks serve both
        // scenes.
        var controller = game.Find(on)!.GetComponent<LevelController>()!;
        FGControl.SetPause2(game.Runtime, true);
        Assert.True(controller.SetPause);
        Assert.True(game.Instance<FGControl>()!.isPaused());
        // Unlike SetPause(false), a release through SetPause2 shows at once: no step lies between
        // this call and the check.
        FGControl.SetPause2(game.Runtime, false);
        Assert.False(controller.SetPause);
    }

    /// <summary>
    /// The release is still pending when the scene changes, and the 1 s step carries it past its
    /// due time in a scene without a controller. It has to end quietly there, with isPaused() false
    /// and no failure in the log.
    /// </summary>
    [Fact]
    public void A_release_after_a_scene_change_finds_no_controller_in_the_main_menu()
    {
        using var fx = new DialogsFixture();
        fx.Instance<FGControl>()!.SetPause(true);
        fx.Instance<FGControl>()!.SetPause(false);
        fx.Rt.Scenes.LoadScene("Main");
        fx.Step(1f);
        Assert.Equal("Main", fx.Game.ActiveScene.Name);
        Assert.False(fx.Instance<FGControl>()!.isPaused());
        Assert.DoesNotContain(fx.Game.LogLines, l => l.Contains("failed"));
    }

    [Fact]
    public void A_release_that_ends_after_a_scene_change_acts_on_the_new_rooms_controller()
    {
        using var fx = new DialogsFixture();
        fx.Instance<FGControl>()!.SetPause(false);
        fx.Rt.Scenes.LoadScene("Dialogs_Room2");
        fx.Game.Step();
        fx.Game.Step();
        // Set directly on the new room's controller, so that only the release left over from the
        // old room can clear it.
        fx.Menu.SetPause = true;
        // The two frames above have already used part of the half second, so 0.5 s more passes its
        // end.
        fx.Step(0.5f);
        Assert.False(fx.Menu.SetPause);
    }

    [Theory]
    [InlineData("TouchInput")]
    [InlineData("_TouchInputObj")]
    [InlineData("!!TouchInputObj")]
    public void Disabling_twice_then_enabling_brings_the_recogniser_back(string name)
    {
        using var fx = new DialogsFixture("Main");
        var recogniser = fx.Rt.CreateObject(name);
        var gestures = fx.Instance<EnableDisableGestures>()!;
        gestures.disableGestures();
        Assert.False(recogniser.ActiveSelf);
        // The object is already inactive here, and this second call must not lose the reference in
        // touchInput.
        gestures.disableGestures();
        Assert.Same(recogniser, gestures.touchInput);
        gestures.enableGestures();
        Assert.True(recogniser.ActiveSelf);
    }

    /// <summary>
    /// With no recogniser in the scene the search gives null, and both calls must accept that
    /// without throwing or filling touchInput.
    /// </summary>
    [Fact]
    public void Without_a_recogniser_the_gesture_switch_does_nothing()
    {
        using var fx = new DialogsFixture("Main");
        var gestures = fx.Instance<EnableDisableGestures>()!;
        Assert.Null(gestures.findGesturesObj());
        gestures.disableGestures();
        gestures.enableGestures();
        Assert.Null(gestures.touchInput);
    }

    [Theory]
    [MemberData(nameof(DialogKinds.All), MemberType = typeof(DialogKinds))]
    public void Gestures_are_off_while_a_dialog_is_up(string kind)
    {
        using var fx = new DialogsFixture();
        var touch = fx.Game.Find("_TouchInputObj")!;
        DialogKinds.Open(fx.Runtime, kind, null, "");
        Assert.False(touch.ActiveSelf);
        fx.Step(0.7f);
        // The recogniser must be back as soon as Close returns; the test takes no step of its own
        // before the check.
        DialogKinds.Close(fx.Runtime, kind);
        Assert.True(touch.ActiveSelf);
    }

    /// <summary>
    /// The answer arrives with the key press, but the dialog stops counting as open only within the
    /// next 0.5 s. The second Escape then finds nothing to close, so the log still holds a single
    /// answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(DialogKinds.All), MemberType = typeof(DialogKinds))]
    public void Escape_does_what_the_close_button_does(string kind)
    {
        using var fx = new DialogsFixture();
        DialogKinds.Open(fx.Runtime, kind, fx.CallbackObject, DialogKinds.Func(kind));
        fx.Step(0.7f);
        Assert.True(fx.Controller.IsAnyDialogOpen);
        fx.Press(Key.Escape);
        Assert.Equal(new[] { DialogKinds.CloseAnswer(kind) }, fx.Answers.Got);
        Assert.True(fx.Controller.IsAnyDialogOpen, "closing still counts as open, so the same Escape opens nothing else");
        fx.Step(0.5f);
        Assert.False(fx.Controller.IsAnyDialogOpen);
        fx.Press(Key.Escape);
        Assert.Single(fx.Answers.Got);
    }

    [Fact]
    public void Escape_closes_only_the_dialog_opened_last()
    {
        using var fx = new DialogsFixture();
        var first = fx.Rt.CreateObject("First").AddComponent<AnswerLog>();
        fx.Instance<RequesterYN>()!.Show("Q?", "T", first.GameObject, nameof(AnswerLog.OnBool));
        // Shown between the two dialogs, yet it never becomes a target: once the menu is closed,
        // Escape goes to the yes/no dialog opened before this message.
        fx.Instance<QuickMessage>()!.Show("Not a dialog to close");
        fx.Instance<RequesterMenu>()!.Show("PAUSE", fx.CallbackObject, nameof(AnswerLog.OnInt), "Resume");
        fx.Step(0.7f);
        Assert.Same(fx.Instance<RequesterMenu>(), fx.Controller.TopDialog);
        Assert.True(fx.Controller.CloseTopDialog());
        // The yes/no dialog is still open, but a second close in the same frame is refused. After
        // one step Escape reaches it. A closed menu answers -1, a closed yes/no dialog answers
        // false.
        Assert.False(fx.Controller.CloseTopDialog(), "one dialog per frame");
        Assert.Equal(new object[] { -1 }, fx.Answers.Got);
        Assert.Empty(first.Got);
        fx.Game.Step();
        fx.Press(Key.Escape);
        Assert.Equal(new object[] { false }, first.Got);
    }

    [Fact]
    public void The_number_keys_type_on_the_keypad()
    {
        using var fx = new DialogsFixture();
        fx.Instance<RequesterCode>()!.Show("", "472", fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(0.7f);
        fx.Press(Key.Digit9);
        // Without this the digits would run 9, 4, 7 and be judged as a wrong code before the 2 was
        // typed.
        fx.Press(Key.Backspace);
        foreach (var k in new[] { Key.Digit4, Key.Digit7, Key.Digit2 }) fx.Press(k);
        Assert.True(fx.Instance<RequesterCode>()!.codeDone);
    }

    [Fact]
    public void Backspace_takes_back_one_digit_and_a_shown_verdict_as_a_whole_and_Enter_changes_nothing()
    {
        using var fx = new DialogsFixture();
        var code = fx.Instance<RequesterCode>()!;
        code.Show("", "472", fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(0.7f);
        fx.Press(Key.Digit4);
        fx.Press(Key.Digit1);
        Assert.Equal("41", code.codeLabel!.Text);
        fx.Press(Key.Backspace);
        Assert.Equal("4", code.codeLabel.Text);
        fx.Press(Key.Enter);
        Assert.Equal("4", code.codeLabel.Text);
        // The third digit brings the verdict without Enter: 400 is not 472, so the label changes
        // from digits to the wrong verdict. One Backspace then clears that text whole instead of
        // going back to 40.
        fx.Press(Key.Digit0);
        fx.Press(Key.Digit0);
        Assert.Equal(RequesterCode.Wrong, code.codeLabel.Text);
        fx.Press(Key.Backspace);
        Assert.Equal("", code.codeLabel.Text);
        fx.Press(Key.Backspace); // nothing left: stays empty
        Assert.Equal("", code.codeLabel.Text);
        foreach (var k in new[] { Key.Digit4, Key.Digit7, Key.Digit2 }) fx.Press(k);
        Assert.True(code.codeDone);
        fx.Press(Key.Backspace); // a solved code stays solved
        Assert.Equal(RequesterCode.Right, code.codeLabel.Text);
    }

    /// <summary>
    /// Columns: the object's name, its renameTo, whether an object called Kept exists beforehand,
    /// whether the new object must be destroyed, and the expected error, null for none.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string?> KeepMeCases() => new()
    {
        { "Authored", "", false, false, "RenameTo is NOT set in gameObject: Authored" },
        { "Authored", "Authored", false, false, "RenameTo shoud NOT be set to same name as it will be renamed to. In gameObject: Authored" },
        { "Authored", "Kept", true, true, null },  // a kept object of that name exists: this copy goes
        { "Authored", "Kept", false, false, null }, // the first: renamed and kept across loads
    };

    [Theory]
    [MemberData(nameof(KeepMeCases))]
    public void KeepMe_renames_and_keeps_the_first_copy_only(string name, string renameTo, bool existing, bool destroyed, string? error)
    {
        using var fx = new DialogsFixture("Main");
        if (existing) fx.Rt.CreateObject("Kept");
        var go = fx.Rt.CreateObject(name);
        // Inactive while the component is added, so renameTo is already set when activation lets
        // KeepMe act on it.
        go.SetActive(false);
        go.AddComponent<KeepMe>().renameTo = renameTo;
        go.SetActive(true);
        fx.Game.Step();

        Assert.Equal(destroyed, go.IsDestroyed);
        // After a setup error the object stays alive under its old name but is not made
        // persistent.
        if (error != null)
        {
            Assert.Contains("ERROR: " + error, fx.Game.LogLines);
            Assert.Equal(name, go.Name);
            Assert.False(fx.Rt.IsPersistent(go));
        }
        else if (!destroyed)
        {
            Assert.Equal(renameTo, go.Name);
            // Loading another scene is the proof of keeping: the object was created in Main and
            // must outlive it.
            fx.Rt.Scenes.LoadScene("Dialogs_Room");
            fx.Game.Step();
            Assert.False(go.IsDestroyed, "kept across a scene load");
        }
    }
}
