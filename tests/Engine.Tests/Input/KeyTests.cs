/*
 * Checks that key events reported between frames are seen by game code as per-frame state. KeyDown
 * and KeyUp are called first, the next Runtime.Step makes them visible, and the step after that
 * ends the down and up flags. The last test checks that InputSystem.For returns one instance per
 * runtime.
 */
using Roomlock.Engine;

namespace Roomlock.Tests.Engine.Input;

public class KeyTests
{
    /// <summary>Records what game code reads in its frame call.</summary>
    private sealed class Reader : Component
    {
        public readonly List<string> Frames = new();
        public InputSystem? Input;

        /// <summary>
        /// A frame with no key activity records an empty string, so the list has one entry per
        /// step. Input must be set before the first step.
        /// </summary>
        protected override void Update() =>
            Frames.Add($"{(Input!.GetKeyDown(Key.F5) ? "down " : "")}{(Input.GetKey(Key.F5) ? "held " : "")}{(Input.GetKeyUp(Key.F5) ? "up" : "")}".Trim());
    }

    [Fact]
    public void Key_down_and_up_last_one_frame_and_held_lasts_until_release()
    {
        var rt = new Runtime();
        var input = InputSystem.For(rt);
        var reader = rt.CreateObject("Reader").AddComponent<Reader>();
        reader.Input = input;
        rt.Step(1 / 60f);

        input.KeyDown(Key.F5);
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        input.KeyDown(Key.F5); // the host repeating a held key
        rt.Step(1 / 60f);
        input.KeyUp(Key.F5);
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);

        // The repeated KeyDown falls in the fourth frame, which must read "held" and not "down
        // held" again.
        Assert.Equal(["", "down held", "held", "held", "up", ""], reader.Frames);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_shows_as_down()
    {
        var rt = new Runtime();
        var input = InputSystem.For(rt);
        input.KeyDown(Key.Escape);
        input.KeyUp(Key.Escape);
        rt.Step(1 / 60f);
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKeyUp(Key.Escape));
        // Held reflects the state after both events, while down and up each remember that their
        // event occurred.
        Assert.False(input.GetKey(Key.Escape));
        rt.Step(1 / 60f);
        Assert.False(input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void The_input_system_is_one_per_runtime()
    {
        var rt = new Runtime();
        Assert.Same(InputSystem.For(rt), InputSystem.For(rt));
        Assert.NotSame(InputSystem.For(rt), InputSystem.For(new Runtime()));
    }
}
