/*
 * Follows a code from the keypad's Show call to the reaction of the room that asked for it. Show
 * takes the expected code and a callback; digit presses build up the label until a verdict
 * replaces it, and the answer goes out on closing or one second after the right code. Handler
 * tests send a message to "GameFunctions" and read what arrives at a CodeReceiver, while room
 * tests tap the actual buttons. The placement tests replay walkthroughs and stop at a code step to
 * compare screen positions. Time advances through Step, so the waits are chosen around that one
 * second.
 */
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>The code keypad, its handler on "GameFunctions", and a room's digit-code lock played through the keypad's buttons.</summary>
public class KeypadTests
{
    private static RequesterCode Keypad(DialogsFixture fx) => fx.Instance<RequesterCode>()!;

    /// <summary>
    /// Calls the keypad directly, one press per character, so the buttons themselves are not
    /// involved.
    /// </summary>
    private static void Type(DialogsFixture fx, string digits)
    {
        foreach (var c in digits) Keypad(fx).enterCodeDigit(c.ToString());
    }

    /// <summary>
    /// The verdict falls when as many digits are typed as the code has. With 472 expected, "123472"
    /// is judged wrong after the 3, the 4 then starts afresh, and the 2 completes the right code.
    /// No Step runs here, so verdicts come with the press itself.
    /// </summary>
    [Theory]
    [InlineData("4", "4", false)]
    [InlineData("47", "47", false)]
    [InlineData("123", RequesterCode.Wrong, false)]
    [InlineData("1234", "4", false)]          // the press after a verdict starts a new attempt
    [InlineData("123472", RequesterCode.Right, true)]
    [InlineData("472", RequesterCode.Right, true)]
    [InlineData("4729", RequesterCode.Right, true)] // nothing is taken after the right code
    [InlineData("47C472", RequesterCode.Right, true)] // C: the clear button halfway
    [InlineData("12C", "", false)]
    public void The_keypad_judges_what_is_typed(string presses, string label, bool done)
    {
        using var fx = new DialogsFixture();
        Keypad(fx).Show("", "472", fx.CallbackObject, nameof(AnswerLog.OnBool));
        foreach (var c in presses)
        {
            if (c == 'C') Keypad(fx).clearCode();
            else Keypad(fx).enterCodeDigit(c.ToString());
        }
        Assert.Equal((label, done), (Keypad(fx).codeLabel!.Text, Keypad(fx).codeDone));
    }

    [Fact]
    public void The_comparison_is_exact()
    {
        using var fx = new DialogsFixture();
        // As numbers 7 and 007 would be equal, but a lone 7 is one character of three and gets no
        // verdict. Without the clearing below, the following presses would be judged as "700" and
        // the last 7 would start another attempt.
        Keypad(fx).Show("", "007", null, "");
        Type(fx, "7");
        Assert.Equal("7", Keypad(fx).codeLabel!.Text);
        Keypad(fx).clearCode();
        Type(fx, "007");
        Assert.True(Keypad(fx).codeDone);
    }

