/*
 * Runs tweens inside a real Runtime and checks the positions, scales, values and callbacks they
 * produce after a known number of fixed steps. Make builds an object with a TweenProbe on it, a
 * test starts tweens through the static Tween methods, and Run steps the runtime, which is what
 * moves them on. The tweens reach the probe by method name, and its counters and value list then
 * show what was called, how often and in what order. Step lengths and durations are chosen so that
 * expected values can be worked out by hand.
 */
using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Tests.Engine.Tweening;

/// <summary>
/// The tweens find these methods by the names passed as strings, so renaming one here breaks tests
/// without a compile error. They can stay private because the lookup does not need public access.
/// </summary>
public sealed class TweenProbe : Component
{
    public int Done;
    public int OtherDone;
    public readonly List<Vector2> Values = new();
    /// <summary>
    /// Makes OnDone start another move, so one tween turns into an endless chain.
    /// </summary>
    public bool ChainBack;

    /// <summary>
    /// Counts first and then decides on chaining, so Done also tells how many legs of a chain have
    /// finished.
    /// </summary>
    private void OnDone()
    {
        Done++;
        if (!ChainBack) return;
        // Tween back and forth for ever, as idle props do.
        var to = Transform.LocalPosition.X > 0.5f ? Vector3.Zero : Vector3.UnitX;
        // At x = 1 the next target is zero and at x = 0 it is UnitX, so the object swings between
        // the two. Passing "OnDone" again is what keeps the chain alive. The new move starts from
        // inside the completion of the old one, on the same object and of the same kind.
        Tween.MoveLocal(GameObject, to, 0.5f, Ease.InOutSine, 0, GameObject, "OnDone");
    }

    private void OnOtherDone() => OtherDone++;
    private void OnValue(Vector2 v) => Values.Add(v);
    /// <summary>
    /// Takes the value without storing it. OnValue would grow its list, and that growth would show
    /// up as allocation in the steady-state test.
    /// </summary>
    private void OnValueSilent(Vector2 v) { }
}

