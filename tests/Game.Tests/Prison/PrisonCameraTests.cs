/*
 * Checks how the Prison camera turns, glides and zooms. The pitch limits come from a static
 * function; every other test opens its own game with item 0 saved as used. Drags go straight to
 * the camera component, while arrows and the zoom plane are tapped like a player would. Moves run
 * over several frames, so a test must step the game before it reads where the camera ended.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;
using static Roomlock.Tests.Game.PrisonFixture;

namespace Roomlock.Tests.Game;

/// <summary>The Prison camera: 45 degrees down at most, glides that keep the view, arrows between jump points.</summary>
public sealed class PrisonCameraTests
{
    /// <summary>
    /// Angles come back in the 0 to 360 range, so 20 degrees up is 340: 300 (60 up) stops at 340,
    /// and -10 comes back as 350.
    /// </summary>
    [Theory]
    [InlineData(60f, 45f)]
    [InlineData(44f, 44f)]
    [InlineData(300f, 340f)]
    [InlineData(350f, 350f)]
    [InlineData(-10f, 350f)]
    public void The_pitch_stops_at_45_down_and_20_up(float pitch, float expected) =>
        Assert.Equal(expected, Camera_Move_Prison.ClampPitch(pitch), 3);

    [Fact]
    public void A_look_drag_turns_the_pivot_and_is_ignored_while_dragging_an_icon_paused_or_zoomed()
    {
        using var p = new PrisonFixture(before: Saved(0, 1));
        var drag = new DragGesture { Phase = GesturePhase.Updated, DeltaMove = new Vector2(100, -200) };
        p.Cam.OnDragMain(drag);
        Assert.Equal(new Vector3(10f, 10f, 0f), p.Cam.Camera_Angel);
        Assert.True(p.Cam.MovingCamera);
        // Each flag is raised alone and lowered again; one left on would block the drags for the
        // next flag too.
        foreach (var block in new Action<bool>[] { b => p.Menu.MenuDragging = b, b => p.Menu.SetPause = b, b => p.Menu.Scaling = b })
        {
            block(true);
            p.Cam.OnDragMain(drag);
            Assert.Equal(new Vector3(10f, 10f, 0f), p.Cam.Camera_Angel);
            block(false);
        }
        // Blocked drags are dropped, not stored: the pitch goes from 10 to 20, then 40 after two
        // more drags, and the last one stops at 45 instead of 50.
        p.Cam.OnDragMain(drag);
        Assert.Equal(20f, p.Cam.Camera_Angel.X, 3);
        p.Cam.OnDragMain(drag);
        p.Cam.OnDragMain(drag);
        Assert.Equal(40f, p.Cam.Camera_Angel.X, 3);
        p.Cam.OnDragMain(drag);
        Assert.Equal(45f, p.Cam.Camera_Angel.X, 3);
    }

    [Fact]
    public void An_arrow_glides_the_camera_to_its_jump_point_keeping_the_view_and_swaps_the_hidden_arrow()
    {
        using var p = new PrisonFixture(before: Saved(0, 1));
        var cam = p.Game.Runtime.FindPath("Main Camera")!.Transform;
        p.Cam.OnDragMain(new DragGesture { Phase = GesturePhase.Updated, DeltaMove = new Vector2(30, 0) });
        p.Game.Step(3); // still turning
        var turning = cam.Rotation;
        p.Game.Tap("Arrow14");
        Assert.Equal(14, p.Menu.arownumber);
        Assert.Equal(12, p.Menu.currentarownumber);
        Assert.False(p.Obj("Arrows/Arrow14").ActiveSelf);
        Assert.True(p.Obj("Arrows/Arrow12").ActiveSelf);
        Assert.True(p.Cam.CameraChangingPosition);
        var target = p.Menu.ArrPointofChangaPosition[14];
        var during = cam.Rotation;
        int frames = 0;
        // The frame limit ends the loop if the glide never finishes, and the distance check then
        // fails instead of the test hanging.
        while (p.Cam.CameraChangingPosition && frames++ < 600)
        {
            p.Game.Step();
            if (p.Cam.CameraChangingPosition) Assert.Equal(during, cam.Rotation); // the turn waits for the glide
        }
        Assert.True(Vector3.Distance(cam.Position, target) < 0.1f);
        // The glide ends once it is near enough, without snapping to the exact point, and the
        // pivot takes over the place where the camera stopped.
        Assert.True(Vector3.Distance(cam.Position, target) > 0f);
        Assert.Equal(cam.Position, p.Cam.Pivot!.Transform.Position);
        Assert.Equal(cam.Rotation, p.Cam.Pivot.Transform.Rotation); // no snap back at arrival
        Assert.Equal(during, cam.Rotation);
        Assert.True(p.Cam.MovingCamera); // and the turn goes on from here
        // The pivot now equals the rotation held during the glide, so this difference is what the
        // camera turned while the arrow was being tapped.
        Assert.True(MathX.Angle(turning, p.Cam.Pivot.Transform.Rotation) > 0.01f);
    }

    [Fact]
    public void A_zoom_returns_to_the_pivot_of_the_new_jump_point()
    {
        using var p = new PrisonFixture(before: Saved(0, 1));
        p.Game.Tap("Arrow13");
        // The glide must be over first, because the pivot's place read next is where the zoom has
        // to return.
        p.Game.StepSeconds(3f);
        var at = p.Cam.Pivot!.Transform.Position;
        p.Game.Tap("Plane");
        p.Game.StepSeconds(2.5f);
        Assert.True(p.Menu.Scaling);
        p.Menu.UscalingCam();
        p.Game.StepSeconds(2.5f);
        Assert.False(p.Menu.Scaling);
        Assert.True(Vector3.Distance(p.Game.Runtime.FindPath("Main Camera")!.Transform.Position, at) < 0.2f);
        Assert.Equal(p.Cam.Pivot.Transform.Rotation, p.Game.Runtime.FindPath("Main Camera")!.Transform.Rotation);
    }

    [Fact]
    public void The_HUD_back_button_brings_the_Prison_camera_out_of_a_zoom()
    {
        using var p = new PrisonFixture(before: Saved(0, 1));
        p.Zoom();
        p.Instance<CanvasGame>()!.BackButton();
        // The way back starts at once, but Scaling drops only after the camera has travelled.
        Assert.True(p.Cam.UscalingCamera);
        p.Game.StepSeconds(2.5f);
        Assert.False(p.Menu.Scaling);
    }
}
