/*
 * Checks the camera's clamping and size arithmetic by direct calls, and its movement and the rules
 * for finishing a room through a simulated room. The movement tests start a change in a
 * RoomFixture, step the game's clock and then read the transforms, because the camera reaches its
 * goal over time. The level tests store progress first, finish a room, and then compare the prefs,
 * load requests and log.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

public class CameraTests
{
    /// <summary>
    /// Results are in the 0 to 360 form, so looking up is a value just below 360: -25 is 335, past
    /// the limit of 340, and gives 340.
    /// </summary>
    [Theory]
    [InlineData(25f, 25f)]
    [InlineData(45f, 30f)]     // at most 30 degrees down
    [InlineData(-25f, 340f)]   // at most 20 degrees up
    [InlineData(355f, 355f)]
    [InlineData(100f, 30f)]
    public void Pitch_is_clamped(float input, float expected) => Assert.Equal(expected, Camera_Move.ClampPitch(input), 3);

    /// <summary>
    /// The allowed arc runs from 300 through 0 to 60; outside it the nearer limit wins, so 100
    /// gives 60 and 250 gives 300.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(100f, 60f)]
    [InlineData(250f, 300f)]
    [InlineData(-10f, 350f)]   // across 0
    [InlineData(370f, 10f)]
    public void Yaw_is_clamped_to_the_arc_through_zero(float input, float expected) =>
        Assert.Equal(expected, Camera_Move.ClampYaw(input, 60f, 300f), 3);

    /// <summary>
    /// The half height is 300 below 640 pixels, h / 2 from 640 to 800 and h / 4 above that, so it
    /// drops from 400 to 200.25 between 800 and 801.
    /// </summary>
    [Theory]
    [InlineData(480, 300f, 600f)]
    [InlineData(639, 300f, 600f)]
    [InlineData(640, 320f, 640f)]
    [InlineData(720, 360f, 720f)]
    [InlineData(800, 400f, 800f)]
    [InlineData(801, 200.25f, 400.5f)]
    [InlineData(1080, 270f, 540f)]
    public void Interface_size_follows_the_screen_height(int h, float ortho, float height)
    {
        var (s, screen) = CameraScale.Compute(h * 16 / 9, h);
        Assert.Equal(ortho, s, 3);
        Assert.Equal(height, screen.Y, 2);
        // The integer division is repeated to get the same truncated width that Compute received:
        // 480 gives 853, and 2 * 300 * 853 / 480 = 1066.25.
        Assert.Equal(2 * s * (h * 16 / 9) / (float)h, screen.X, 2);
    }

    [Fact]
    public void A_look_drag_turns_the_pivot_within_the_limits()
    {
        using var r = new RoomFixture();
        r.Game.DragAt(new Vector2(640, 360), new Vector2(640 + 2000, 360)); // would turn 200 degrees right
        r.Game.StepSeconds(2f);
        Assert.Equal(60f, r.Cam.Pivot!.Transform.EulerAngles.Y, 1);
        Assert.True(MathX.Angle(r.Game.Find("Main Camera")!.Transform.Rotation, r.Cam.Pivot.Transform.Rotation) < 0.5f);
    }

    [Fact]
    public void The_camera_change_marker_twice_restores_the_first_position_and_limits()
    {
        using var r = new RoomFixture();
        var start = r.Game.Find("Main Camera")!.Transform.Position;
        r.Cam.CameraChangePosition();
        // The limits switch at once, before any step; the position needs stepped time.
        Assert.Equal((150f, 210f), (r.Cam.MinY, r.Cam.MaxY));
        r.Game.StepSeconds(3f);
        Assert.True(Vector3.Distance(new Vector3(1, 1.6f, 0), r.Game.Find("Main Camera")!.Transform.Position) < 0.1f);
        r.Cam.CameraChangePosition();
        r.Game.StepSeconds(3f);
        Assert.Equal((60f, 300f), (r.Cam.MinY, r.Cam.MaxY));
        Assert.True(Vector3.Distance(start, r.Game.Find("Main Camera")!.Transform.Position) < 0.1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void The_end_of_level_move_ends_within_0_2_units_whatever_the_rotation(float yaw)
    {
        using var r = new RoomFixture();
        r.List.EndAngle = new Vector3(0, yaw, 0);
        r.List.EndCameraRotation = MathX.Euler(0, yaw, 0);
        r.List.CameraMoveToDoor();
        Assert.True(r.List.LevelEnding);
        r.Game.StepSeconds(6f);
        Assert.False(r.List.LevelEnding);
        Assert.True(Vector3.Distance(r.List.EndCameraPosition, r.Game.Find("Main Camera")!.Transform.Position) < 0.2f);
    }
}

public class LevelRuleTests
{
    /// <summary>
    /// Level ends as the larger of its old value and the build index plus one: index 2 turns 5 into
    /// 5, index 13 turns 10 into 14. A before of -1 leaves the key unwritten.
    /// </summary>
    [Theory]
    // build index, stored "Level" before, expected "Level" after, FirsPL written, next scene requested
    [InlineData(2, -1, 3, false, true)]
    [InlineData(2, 5, 5, false, true)]
    [InlineData(13, 10, 14, false, false)]
    [InlineData(15, 17, 17, false, true)]
    [InlineData(19, 19, 20, true, true)]
    [InlineData(19, 20, 20, false, true)]
    [InlineData(20, 20, 21, false, false)]
    public void Finishing_a_room_follows_the_level_rules(int buildIndex, int before, int after, bool firsPl, bool loadsNext)
    {
        var scene = buildIndex switch { 2 => "Room_A", 13 => "Level_12_end", 15 => "Room_15", 19 => "Room_19", _ => "Room_20" };
        using var r = new RoomFixture(scene);
        if (before >= 0) r.Game.Prefs.SetInt("Level", before);
        r.Game.Prefs.SetInt("BreackLevels", 1);
        // The fixture may already have requested a load, so only requests beyond this count show
        // that a next scene was asked for.
        int requests = r.Game.Runtime.Scenes.LoadRequests.Count;
        r.List.MenuGadgetDisappear(2); // the last item
        Assert.True(r.Menu.SetPause);
        r.Game.StepSeconds(4.2f);
        Assert.Equal(after, r.Game.Prefs.GetInt("Level"));
        Assert.Equal(firsPl, r.Game.Prefs.HasKey("FirsPL"));
        // The key survives in every row but the one for index 15 with 17 stored.
        Assert.Equal(!(buildIndex == 15 && before >= 17), r.Game.Prefs.HasKey("BreackLevels"));
        Assert.Equal(loadsNext, r.Game.Runtime.Scenes.LoadRequests.Count > requests);
        Assert.Equal(loadsNext, r.Game.Log.Contains("NEW-LERVL"));
    }
}