    [Fact]
    public void A_solved_code_answers_true_one_second_later_and_input_stays_blocked()
    {
        using var fx = new DialogsFixture();
        Keypad(fx).Show("", "472", fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(0.7f);
        Type(fx, "472");
        // Neither a further digit nor the clear button may disturb a solved code while its answer
        // is pending.
        Type(fx, "1");
        Keypad(fx).clearCode();
        Assert.Equal(RequesterCode.Right, Keypad(fx).codeLabel!.Text);
        // 0.95 s stays just short of the one-second delay; the next 0.1 s passes it, and another
        // 0.4 s lets the closing finish.
        fx.Step(0.95f);
        Assert.Empty(fx.Answers.Got);
        fx.Step(0.1f);
        Assert.Equal(new object[] { true }, fx.Answers.Got);
        fx.Step(0.4f);
        Assert.False(Keypad(fx).IsVisible);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.9f)]
    public void Closing_within_the_second_after_a_solved_code_answers_once(float after)
    {
        using var fx = new DialogsFixture();
        Keypad(fx).Show("", "472", fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(0.7f);
        Type(fx, "472");
        fx.Step(after);
        Keypad(fx).exit();
        // Runs well past the moment the scheduled close was due, so a second answer or a second
        // hide event would be counted.
        fx.Step(2f);
        Assert.Equal(new object[] { true }, fx.Answers.Got);
        Assert.Equal((1, 1), (fx.Answers.Shows, fx.Answers.Hides));
    }

    [Fact]
    public void A_new_opening_right_after_a_solved_code_is_not_closed_by_the_earlier_schedule()
    {
        using var fx = new DialogsFixture();
        Keypad(fx).Show("", "472", fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(0.7f);
        Type(fx, "472");
        // Counted from the solved code: closed at 0.3 s, reopened at 0.7 s, and the earlier
        // schedule is due at 1.0 s, when the new opening is 0.3 s old. The last Step runs to 2.2
        // s, so a leftover schedule would have closed the keypad by then.
        fx.Step(0.3f);
        Keypad(fx).exit();
        fx.Step(0.4f);
        Keypad(fx).Show("", "111", fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(1.5f);
        Assert.True(Keypad(fx).IsOpen);
        Assert.Equal(new object[] { true }, fx.Answers.Got);
    }

    [Fact]
    public void Closing_without_the_code_answers_false_and_presses_while_closing_do_nothing()
    {
        using var fx = new DialogsFixture();
        Keypad(fx).Show("", "472", fx.CallbackObject, nameof(AnswerLog.OnBool));
        fx.Step(0.7f);
        Type(fx, "47");
        Keypad(fx).exit();
        // This digit would complete 472 if presses still counted during closing, and the second
        // exit would send another false if it were not ignored.
        Type(fx, "2");
        Keypad(fx).exit();
        fx.Step(1.5f);
        Assert.Equal(new object[] { false }, fx.Answers.Got);
    }

    /// <summary>
    /// A row holds the message that opens the keypad, the method expected to receive the answer,
    /// and whether the code is typed or the keypad closed.
    /// </summary>
    public static TheoryData<string, string, bool> HandlerRoutes() => new()
    {
        { "openDoorCodePanel", "codeFromDoorDone", true },
        { "openDoorCodePanel", "codeFromDoorDone", false },
        { "openDigitCodePanel", "digitCodeDoneMenu", true },
        { "openDigitCodePanel", "digitCodeDoneMenu", false },
    };

    [Theory]
    [MemberData(nameof(HandlerRoutes))]
    public void The_handler_forwards_the_keypads_answer_to_the_rooms_controller(string open, string receiver, bool solve)
    {
        using var fx = new DialogsFixture("Main");
        // The handler's answer goes to the object named "_GUI", so the recorder has to carry that
        // name.
        var gui = fx.Rt.CreateObject("_GUI").AddComponent<CodeReceiver>();
        fx.Game.Find("GameFunctions")!.SendMessage(open, "58");
        Assert.True(Keypad(fx).IsOpen);
        Assert.Equal(("", "58"), (Keypad(fx).headerText!.Text, Keypad(fx).correctCode));
        fx.Step(0.7f);
        if (solve) Type(fx, "58");
        else Keypad(fx).exit();
        // Long enough for both routes: a solved code answers after one second, a closed keypad
        // sooner.
        fx.Step(1.1f);
        Assert.Equal(new[] { (receiver, solve) }, gui.Got);
    }

    [Fact]
    public void A_request_without_a_code_answers_false_at_once()
    {
        using var fx = new DialogsFixture("Main");
        var gui = fx.Rt.CreateObject("_GUI").AddComponent<CodeReceiver>();
        fx.Game.Find("GameFunctions")!.SendMessage("openDigitCodePanel", "");
        Assert.False(Keypad(fx).IsVisible);
        // No Step has run since the message, so the refusal is answered within the message call
        // itself.
        Assert.Equal(new[] { ("digitCodeDoneMenu", false) }, gui.Got);
        Assert.Contains(fx.Game.LogLines, l => l.Contains("without a code"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_solved_Prison_door_code_is_saved_after_the_Prison_controller_got_it(bool solve)
    {
        using var fx = new DialogsFixture("Prison");
        var prison = fx.Rt.CreateObject("!!initGUI").AddComponent<CodeReceiver>();
        // The expected code is read from the handler, so the test depends on its length and not on
        // its digits.
        var code = fx.Game.Find("GameFunctions")!.GetComponent<CodeHandler>()!.prisonDoorCode;
        Assert.Equal(4, code.Length);
        fx.Game.Find("GameFunctions")!.SendMessage("openPrisonDoorCodePanel");
        Assert.Equal(code, Keypad(fx).correctCode);
        fx.Step(0.7f);
        if (solve) Type(fx, code);
        else Keypad(fx).exit();
        fx.Step(1.1f);
        Assert.Equal(new[] { ("codeFromPrisonDoorDone", solve) }, prison.Got);
        // CodeReceiver reads the preference while it is being called. Finding the default -1
        // there, and the stored number afterwards, proves the order: controller first, then save.
        // A closed keypad stores nothing.
        Assert.Equal(-1, prison.GadgetNumberWhenReceived);
        Assert.Equal(solve ? 15 : -1, fx.Runtime.Prefs.GetInt("Gadget_number", -1));
    }

    [Fact]
    public void The_rooms_code_lock_played_through_the_keypad_buttons_uses_the_Code_item()
    {
        using var fx = new DialogsFixture();
        var menu = fx.Menu;
        // Heights are noted first because solving the lock shifts items relative to where they
        // stood: Code goes up by 100 and Key comes down by 100.
        float codeY = fx.Game.Find("Code")!.Transform.Position.Y;
        float keyY = fx.Game.Find("Key")!.Transform.Position.Y;
        var touch = fx.Game.Find("_TouchInputObj")!;

        fx.Zoom();
        fx.Game.Tap("Code");
        fx.Step(0.7f);
        Assert.True(Keypad(fx).IsOpen);
        Assert.True(menu.SetPause && menu.Coding);
        Assert.False(touch.ActiveSelf, "no gestures reach the room while the keypad is up");

        foreach (var d in "123") fx.Game.Tap("CodeKey" + d);
        Assert.Equal(RequesterCode.Wrong, Keypad(fx).codeLabel!.Text);
        // No clearing is needed after the wrong attempt; the 4 replaces the verdict and begins a
        // new one.
        foreach (var d in "472") fx.Game.Tap("CodeKey" + d);
        Assert.Equal(RequesterCode.Right, Keypad(fx).codeLabel!.Text);
        // Lands about 0.1 s after the answer: touch input is back and Coding is off, but the pause
        // still holds for its further half second.
        fx.Step(1.1f);

        Assert.True(touch.ActiveSelf);
        Assert.Equal(codeY + 100f, fx.Game.Find("Code")!.Transform.Position.Y, 3);
        Assert.Equal(keyY - 100f, fx.Game.Find("Key")!.Transform.Position.Y, 3);
        Assert.False(menu.Coding);
        Assert.True(menu.SetPause, "the pause is released half a second after the answer");
        fx.Step(0.5f);
        Assert.False(menu.SetPause);
    }

    [Fact]
    public void Closing_the_keypad_leaves_the_room_unchanged_and_playable()
    {
        using var fx = new DialogsFixture();
        float codeY = fx.Game.Find("Code")!.Transform.Position.Y;
        fx.Zoom();
        fx.Game.Tap("Code");
        fx.Step(0.7f);
        // Two of three digits, so closing counts as unsolved. They also give the reopened keypad
        // something to have forgotten.
        foreach (var d in "47") fx.Game.Tap("CodeKey" + d);
        fx.Game.Tap("Button-Close");
        fx.Step(1f);
        Assert.Equal(codeY, fx.Game.Find("Code")!.Transform.Position.Y, 3);
        Assert.False(fx.Menu.Coding || fx.Menu.SetPause);
        fx.Game.Tap("Code"); // the lock opens the keypad again
        fx.Step(0.7f);
        Assert.True(Keypad(fx).IsOpen);
        Assert.Equal("", Keypad(fx).codeLabel!.Text);
    }

    [Fact]
    public void The_walkthrough_code_step_types_on_the_keypad()
    {
        using var fx = new DialogsFixture();
        var file = Path.Combine(fx.Game.DataDir, "code.walkthrough.json");
        // The script's waits add up to 4.6 s, within the 10 s allowed below. The last 1.5 s covers
        // the one-second delay before the keypad answers.
        File.WriteAllText(file, """
            { "scene": "Dialogs_Room", "steps": [ { "tap": "Plane0" }, { "wait": 2.5 }, { "tap": "Code" }, { "wait": 0.6 }, { "code": "472" }, { "wait": 1.5 } ] }
            """);
        var player = fx.Game.Play(Walkthrough.Load(file), maxSeconds: 10f);
        Assert.True(player.Done, player.Message);
        Assert.True(fx.Game.Find("Key")!.Transform.Position.Y < 50f, "the next item came into the room");
    }
}

/// <summary>A room's keypad stands aside: the lock and the clue that gives its digits stay in sight while the player types.</summary>
public class KeypadPlacementTests
{
    /// <summary>
    /// A row names the room, which of its code steps to stop at, the lock, and the clue objects
    /// separated by commas. Level_11 is listed twice because its first and second code steps belong
    /// to different locks.
    /// </summary>
    [Theory]
    [InlineData("Level_05", 1, "Code", "Digits")]              // the digits on the lit lamp's shade, above the jewellery box
    [InlineData("Level_09", 1, "Code", "Row0,Row1,Row2")]     // the scoreboard behind the cash box
    [InlineData("Level_11", 1, "TitaniumKey", "KeyBoxOneLabel,KeyBoxTwoLabel")]   // the plates that tie each code to its box
    [InlineData("Level_11", 2, "TitaniumKey1", "KeyBoxOneLabel,KeyBoxTwoLabel")]
    public void The_keypad_covers_neither_the_lock_nor_its_clue(string room, int codeStep, string lockName, string clueNames)
    {
        using var game = HeadlessGame.Start();
        Assert.True(game.LoadScene(room), string.Join("\n", game.Log.Lines));
        var entry = game.Content.BuildList.Single(e => e.Name == room);
        string? seen = null;
        int codes = 0;
        var player = game.Play(Walkthrough.Load(Walkthrough.FileFor(game.Content, entry)), beforeStep: step =>
        {
            // Runs before a step is played: null lets it go ahead, a string ends the run with that
            // message. The counter rises on code steps alone, so with codeStep 2 the first code is
            // played normally and the check happens at the second, before its digits are typed.
            if (step.Kind != "code" || ++codes < codeStep) return null;
            var panel = game.Instance<RequesterCode>()!.container!;
            if (!panel.ActiveInHierarchy) return "the keypad is not open at the code step";
            var rect = panel.GetComponent<RectLayout>()!.ScreenRect;
            var cam = Camera.Main(game.Runtime)!;
            var covered = new List<string>();
            foreach (var name in clueNames.Split(',').Append(lockName))
            {
                var go = game.Find(name)!;
                // Aims at the middle of the box collider where there is one, since an object's own
                // position need not be its visible centre.
                var world = go.GetComponent<BoxCollider>() is { } box ? go.Transform.TransformPoint(box.Center) : go.Transform.Position;
                var p = cam.WorldToScreenPoint(world);
                // A point off the screen or behind the camera would also lie outside the panel and
                // pass unnoticed, so being in view is required first.
                Assert.True(p.Z > 0 && p.X > 0 && p.X < game.Runtime.ScreenWidth && p.Y > 0 && p.Y < game.Runtime.ScreenHeight, $"{name} is not in view");
                if (rect.Contains(new System.Numerics.Vector2(p.X, p.Y))) covered.Add(name);
            }
            seen = string.Join(", ", covered);
            return "checked";
        });
        // Confirms that the run got as far as the check; an earlier end, or a keypad that was not
        // open, leaves a different message.
        Assert.EndsWith("checked", player.Message);
        Assert.Equal("", seen);
    }
}

/// <summary>Stands in for a room controller: records the code results it is sent.</summary>
public sealed class CodeReceiver : Component
{
    public readonly List<(string, bool)> Got = new();
    /// <summary>
    /// The starting value differs from the -1 read when no preference is stored, so "not called"
    /// and "called before saving" can be told apart.
    /// </summary>
    public int GadgetNumberWhenReceived = int.MinValue;

    /// <summary>
    /// These methods are reached by name through messages, so renaming one breaks delivery as well
    /// as the recorded name.
    /// </summary>
    public void codeFromDoorDone(bool correct) => Got.Add((nameof(codeFromDoorDone), correct));
    public void digitCodeDoneMenu(bool correct) => Got.Add((nameof(digitCodeDoneMenu), correct));

    public void codeFromPrisonDoorDone(bool correct)
    {
        Got.Add((nameof(codeFromPrisonDoorDone), correct));
        GadgetNumberWhenReceived = PlayerPrefs.GetInt("Gadget_number", -1);
    }
}
