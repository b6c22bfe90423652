/*
 * Plays the host's part: reports key and pointer events, steps the runtime, then compares what
 * components and input queries see. Key events reported between two steps are read together after
 * the next one, so which events share a step is the point of each keyboard test. Those tests
 * mostly build on Start, whose Reader logs one line per Update. The pointer tests use a
 * GestureScene and read its log, or record the tap in a component of their own.
 */
using System.Numerics;
using Roomlock.Engine;
using static Roomlock.Tests.Engine.Input.GestureScene;

namespace Roomlock.Tests.Engine.Input;

/// <summary>What the host reports reaches the game as it happened: every press in order, releases not lost, held keys let go when they must.</summary>
public class HostEventTests
{
    private sealed class Reader : Component
    {
        /// <summary>
        /// One entry per Update: "down held" for the frame of a press, "held" after it, "up" for
        /// the release, and an empty string when nothing happens, since Trim removes the trailing
        /// space.
        /// </summary>
        public readonly List<string> Frames = new();
        public InputSystem? Input;
        public Key Watched = Key.Space;

        protected override void Update() =>
            Frames.Add($"{(Input!.GetKeyDown(Watched) ? "down " : "")}{(Input.GetKey(Watched) ? "held " : "")}{(Input.GetKeyUp(Watched) ? "up" : "")}".Trim());
    }

    private static (Runtime Rt, InputSystem Input, Reader Reader) Start()
    {
        // Input is assigned before the first Step because the Reader's Update dereferences it. The
        // line logged by that step is cleared, so Frames begins with the first step the test
        // itself makes.
        var rt = new Runtime();
        var input = InputSystem.For(rt);
        var reader = rt.CreateObject("Reader").AddComponent<Reader>();
        reader.Input = input;
        rt.Step(Dt);
        reader.Frames.Clear();
        return (rt, input, reader);
    }

    [Fact]
    public void Presses_of_one_frame_are_listed_in_the_order_typed_a_key_twice_twice_and_repeats_not_at_all()
    {
        var (rt, input, _) = Start();
        foreach (var k in new[] { Key.Digit7, Key.Digit3, Key.Digit5 })
        {
            input.KeyDown(k);
            input.KeyUp(k);
        }
        input.KeyDown(Key.Backspace);
        input.KeyUp(Key.Backspace);
        // The second Backspace stays down, so the repeat that follows belongs to a held key and
        // must add no sixth entry to the five presses.
        input.KeyDown(Key.Backspace);
        input.KeyRepeat(Key.Backspace);
        rt.Step(Dt);
        Assert.Equal([Key.Digit7, Key.Digit3, Key.Digit5, Key.Backspace, Key.Backspace], input.PressedKeys);
        // No new press arrives before this step, so the list has to be empty although Backspace is
        // still down.
        rt.Step(Dt);
        Assert.Empty(input.PressedKeys);
    }

