using Roomlock.Desktop;

namespace Roomlock.Tests.Desktop;

/// <summary>The play loop's choice of frames to draw and of how long to sleep between them.</summary>
public class FrameGateTests
{
    [Fact]
    public void Draws_the_first_frame_and_each_change_and_skips_what_the_screen_shows()
    {
        var gate = new FrameGate();
        bool Frame(ulong fp, bool forced = false, bool visible = true)
        {
            bool d = gate.ShouldDraw(fp, forced, visible);
            if (d) gate.Drew(fp);
            return d;
        }
        Assert.True(Frame(7));
        Assert.False(Frame(7));
        Assert.True(Frame(8));
        Assert.True(Frame(8, forced: true));
        Assert.False(Frame(9, visible: false)); // minimised: nothing drawn, the change waits
        Assert.True(Frame(9));
        gate.Invalidate();
        Assert.True(Frame(9));
        Assert.Equal(5, gate.Drawn);
        Assert.Equal(2, gate.Skipped);
    }

    [Fact]
    public void Sleeps_only_after_a_run_of_quiet_frames_and_never_past_a_due_call()
    {
        var gate = new FrameGate();
        for (int i = 1; i < FrameGate.GraceFrames; i++) Assert.Equal(0, gate.Wait(busy: false, focused: true, double.PositiveInfinity, audioStreaming: false));
        Assert.Equal(FrameGate.StillWait, gate.Wait(false, true, double.PositiveInfinity, false));
        Assert.Equal(0.03, gate.Wait(false, true, 0.03, false), 6);
        Assert.Equal(FrameGate.UnfocusedWait, gate.Wait(false, false, double.PositiveInfinity, false));
        Assert.Equal(FrameGate.AudioWait, gate.Wait(false, false, double.PositiveInfinity, audioStreaming: true));
        // Anything busy starts the quiet run again.
        Assert.Equal(0, gate.Wait(busy: true, true, double.PositiveInfinity, false));
        Assert.Equal(0, gate.Wait(false, true, double.PositiveInfinity, false));
    }
}

/// <summary>
/// Rooms played by the game's own loop, which skips unchanged frames and sleeps between them: the picture
/// left on the screen after a still spell must be the one a fresh frame draws (changes that came from
/// delayed calls, start-up fades or settling lights were all drawn).
/// </summary>
public class StillFrameWindowTests
{
    [DisplayTheory]
    [InlineData("Level_01")]
    [InlineData("Level_02")]   // a fire, shiny floors and lights that bake after they settle
    [InlineData("Level_A5")]   // a dark room
    public void The_screen_after_idling_shows_what_a_fresh_frame_draws(string scene)
    {
        using var tmp = new TempDir();
        var r = GameProcess.RunTools(["--still-check", "--scene", scene, "--frames", "240", "--content", GameProcess.ContentDir, "--data-dir", tmp.File("data")],
            new Dictionary<string, string?> { ["ROOMLOCK_MSAA"] = "0" }, timeoutMs: 180_000);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("Still check:", r.Stdout);
    }
}
