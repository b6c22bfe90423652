/*
 * Follows a hint from the request to the arrow's removal in a small test room. A hint picks a
 * plane as the camera's ScalePlane, the camera flies there, and the arrow is placed once the pose
 * is close enough. Tests start it either through the HUD with AskAndAccept, or with tsShowHint
 * after setting the menu's state by hand, and then step frames. The later tests check what takes
 * the arrow away again: a touch, the Back button or a new target plane.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

public class HintPointerTests
{
    /// <summary>
    /// Measures from the main camera to whatever ScalePlane is at the moment of the call, so after
    /// a change of target it reports on the new plane. ScalePlane must be set before this is
    /// called.
    /// </summary>
    private static (float Dist, float Angle) ToPlane(HudFixture r)
    {
        var cam = r.Game.Find("Main Camera")!.Transform;
        var plane = r.Cam.ScalePlane!.Transform;
        return (Vector3.Distance(cam.Position, plane.Position), MathX.Angle(cam.Rotation, plane.Rotation));
    }

    [Fact]
    public void Before_the_first_item_a_hint_zooms_onto_the_first_plane_and_points_just_above_item_0()
    {
        using var r = new HudFixture();
        r.AskAndAccept();
        Assert.True(r.Arrow.ActiveSelf);
        Assert.Equal("Plane0", r.Cam.ScalePlane!.Name);
        // Both request flags must be down once the arrow stands, or the hint would still count as
        // pending.
        Assert.False(r.Cam.hint || r.Cam.showhint);
        var t = r.Game.Find("Key")!.Transform.Position + new Vector3(0, 0.2f, 0);
        Assert.True(r.Game.Log.Contains(MathX.Fmt(t)));
        Assert.False(r.Game.Log.Contains("Gadget position"));
        // The holder stands where the point is on the screen, in interface units from the centre.
        var vp = Camera.Main(r.Game.Runtime)!.WorldToViewportPoint(t);
        // Viewport coordinates run from 0 to 1, so multiplying by the size and taking off half of
        // it puts zero at the centre: 0.5 gives 0, and 0.75 gives a quarter of the width to the
        // right.
        var screen = GUISettings.Of(r.Runtime).MyScreen;
        var ha = r.Menu.HA!.Transform.LocalPosition;
        Assert.Equal(vp.X * screen.X - screen.X / 2, ha.X, 2);
        Assert.Equal(vp.Y * screen.Y - screen.Y / 2, ha.Y, 2);
        Assert.Equal(1f, ha.Z);
        Assert.Same(r.Menu.HA, r.Arrow.Parent);
    }

    [Fact]
    public void With_an_item_in_hand_the_hint_zooms_onto_its_plane_and_points_where_the_next_item_appears()
    {
        using var r = new HudFixture();
        // Plays the first item through by hand: zoom in, take the key, dismiss its close-up. The
        // waits let each movement finish before the next tap.
        r.Game.Tap("Plane0");
        r.Game.StepSeconds(2.5f);
        r.Game.Tap("Key");
        r.Game.StepSeconds(0.5f);
        r.Game.Tap("Lock");                             // dismiss: the key goes into the bar
        r.Game.StepSeconds(2.5f);
        // Cleared so that the position line found below must come from this hint.
        r.Game.Log.Clear();
        r.AskAndAccept();
        Assert.True(r.Arrow.ActiveSelf);
        Assert.Equal("Plane0", r.Cam.ScalePlane!.Name);  // item 0's plane
        Assert.Equal(23, r.Menu.HintArrowRule);
        // An item waiting 100 above its spot, less 99.8, gives a point 0.2 above that spot: for a
        // spot at height 1, 101 - 99.8 = 1.2.
        var note = r.Game.Find("Note")!.Transform.Position; // item 1 still raised by 100
        Assert.True(r.Game.Log.Contains("Gadget position " + MathX.Fmt(note - new Vector3(0, 99.8f, 0))));
    }

    [Fact]
    public void The_arrow_appears_only_once_the_camera_is_within_a_tenth_of_a_unit_and_two_and_a_half_degrees()
    {
        using var r = new HudFixture();
        // With this flag left false the hint would go to the first plane, whatever the item
        // number.
        r.Menu.FirstGadgetTaken = true;
        r.Menu.Gadget_Number = 2;                       // item 2's plane stands behind the camera: a long turn
        r.Menu.tsShowHint();
        Assert.Equal("Plane1", r.Cam.ScalePlane!.Name);
        (float Dist, float Angle) earlier = ToPlane(r), before = earlier, last = earlier;
        // The limit of 600 frames ends the loop if the arrow never shows; the assertion after it
        // then fails.
        for (int i = 0; i < 600 && !r.Arrow.ActiveSelf; i++)
        {
            (earlier, before) = (before, last);
            // The poses are shifted before the step. If the arrow shows in frame n, then last is
            // the pose after n, before is the one after n - 1, and earlier the one after n - 2.
            r.Game.Step();
            last = ToPlane(r);
        }
        Assert.True(r.Arrow.ActiveSelf);
        // The frame that shows the arrow tests the pose the camera came to in the frame before it.
        Assert.True(before.Dist < 0.1f && before.Angle < 2.5f, $"shown too early: {before}");
        // Two frames back at least one limit must still have been missed; otherwise the arrow
        // could have shown a frame sooner.
        Assert.False(earlier.Dist < 0.1f && earlier.Angle < 2.5f, $"shown too late: {earlier}");
        Assert.True(earlier.Dist < 0.1f, "the angle decides last in this flight"); // close enough by distance, still turning
    }

    [Fact]
    public void The_arrow_is_placed_once_and_stays_put_while_the_camera_rests_in_its_view()
    {
        using var r = new HudFixture();
        r.AskAndAccept();
        // Compared exactly below: the camera may still be settling in this time, and an arrow
        // placed anew in each frame would shift with it.
        var placed = r.Menu.HA!.Transform.LocalPosition;
        r.Game.StepSeconds(2.5f);
        Assert.Equal(placed, r.Menu.HA.Transform.LocalPosition);
        Assert.True(r.Arrow.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_another_plane_during_a_hint_zoom_takes_the_camera_there_and_the_arrow_shows_on_arrival()
    {
        using var r = new HudFixture();
        r.Menu.FirstGadgetTaken = true;
        r.Menu.Gadget_Number = 2;
        r.Menu.tsShowHint();                           // bound for Plane1, behind the camera
        r.Game.Step();
        r.Game.Tap("Plane0");                          // still far from Plane1, so the tap counts
        Assert.Equal("Plane0", r.Cam.ScalePlane!.Name);
        for (int i = 0; i < 600 && !r.Arrow.ActiveSelf; i++) r.Game.Step();
        Assert.True(r.Arrow.ActiveSelf);
        // ToPlane now measures to Plane0, since the tap replaced the target.
        Assert.True(ToPlane(r).Dist < 0.1f);
        Assert.False(r.Cam.hint);
    }

    [Fact]
    public void A_hint_asked_while_the_camera_already_stands_at_its_plane_shows_the_arrow_in_the_next_frame()
    {
        using var r = new HudFixture();
        // Plane0 is also the plane a first hint chooses, so the camera is within both limits
        // before the hint is asked and no flight is needed.
        r.Game.Tap("Plane0");
        r.Game.StepSeconds(2.5f);
        r.Menu.tsShowHint();
        r.Game.Step();
        Assert.True(r.Arrow.ActiveSelf);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("drag")]
    public void Any_touch_on_an_object_hides_the_arrow(string touch)
    {
        using var r = new HudFixture();
        r.AskAndAccept();
        Assert.True(r.Arrow.ActiveSelf);
        if (touch == "tap") r.Game.Tap("Key");
        else r.Game.Drag("Lock", "Key", 4);
        Assert.False(r.Arrow.ActiveSelf);
    }

    [Fact]
    public void A_hint_charged_in_a_room_without_the_arrow_is_logged_and_ends()
    {
        using var r = new HudFixture();
        // Taken away before the hint is accepted. The request must still finish, with a log line
        // and both flags down, rather than wait for an arrow that cannot come.
        r.Menu.HintArrow = null;
        r.AskAndAccept(3f);
        Assert.True(r.Game.Log.Contains("has no hint arrow"));
        Assert.False(r.Cam.hint || r.Cam.showhint);
    }

    [Fact]
    public void The_arrow_stays_while_the_view_it_points_in_is_shown_and_goes_once_Back_leaves_it()
    {
        using var r = new HudFixture();
        r.AskAndAccept();
        Assert.True(r.Arrow.ActiveSelf);
        r.Game.StepSeconds(3f); // the camera settles on the plane; nobody touches anything
        Assert.True(r.Arrow.ActiveSelf);
        r.Hud.BackButton();
        r.Game.StepSeconds(0.3f);
        Assert.False(r.Arrow.ActiveSelf, "the arrow still points into a view the camera has left");
        // Checked again after the flight back, so that the arrow does not return when the camera
        // comes to rest.
        r.Game.StepSeconds(3f);
        Assert.False(r.Arrow.ActiveSelf);
    }

    [Fact]
    public void The_arrow_goes_when_the_camera_is_sent_to_another_plane()
    {
        using var r = new HudFixture();
        r.AskAndAccept();
        Assert.True(r.Arrow.ActiveSelf);
        // The target is changed directly, with no tap, so hiding the arrow cannot be the work of
        // the touch handling.
        r.Cam.ScalePlane = r.Game.Find("Plane1");
        r.Cam.ScalingCamera = true;
        r.Game.Step(2);
        Assert.False(r.Arrow.ActiveSelf);
    }
}
