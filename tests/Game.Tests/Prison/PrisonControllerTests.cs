/*
 * Plays the Prison through taps, drags and keys and checks the controller's flags, the objects in
 * the scene and the saved preferences. Most tests start from preferences written by Saved, which
 * puts the game at a given item, taken or already used. The menu holds the state of play (pause,
 * current item, animation, keypad), the gadget list holds the switches and used marks, and the
 * preferences show what a restart would find. Waits between steps matter, since scene loads,
 * animations and panels need frames to finish.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;
using static Roomlock.Tests.Game.PrisonFixture;

namespace Roomlock.Tests.Game;

/// <summary>What the Prison's controller does differently from a standard room's.</summary>
public sealed class PrisonControllerTests
{
    /// <summary>
    /// The press outlives the finger: after the release beside the button the switch still ignores
    /// a tap, and only the touch in the empty corner frees it.
    /// </summary>
    [Fact]
    public void A_pressed_button_object_blocks_switches_and_pickups_until_a_touch_selects_nothing()
    {
        using var p = new PrisonFixture(before: Saved(0, 1));
        var press = p.Game.ScreenPointOf("PauseButton");
        p.Game.PointerDown(0, press);
        p.Game.Step();
        Assert.True(p.Menu.GUIPressed);
        Assert.True(p.Obj("Interface/PauseActive").ActiveSelf);
        // The release is 200 pixels to the right of the press, so the highlight goes off without
        // the pause panel opening.
        p.Game.PointerUp(0, press + new Vector2(200, 0)); // slid off: no tap
        p.Game.Step();
        Assert.False(p.Obj("Interface/PauseActive").ActiveSelf);
        p.Game.Tap("Switch0");
        Assert.False(p.List.Switches[0].SwitchOnOF);
        p.Game.TapAt(new Vector2(5, 5)); // nothing there
        p.Game.Tap("Switch0");
        Assert.True(p.List.Switches[0].SwitchOnOF);
    }

    [Fact]
    public void The_pause_button_opens_the_chapter_panel_and_its_buttons_work()
    {
        using var p = new PrisonFixture(before: Saved(3, 1));
        p.Game.Tap("PauseButton");
        Assert.True(p.Menu.SetPause);
        Assert.True(p.Obj("Interface/PausePanel").ActiveSelf);
        // A tap on nothing must not close the panel, as the sound button is still tapped on it
        // next.
        p.Game.TapAt(new Vector2(5, 5));
        p.Game.Tap("SoundOffButton");
        Assert.Equal("sound:off", GadgetsList_Prison.TextOf(p.Obj("Interface/PausePanel/SoundLabel")));
        Assert.Equal(0f, p.Game.Runtime.ListenerVolume);
        // The same button switches both ways, so the second tap brings the volume from 0 back to
        // 1.
        p.Game.Tap("SoundOffButton");
        Assert.Equal(1f, p.Game.Runtime.ListenerVolume);
        p.Game.Tap("ResumeButton");
        Assert.False(p.Menu.SetPause);
        Assert.False(p.Obj("Interface/PausePanel").ActiveSelf);

        p.Game.Tap("PauseButton");
        p.Game.Tap("RestartButton");
        p.Game.Step(2);
        // The restart has to remove the saved progress keys; only "Used" may still exist. The key
        // is passed as the message, so a failure names the one left behind.
        foreach (var k in SavedKeys.PrisonProgress.Select(k => k.Name)) Assert.False(p.Prefs.HasKey(k) && k != "Used", k);
        Assert.Equal("Prison", p.Game.ActiveScene.Name);
        Assert.True(p.InView("Item0"));
    }

    [Fact]
    public void The_HUD_menu_button_opens_the_chapter_panel_and_Esc_closes_it()
    {
        using var p = new PrisonFixture(before: Saved(3, 1));
        // In this room the HUD's menu button leads to the chapter's own panel, so the general menu
        // dialog has to stay closed.
        CanvasGame.instance!.MenuButton();
        Assert.True(p.Obj("Interface/PausePanel").ActiveSelf);
        Assert.True(p.Menu.SetPause);
        Assert.False(RequesterMenu.instance!.IsOpen);
        // The key is held for one frame and released in the next, so that the game sees the press.
        p.Game.Input.KeyDown(Key.Escape);
        p.Game.Step();
        p.Game.Input.KeyUp(Key.Escape);
        p.Game.Step();
        Assert.False(p.Obj("Interface/PausePanel").ActiveSelf);
        Assert.False(p.Menu.SetPause);
        Assert.True(CanvasGame.instance.menuButton!.ActiveSelf);
    }

    [Fact]
    public void A_hint_without_a_map_leaves_the_play_going()
    {
        using var p = new PrisonFixture(before: Saved(3, 1));
        p.Menu.Map = null;
        p.Menu.tsShowHint();
        // The map normally opens a moment after the hint is asked for, so the wait gives a late
        // pause the time to show up.
        p.Game.StepSeconds(0.3f);
        Assert.False(p.Menu.SetPause);
        Assert.Contains(p.Game.LogLines, l => l.Contains("no map"));
    }

    [Theory]
    [InlineData(16, true)]  // a second playthrough with the rope in hand: the button did nothing
    [InlineData(16, false)]
    [InlineData(5, true)]
    public void The_panel_main_menu_button_always_leads_to_the_main_menu(int item, bool finished)
    {
        // With used at 0 the item is in hand but not yet used; the finished flag adds the mark of
        // an earlier playthrough.
        using var p = new PrisonFixture(before: Saved(item, 0, wasInPrison: finished));
        p.Menu.Pause();
        p.Game.Tap("PauseToMainMenuButton");
        p.Game.Step(2);
        Assert.Equal("Main", p.Game.ActiveScene.Name);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(4, 9)]
    public void Using_items_3_and_4_opens_switches_4_and_9_and_a_restart_keeps_them_open(int item, int sw)
    {
        // The item before is saved as used, which makes this one the next to take: for item 3 the
        // save holds item 2.
        using var p = new PrisonFixture(before: Saved(item - 1, 1));
        p.Take(item);
        p.Use(item);
        Assert.True(p.List.Switches[sw].SwitchOnOF);
        Assert.Equal(45f, p.Obj($"Switches/Switch{sw}").Transform.EulerAngles.Z, 1);
        // The saved string has one character per switch, at the switch's own index, with '1' for
        // on.
        Assert.Equal('1', p.Prefs.GetString("Switches")[sw]);
        // Restart disposes the first game and hands its data folder to the new fixture, so from
        // here only r may be asked for the state.
        using var r = p.Restart();
        r.Game.Step();
        Assert.True(r.List.Switches[sw].SwitchOnOF);
        Assert.Equal(45f, r.Obj($"Switches/Switch{sw}").Transform.EulerAngles.Z, 1);
    }

    [Fact]
    public void Item_10_cuts_pillows_and_the_duvet_and_its_drag_hides_the_pillow_planes()
    {
        using var p = new PrisonFixture(before: Saved(9, 1));
        p.Take(10);
        p.Zoom();
        var from = p.Game.ScreenPointOf("Icon10");
        var to = p.Game.ScreenPointOf("Pillow");
        // Pressing the icon is enough to hide the pillow planes, before the pointer has moved;
        // this leaves the pillows themselves open to the drop.
        p.Game.PointerDown(0, from);
        p.Game.Step();
        Assert.False(p.Obj("PillowPlanes").ActiveSelf);
        Assert.True(p.Obj("Plane").ActiveSelf); // item 10 keeps its own plane on
        for (int i = 1; i <= 10; i++) { p.Game.PointerMove(0, Vector2.Lerp(from, to, i / 10f)); p.Game.Step(); }
        p.Game.PointerUp(0, to);
        p.Game.Step();
        Assert.True(p.Obj("PillowPlanes").ActiveSelf);
        // The pillow object stays and only its renderer goes off, with the cut version added as
        // its child. The duvet below is instead destroyed, and its cut version stands at a fixed
        // place.
        Assert.False(p.Obj("Pillows/Pillow").GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal("CutPillow", Assert.Single(p.Obj("Pillows/Pillow").Children).Name);
        Assert.True(p.InBar(10));
        Assert.True(p.Obj("Plane").ActiveSelf); // a drop on another object leaves item 10's plane as it was

        p.Game.Drag("Icon10", "Duvet");
        p.Game.Step(2);
        Assert.Null(p.Game.Find("Duvet"));
        // The search runs over all objects and skips destroyed ones, then matches by name and by
        // place within 0.01.
        Assert.NotNull(p.Game.Runtime.AllObjects.FirstOrDefault(o => o.Name == "CutDuvet" && !o.IsDestroyed && Vector3.Distance(o.Transform.Position, new Vector3(1, 0.6f, 4)) < 0.01f));
        // Cutting does not use the item up; only the drop on its own target sets the mark.
        Assert.False(p.Menu.GList.Gadget[10].GadgetUsed);
        p.Use(10);
        Assert.True(p.Menu.GList.Gadget[10].GadgetUsed);
    }

    [Fact]
    public void A_drop_of_the_cutter_that_hits_nothing_leaves_its_zoom_plane_on()
    {
        using var p = new PrisonFixture(before: Saved(9, 1));
        p.Take(10);
        p.Zoom();
        p.Obj("Backdrop").SetActive(false); // so that some of the screen shows nothing to hit
        var cam = Camera.Main(p.Game.Runtime)!;
        // Tries 144 points, 80 pixels apart, row by row from (40, 40): index 17 gives (120, 120).
        // The first whose ray hits nothing the camera shows is taken, and First throws if there is
        // none.
        var empty = Enumerable.Range(0, 16 * 9).Select(i => new Vector2(40 + i % 16 * 80, 40 + i / 16 * 80))
            .First(px => !Physics.Raycast(p.Game.Runtime, cam.ScreenPointToRay(px), out _, 1000f, cam.CullingMask));
        p.Game.DragAt(p.Game.ScreenPointOf("Icon10"), empty, 10);
        p.Game.Step(2);
        Assert.True(p.InBar(10));
        Assert.True(p.Obj("Plane").ActiveSelf); // it was off until the next use
        Assert.True(p.Obj("PillowPlanes").ActiveSelf);
    }

    [Fact]
    public void A_pickup_tap_during_the_previous_use_animation_takes_nothing_and_saves_nothing()
    {
        using var q = new PrisonFixture(before: Saved(5, 0));
        q.Zoom();
        q.Game.Drag("Icon5", "Target5");
        // Two frames are enough to start the use animation and leave it running for the tap that
        // follows.
        q.Game.Step(2);
        Assert.True(q.Game.Find("Target5")!.GetComponent<Animation>()!.IsPlaying());
        q.Game.Tap("Item6");
        Assert.Equal(6, q.Menu.Gadget_Number);
        Assert.True(q.Menu.AnimPlaying);
        Assert.False(q.Menu.Showing);
        // The number in memory is already 6 while the saved one stays 5, so a restart at this
        // moment would not count item 6 as taken.
        Assert.Equal(5, q.Prefs.GetInt("Gadget_number"));
        Assert.True(q.InView("Item6"));
        q.Game.StepSeconds(1.2f);
        q.Game.Tap("Item6");
        Assert.True(q.Menu.Showing);
        Assert.Equal(6, q.Prefs.GetInt("Gadget_number"));
    }

    [Fact]
    public void The_keypad_item_leaves_item_14_saved_until_the_door_code_is_right()
    {
        using var p = new PrisonFixture(before: Saved(14, 1));
        p.Zoom();
        p.Game.Tap("TitaniumKey");
        p.Game.StepSeconds(0.3f);
        Assert.True(p.Menu.SetTitan);
        // Memory moves on to 15 when the keypad opens, but the save keeps 14 until the code is
        // accepted.
        Assert.Equal(14, p.Prefs.GetInt("Gadget_number"));
        Assert.Equal(15, p.Menu.Gadget_Number);
        Assert.True(p.InView("TitaniumKey"));
        p.TypeCode("3174");
        Assert.Equal(15, p.Prefs.GetInt("Gadget_number"));
        Assert.True(p.List.Gadget[15].GadgetUsed);
        Assert.False(p.InView("TitaniumKey"));
        Assert.True(p.InView("Item16"));
        Assert.False(p.Menu.SetTitan);
        Assert.Contains("Retur code is: True", p.Game.LogLines);
        using var r = p.Restart();
        Assert.True(r.InView("Item16"));
        Assert.False(r.InView("TitaniumKey"));
    }

    [Fact]
    public void The_in_scene_keypad_types_clears_and_takes_the_right_code()
    {
        using var p = new PrisonFixture(before: Saved(14, 1));
        // The keypad state is set by hand here, in place of the tap on the key object, so that the
        // in-scene keys can be tried without the dialog.
        p.Menu.Gadget_Number = 15;
        p.Menu.SetTitan = true;
        p.List.TitaniumMenu!.SetActive(true);
        // The C wipes the 1 typed before it, so the four digits after it are judged alone. The
        // corner tap after each key is a touch that selects nothing.
        foreach (var k in new[] { "1", "C", "2", "5", "8", "0" }) { p.Game.Tap(k); p.Game.TapAt(new Vector2(5, 5)); }
        Assert.Equal("Right !", GadgetsList_Prison.TextOf(p.List.Titaniumtext));
        Assert.True(p.List.Gadget[15].GadgetUsed);
        Assert.True(p.InView("Item16"));
        // The "Right !" text stays for a moment before the menu closes, so the closed state can be
        // checked only after this wait.
        p.Game.StepSeconds(0.6f);
        Assert.False(p.Menu.SetTitan);
        Assert.False(p.List.TitaniumMenu.ActiveSelf);
        Assert.Equal(1, p.Menu.CodeNumber);
    }

    /// <summary>
    /// The two numbers are joined as text: item 5 unused gives "50", and item 5 used gives "51".
    /// </summary>
    [Theory]
    [InlineData(5, 0, "50")]
    [InlineData(5, 1, "51")]
    public void The_hint_key_is_the_item_and_its_used_mark(int item, int used, string key)
    {
        using var p = new PrisonFixture(before: Saved(item, used));
        Assert.Equal(key, p.Menu.HintKey());
        p.Menu.helperClickedPrison();
        Assert.Equal(key, p.Game.Find("Hints")!.GetComponent<Hints>()!.askHint);
    }

    [Fact]
    public void A_hint_opens_the_map_with_the_next_marker()
    {
        using var p = new PrisonFixture(before: Saved(5, 0));
        p.Menu.tsShowHint();
        p.Game.StepSeconds(0.2f);
        Assert.True(p.Obj("Interface/Map").ActiveSelf);
        Assert.True(p.Obj("Interface/Map/MapEvent5").ActiveSelf);
        Assert.Equal(Pleyer_Menu_Prison.TaskTexts[5], GadgetsList_Prison.TextOf(p.Obj("Interface/Map/MapNeedToFind")));
        p.Game.Tap("GoThereButton");
        p.Game.StepSeconds(0.5f);
        Assert.False(p.Obj("Interface/Map").ActiveSelf);
        Assert.False(p.Menu.SetPause);
        Assert.Equal(1, p.Menu.arownumber);
        // Going there puts the camera exactly on the jump point, whereas an arrow's glide stops
        // just short of it.
        Assert.Equal(p.Menu.ArrPointofChangaPosition[1], p.Game.Runtime.FindPath("Main Camera")!.Transform.Position);
    }
}