[Collection(Roomlock.Tests.Engine.AllocationMeasures.Name)]
public class TweenTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so objects, running tweens and
    /// log lines do not carry over from one case to the next.
    /// </summary>
    private readonly Runtime rt = new();

    /// <summary>
    /// The probe sits on the returned object itself, so passing that object as a callback target
    /// reaches this probe.
    /// </summary>
    private (GameObject go, TweenProbe probe) Make(string name = "Box")
    {
        var go = rt.CreateObject(name);
        return (go, go.AddComponent<TweenProbe>());
    }

    private void Run(float dt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Step(dt);
    }

    /// <summary>
    /// The frame count is the first one whose total time reaches the duration: with steps of 0.3 s,
    /// three give 0.9 s and the fourth passes 1 s. A duration of zero still needs one step to land.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 30f, 0.7f, 21)]
    [InlineData(0.3f, 1f, 4)]
    [InlineData(0.25f, 0f, 1)]
    public void Move_lands_exactly_on_the_target_on_its_last_step(float dt, float duration, int frames)
    {
        var (go, _) = Make();
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The comparison below is exact and these decimals have no exact binary form, so the last
        // step has to give the target itself and not a value that is off by rounding.
        var to = new Vector3(-4.1f, 7.3f, 0.2f);
        var h = Tween.MoveLocal(go, to, duration, Ease.InOutCubic);

        Run(dt, frames - 1);
        // With a single frame nothing has been stepped yet, so there is no halfway state to check.
        if (frames > 1)
        {
            Assert.NotEqual(to, go.Transform.LocalPosition);
            Assert.False(h.IsDone);
        }
        rt.Step(dt);
        Assert.Equal(to, go.Transform.LocalPosition);
        Assert.True(h.IsDone);
        Assert.False(Tween.IsTweening(go));
    }

    [Fact]
    public void Move_follows_its_ease_in_between()
    {
        var (go, _) = Make();
        Tween.MoveLocal(go, new Vector3(10, 0, -10), 1f, Ease.OutQuad);
        Run(0.25f, 2);
        // OutQuad(0.5) = 0.75
        Assert.Equal(7.5f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(-7.5f, go.Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void Scale_tweens_local_scale_from_the_current_one()
    {
        var (go, _) = Make();
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        // The three components go up, down and nowhere, which shows that each is interpolated by
        // itself: halfway from (2, 2, 2) to (4, 0, 2) is (3, 1, 2).
        Tween.ScaleLocal(go, new Vector3(4, 0, 2), 1f, Ease.Linear);
        Run(0.5f, 1);
        Assert.Equal(new Vector3(3, 1, 2), go.Transform.LocalScale);
        Run(0.5f, 1);
        Assert.Equal(new Vector3(4, 0, 2), go.Transform.LocalScale);
    }

    [Fact]
    public void Delayed_tween_leaves_the_object_alone_and_starts_from_where_it_is_then()
    {
        var (go, _) = Make();
        Tween.MoveLocal(go, new Vector3(10, 0, 0), 1f, Ease.Linear, delay: 0.5f);
        // 0.3 s of the 0.5 s delay. A waiting tween already counts as tweening, although it has
        // not touched the object.
        Run(0.1f, 3);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.True(Tween.IsTweening(go, TweenKind.LocalPosition));

        // Something else moves it while the tween waits: the tween starts from there.
        go.Transform.LocalPosition = new Vector3(2, 5, 0);
        // At 0.4 s the delay still holds, so the position set from outside must survive this step.
        Run(0.1f, 1);
        Assert.Equal(new Vector3(2, 5, 0), go.Transform.LocalPosition);

        Run(0.25f, 3); // 0.4 + 0.75 = 1.15: 0.65 s into the tween
        var p = go.Transform.LocalPosition;
        // The step that crosses the end of the delay spends its remainder on the move: 0.4 + 0.25
        // leaves 0.15 s, and two more steps make 0.65 s. That gives x = 7.2 and y = 1.75, measured
        // from the (2, 5, 0) found when the delay ended.
        Assert.Equal(2f + 8f * 0.65f, p.X, 3);
        Assert.Equal(5f - 5f * 0.65f, p.Y, 3);

        Run(0.25f, 2);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void Completion_runs_once_on_the_given_object()
    {
        var (go, own) = Make("Drawer");
        var (listener, probe) = Make("Listener");
        Tween.MoveLocal(go, Vector3.UnitY, 0.5f, Ease.OutQuad, 0.2f, listener, "OnDone");

        // Delay and duration add up to 0.7 s, so six steps of 0.1 s fall short and the seventh
        // completes.
        Run(0.1f, 6);
        Assert.Equal(0, probe.Done);
        Run(0.1f, 1);
        Assert.Equal(1, probe.Done);
        Run(0.1f, 10);
        Assert.Equal(1, probe.Done);
        // The moved object has an OnDone as well, but the call goes to the target that was named
        // and not to the object being tweened.
        Assert.Equal(0, own.Done);
    }

    [Fact]
    public void Same_kind_supersedes_without_completion_while_other_kinds_go_on()
    {
        var (go, probe) = Make();
        var move1 = Tween.MoveLocal(go, new Vector3(10, 0, 0), 1f, Ease.Linear, 0, go, "OnOtherDone");
        // The scale and the second move both report to OnDone, so the expected total is 2, while
        // OnOtherDone belongs to the replaced move and must stay at 0.
        var scale = Tween.ScaleLocal(go, new Vector3(3, 3, 3), 1f, Ease.Linear, 0, go, "OnDone");
        Run(0.25f, 2);

        var move2 = Tween.MoveLocal(go, new Vector3(0, 4, 0), 0.5f, Ease.Linear, 0, go, "OnDone");
        // The replaced handle reads as done at once, before any further step.
        Assert.True(move1.IsDone);
        Assert.False(move2.IsDone);
        Assert.False(scale.IsDone);

        Run(0.25f, 1);
        // The second move starts from where the first left off, (5, 0, 0).
        Assert.Equal(new Vector3(2.5f, 2, 0), go.Transform.LocalPosition);
        Run(0.25f, 1);
        Assert.Equal(new Vector3(0, 4, 0), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), go.Transform.LocalScale);
        Assert.Equal(2, probe.Done);
        // Steps well past the end of the first move's original second, to catch a completion that
        // comes late.
        Run(0.25f, 8);
        Assert.Equal(0, probe.OtherDone);
        Assert.Equal(2, probe.Done);
    }

    [Fact]
    public void Value_tween_calls_its_update_each_step_with_the_interpolated_value()
    {
        var (owner, _) = Make("Owner");
        var (ui, probe) = Make("Gauge");
        Tween.Value(owner, new Vector2(0, 10), new Vector2(4, -10), 1f, Ease.Linear, ui, "OnValue",
            completeTarget: ui, onComplete: "OnDone");
        Run(0.25f, 6);
        // The first value comes after a step has passed, so the start (0, 10) is not reported. The
        // fourth is the end value itself, and the two steps left over add nothing.
        Assert.Equal(new[] { new Vector2(1, 5), new Vector2(2, 0), new Vector2(3, -5), new Vector2(4, -10) }, probe.Values);
        Assert.Equal(1, probe.Done);
        Assert.True(Tween.IsTweening(owner) == false);
    }

    [Fact]
    public void Value_tween_supersedes_a_value_tween_of_the_same_owner()
    {
        var (owner, _) = Make("Owner");
        var (ui, probe) = Make("Gauge");
        Tween.Value(owner, Vector2.Zero, Vector2.One, 1f, Ease.Linear, ui, "OnValue", 0, ui, "OnOtherDone");
        rt.Step(0.5f);
        Tween.Value(owner, new Vector2(10, 10), new Vector2(20, 20), 1f, Ease.Linear, ui, "OnValue", 0, ui, "OnDone");
        Run(0.5f, 3);
        // The second tween begins at its own given start and not at the (0.5, 0.5) already
        // reached: after half its time it reports (15, 15). The replaced tween sends no more
        // values.
        Assert.Equal(new[] { new Vector2(0.5f, 0.5f), new Vector2(15, 15), new Vector2(20, 20) }, probe.Values);
        Assert.Equal((0, 1), (probe.OtherDone, probe.Done));
    }

    [Fact]
    public void Value_tween_without_receiver_logs_once()
    {
        var (owner, _) = Make("Owner");
        Tween.Value(owner, Vector2.Zero, Vector2.One, 1f, Ease.Linear, owner, "NoSuchMethod");
        // The tween lasts longer than these five steps, so the missing method is wanted several
        // times but may be logged a single time.
        Run(0.1f, 5);
        Assert.Single(rt.Log.Lines, l => l.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Tween_of_a_destroyed_object_stops_silently()
    {
        var (go, _) = Make("Crate");
        var (listener, probe) = Make("Listener");
        var h = Tween.MoveLocal(go, Vector3.One, 1f, Ease.Linear, 0, listener, "OnDone");
        var (owner, _) = Make("Owner");
        // Covers the other way to lose an object: here the owner lives on and the receiver of the
        // updates is destroyed. The listener survives in both cases, so a count of 0 means that
        // completion was withheld.
        var v = Tween.Value(owner, Vector2.Zero, Vector2.One, 1f, Ease.Linear, go, "OnValue", 0, listener, "OnDone");
        rt.Step(0.25f);
        rt.Destroy(go);
        Run(0.25f, 8);
        Assert.True(h.IsDone);
        Assert.True(v.IsDone);
        Assert.Equal(0, probe.Done);
        Assert.Empty(rt.Log.Lines);
    }

    [Fact]
    public void Missing_completion_target_is_skipped_but_the_tween_still_lands()
    {
        var (go, _) = Make();
        var (listener, probe) = Make("Listener");
        Tween.MoveLocal(go, Vector3.One, 0.5f, Ease.Linear, 0, listener, "OnDone");
        rt.Destroy(listener);
        Run(0.25f, 3);
        Assert.Equal(Vector3.One, go.Transform.LocalPosition);
        // The probe can still be read after its object is destroyed, since the test holds a
        // reference to it.
        Assert.Equal(0, probe.Done);
    }

    [Fact]
    public void Cancel_stops_all_or_one_kind_without_completion()
    {
        var (go, probe) = Make();
        Tween.MoveLocal(go, Vector3.One, 1f, Ease.Linear, 0, go, "OnDone");
        Tween.ScaleLocal(go, Vector3.Zero, 1f, Ease.Linear, 0, go, "OnOtherDone");
        rt.Step(0.25f);

        Tween.Cancel(go, TweenKind.LocalPosition);
        Assert.False(Tween.IsTweening(go, TweenKind.LocalPosition));
        Assert.True(Tween.IsTweening(go, TweenKind.LocalScale));
        // Cancelling leaves the object where it stands, neither put back to its start nor moved on
        // to the target.
        var held = go.Transform.LocalPosition;
        rt.Step(0.25f);
        Assert.Equal(held, go.Transform.LocalPosition);

        Tween.Cancel(go);
        Assert.False(Tween.IsTweening(go));
        Run(0.25f, 8);
        Assert.Equal((0, 0), (probe.Done, probe.OtherDone));
        // The scale ran for two steps of 0.25 s from 1 towards 0, so it stops at 0.5.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), go.Transform.LocalScale);
    }

    [Fact]
    public void Handle_cancel_and_recycled_records_do_not_confuse_old_handles()
    {
        var (go, _) = Make();
        var first = Tween.MoveLocal(go, Vector3.One, 0.1f);
        rt.Step(0.2f);
        Assert.True(first.IsDone);
        // The finished tween's record may now serve this one. The old handle must go on reading as
        // done instead of reporting on the new tween.
        var second = Tween.MoveLocal(go, Vector3.Zero, 1f);
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        first.Cancel(); // a stale handle must not stop the new tween
        Assert.False(second.IsDone);
        second.Cancel();
        Assert.True(second.IsDone);
    }

    [Fact]
    public void Completion_may_start_the_next_tween_of_the_same_kind()
    {
        var (go, probe) = Make();
        probe.ChainBack = true;
        Tween.MoveLocal(go, Vector3.UnitX, 0.5f, Ease.InOutSine, 0, go, "OnDone");
        Run(0.25f, 2);
        Assert.Equal(1, probe.Done);
        Assert.True(Tween.IsTweening(go, TweenKind.LocalPosition));
        Run(0.25f, 2);
        Assert.Equal(2, probe.Done);
        // The second leg has just ended at zero and its completion has started a third, which has
        // had no step yet, so the position is still exactly zero.
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void Steady_state_steps_do_not_allocate()
    {
        for (int i = 0; i < 20; i++)
        {
            var (go, probe) = Make("Prop" + i);
            probe.ChainBack = true;
            Tween.MoveLocal(go, Vector3.UnitX, 0.5f, Ease.InOutSine, 0, go, "OnDone");
            Tween.Value(go, Vector2.Zero, Vector2.One, 1000f, Ease.OutBounce, go, "OnValueSilent");
            // The delay runs out during the warm-up, so the scale is moving by the time the
            // measuring starts. The 1000 s durations keep these tweens from ending within the
            // test.
            Tween.ScaleLocal(go, Vector3.One * 2, 1000f, Ease.InElastic, delay: 0.3f);
        }
        Run(1f / 60f, 120); // warm up: caches, pools, every chain restarted a few times
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1f / 60f, 300);
        // The counter covers the current thread alone, and the difference is taken before the
        // asserts so that their own allocations stay out of it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Three tweens on each of 20 objects. A chained move takes the place of the one that
        // ended, so the number holds steady.
        Assert.Equal(60, TweenSystem.For(rt).RunningCount);
    }

    /// <summary>
    /// A null type leaves the argument open, so the name alone decides. A method without parameters
    /// also accepts a call that carries an argument, while a parameter of another type rules the
    /// method out.
    /// </summary>
    [Theory]
    [InlineData("OnValue", typeof(Vector2), true)]
    [InlineData("OnValue", null, true)]
    [InlineData("OnValue", typeof(string), false)]
    [InlineData("OnDone", null, true)]
    [InlineData("OnDone", typeof(Vector2), true)]
    [InlineData("Missing", null, false)]
    [InlineData("", null, false)]
    public void CanBind_reports_whether_some_component_takes_the_call(string method, Type? arg, bool expected)
    {
        var (go, _) = Make();
        Assert.Equal(expected, Tween.CanBind(go, method, arg));
    }

    /// <summary>
    /// For adds the system when first asked and then has to hand back that same instance.
    /// </summary>
    [Fact]
    public void Tween_system_is_added_once_per_runtime()
    {
        var a = TweenSystem.For(rt);
        Assert.Same(a, TweenSystem.For(rt));
        Assert.Equal(10, a.Order);
    }
}
