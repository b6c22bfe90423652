/*
 * Checks which clips Validate accepts or reports, and how playback treats clips with jump keys or
 * a damaged curve. The validation tests read the strings that Validate returns and need no
 * Runtime. The playback tests attach a clip to an object through Animation, start it by name and
 * step a Runtime before reading the object or the log.
 */
using Roomlock.Engine;

namespace Roomlock.Tests.Engine.Animating;

public class AnimationClipTests
{
    /// <summary>
    /// Builds new keys and arrays on each call, so a test can damage its copy freely. The order
    /// matters: callers index curve 0 as the three-value rotation and curve 1 as the one-value
    /// activation.
    /// </summary>
    private static AnimationClip Door() => Clips.Clip("open", WrapMode.Once,
        Clips.Curve("Door/Hinge", AnimProperty.Rotation, Clips.K(0, 0, 0, 0), Clips.K(1, 0, 90, 0)),
        Clips.Curve("", AnimProperty.Active, Clips.K(0, 1), Clips.K(1, 0)));

    [Fact]
    public void A_sound_clip_has_no_errors() => Assert.Empty(Door().Validate());

    /// <summary>
    /// Pairs a fault key with a fragment of the expected error. A key needs a matching case in the
    /// switch below; without one the clip stays sound and the test fails for lack of an error.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "order", "before the previous key" },
        { "count3", "has 2 values, needs 3" },
        { "count1", "has 3 values, needs 1" },
        { "nullvalues", "has 0 values, needs 3" },
        { "doubleslash", "empty part" },
        { "leadingslash", "empty part" },
        { "trailingslash", "empty part" },
        { "nokeys", "no keys" },
        { "negtime", "bad time" },
        { "length", "bad length" },
        { "activevalue", "must be 0 or 1" },
        { "duplicate", "earlier curve" },
        { "nullcurve", "curve 2 is empty" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_are_reported_with_the_clip_name(string fault, string message)
    {
        var clip = Door();
        var hinge = clip.Curves[0];
        var active = clip.Curves[1];
        switch (fault)
        {
            case "order": hinge.Keys = [Clips.K(1, 0, 0, 0), Clips.K(0.5f, 0, 90, 0)]; break;
            case "count3": hinge.Keys[1].V = [0, 90]; break;
            case "count1": active.Keys[0].V = [1, 1, 1]; break;
            // A null value array has to be reported as 0 values rather than throw.
            case "nullvalues": hinge.Keys[0].V = null!; break;
            case "doubleslash": hinge.Path = "Door//Hinge"; break;
            case "leadingslash": hinge.Path = "/Door"; break;
            case "trailingslash": hinge.Path = "Door/"; break;
            case "nokeys": hinge.Keys = []; break;
            case "negtime": hinge.Keys[0].T = -1; break;
            case "length": clip.Length = float.NaN; break;
            case "activevalue": active.Keys[1].V = [0.5f]; break;
            // The added curve is sound by itself; only its path and property repeat those of curve
            // 0.
            case "duplicate": clip.Curves = [hinge, active, Clips.Curve("Door/Hinge", AnimProperty.Rotation, Clips.K(0, 0, 0, 0))]; break;
            case "nullcurve": clip.Curves = [hinge, active, null!]; break;
        }
        var errors = clip.Validate();
        // One fault must give exactly one error, so a follow-on message for the same damage also
        // fails.
        var e = Assert.Single(errors);
        Assert.Contains(message, e);
        Assert.Contains("'open'", e);
    }

    [Fact]
    public void Equal_key_times_are_allowed_for_a_jump()
    {
        var clip = Clips.Clip("jump", WrapMode.Once, Clips.Curve("", AnimProperty.Position,
            Clips.K(0, 0, 0, 0), Clips.K(1, 1, 0, 0), Clips.K(1, 5, 0, 0), Clips.K(2, 6, 0, 0)));
        Assert.Empty(clip.Validate());
    }

    [Fact]
    public void Jump_keys_switch_values_at_their_time()
    {
        var rt = new Runtime();
        var clip = Clips.Clip("jump", WrapMode.Once, Clips.Curve("", AnimProperty.Position,
            Clips.K(0, 0, 0, 0), Clips.K(1, 1, 0, 0), Clips.K(1, 5, 0, 0), Clips.K(2, 6, 0, 0)));
        var go = rt.CreateObject("Thing");
        var anim = go.AddComponent<Animation>();
        anim.AddClip(clip, "jump");
        anim.Play("jump");
        rt.Step(0.5f);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 1e-4f);
        // Total time is 1.5, halfway from the second key at 1 (x 5) to the key at 2 (x 6), hence
        // 5.5.
        rt.Step(1f);
        Assert.Equal(5.5f, go.Transform.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void Broken_curves_are_skipped_at_play_with_an_error()
    {
        var rt = new Runtime();
        var clip = Door();
        // Leaves one value where a rotation needs three. The activation curve is intact and still
        // holds 1 at 0.5, so the object stays on.
        clip.Curves[0].Keys[1].V = [1];
        var go = rt.CreateObject("Cupboard");
        go.AddComponent<Animation>().AddClip(clip, "open");
        go.GetComponent<Animation>()!.Play("open");
        rt.Step(0.5f);
        Assert.True(rt.Log.Contains("curve 0"));
        Assert.True(go.ActiveSelf);
    }
}
