/*
 * Runs the Prison scene in a headless game and checks the text kept under "Prison.JumpPoint": jump
 * point, item, used flag, then the camera's yaw and pitch. A test seeds the preferences through
 * the fixture's before action, which must happen ahead of the scene start because the place is
 * restored there. It then walks by tapping arrows and reads the text back, or restarts on the same
 * saves and compares the new camera with the old one.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;
using static Roomlock.Tests.Game.PrisonFixture;

namespace Roomlock.Tests.Game;

/// <summary>Where the player stands is saved at every arrival at a jump point and a restart returns there.</summary>
public sealed class PrisonPlaceTests
{
    private static Transform Camera(PrisonFixture p) => p.Game.Runtime.FindPath("Main Camera")!.Transform;

    /// <summary>
    /// The three seconds cover the whole move, and the assertion proves it ended, so callers may
    /// read the saved place at once. The arrow of the point the player stands on is hidden, so the
    /// point must be a different one.
    /// </summary>
    private static void WalkTo(PrisonFixture p, int point)
    {
        p.Game.Tap($"Arrow{point}");
        p.Game.StepSeconds(3f);
        Assert.False(p.Cam.CameraChangingPosition);
    }

    [Fact]
    public void An_arrival_by_arrow_is_saved_and_a_restart_stands_there_facing_the_same_way()
    {
        using var p = new PrisonFixture(before: Saved(3, 1));
        // Turning the view first makes the heading differ from the scene's own, so a restart that
        // ignored the saved angles would be noticed.
        p.Cam.OnDragMain(new DragGesture { Phase = GesturePhase.Updated, DeltaMove = new Vector2(150, 0) });
        p.Game.StepSeconds(2f);
        WalkTo(p, 14);
        var heading = Camera(p).Rotation;
        Assert.True(Pleyer_Menu_Prison.SavedPlace.TryParse(p.Prefs.GetString("Prison.JumpPoint"), out var saved));
        Assert.Equal((14, 3, 1), (saved.Point, saved.Item, saved.Used));

        using var r = p.Restart();
        Assert.Equal(14, r.Menu.arownumber);
        Assert.Equal(r.Menu.ArrPointofChangaPosition[14], Camera(r).Position);
        Assert.True(MathX.Angle(heading, Camera(r).Rotation) < 1f, "the restored heading");
        Assert.False(r.Obj("Arrows/Arrow14").ActiveSelf);
        Assert.True(r.Obj("Arrows/Arrow12").ActiveSelf);
        r.Game.StepSeconds(1f);
        Assert.Equal(Camera(r).Position, r.Cam.Pivot!.Transform.Position); // looking around turns from here
        Assert.True(MathX.Angle(Camera(r).Rotation, r.Cam.Pivot.Transform.Rotation) < 0.1f);

        // Walking on from the restored place, and zooming out of a plane, come back to where the player stands.
        WalkTo(r, 13);
        Assert.Equal(13, r.Menu.arownumber);
        Assert.True(r.Obj("Arrows/Arrow14").ActiveSelf);
        // This second restart reads the place written on arrival at 13, which shows that a
        // restored game goes on saving over the place it came from.
        using var q = r.Restart();
        Assert.Equal(q.Menu.ArrPointofChangaPosition[13], Camera(q).Position);
    }

    [Fact]
    public void The_go_there_move_is_an_arrival_too()
    {
        using var p = new PrisonFixture(before: Saved(5, 0));
        p.Menu.tsShowHint();
        p.Game.StepSeconds(0.2f);
        p.Game.Tap("GoThereButton");
        p.Game.StepSeconds(0.5f);
        // Point 1, with item 5 taken and not yet used, as seeded above.
        Assert.StartsWith("1 5 0 ", p.Prefs.GetString("Prison.JumpPoint"));
        var looking = Camera(p).Rotation;
        using var r = p.Restart();
        Assert.Equal(r.Menu.ArrPointofChangaPosition[1], Camera(r).Position);
        Assert.True(MathX.Angle(looking, Camera(r).Rotation) < 1f);
    }

    /// <summary>
    /// Each row pairs a saved text with a part of the log line it must cause. The texts fail at
    /// different stages: parsing, the range of jump points, and the comparison with item 3 used.
    /// Item 4 not yet used is already one step too far.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "fourteen", "cannot be read" },
        { "14 3 1 90", "cannot be read" },
        { "14 3 7 90 0", "cannot be read" },
        { "99 3 1 90 0", "is not in this scene" },
        { "-1 3 1 90 0", "is not in this scene" },
        { "14 9 0 90 0", "more progress than is saved" },   // saved at item 9, the saves hold item 3
        { "14 4 0 90 0", "more progress than is saved" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_saved_place_that_cannot_be_used_starts_at_the_beginning_with_a_log_line(string place, string why)
    {
        // The progress is written first and the row's text after it, so the text under test is
        // what the scene finds.
        using var p = new PrisonFixture(before: s => { Saved(3, 1)(s); s.SetString("Prison.JumpPoint", place); });
        Assert.Equal(Pleyer_Menu_Prison.StartJumpPoint, p.Menu.arownumber);
        Assert.Equal(new Vector3(0, 1.6f, 0), Camera(p).Position); // where the scene puts the camera
        Assert.False(p.Obj("Arrows/Arrow12").ActiveSelf);
        Assert.Single(p.Game.LogLines, l => l.Contains(why));
        // The first arrival writes a good place over it.
        WalkTo(p, 13);
        Assert.StartsWith("13 3 1 ", p.Prefs.GetString("Prison.JumpPoint"));
    }

    [Theory]
    [InlineData(null, 0)]    // walked before taking anything: the start of a new chapter is as reachable
    [InlineData(3, 1)]
    [InlineData(2, 1)]       // saved with less progress than now: every way open then is open now
    public void A_place_saved_with_no_more_progress_than_now_is_restored(int? item, int used)
    {
        // With no item the row gives "14 -1 0 180 10", -1 standing for nothing taken.
        string place = $"14 {item ?? -1} {used} 180 10";
        using var p = new PrisonFixture(before: s => { Saved(3, 1)(s); s.SetString("Prison.JumpPoint", place); });
        Assert.Equal(14, p.Menu.arownumber);
        Assert.Equal(p.Menu.ArrPointofChangaPosition[14], Camera(p).Position);
        // The saved order is yaw then pitch, so "180 10" comes back as X 10 and Y 180.
        Assert.Equal(new Vector3(10f, 180f, 0f), Round(Camera(p).EulerAngles));
    }

    /// <summary>
    /// An angle just below a full turn rounds to 360. The remainder turns that into 0 for Z, the
    /// angle expected to be 0.
    /// </summary>
    private static Vector3 Round(Vector3 e) => new(MathF.Round(MathX.Wrap360(e.X)), MathF.Round(MathX.Wrap360(e.Y)), MathF.Round(MathX.Wrap360(e.Z)) % 360);

    [Fact]
    public void The_restart_button_and_the_end_forget_the_place()
    {
        using (var p = new PrisonFixture(before: Saved(3, 1)))
        {
            WalkTo(p, 14);
            p.Game.Tap("PauseButton");
            p.Game.Tap("RestartButton");
            p.Game.Step(2);
            Assert.False(p.Prefs.HasKey("Prison.JumpPoint"));
            Assert.Equal(12, p.Menu.arownumber);
        }
        // Item 16 used is the ending. The saved place is readable and holds less progress, yet the
        // camera must stand at point 7 and not at 14.
        using var q = new PrisonFixture(before: s => { Saved(16, 1)(s); s.SetString("Prison.JumpPoint", "14 15 1 0 0"); });
        Assert.Equal(q.Menu.ArrPointofChangaPosition[7], Camera(q).Position); // the ending stands at the exit
        q.Game.StepSeconds(6.2f);
        Assert.False(q.Prefs.HasKey("Prison.JumpPoint"));
    }
}
