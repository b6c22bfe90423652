/*
 * Plays small clips on objects in a Runtime and compares transforms, activation, play state and
 * log lines with values worked out by hand. Clips builds the keys, curves and clips. A test
 * typically registers them through Animated, starts one with Play, advances time with Run or Step
 * and then reads the result. Children that a curve names by path are created before Play is
 * called. Two tests also compare the thread's allocated bytes before and after a stretch of work.
 */
using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Tests.Engine.Animating;

internal static class Clips
{
    /// <summary>
    /// Takes the time first, then the values: K(1, 0) is the value 0 at time 1. Position, rotation
    /// and scale keys need three values, activation keys one.
    /// </summary>
    public static Keyframe K(float t, params float[] v) => new() { T = t, V = v };

    /// <summary>
    /// The path is relative to the object holding the Animation; an empty path means that object
    /// itself.
    /// </summary>
    public static AnimationCurve Curve(string path, AnimProperty p, params Keyframe[] keys) =>
        new() { Path = path, Property = p, Keys = keys };

    /// <summary>
    /// Leaves Length unset, so the clip ends at its last key unless a test sets Length afterwards.
    /// </summary>
    public static AnimationClip Clip(string name, WrapMode wrap, params AnimationCurve[] curves) =>
        new() { Name = name, Wrap = wrap, Curves = curves };

    /// <summary>Slides the object along x from 0 to 10 in one second.</summary>
    public static AnimationClip Slide(string name = "slide", WrapMode wrap = WrapMode.Once) =>
        Clip(name, wrap, Curve("", AnimProperty.Position, K(0, 0, 0, 0), K(1, 10, 0, 0)));
}

