/*
 * Checks that the Prison scene can be rebuilt from the preferences alone. Most tests seed a state
 * with Saved(item, used, ...), let the scene start on it and inspect objects, menu and switches;
 * others play live, then restart on the same saves. Saved progress is a chain: the last item taken
 * and whether it was used imply that the earlier items were used. Objects out of play may be
 * parked high above the room instead of being deactivated, so a height below 50 counts as being in
 * the room.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;
using static Roomlock.Tests.Game.PrisonFixture;

namespace Roomlock.Tests.Game;

/// <summary>The Prison saves every step and rebuilds the scene from the saved preferences at every start.</summary>
public sealed class PrisonProgressTests
{
    [Fact]
    public void A_first_opening_restores_nothing_and_shows_the_intro()
    {
        using var p = new PrisonFixture();
        p.Game.StepSeconds(0.7f);
        Assert.True(p.IntroShown);
        Assert.Equal("You are in an abandoned prison. You need to escape out of here!", RequesterInfoOK.instance!.Info!.Text);
        Assert.Equal("Roomlock", RequesterInfoOK.instance.Header!.Text);
        Assert.True(p.InView("Item0"));
        Assert.False(p.Prefs.HasKey("Gadget_number"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, p.Prefs.GetInt("Used", -1));
        Assert.Equal(1, p.Prefs.GetInt("PrisonIsNotNew"));
        Assert.False(p.Obj("Arrows/Arrow12").ActiveSelf);
        Assert.Equal(12, p.Menu.arownumber);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_intro_panel_greets_a_new_chapter_only(bool taken, bool shown)
    {
        using var p = new PrisonFixture(before: taken ? Saved(3, 1) : null);
        var panel = p.Obj("IntroPanel");
        // Half of Away lies between the shown and the hidden position, so the check does not
        // depend on the exact shown place.
        Assert.Equal(shown, Hints.PanelPosition(panel).Y > PrisonIntro.Away / 2);
    }

    [Fact]
    public void Item_0_in_hand_goes_back_into_the_bar()
    {
        // Taken but not used: the item belongs in the bar, and item 1 stays out of view because
        // using item 0 is what brings it.
        using var p = new PrisonFixture(before: Saved(0, 0));
        Assert.False(p.IntroShown);
        Assert.True(p.InBar(0));
        Assert.False(p.Obj("Items/Item0").ActiveSelf);
        Assert.False(p.InView("Item1"));
    }

    [Fact]
    public void Item_0_used_takes_its_target_away_and_brings_item_1()
    {
        using var p = new PrisonFixture(before: Saved(0, 1));
        Assert.False(p.Obj("Targets/Target0").ActiveSelf);
        Assert.True(p.InView("After0")); // the drained drain was left out of the restore
        Assert.True(p.InView("Item1"));
        Assert.False(p.InBar(0));
    }

    /// <summary>
    /// Both rows expect items 0 to 4 to be restored as used. The flag decides just the state of
    /// item 5: used brings item 6, unused leaves item 5 in the bar.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Item_5_restores_the_uses_before_it(int used)
    {
        using var p = new PrisonFixture(before: Saved(5, used));
        p.Game.StepSeconds(1.5f);
        Assert.False(p.Obj("Items/Item0").ActiveSelf);
        Assert.False(p.Obj("CloseUps/Close0").ActiveSelf);
        Assert.False(p.Obj("Targets/Target0").ActiveSelf);
        // Item 2 is left out here; the effect of its use is compared with a live run in the next
        // test.
        foreach (int i in new[] { 0, 1, 3, 4 })
        {
            Assert.True(p.InView($"After{i}"), $"item {i}'s after-use object");
            Assert.False(p.InView($"Target{i}"), $"item {i}'s use target");
            Assert.False(p.Obj($"CloseUps/Close{i}").ActiveSelf);
        }
        Assert.Equal(used == 1, p.InView("Item6"));
        Assert.Equal(used == 0, p.InBar(5));
        Assert.True(p.Obj("Targets/Target5").ActiveSelf); // animated: it stays and only moved
        for (int i = 1; i <= 5; i++) Assert.False(p.InView(i == 3 ? "Item3" : $"Item{i}"));
    }

    [Fact]
    public void Item_2_used_puts_the_nail_where_the_live_use_put_it()
    {
        Vector3 live;
        using (var p = new PrisonFixture())
        {
            p.PlayTo(2);
            live = p.Pos("Item3");
            // Guards the comparison below: had the live use left the nail parked overhead, two
            // equal parked positions would prove nothing.
            Assert.True(live.Y < 50);
        }
        using var r = new PrisonFixture(before: Saved(2, 1));
        Assert.Equal(GadgetsList_Prison.Item3RestorePlace, r.Obj("Items/NailSpot/Item3").Transform.LocalPosition);
        Assert.True(Vector3.Distance(live, r.Pos("Item3")) < 0.001f);
        // The restore sets the end result directly and must not replay the target's animation.
        Assert.False(r.Game.Find("Target2")!.GetComponent<Animation>()!.IsPlaying());
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 100f)]
    public void Item_11_used_lowers_item_12_by_200_when_switch_39_is_on(bool on, float height)
    {
        // Builds 44 characters, one per switch: 39 zeros, the character at index 39, then four
        // zeros.
        var switches = new string('0', 39) + (on ? "1" : "0") + new string('0', 4);
        using var p = new PrisonFixture(before: Saved(11, 1, switches));
        // With the switch on, item 12 rests at 1.9 in the room; with it off, at 101.9, still out
        // of reach overhead.
        Assert.Equal(height + 1.9f, p.Y("Item12"), 3);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Code_bars_and_password_are_restored_only_with_an_item(bool withItem, bool restored)
    {
        // Code bars and password are saved in both rows. Without an item the chapter counts as
        // new, so the bars must read 00000 and the door stay shut despite those keys.
        using var p = new PrisonFixture(before: Saved(withItem ? 3 : null, 1, codeBars: true, password: true));
        // Gives the code door time to swing to its 90 degrees before the angle is read.
        p.Game.StepSeconds(1.5f);
        Assert.Equal(restored, p.Menu.CodeBarsOpen);
        Assert.Equal(restored, p.Menu.PassworBrocken);
        Assert.Equal(restored, p.Obj("Monitor/MonitorWithExitCode").ActiveSelf);
        Assert.Equal(restored ? "40213" : "00000", string.Concat(p.List.CodeBarText.Select(GadgetsList_Prison.TextOf)));
        Assert.Equal(restored ? 90f : 0f, MathX.Wrap360(p.Obj("CodeDoor").Transform.EulerAngles.Y), 1);
    }

    [Fact]
    public void Switch_43_on_lowers_the_password_monitor_until_the_password_is_entered()
    {
        // Index 43 is the last of the 44 switches.
        var switches = new string('0', 43) + "1";
        using (var p = new PrisonFixture(before: Saved(14, 1, switches)))
            Assert.True(p.InView("MonitorPasswording"));
        // The same switches with the password saved: the entry monitor is now inactive, the exit
        // code monitor replaces it, and the coding plane has come down into the room.
        using var q = new PrisonFixture(before: Saved(14, 1, switches, password: true));
        Assert.False(q.Obj("Monitor/MonitorPasswording").ActiveSelf);
        Assert.True(q.Obj("Monitor/MonitorWithExitCode").ActiveSelf);
        Assert.True(q.Y("CodingExitPlane") < 50);
    }

    [Fact]
    public void A_restored_switch_shows_its_end_pose_at_once_and_moves_its_own_events_except_39_40_43()
    {
        var chars = new char[44];
        Array.Fill(chars, '0');
        chars[0] = chars[39] = chars[40] = chars[43] = '1';
        chars[2] = 'x'; // not a digit: off
        using var p = new PrisonFixture(before: Saved(switches: new string(chars)));
        // A single frame is too short for a turn to play, so the 45 degrees below must have been
        // set as a pose.
        p.Game.Step();
        Assert.True(p.List.Switches[0].SwitchOnOF);
        Assert.False(p.List.Switches[2].SwitchOnOF);
        Assert.Equal(45f, p.Obj("Switches/Switch0").Transform.EulerAngles.Z, 2);
        Assert.True(p.InView("On0"));
        Assert.False(p.InView("Off0"));
        // Switch 40 is restored as on, yet its "off" object remains in view, since the restore
        // leaves the events of 39, 40 and 43 alone.
        Assert.True(p.InView("Off40"));   // 40 keeps its events where the content put them
        Assert.False(p.InView("On40"));
        Assert.False(p.InView("Item12")); // 39's after-event is item 12, restored with the chain
        Assert.True(p.List.Switches[40].SwitchOnOF && p.List.Switches[43].SwitchOnOF);
    }

    /// <summary>
    /// The first text covers two switches. The second runs past the last switch and ends in ones,
    /// which must not turn on anything.
    /// </summary>
    [Theory]
    [InlineData("11")]
    [InlineData("1100000000000000000000000000000000000000000000000011")]
    public void A_switch_string_of_another_length_restores_what_it_covers_and_logs_one_line(string saved)
    {
        using var p = new PrisonFixture(before: Saved(switches: saved));
        p.CloseIntro();
        Assert.True(p.List.Switches[0].SwitchOnOF);
        Assert.True(p.List.Switches[1].SwitchOnOF);
        Assert.All(p.List.Switches.Skip(2), s => Assert.False(s.SwitchOnOF));
        Assert.Single(p.Game.LogLines, l => l.Contains("saved switch string has"));
        p.Game.Tap("Switch5");
        // The next toggle writes the full 44 characters again: five old ones, the new 1 for switch
        // 5 and 38 zeros.
        Assert.Equal("11000" + "1" + new string('0', 38), p.Prefs.GetString("Switches"));
    }

    [Fact]
    public void Switches_toggle_without_a_zoom_and_a_tap_while_animating_changes_nothing()
    {
        using var p = new PrisonFixture(before: Saved(0, 1));
        p.Game.Tap("Switch0");
        Assert.True(p.List.Switches[0].SwitchOnOF);
        Assert.Equal("1" + new string('0', 43), p.Prefs.GetString("Switches"));
        // Three frames are far less than the turn takes, so the next tap falls into the animation
        // and must change neither the switch nor the saved text.
        p.Game.Step(3);
        p.Game.Tap("Switch0");  // still turning
        Assert.True(p.List.Switches[0].SwitchOnOF);
        Assert.Equal("1" + new string('0', 43), p.Prefs.GetString("Switches"));
        Assert.True(p.InView("On0"));
        p.Game.StepSeconds(1f);
        p.Game.Tap("Switch0");
        Assert.False(p.List.Switches[0].SwitchOnOF);
        Assert.Equal(new string('0', 44), p.Prefs.GetString("Switches"));
        Assert.True(p.InView("Off0") && !p.InView("On0"));
    }

    [Fact]
    public void A_code_bar_at_9_comes_back_to_0_and_the_answer_opens_the_door_every_time()
    {
        using var p = new PrisonFixture(before: Saved(0, 1));
        // Ten taps go from 0 through 9 and back to 0, which also leaves the bar at the zero that
        // the answer loop counts from.
        for (int k = 0; k < 10; k++) p.Game.Tap("Bar0");
        Assert.Equal("0", GadgetsList_Prison.TextOf(p.List.CodeBarText[0]));
        Assert.Contains("NUM0", p.Game.LogLines);
        string answer = "40213";
        // Each digit is the number of taps on its bar: four on Bar0, none on Bar1, two on Bar2,
        // one on Bar3 and three on Bar4.
        for (int b = 0; b < 5; b++)
            for (int k = 0; k < answer[b] - '0'; k++) p.Game.Tap($"Bar{b}");
        Assert.True(p.Menu.CodeBarsOpen);
        Assert.Equal(1, p.Prefs.GetInt("CodeBarsOk"));
        Assert.True(p.Obj("CodeDoor").GetComponent<Animation>()!.IsPlaying());
    }

    [Fact]
    public void A_take_that_was_never_dismissed_restores_the_item_in_the_bar_not_used()
    {
        using var p = new PrisonFixture();
        p.PlayTo(3);
        p.Zoom();
        p.Game.Tap("Item4");
        p.Game.StepSeconds(0.5f);
        Assert.True(p.Menu.Showing); // quit here: the close-up is still shown
        // The take is saved while its close-up still shows, so the restart finds item 4 as taken
        // and unused. Item 5 is absent because only a use brings the next item.
        using var r = p.Restart();
        Assert.True(r.InBar(4));
        Assert.False(r.InView("Item5"));
        Assert.False(r.List.Gadget[4].GadgetUsed);
    }

    [Fact]
    public void Using_item_16_ends_the_chapter_and_the_next_opening_starts_new()
    {
        using var p = new PrisonFixture(before: Saved(15, 1));
        {
            p.Take(16);
            p.Use(16); // 1.2 s
            Assert.True(p.Menu.SetPause);
            // With the 1.2 s inside Use this is about 5.2 s after the drag. The keys must survive
            // until then, so that quitting earlier can replay the ending.
            p.Game.StepSeconds(4f);
            // Until the congratulation screen shows, the saves still hold the ending.
            Assert.Equal(16, p.Prefs.GetInt("Gadget_number"));
            Assert.False(p.Prefs.HasKey("WasInPrison"));
            Assert.False(CanvasGame.instance!.GameOverContent!.ActiveSelf);
            p.Game.StepSeconds(1f);
            // One second later the progress and place are deleted together with the screen
            // appearing. WasInPrison remains as the mark of a finished chapter.
            foreach (var k in SavedKeys.PrisonProgress.Select(k => k.Name).Append("Prison.JumpPoint")) Assert.False(p.Prefs.HasKey(k), k);
            Assert.True(p.Prefs.HasKey("WasInPrison") && p.Prefs.HasKey("PrisonIsNotNew"));
            Assert.True(CanvasGame.instance!.GameOverContent!.ActiveSelf);
            Assert.Contains("CongratulationScreenOn", p.Game.LogLines);
            Assert.True(p.List.CameraMoving == false && p.List.LevelEnding == false);
            Assert.Equal(90f, MathX.Wrap360(p.Obj("ExitDoor").Transform.EulerAngles.Y), 1);
        }
        using var q = p.Restart();
        q.Game.StepSeconds(0.7f);
        Assert.True(q.IntroShown);
        Assert.True(q.InView("Item0"));
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.5f)]  // a second playthrough reopened on the main menu
    [InlineData(false, 2.5f)]
    [InlineData(false, 4.5f)] // the progress was gone 3 s after the use: a new chapter, no screen
    public void A_quit_during_the_end_sequence_shows_the_congratulation_screen_on_reopening(bool finishedBefore, float quitAfter)
    {
        using var p = new PrisonFixture(before: Saved(15, 1, wasInPrison: finishedBefore));
        p.Take(16);
        p.Zoom();
        // Drags directly instead of calling Use, which itself lets 1.2 s pass and would overshoot
        // the 0.5 s rows.
        p.Game.Drag("Icon16", "Target16");
        p.Game.StepSeconds(quitAfter);
        using var r = p.Restart();
        Assert.True(r.Menu.SetPause);
        Assert.Equal(r.Menu.ArrPointofChangaPosition[7], r.Game.Runtime.FindPath("Main Camera")!.Transform.Position);
        // The restored ending runs again from its start, so the same 6.2 s suffices however far
        // the first run had come. A WasInPrison key left by an earlier playthrough must not
        // suppress it.
        r.Game.StepSeconds(6.2f);
        Assert.Equal("Prison", r.Game.ActiveScene.Name);
        Assert.True(CanvasGame.instance!.GameOverContent!.ActiveSelf);
        Assert.False(r.Prefs.HasKey("Gadget_number"));
        Assert.Equal(1, r.Prefs.GetInt("WasInPrison"));
    }
}
