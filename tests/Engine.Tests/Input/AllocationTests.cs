/*
 * Checks that frames without input, and pointer events on their way to callbacks, allocate no
 * managed memory. Build extends the gesture scene with an interface and a counting receiver. Each
 * test first plays input to get one-off costs out of the way, then compares the thread's allocated
 * bytes before and after the measured stretch. The counter covers only the calling thread, so the
 * frames must be stepped on the test's own thread.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using static Roomlock.Tests.Engine.Input.GestureScene;

namespace Roomlock.Tests.Engine.Input;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(Roomlock.Tests.Engine.AllocationMeasures.Name)]
public class AllocationTests
{
    /// <summary>Counts callbacks without allocating.</summary>
    private sealed class Counter : Component
    {
        public int Taps, Downs, Ups, Drags, Clicks;
        public float Moved;
        private void OnTap(TapGesture g) => Taps++;
        private void OnFingerDown(FingerDownEvent e) => Downs++;
        private void OnFingerUp(FingerUpEvent e) => Ups++;
        private void OnDrag(DragGesture g) { Drags++; Moved += g.DeltaMove.X; }
        private void Clicked() => Clicks++;
    }

    /// <summary>The gesture scene plus an interface: a canvas with a scaler, a list of rows, a label and a button.</summary>
    private static (GestureScene s, Counter counter) Build()
    {
        var s = new GestureScene();
        var counter = s.Rt.CreateObject("Counter").AddComponent<Counter>();
        // Points the recognisers away from the scene's GestureLog, which builds strings and grows
        // lists and would spoil the measurement.
        foreach (var g in s.TouchObject.Components.OfType<GestureRecognizer>()) g.Target = counter.GameObject;

        var canvas = s.Rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var list = s.Rt.CreateObject("List", canvas);
        var lr = list.AddComponent<RectLayout>();
        lr.AnchorMin = lr.AnchorMax = new Vector2(0, 1);
        lr.Pivot = new Vector2(0, 1);
        lr.SizeDelta = new Vector2(300, 400);
        list.AddComponent<VerticalLayout>().Spacing = 4;
        for (int i = 0; i < 5; i++)
        {
            var row = s.Rt.CreateObject("Row" + i, list);
            row.AddComponent<RectLayout>().SizeDelta = new Vector2(0, 40);
            row.AddComponent<Label>().Text = "Row <color=red>" + i + "</color>";
        }
        var button = s.Rt.CreateObject("Button", canvas);
        var br = button.AddComponent<RectLayout>();
        // Puts the 100 by 100 button in the corner at the origin, under the tap at (50, 50) in
        // Gestures.
        br.AnchorMin = br.AnchorMax = br.Pivot = Vector2.Zero;
        br.SizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick = new MethodBinding(counter.GameObject, "Clicked");
        // A disabled component waits for its Start through every frame.
        s.Rt.CreateObject("Waiting").AddComponent<Counter>().Enabled = false;
        s.Step(3);
        return (s, counter);
    }

    [Fact]
    public void Frames_without_input_allocate_nothing()
    {
        var (s, _) = Build();
        s.Tap(Middle);
        s.Step(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // A thousand frames also catch an allocation that happens only now and then.
        for (int i = 0; i < 1000; i++) s.Rt.Step(Dt);
        // Worked out before the assertion, which may allocate itself.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Plays a tap on the cube, a drag of 100 px and a tap on the button. Every finger is up again
    /// at the end, so it can be repeated from the same state.
    /// </summary>
    private static void Gestures(GestureScene s)
    {
        s.Tap(Middle);
        s.Down(Middle);
        for (int i = 1; i <= 5; i++) s.Move(Middle + new Vector2(20 * i, 0));
        // Lifts where the last move ended, so the drag ends without an additional update.
        s.Up(Middle + new Vector2(100, 0));
        s.Tap(new Vector2(50, 50)); // the button
    }

    [Fact]
    public void Pointer_events_to_their_callbacks_allocate_nothing()
    {
        var (s, counter) = Build();
        Gestures(s); // warm up: compiled receivers, caches
        Gestures(s);
        // The warm-up rounds have already counted, so the check below compares against these
        // values and not against zero.
        var c0 = (counter.Taps, counter.Downs, counter.Ups, counter.Drags, counter.Clicks);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Gestures(s);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // And the callbacks did happen: 2 presses in the room, one of them a tap, a drag of 6 events (started, 4 updates, ended), one click.
        Assert.Equal((c0.Taps + 1, c0.Downs + 2, c0.Ups + 2, c0.Drags + 6, c0.Clicks + 1),
            (counter.Taps, counter.Downs, counter.Ups, counter.Drags, counter.Clicks));
    }
}
