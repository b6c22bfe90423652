/*
 * Checks the easing curves behind Easing.Evaluate by the mathematical properties they must share,
 * not by tables of expected values. The theory data lists either single curves or families of an
 * in, an out and an in-out curve. One group of tests applies to every Ease value (exact ends,
 * clamping, no jump near the ends), another relates the members of a family to each other. The
 * last facts pin absolute values and the overshoot of single families. The tests hold no shared
 * state and can run in any order.
 */
using Roomlock.Engine;

namespace Roomlock.Tests.Engine.Tweening;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added Ease value is covered by the end point,
    /// clamping and continuity tests without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    // Families whose In curve stays under the straight line and Out above it.
    public static TheoryData<Ease, Ease, Ease> PlainFamilies() => new()
    {
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart },
        { Ease.InQuint, Ease.OutQuint, Ease.InOutQuint },
        { Ease.InSine, Ease.OutSine, Ease.InOutSine },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo },
        { Ease.InCirc, Ease.OutCirc, Ease.InOutCirc },
    };

    /// <summary>
    /// PlainFamilies builds a new table on each call, so the rows added here do not leak into the
    /// theories that use the plain list. Back, Elastic and Bounce stay out of that list because
    /// they overshoot or touch the ends on the way.
    /// </summary>
    public static TheoryData<Ease, Ease, Ease> AllFamilies()
    {
        var d = PlainFamilies();
        d.Add(Ease.InBack, Ease.OutBack, Ease.InOutBack);
        d.Add(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic);
        d.Add(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void End_points_are_exact(Ease e)
    {
        Assert.Equal(0f, Easing.Evaluate(e, 0f));
        Assert.Equal(1f, Easing.Evaluate(e, 1f));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Progress_outside_the_unit_range_is_clamped(Ease e)
    {
        Assert.Equal(0f, Easing.Evaluate(e, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(e, 3f));
        // NaN fails every ordered comparison, so a clamp written with < and > could pass it on.
        // The rule is that it counts as no progress.
        Assert.Equal(0f, Easing.Evaluate(e, float.NaN));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Curves_are_continuous_near_their_ends(Ease e)
    {
        // A wrong constant in a formula shows up as a jump against the exact end values
        // (circular curves are steep at one end, hence the loose bound).
        Assert.InRange(Easing.Evaluate(e, 1e-5f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(e, 1f - 1e-5f), 0.99f, 1.01f);
    }

    [Theory]
    [MemberData(nameof(PlainFamilies))]
    public void In_is_below_the_line_and_out_above(Ease inE, Ease outE, Ease _)
    {
        // Inner points only: at 0 and 1 every curve meets the line, so a strict comparison would
        // fail there.
        foreach (var t in new[] { 0.25f, 0.5f, 0.75f })
        {
            Assert.True(Easing.Evaluate(inE, t) < t, $"{inE}({t})");
            Assert.True(Easing.Evaluate(outE, t) > t, $"{outE}({t})");
        }
    }

    [Theory]
    [MemberData(nameof(AllFamilies))]
    public void Out_mirrors_in(Ease inE, Ease outE, Ease _)
    {
        // Out(t) = 1 - In(1 - t). For the quadratic pair at t = 0.25 that is 1 - 0.75² = 0.4375.
        // The loop adds 0.1 in floats, so t drifts slightly, but both sides use the same t.
        for (float t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1f - Easing.Evaluate(inE, 1f - t), Easing.Evaluate(outE, t), 1e-4f);
    }

    [Theory]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void In_out_is_symmetric_about_the_middle(Ease inOut)
    {
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 1e-5f);
        // Sampling the lower half is enough, since each comparison also evaluates the curve at 1 -
        // t in the upper half.
        for (float t = 0.05f; t < 0.5f; t += 0.1f)
            Assert.Equal(1f - Easing.Evaluate(inOut, 1f - t), Easing.Evaluate(inOut, t), 1e-4f);
    }

    // Back and Elastic use their own constants for the two-sided curve, so only these compose exactly.
    [Theory]
    [MemberData(nameof(PlainFamilies))]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void In_out_first_half_is_the_in_curve_compressed(Ease inE, Ease _, Ease inOut)
    {
        // The samples stay under 0.5, so that 2t is still within the in curve. InOutQuad at 0.2 is
        // InQuad(0.4) / 2 = 0.16 / 2 = 0.08.
        foreach (var t in new[] { 0.1f, 0.2f, 0.35f })
            Assert.Equal(Easing.Evaluate(inE, 2f * t) / 2f, Easing.Evaluate(inOut, t), 1e-4f);
    }

    [Fact]
    public void Power_curves_have_their_degree_at_the_middle()
    {
        // A power curve of degree n gives 0.5ⁿ at the middle, so a swapped degree is caught here
        // even though it would pass the symmetry tests.
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 6);
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InCubic, 0.5f), 6);
        Assert.Equal(0.0625f, Easing.Evaluate(Ease.InQuart, 0.5f), 6);
        Assert.Equal(0.03125f, Easing.Evaluate(Ease.InQuint, 0.5f), 6);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.Linear, 0.5f));
    }

    [Fact]
    public void Back_overshoots_both_ways()
    {
        // 0.01 to 0.99: the ends are left out because they are exactly 0 and 1 and say nothing
        // about overshoot.
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();
        Assert.True(samples.Min(t => Easing.Evaluate(Ease.InBack, t)) < -0.05f);
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.OutBack, t)) > 1.05f);
        Assert.True(samples.Min(t => Easing.Evaluate(Ease.InOutBack, t)) < 0f);
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.InOutBack, t)) > 1f);
    }

    [Fact]
    public void Elastic_swings_past_the_ends_and_bounce_stays_inside()
    {
        // A finer grid than for Back, as the curves checked here change direction several times.
        var samples = Enumerable.Range(1, 999).Select(i => i / 1000f).ToArray();
        Assert.True(samples.Min(t => Easing.Evaluate(Ease.InElastic, t)) < 0f);
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.OutElastic, t)) > 1f);
        foreach (var e in new[] { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce })
            Assert.All(samples, t => Assert.InRange(Easing.Evaluate(e, t), -1e-5f, 1f + 1e-5f));
        // Out bounce touches the top at each bounce before its end.
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBounce, 1f / 2.75f), 5);
    }
}
