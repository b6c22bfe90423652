/*
 * Plays the item chain and a switch of the fixture room through taps and drags, and reads the
 * state mostly from heights. An object out of play stands 100 units above its place, and a used
 * icon is raised by 1000. Taking and using need the zoomed view, so tests call Zoom first and step
 * about 2.5 seconds where the view has to move back. Each item must be used before the next one
 * comes into the room, which fixes the order of the steps.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

public class ItemChainTests
{
    [Fact]
    public void An_item_goes_hidden_present_taken_in_the_bar_and_used_by_heights()
    {
        using var r = new RoomFixture();
        // The Note rests at 1.9, so 101.9 is the same place plus 100.
        Assert.Equal(101.9f, r.Y("Note"), 2);          // item 1 hidden
        Assert.Equal(1.5f, r.Y("Key"), 2);             // item 0 present
        r.Zoom();
        r.Game.Tap("Key");
        Assert.Equal(101.5f, r.Y("Key"), 2);           // taken
        Assert.True(r.Menu.Showing);
        Assert.Equal("Brass key", r.Game.Find("GadgetName")!.GetComponent<TextLabel3D>()!.Text);
        // While a taken item is on display, this tap just puts it away; the Lock itself is opened
        // by the drag further down.
        r.Game.Tap("Lock");
        Assert.False(r.Menu.Showing);
        var bar = r.Game.Find("Menu_Plane")!.Transform.Position;
        Assert.Equal(bar + new Vector3(0, 0, -5), r.Game.Find("Icon0")!.Transform.Position); // in the bar
        Assert.Contains(r.Game.Played, p => p.Clip == "take_item");
        // Putting the item away sends the view back out, which needs this time, and the drag then
        // needs a new zoom.
        r.Game.StepSeconds(2.5f);
        Assert.False(r.Menu.Scaling);                  // zoomed back out
        r.Zoom();
        r.Game.Drag("Icon0", "Lock");
        Assert.True(r.Y("Icon0") > 500);               // used: icon raised by 1000
        Assert.Equal(101.5f, r.Y("Lock"), 2);
        Assert.Equal(1.5f, r.Y("LockOpen"), 2);
        Assert.Equal(1.9f, r.Y("Note"), 2);            // exactly the next item comes into the room
        // The Cabinet is the item after the Note and must stay up until the Note has been used.
        Assert.Equal(101.6f, r.Y("Cabinet"), 2);
    }

    [Theory]
    [InlineData("Drawer")]   // another item's use target
    [InlineData(null)]       // empty room
    public void A_drop_on_a_wrong_target_or_on_nothing_returns_the_icon(string? target)
    {
        using var r = new RoomFixture();
        r.TakeKey();
        r.Zoom();
        var start = r.Game.Find("Icon0")!.Transform.Position;
        // Null stands for a point near the screen corner, where no target lies.
        var to = target == null ? new Vector2(5, 5) : r.Game.ScreenPointOf(target);
        r.Game.DragAt(r.Game.ScreenPointOf("Icon0"), to);
        // Back in the slot at once, shaken side to side about it for a moment, then at rest there.
        var now = r.Game.Find("Icon0")!.Transform.Position;
        // X is left out because the shake moves the icon along it; the next line bounds that by
        // the amplitude.
        Assert.Equal((start.Y, start.Z), (now.Y, now.Z));
        Assert.True(MathF.Abs(now.X - start.X) <= Pleyer_Menu.ShakeAmplitude);
        r.Game.StepSeconds(Pleyer_Menu.ShakeSeconds);
        Assert.Equal(start, r.Game.Find("Icon0")!.Transform.Position);
        // Still at its resting height: the Lock was not opened by the wrong drop.
        Assert.Equal(1.5f, r.Y("Lock"), 2);
        Assert.True(r.Game.Find("Plane0")!.ActiveSelf); // the plane is back as it was
    }

    [Fact]
    public void A_second_finger_starts_no_second_drag_and_its_moves_do_not_move_the_icon()
    {
        using var r = new RoomFixture();
        r.TakeKey();
        var icon = r.Game.ScreenPointOf("Icon0");
        r.Game.PointerDown(0, icon);
        r.Game.Step();
        r.Game.PointerMove(0, icon + new Vector2(40, 40)); // the drag starts
        r.Game.Step();
        r.Game.PointerMove(0, icon + new Vector2(60, 50)); // and the icon follows
        r.Game.Step();
        var before = r.Game.Find("Icon0")!.Transform.Position;
        // Makes sure the icon has left its slot, or the equality at the end would prove nothing.
        Assert.NotEqual(r.Game.Find("Menu_Plane")!.Transform.Position + new Vector3(0, 0, -5), before);
        // The second finger lands where the icon now is, the place most likely to start another
        // drag.
        r.Game.PointerDown(1, icon + new Vector2(60, 50));
        r.Game.Step();
        r.Game.PointerMove(1, icon + new Vector2(300, 200));
        r.Game.Step();
        r.Game.PointerMove(1, icon + new Vector2(320, 220));
        r.Game.Step();
        Assert.Equal(before, r.Game.Find("Icon0")!.Transform.Position);
        // Finger 0 still owns the drag after the second finger has come down and moved.
        Assert.Equal(0, r.Menu.dragFingerIndex);
        Assert.True(r.Menu.MenuDragging);
    }

    [Fact]
    public void Taps_while_paused_do_nothing_and_a_pickup_needs_the_zoomed_view()
    {
        using var r = new RoomFixture();
        r.Game.Tap("Plane0");
        // Just far enough for the zoom to be under way when the pause begins.
        r.Game.StepSeconds(0.05f);
        r.Menu.SetPause = true;
        r.Game.StepSeconds(2f);
        Assert.False(r.Menu.Scaling); // the zoom waits while paused
        r.Menu.SetPause = false;
        r.Game.StepSeconds(2.5f);
        Assert.True(r.Menu.Scaling);
        r.Menu.SetPause = true;
        r.Game.Tap("Key");
        // The view is zoomed here, so the pause alone keeps the Key from being taken.
        Assert.Equal(1.5f, r.Y("Key"), 2);
    }

    [Fact]
    public void A_flag_left_by_a_tap_during_an_earlier_use_animation_does_not_hold_back_an_item_whose_predecessor_has_none()
    {
        using var r = new RoomFixture();
        r.TakeKey();
        r.Zoom();
        r.Game.Drag("Icon0", "Lock");
        r.Menu.AnimPlaying = true; // as after a tap on a code lock while the drawer before it still slid
        r.Game.Tap("Note");
        Assert.True(r.Menu.Showing, "the note was held back by a stale flag");
        // Taking the item also clears the flag, so it cannot hold back a later one.
        Assert.False(r.Menu.AnimPlaying);
    }

    [Fact]
    public void A_use_animation_plays_and_self_opening_the_last_item_retags_it_without_ending_the_room()
    {
        using var r = new RoomFixture();
        r.TakeKey();
        r.Zoom();
        r.Game.Drag("Icon0", "Lock");
        r.Game.Tap("Note");
        Assert.True(r.Menu.Showing, "the note was not taken");
        // Puts the shown Note away into the bar; the Drawer is opened by the drag below.
        r.Game.Tap("Drawer");
        r.Game.StepSeconds(2.5f);
        r.Zoom();
        // The icon's height in its bar slot. Used, it goes to −250 + 1000 = 750, hence the check
        // for more than 500.
        Assert.Equal(-250f, r.Y("Icon1"), 1);
        r.Game.Drag("Icon1", "Drawer");
        Assert.True(r.Y("Icon1") > 500, $"the note was not used: icon at {r.Y("Icon1")}, current item {r.Menu.Gadget_Number}");
        Assert.True(r.Game.Find("Drawer")!.GetComponent<Animation>()!.IsPlaying());
        // A target with a use animation keeps its height, unlike the Lock, which goes up by 100.
        Assert.Equal(1.2f, r.Y("Drawer"), 2); // animated, not raised
        Assert.Contains(r.Game.Played, p => p.Clip == "drawer_open");
        Assert.Equal(1.6f, r.Y("Cabinet"), 2);

        r.Game.Find("Back")!.SetActive(true);
        r.Game.Find("Canvas-Game")!.GetComponent<CanvasGame>()!.BackButton();
        r.Game.StepSeconds(2.5f);
        Assert.False(r.Menu.Scaling);
        // Starts the zoom to Plane1 through the camera's own fields rather than by a tap.
        r.Cam.ScalePlane = r.Game.Find("Plane1");
        r.Cam.ScalingCamera = true;
        r.Game.StepSeconds(3f);
        Assert.True(r.Menu.Scaling);
        r.Game.Tap("Cabinet");
        Assert.Equal(Tags.Untagged, r.Game.Find("Cabinet")!.Tag);
        Assert.Equal(101.6f, r.Y("Cabinet"), 2);
        // Longer than the 4.2 seconds after which LevelRuleTests finds a finished room saved, so a
        // late finish would show here.
        r.Game.StepSeconds(5f);
        // An unset level reads as 0, so nothing has been stored.
        Assert.Equal(0, r.Game.Prefs.GetInt("Level")); // opening the last item does not finish the room
        Assert.False(r.Menu.SetPause);
    }
}

/// <summary>
/// A switch trades two objects by height: turned on, LampOff goes up by 100 and LampOn comes down
/// by 100, and turning it off reverses both.
/// </summary>
public class SwitchTests
{
    [Fact]
    public void Rapid_taps_on_an_animating_switch_change_nothing_and_on_then_off_restores_the_events()
    {
        using var r = new RoomFixture();
        r.Zoom();
        r.Game.Tap("Lever");
        Assert.True(r.List.Switches[0].SwitchOnOF);
        Assert.Equal(101.9f, r.Y("LampOff"), 2);
        Assert.Equal(1.9f, r.Y("LampOn"), 2);
        // Counted after the first click, so that the ignored tap must leave the number unchanged.
        int sounds = r.Game.Played.Count(p => p.Clip == "switch_click");
        r.Game.Tap("Lever"); // still animating
        Assert.True(r.List.Switches[0].SwitchOnOF);
        Assert.Equal(sounds, r.Game.Played.Count(p => p.Clip == "switch_click"));
        // Lets the animation end; until then the Lever takes no tap.
        r.Game.StepSeconds(1f);
        r.Game.Tap("Lever");
        r.Game.StepSeconds(1f);
        Assert.False(r.List.Switches[0].SwitchOnOF);
        Assert.Equal(1.9f, r.Y("LampOff"), 2);
        Assert.Equal(101.9f, r.Y("LampOn"), 2);
    }
}