    [Fact]
    public void A_repeat_and_the_release_in_one_frame_leave_the_key_released()
    {
        var (rt, input, reader) = Start();
        input.KeyDown(Key.Space);
        rt.Step(Dt);
        input.KeyRepeat(Key.Space);
        rt.Step(Dt);
        // Both events fall in one step. A repeat handled as a fresh hold would leave the key
        // stuck; the fourth step shows that nothing of it lingers.
        input.KeyRepeat(Key.Space);
        input.KeyUp(Key.Space);
        rt.Step(Dt);
        rt.Step(Dt);
        Assert.Equal(["down held", "held", "up", ""], reader.Frames);
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("scene")]
    public void Held_keys_are_let_go_and_their_repeats_count_for_nothing_until_pressed_again(string why)
    {
        var rt = new Runtime();
        var input = InputSystem.For(rt);
        if (why == "scene")
        {
            rt.Scenes.Source = Fixtures.Library();
            Assert.True(rt.Scenes.LoadNow("Main"), string.Join("\n", rt.Log.Lines));
        }
        input.KeyDown(Key.Space);
        rt.Step(Dt);
        Assert.True(input.GetKey(Key.Space));
        if (why == "focus") input.ReleaseKeys();
        else rt.Scenes.LoadScene("Second");
        // In the "scene" case this step ends with Second active, and the release is looked for one
        // step later. In the "focus" case the release shows in this very step.
        rt.Step(Dt);
        if (why == "scene")
        {
            Assert.Equal("Second", rt.Scenes.ActiveScene.Name);
            rt.Step(Dt);                              // the new scene's first frame
        }
        Assert.False(input.GetKey(Key.Space));
        Assert.True(input.GetKeyUp(Key.Space));
        input.KeyRepeat(Key.Space);                   // the host still holds it
        rt.Step(Dt);
        Assert.False(input.GetKey(Key.Space) || input.GetKeyDown(Key.Space));
        input.KeyDown(Key.Space);                     // pressed again
        rt.Step(Dt);
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));
    }

    [Fact]
    public void A_press_is_taken_by_one_reader_and_a_press_typed_into_a_field_by_the_field()
    {
        var (rt, input, _) = Start();
        input.KeyDown(Key.Escape);
        rt.Step(Dt);
        Assert.True(input.IsKeyDownFree(Key.Escape));
        Assert.True(input.TakeKeyDown(Key.Escape));
        Assert.False(input.TakeKeyDown(Key.Escape));
        Assert.True(input.GetKeyDown(Key.Escape)); // still a press for those who only look
        // Escape is still held here, but its press belonged to the previous step, so there is
        // nothing left to take.
        rt.Step(Dt);
        Assert.False(input.TakeKeyDown(Key.Escape));

        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Roomlock.Engine.UI.Canvas>();
        var field = rt.CreateObject("Field", canvas).AddComponent<Roomlock.Engine.UI.InputField>();
        rt.Step(Dt);
        field.Focus();
        // Escape has been down since the start of the test; releasing it first makes the next
        // KeyDown a new press.
        input.KeyUp(Key.Escape);
        input.KeyDown(Key.Escape);
        rt.Step(Dt);
        Assert.Null(input.Ui.Focused);               // the field took it: it lost the focus
        Assert.False(input.TakeKeyDown(Key.Escape));
    }

    [Fact]
    public void A_tap_is_measured_on_the_hosts_times_so_a_long_frame_between_press_and_release_keeps_it_a_tap()
    {
        var s = new GestureScene(GestureKind.Tap);
        double t = s.Rt.Time.RealtimeSinceStartup;
        s.Input.PointerDown(0, Middle, t);
        // 61 steps pass between press and release, yet only the times handed to PointerDown and
        // PointerUp, 0.1 s apart, may decide.
        s.Step();
        s.Step(60);                                   // a second of frames (one long frame on a slow machine)
        s.Input.PointerUp(0, Middle, t + 0.1);         // the host saw the release 0.1 s after the press
        s.Step();
        Assert.Equal(["Tap f0 Cube"], s.Log.Lines);

        s.Log.Lines.Clear();
        s.Down(Middle);                               // no times: measured when handled, a second apart
        s.Step(60);
        s.Up(Middle);
        Assert.Empty(s.Log.Lines);
    }

    /// <summary>Starts in its first frame and counts what it received before.</summary>
    private sealed class StartsThenTaps : Component
    {
        public bool Started;
        public readonly List<bool> TapsAfterStart = new();
        protected override void Start() => Started = true;
        /// <summary>
        /// Stores whether Start had run when the tap arrived; a false entry would mean the tap came
        /// too early.
        /// </summary>
        private void OnTap(TapGesture g) => TapsAfterStart.Add(Started);
    }

    [Fact]
    public void A_click_in_the_first_frame_of_new_objects_reaches_them_started()
    {
        var s = new GestureScene(GestureKind.Tap);
        // No step runs between creating the component and the click, so its start and the tap both
        // fall in the single Step below.
        var late = s.Rt.CreateObject("Controller").AddComponent<StartsThenTaps>();
        s.Get(GestureKind.Tap).Target = late.GameObject;
        s.Input.PointerDown(0, Middle);
        s.Input.PointerUp(0, Middle);
        s.Step();
        Assert.Equal([true], late.TapsAfterStart);
    }
}
