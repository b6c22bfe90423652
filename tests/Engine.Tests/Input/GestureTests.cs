/*
 * Checks when gesture recognisers fire, in what order, and with what payload. Each test builds a
 * GestureScene with chosen recognisers and plays pointer input in pixels, where Down, Move and Up
 * each run one frame. It then compares the lines or drag records that GestureLog collected. In
 * those lines "f0" is the finger, followed for presses, lifts and taps by the selected object, or
 * "-" for none.
 */
using System.Numerics;
using Roomlock.Engine;
using static Roomlock.Tests.Engine.Input.GestureScene;

namespace Roomlock.Tests.Engine.Input;

public class GestureTests
{
    /// <summary>
    /// The rows bracket the limits from both sides: a drag begins somewhere above 5 px and by 10
    /// px, a tap tolerates 10 px but not 13, and a hold of 0.45 s is still a tap while 0.8 s is
    /// not.
    /// </summary>
    public static TheoryData<float, float, bool, bool, bool> Thresholds => new()
    {
        // move (px), held (s), a drag recogniser present, expect tap, expect drag
        { 0f, 0.1f, true, true, false },
        { 5f, 0.1f, true, true, false },
        { 20f, 0.1f, true, false, true },
        { 0f, 0.8f, true, false, false },
        { 0f, 0.45f, true, true, false },
        // Past the drag threshold but within the tap distance: the press became a drag, so no tap...
        { 10f, 0.1f, true, false, true },
        // ...unless nothing drags, then the tap's own limits decide.
        { 10f, 0.1f, false, true, false },
        { 13f, 0.1f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Tap_and_drag_thresholds(float move, float held, bool withDrag, bool tap, bool drag)
    {
        var s = withDrag ? new GestureScene(GestureKind.Tap, GestureKind.Drag) : new GestureScene(GestureKind.Tap);
        s.Down(Middle);
        // Held time in frames: 0.1 s gives 6 and 0.45 s gives 27. Rounding keeps a quotient just
        // under a whole number from losing a frame.
        int frames = (int)MathF.Round(held / Dt);
        // Down has already run one of these frames.
        s.Step(frames - 1);
        s.Move(Middle + new Vector2(move, 0));
        s.Up(Middle + new Vector2(move, 0));

        Assert.Equal(tap, s.Log.Lines.Contains("Tap f0 Cube"));
        Assert.Equal(drag, s.Log.Lines.Any(l => l.StartsWith("Drag Started")));
    }

    [Fact]
    public void A_finger_that_wanders_off_and_back_is_not_a_tap()
    {
        var s = new GestureScene(GestureKind.Tap);
        s.Down(Middle);
        // 30 px is beyond the tap distance, and the finger then returns to the exact press point.
        // A check of the distance at the lift alone would see 0 px and wrongly report a tap.
        s.Move(Middle + new Vector2(30, 0));
        s.Move(Middle);
        s.Up(Middle);
        Assert.Empty(s.Log.Lines);
    }

    /// <summary>
    /// The second order is the reverse of the first. The tests expect the same lines for both, so
    /// callback order can't depend on the order in which the recognisers were added.
    /// </summary>
    public static TheoryData<GestureKind[]> CreationOrders => new()
    {
        new[] { GestureKind.FingerDown, GestureKind.Drag, GestureKind.FingerUp, GestureKind.Tap },
        new[] { GestureKind.Tap, GestureKind.FingerUp, GestureKind.Drag, GestureKind.FingerDown },
    };

    [Theory]
    [MemberData(nameof(CreationOrders))]
    public void Callbacks_around_a_drag_come_in_order(GestureKind[] order)
    {
        var s = new GestureScene(order);
        s.Down(Middle);
        s.Move(Middle + new Vector2(200, 0));
        s.Move(Middle + new Vector2(400, 0)); // off the cube
        s.Up(Middle + new Vector2(400, 0));

        // FingerUp comes after the drag's end and selects what lies under the lift, hence "-",
        // while FingerDown selected the cube.
        Assert.Equal(["FingerDown f0 Cube", "Drag Started f0", "Drag Updated f0", "Drag Ended f0", "FingerUp f0 -"], s.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(CreationOrders))]
    public void Callbacks_around_a_tap_come_in_order(GestureKind[] order)
    {
        var s = new GestureScene(order);
        s.Down(Middle);
        // 3 px stays below the drag threshold, so the press remains a tap.
        s.Move(Middle + new Vector2(3, 0));
        s.Up(Middle + new Vector2(3, 0));

        Assert.Equal(["FingerDown f0 Cube", "FingerUp f0 Cube", "Tap f0 Cube"], s.Log.Lines);
    }

    [Fact]
    public void Down_and_up_in_one_frame_still_give_every_callback_in_order()
    {
        var s = new GestureScene();
        // Pointer calls only queue input; the recognisers see it in the next frame, here press and
        // lift together.
        s.Input.PointerDown(0, Middle);
        s.Input.PointerUp(0, Middle + new Vector2(30, 0)); // lifted far from the press, with no move reported
        Assert.Empty(s.Log.Lines); // nothing before the frame
        s.Step();

        // The 30 px are noticed only at the lift, so the drag starts and ends in one frame with no
        // update between.
        Assert.Equal(["FingerDown f0 Cube", "Drag Started f0", "Drag Ended f0", "FingerUp f0 Cube"], s.Log.Lines);
    }

    [Fact]
    public void Drag_phases_positions_and_movement()
    {
        var s = new GestureScene(GestureKind.Drag);
        var start = Middle;
        s.Down(start);
        s.Move(start + new Vector2(5, 0));    // under the threshold: nothing yet
        Assert.Empty(s.Log.Drags);
        s.Move(start + new Vector2(20, 0));   // starts, with the movement since the press
        s.Move(start + new Vector2(25, 10));
        s.Move(start + new Vector2(300, 200)); // off the cube: the selection stays what was under the press
        s.Up(start + new Vector2(310, 200));   // lifted elsewhere: one more update, then the end

        var d = s.Log.Drags;
        Assert.Equal([GesturePhase.Started, GesturePhase.Updated, GesturePhase.Updated, GesturePhase.Updated, GesturePhase.Ended], d.Select(x => x.Phase));
        // Includes the first 5 px, which were reported to nobody when they happened.
        Assert.Equal(new Vector2(20, 0), d[0].DeltaMove);
        Assert.Equal(start + new Vector2(20, 0), d[0].Position);
        Assert.Equal(new Vector2(5, 10), d[1].DeltaMove);
        // Movement since the previous event: (300, 200) - (25, 10) = (275, 190).
        Assert.Equal(new Vector2(275, 190), d[2].DeltaMove);
        Assert.Equal(new Vector2(10, 0), d[3].DeltaMove);
        // The update before it already carried the last 10 px, so the end reports no movement and
        // a receiver that adds up the deltas counts nothing twice.
        Assert.Equal(Vector2.Zero, d[4].DeltaMove);
        Assert.Equal(start + new Vector2(310, 200), d[4].Position);
        Assert.All(d, x => Assert.Same(s.Cube, x.Selection));
        // The movements add up to the whole way from the press to the lift.
        Assert.Equal(new Vector2(310, 200), d.Aggregate(Vector2.Zero, (sum, x) => sum + x.DeltaMove));
    }

    [Fact]
    public void A_second_finger_starts_no_second_drag()
    {
        var s = new GestureScene(GestureKind.Drag, GestureKind.FingerDown, GestureKind.FingerUp);
        s.Down(Middle, finger: 0);
        s.Move(Middle + new Vector2(200, 0), finger: 0);
        s.Down(Empty, finger: 1);
        // 40 px would start a drag, but finger 0 holds the only one.
        s.Move(Empty + new Vector2(0, -40), finger: 1);
        s.Move(Middle + new Vector2(400, 0), finger: 0);
        s.Up(Middle + new Vector2(400, 0), finger: 0);
        // The first drag is over, but finger 1 gave up its drag when it passed the threshold.
        s.Move(Empty + new Vector2(0, -90), finger: 1);
        s.Up(Empty + new Vector2(0, -90), finger: 1);

        Assert.Equal(
            ["FingerDown f0 Cube", "Drag Started f0", "FingerDown f1 -", "Drag Updated f0", "Drag Ended f0", "FingerUp f0 -", "FingerUp f1 -"],
            s.Log.Lines);
        // -1 means that no finger is dragging.
        Assert.Equal(-1, s.Get(GestureKind.Drag).DraggingFinger);

        // A new press of finger 1 drags normally.
        s.Log.Lines.Clear();
        s.Down(Middle, finger: 1);
        s.Move(Middle + new Vector2(0, 30), finger: 1);
        s.Up(Middle + new Vector2(0, 30), finger: 1);
        Assert.Equal(["FingerDown f1 Cube", "Drag Started f1", "Drag Ended f1", "FingerUp f1 Cube"], s.Log.Lines);
    }

    [Fact]
    public void Fingers_are_tracked_independently()
    {
        var s = new GestureScene(GestureKind.Tap, GestureKind.Drag);
        s.Down(Middle, finger: 0);
        s.Move(Middle + new Vector2(50, 0), finger: 0);
        s.Tap(Middle, finger: 2); // a quick tap by another finger while the first drags
        s.Up(Middle + new Vector2(50, 0), finger: 0);

        // Finger 0 gives no tap because it moved 50 px; that does not affect finger 2, whose press
        // is judged by itself.
        Assert.Equal(["Drag Started f0", "Tap f2 Cube", "Drag Ended f0"], s.Log.Lines);
    }

    [Fact]
    public void Deactivating_the_gesture_object_drops_a_drag_and_delivers_nothing()
    {
        var s = new GestureScene();
        s.Down(Middle);
        s.Move(Middle + new Vector2(30, 0));
        Assert.Equal(0, s.Get(GestureKind.Drag).DraggingFinger);

        // Switching off in mid-drag sends no Drag Ended, so a receiver can't count on every start
        // being followed by an end.
        s.TouchObject.SetActive(false);
        s.Move(Middle + new Vector2(60, 0));
        s.Up(Middle + new Vector2(60, 0));
        s.Tap(Middle);
        Assert.Equal(["FingerDown f0 Cube", "Drag Started f0"], s.Log.Lines);

        // Back on, in the middle of a press: that press stays ignored; the next one works.
        s.Down(Middle);
        s.TouchObject.SetActive(true);
        s.Move(Middle + new Vector2(30, 0));
        s.Up(Middle + new Vector2(30, 0));
        // Still the two lines from before: the press that began while the object was off gives
        // neither a drag nor a FingerUp.
        Assert.Equal(2, s.Log.Lines.Count);
        s.Tap(Middle);
        Assert.Equal(["FingerDown f0 Cube", "Drag Started f0", "FingerDown f0 Cube", "FingerUp f0 Cube", "Tap f0 Cube"], s.Log.Lines);
    }

    [Fact]
    public void Disabling_one_recogniser_stops_only_its_gesture()
    {
        var s = new GestureScene(GestureKind.Tap, GestureKind.Drag);
        s.Down(Middle);
        s.Move(Middle + new Vector2(30, 0));
        // Here too the running drag stops without an end event, while the tap recogniser stays on.
        s.Get(GestureKind.Drag).Enabled = false;
        s.Move(Middle + new Vector2(60, 0));
        s.Up(Middle + new Vector2(60, 0));
        // Enabled again only after the lift, so the old press can't resume its drag.
        s.Get(GestureKind.Drag).Enabled = true;
        s.Tap(Middle);
        Assert.Equal(["Drag Started f0", "Tap f0 Cube"], s.Log.Lines);
    }

    [Fact]
    public void A_callback_that_switches_gestures_off_stops_the_rest_of_the_press()
    {
        var s = new GestureScene();
        // Sits on the same object as the log, so one FingerDown message reaches both components.
        var off = s.Log.GameObject.AddComponent<SwitchOffOnDown>();
        off.Gestures = s.TouchObject;
        s.Down(Middle);
        s.Move(Middle + new Vector2(30, 0));
        s.Up(Middle + new Vector2(30, 0));
        // The press is logged, but the gesture object is off from then on, so the 30 px move and
        // the lift deliver nothing.
        Assert.Equal(["FingerDown f0 Cube"], s.Log.Lines);
    }

    private sealed class SwitchOffOnDown : Component
    {
        /// <summary>
        /// Must be set before the first press, since the callback uses it without a null check.
        /// </summary>
        public GameObject? Gestures;
        private void OnFingerDown(FingerDownEvent e) => Gestures!.SetActive(false);
    }

    [Fact]
    public void Without_a_target_the_recogniser_calls_its_own_object()
    {
        var s = new GestureScene(GestureKind.Tap);
        // A second log on the recogniser's own object shows where the call goes once Target is
        // null; the scene's usual log must stay empty.
        var own = s.TouchObject.AddComponent<GestureLog>();
        s.Get(GestureKind.Tap).Target = null;
        s.Tap(Middle);
        Assert.Equal(["Tap f0 Cube"], own.Lines);
        Assert.Empty(s.Log.Lines);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_input_goes_on()
    {
        var s = new GestureScene(GestureKind.Tap);
        s.Log.GameObject.AddComponent<Throws>();
        // Emptied first, so a match for "OnTap" can only come from the two taps below.
        s.Rt.Log.Clear();
        s.Tap(Middle);
        s.Tap(Middle);
        Assert.True(s.Rt.Log.Contains("OnTap"));
        // Both taps reach the log although another receiver on the same object throws each time.
        Assert.Equal(2, s.Log.Lines.Count);
    }

    private sealed class Throws : Component
    {
        private void OnTap(TapGesture g) => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(GestureKind.Tap, typeof(TapGesture))]
    [InlineData(GestureKind.FingerDown, typeof(FingerDownEvent))]
    [InlineData(GestureKind.Drag, typeof(DragGesture))]
    [InlineData(GestureKind.FingerUp, typeof(FingerUpEvent))]
    public void Payload_types_match_what_receivers_take(GestureKind kind, Type payload)
    {
        var s = new GestureScene(kind);
        var g = s.Get(kind);
        Assert.Equal(payload, g.PayloadType);
        // The scene names the method "On" plus the kind, and GestureLog has a private handler of
        // that name for each of these kinds.
        Assert.True(Messages.Handles(typeof(GestureLog), g.Method, g.PayloadType));
        // A receiver of another gesture's payload does not pass the check.
        var other = kind == GestureKind.Tap ? typeof(DragGesture) : typeof(TapGesture);
        // The method name is right and only the payload differs, so the check must look at the
        // parameter type too. Tap is paired with DragGesture and the other kinds with TapGesture,
        // which keeps the wrong type from ever being the right one.
        Assert.False(Messages.Handles(typeof(GestureLog), g.Method, other));
    }
}