/// <summary>
/// Re_registering_clips_every_tap_keeps_states_and_playback and
/// Steady_state_playback_does_not_allocate expect a difference of exactly 0 bytes, which is why the
/// class belongs to this collection.
/// </summary>
[Collection(Roomlock.Tests.Engine.AllocationMeasures.Name)]
public class AnimationTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so objects made in one case
    /// are not stepped by another.
    /// </summary>
    private readonly Runtime rt = new();

    /// <summary>
    /// Advances by dt times frames, but in separate steps, so wrapping and stopping are exercised
    /// frame by frame.
    /// </summary>
    private void Run(float dt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Step(dt);
    }

    /// <summary>
    /// Registers clips under their own names but leaves the default Clip unset, so Play without a
    /// name finds nothing to play here.
    /// </summary>
    private (GameObject go, Animation anim) Animated(params AnimationClip[] clips)
    {
        var go = rt.CreateObject("Cabinet");
        var anim = go.AddComponent<Animation>();
        foreach (var c in clips) anim.AddClip(c, c.Name);
        return (go, anim);
    }

    /// <summary>
    /// The expected values come from dt times frames: 0.5 × 4 is 2 s, halfway between the keys at 1
    /// and 3, so x is midway between 4 and 8. The last row lands on the final key.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1, 1f, 0.5f, 2f)]
    [InlineData(0.25f, 4, 4f, 2f, 8f)]
    [InlineData(0.5f, 4, 6f, 1f, 4f)]
    [InlineData(0.5f, 5, 7f, 0.5f, 2f)]
    [InlineData(0.5f, 6, 8f, 0f, 0f)]
    public void Position_is_linear_between_keys(float dt, int frames, float x, float y, float z)
    {
        // The segments last 1 s and 2 s, so a blend that ignored the segment's length would fail
        // in the second one.
        var clip = Clips.Clip("move", WrapMode.Once, Clips.Curve("", AnimProperty.Position,
            Clips.K(0, 0, 0, 0), Clips.K(1, 4, 2, 8), Clips.K(3, 8, 0, 0)));
        var (go, anim) = Animated(clip);
        Assert.True(anim.Play("move"));
        Run(dt, frames);
        var p = go.Transform.LocalPosition;
        Assert.Equal(x, p.X, 1e-4f);
        Assert.Equal(y, p.Y, 1e-4f);
        Assert.Equal(z, p.Z, 1e-4f);
    }

    [Theory]
    [InlineData(0f, 90f, 45f)]
    [InlineData(350f, 10f, 0f)]   // the short way round, not through 180
    [InlineData(-30f, 30f, 0f)]
    public void Rotation_blends_yaw_along_the_shorter_arc(float fromYaw, float toYaw, float midYaw)
    {
        var clip = Clips.Clip("turn", WrapMode.Once, Clips.Curve("", AnimProperty.Rotation,
            Clips.K(0, 0, fromYaw, 0), Clips.K(1, 0, toYaw, 0)));
        var (go, anim) = Animated(clip);
        anim.Play("turn");
        rt.Step(0.5f);
        Assert.True(MathX.Angle(MathX.Euler(0, midYaw, 0), go.Transform.LocalRotation) < 0.01f);
        // Reaches the end exactly: the final key must still be written in the step that ends the
        // clip.
        rt.Step(0.5f);
        Assert.True(MathX.Angle(MathX.Euler(0, toYaw, 0), go.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Rotation_keys_use_the_engine_euler_order()
    {
        var euler = new Vector3(20, 120, 35);
        // A single key gives a clip of length 0. The first step already passes its end, yet the
        // pose must be applied.
        var clip = Clips.Clip("pose", WrapMode.Once, Clips.Curve("", AnimProperty.Rotation, Clips.K(0, euler.X, euler.Y, euler.Z)));
        var (go, anim) = Animated(clip);
        anim.Play("pose");
        rt.Step(0.1f);
        Assert.True(MathX.Angle(MathX.Euler(euler), go.Transform.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// Activation is stepped, not blended: at 1.5 the value is still the 0 from the key at 1,
    /// although the next key is 1.
    /// </summary>
    [Theory]
    [InlineData(1, true)]   // 0.5: after the key at 0
    [InlineData(2, false)]  // 1.0: exactly on the key at 1
    [InlineData(3, false)]  // 1.5
    [InlineData(4, true)]   // 2.0: the last key
    public void Active_holds_the_last_key_at_or_before_the_time(int frames, bool active)
    {
        var clip = Clips.Clip("blink", WrapMode.Once, Clips.Curve("Lamp", AnimProperty.Active,
            Clips.K(0, 1), Clips.K(1, 0), Clips.K(2, 1)));
        var (go, anim) = Animated(clip);
        var lamp = rt.CreateObject("Lamp", go);
        anim.Play("blink");
        Run(0.5f, frames);
        Assert.Equal(active, lamp.ActiveSelf);
    }

    [Fact]
    public void Once_stops_on_its_last_frame_and_holds_it()
    {
        var (go, anim) = Animated(Clips.Slide());
        anim.Play("slide");
        // Four steps reach 1.2 s, past the end at 1. Time is clamped to the length, which is why
        // position and Time can be compared without a tolerance.
        Run(0.3f, 4);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.LocalPosition);
        Assert.False(anim.IsPlaying("slide"));
        Assert.Equal(1f, anim["slide"]!.Time);

        go.Transform.LocalPosition = new Vector3(-1, 0, 0); // a stopped clip no longer writes
        Run(0.3f, 3);
        Assert.Equal(new Vector3(-1, 0, 0), go.Transform.LocalPosition);
    }

    /// <summary>
    /// Slide moves 10 units per second, so x is ten times the wrapped time. A PingPong cycle lasts
    /// two clip lengths: 1.25 s folds back to 0.75, giving 7.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 5, 2.5f)]     // 1.25 s -> 0.25
    [InlineData(WrapMode.Loop, 11, 7.5f)]    // 2.75 s -> 0.75
    [InlineData(WrapMode.PingPong, 3, 7.5f)] // 0.75 s forwards
    [InlineData(WrapMode.PingPong, 5, 7.5f)] // 1.25 s: 0.25 back from the end
    [InlineData(WrapMode.PingPong, 7, 2.5f)] // 1.75 s
    [InlineData(WrapMode.PingPong, 9, 2.5f)] // 2.25 s: forwards again
    public void Repeating_clips_wrap(WrapMode wrap, int frames, float x)
    {
        var (go, anim) = Animated(Clips.Slide("idle", wrap));
        anim.Play("idle");
        Run(0.25f, frames);
        Assert.Equal(x, go.Transform.LocalPosition.X, 1e-4f);
        Assert.True(anim.IsPlaying("idle"));
    }

    [Fact]
    public void Long_running_loops_keep_their_time_within_one_cycle()
    {
        var (_, anim) = Animated(Clips.Slide("idle", WrapMode.Loop));
        anim.Play("idle");
        // Ten seconds of a one-second loop. The state's Time must be wrapped rather than left to
        // grow, since a growing float gets coarser and frame steps would lose precision.
        Run(1f / 60f, 600);
        Assert.InRange(anim["idle"]!.Time, 0f, 1f);
    }

    [Fact]
    public void Playing_by_name_stops_the_others()
    {
        var open = Clips.Slide("open");
        var close = Clips.Clip("close", WrapMode.Once, Clips.Curve("", AnimProperty.Position, Clips.K(0, 10, 0, 0), Clips.K(1, 0, 0, 0)));
        var (go, anim) = Animated(open, close);
        Assert.False(anim.IsPlaying());

        anim.Play("open");
        rt.Step(0.5f);
        Assert.True(anim.IsPlaying());
        Assert.True(anim.IsPlaying("open"));
        Assert.False(anim.IsPlaying("close"));

        anim.Play("close");
        // The switch takes effect inside Play, before another step runs.
        Assert.False(anim.IsPlaying("open"));
        Assert.True(anim.IsPlaying("close"));
        rt.Step(0.25f);
        // Close runs from 10 down to 0, so 0.25 s gives 7.5. The position comes from the clip's
        // own start, not from where open had left the object.
        Assert.Equal(7.5f, go.Transform.LocalPosition.X, 1e-4f);
        Run(0.5f, 2);
        Assert.False(anim.IsPlaying());
        Assert.False(anim.IsPlaying("nope"));
    }

    [Fact]
    public void Unknown_clip_does_not_play()
    {
        var (_, anim) = Animated(Clips.Slide());
        Assert.False(anim.Play("missing"));
        // Without a name Play uses the default clip, and Animated has set none.
        Assert.False(anim.Play());
        Assert.Null(anim["missing"]);
        Assert.False(anim.IsPlaying());
        Assert.True(rt.Log.Contains("missing"));
    }

    [Fact]
    public void Stop_leaves_objects_where_they_are()
    {
        var (go, anim) = Animated(Clips.Slide("idle", WrapMode.Loop), Clips.Slide("other", WrapMode.Loop));
        anim.Play("idle");
        rt.Step(0.4f);
        // Stopping a clip that isn't playing must not disturb the one that is.
        anim.Stop("other");
        Assert.True(anim.IsPlaying("idle"));
        anim.Stop("idle");
        Assert.False(anim.IsPlaying());
        Run(0.4f, 2);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 1e-4f);

        anim.Play("idle");
        rt.Step(0.2f);
        anim.Stop();
        Run(0.4f, 2);
        // Playing again after a stop starts from 0: 0.2 s gives 2, where resuming from 0.4 s would
        // give 6.
        Assert.Equal(2f, go.Transform.LocalPosition.X, 1e-4f);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void Re_registering_clips_every_tap_keeps_states_and_playback()
    {
        var open = Clips.Slide("open");
        var close = Clips.Slide("close");
        var (go, anim) = Animated();
        anim.AddClip(open, "open");
        anim.AddClip(close, "close");
        var openState = anim["open"]!;
        var closeState = anim["close"]!;
        anim.Play("open");
        rt.Step(0.25f);

        // Both names already have states here, so only repeated registration of the same clips is
        // counted, and it must cost nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            anim.AddClip(open, "open");
            anim.AddClip(close, "close");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(openState, anim["open"]);
        Assert.Same(closeState, anim["close"]);
        Assert.True(anim.IsPlaying("open"));

        rt.Step(0.25f);
        // 0.25 s before and 0.25 s after the re-registration add up to 0.5: playback went on and
        // did not restart.
        Assert.Equal(5f, go.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(0.5f, openState.Time, 1e-5f);
    }

    [Fact]
    public void Registering_a_different_clip_under_a_name_replaces_it()
    {
        var (go, anim) = Animated(Clips.Slide("open"));
        var state = anim["open"]!;
        var lift = Clips.Clip("lift", WrapMode.Once, Clips.Curve("", AnimProperty.Position, Clips.K(0, 0, 0, 0), Clips.K(1, 0, 6, 0)));
        anim.AddClip(lift, "open");
        // The state object survives and only its clip changes, so a reference held by a caller
        // stays valid. Lookup goes by the registered name "open", not by the new clip's own name
        // "lift".
        Assert.Same(state, anim["open"]);
        Assert.Same(lift, state.Clip);
        anim.Play("open");
        rt.Step(0.5f);
        Assert.Equal(new Vector3(0, 3, 0), go.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(WrapMode.Once)]
    [InlineData(WrapMode.PingPong)]
    public void Very_high_speed_finishes_a_once_clip_at_the_next_step(WrapMode wrap)
    {
        var (go, anim) = Animated(Clips.Slide("snap", wrap));
        // One step now covers about 16,667 s of clip time, thousands of cycles at once. Once must
        // land exactly on its end, while PingPong must fold into range and keep playing.
        anim["snap"]!.Speed = 1e6f;
        anim.Play("snap");
        rt.Step(1f / 60f);
        if (wrap == WrapMode.Once)
        {
            Assert.Equal(new Vector3(10, 0, 0), go.Transform.LocalPosition);
            Assert.False(anim.IsPlaying());
        }
        else
        {
            Assert.InRange(go.Transform.LocalPosition.X, 0f, 10f);
            Assert.True(anim.IsPlaying());
        }
    }

    [Fact]
    public void Speed_scales_time_and_negative_speed_plays_backwards()
    {
        var (go, anim) = Animated(Clips.Slide());
        var s = anim["slide"]!;
        s.Speed = 2f;
        anim.Play("slide");
        rt.Step(0.25f);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 1e-4f);

        // With negative speed Play starts from the end: 1 − 0.25 is 0.75, so x is 7.5. Going on
        // from the earlier 0.5 would give 2.5.
        s.Speed = -1f;
        anim.Play("slide");
        rt.Step(0.25f);
        Assert.Equal(7.5f, go.Transform.LocalPosition.X, 1e-4f);
        // Three more steps bring the time down to 0, which is the end for a clip played backwards:
        // it stops there and holds the first key.
        Run(0.25f, 3);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void Child_paths_animate_children()
    {
        var clip = Clips.Clip("open", WrapMode.Once,
            Clips.Curve("Door/Hinge", AnimProperty.Rotation, Clips.K(0, 0, 0, 0), Clips.K(1, 0, 90, 0)),
            Clips.Curve("Door", AnimProperty.Scale, Clips.K(0, 1, 1, 1), Clips.K(1, 1, 2, 1)));
        var (go, anim) = Animated(clip);
        var door = rt.CreateObject("Door", go);
        var hinge = rt.CreateObject("Hinge", door);
        anim.Play("open");
        rt.Step(0.5f);
        Assert.True(MathX.Angle(MathX.Euler(0, 45, 0), hinge.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(1, 1.5f, 1), door.Transform.LocalScale);
        // The curves name only Door and Door/Hinge, so the object holding the Animation must keep
        // its own rotation and scale.
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void Missing_child_path_logs_one_line_and_the_rest_still_plays()
    {
        var clip = Clips.Clip("wobble", WrapMode.Loop,
            Clips.Curve("Door/Gone", AnimProperty.Position, Clips.K(0, 0, 0, 0), Clips.K(1, 1, 1, 1)),
            Clips.Curve("Door/Gone", AnimProperty.Rotation, Clips.K(0, 0, 0, 0), Clips.K(1, 0, 90, 0)),
            Clips.Curve("", AnimProperty.Position, Clips.K(0, 0, 0, 0), Clips.K(1, 0, 4, 0)));
        var (go, anim) = Animated(clip);
        rt.CreateObject("Door", go);
        // Two curves share the missing path and the clip is played three times, yet a single log
        // line is expected. Repeated Play calls must not flood the log.
        for (int round = 0; round < 3; round++)
        {
            anim.Play("wobble");
            Run(0.25f, 3);
        }
        var line = Assert.Single(rt.Log.Lines, l => l.Contains("Door/Gone"));
        Assert.Contains("wobble", line);
        Assert.StartsWith("ERROR: ", line);
        // Each Play restarts the loop, so only the last 0.75 s counts: 0.75 × 4 is 3.
        Assert.Equal(3f, go.Transform.LocalPosition.Y, 1e-4f);
    }

    [Fact]
    public void Destroyed_child_is_skipped()
    {
        var clip = Clips.Clip("open", WrapMode.Loop,
            Clips.Curve("Lid", AnimProperty.Position, Clips.K(0, 0, 0, 0), Clips.K(1, 1, 1, 1)),
            Clips.Curve("", AnimProperty.Scale, Clips.K(0, 1, 1, 1), Clips.K(1, 3, 3, 3)));
        var (go, anim) = Animated(clip);
        var lid = rt.CreateObject("Lid", go);
        anim.Play("open");
        rt.Step(0.25f);
        // The lid goes away after the clip has already run on it. The remaining curve must carry
        // on: at 0.75 s the scale is 1 + 2 × 0.75, or 2.5, with no error logged.
        rt.Destroy(lid);
        Run(0.25f, 2);
        Assert.Equal(new Vector3(2.5f, 2.5f, 2.5f), go.Transform.LocalScale);
        Assert.DoesNotContain(rt.Log.Lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void Length_defaults_to_the_last_key_and_can_be_set_longer()
    {
        var clip = Clips.Clip("a", WrapMode.Once,
            Clips.Curve("", AnimProperty.Position, Clips.K(0, 0, 0, 0), Clips.K(0.5f, 1, 0, 0)),
            Clips.Curve("", AnimProperty.Scale, Clips.K(0, 1, 1, 1), Clips.K(2, 2, 2, 2)));
        // The length is the latest key over the curves: the larger of 0.5 and 2.
        Assert.Equal(2f, clip.GetLength());

        var held = Clips.Slide("held");
        held.Length = 3f;
        var (go, anim) = Animated(held);
        anim.Play("held");
        // At 2 s the keys have been over for a second, but the set length of 3 keeps the clip
        // playing and holding x at 10. Two more steps reach 3 and stop it.
        Run(0.5f, 4);
        Assert.Equal(10f, go.Transform.LocalPosition.X);
        Assert.True(anim.IsPlaying("held"));
        Run(0.5f, 2);
        Assert.False(anim.IsPlaying("held"));
    }

    [Fact]
    public void Default_clip_plays_automatically_and_on_reenable()
    {
        var go = rt.CreateObject("Fan");
        var anim = go.AddComponent<Animation>();
        anim.Clip = Clips.Slide("spin", WrapMode.Once);
        anim.PlayAutomatically = true;
        // The clip and the flag are set after AddComponent, so automatic play has to pick them up
        // by the first step, which also advances the clip by its full 0.5 s.
        rt.Step(0.5f);
        Assert.True(anim.IsPlaying("spin"));
        Assert.Equal(5f, go.Transform.LocalPosition.X, 1e-4f);

        rt.Step(1f);
        Assert.False(anim.IsPlaying());
        go.SetActive(false);
        // Enabling the object again starts the default clip at once, with no step in between, even
        // though its earlier run had finished.
        go.SetActive(true);
        Assert.True(anim.IsPlaying());
        Assert.True(anim.Play());
    }

    [Fact]
    public void Without_play_automatically_nothing_moves()
    {
        var go = rt.CreateObject("Fan");
        var anim = go.AddComponent<Animation>();
        anim.Clip = Clips.Slide("spin");
        anim.Clips = [Clips.Slide("extra")];
        Run(0.5f, 2);
        Assert.False(anim.IsPlaying());
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        // Clips from the Clips array can be found by name although nothing has been played yet.
        Assert.NotNull(anim["extra"]);
        Assert.True(anim.Play());
        Assert.True(anim.IsPlaying("spin"));
    }

    [Fact]
    public void A_copied_object_animates_its_own_children()
    {
        var clip = Clips.Clip("open", WrapMode.Once, Clips.Curve("Lid", AnimProperty.Position, Clips.K(0, 0, 0, 0), Clips.K(1, 0, 2, 0)));
        var template = rt.CreateObject("Box");
        rt.CreateObject("Lid", template);
        var anim = template.GetComponent<Animation>() ?? template.AddComponent<Animation>();
        anim.Clip = clip;
        anim.AddClip(Clips.Slide("extra"), "extra");
        anim.Play();
        rt.Step(0.25f);

        var copy = rt.Instantiate(template);
        var copyAnim = copy.GetComponent<Animation>()!;
        // The template is in the middle of playing, but the copy starts out stopped. It does keep
        // the clip that was added by code.
        Assert.False(copyAnim.IsPlaying());
        Assert.NotNull(copyAnim["extra"]);
        copyAnim.Play("open");
        // Both objects advance: the copy is at 0.5 s (y 1), the template at 0.75 s (y 1.5). A copy
        // still bound to the template's lid would break these values.
        rt.Step(0.5f);
        Assert.Equal(1f, copy.FindChild("Lid")!.Transform.LocalPosition.Y, 1e-4f);
        Assert.Equal(1.5f, template.FindChild("Lid")!.Transform.LocalPosition.Y, 1e-4f);
        Assert.Same(clip, copyAnim.Clip);
    }

    [Fact]
    public void Steady_state_playback_does_not_allocate()
    {
        // The light's key keeps it on: switching activation runs the lifecycle calls, which allocate in the core.
        var clip = Clips.Clip("idle", WrapMode.PingPong,
            Clips.Curve("", AnimProperty.Position, Clips.K(0, 0, 0, 0), Clips.K(0.4f, 1, 0, 0), Clips.K(1, 0, 3, 0)),
            Clips.Curve("Arm", AnimProperty.Rotation, Clips.K(0, 0, 0, 0), Clips.K(1, 30, 60, 0)),
            Clips.Curve("Arm", AnimProperty.Scale, Clips.K(0, 1, 1, 1), Clips.K(1, 2, 2, 2)),
            Clips.Curve("Arm/Light", AnimProperty.Active, Clips.K(0, 1), Clips.K(0.5f, 1)));
        for (int i = 0; i < 10; i++)
        {
            var go = rt.CreateObject("Robot" + i);
            var arm = rt.CreateObject("Arm", go);
            rt.CreateObject("Light", arm);
            var anim = go.AddComponent<Animation>();
            anim.Clip = clip;
            anim.PlayAutomatically = true;
        }
        // Two seconds of warm-up cover a full PingPong cycle of the one-second clip, so one-time
        // work such as starting playback is done before counting begins.
        Run(1f / 60f, 120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Five seconds of ten playing robots are measured, and a single byte allocated on this
        // thread fails the test.
        Run(1f / 60f, 300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
