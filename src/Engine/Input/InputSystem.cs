using System.Numerics;
using Roomlock.Engine.UI;

namespace Roomlock.Engine;

/// <summary>
/// Pointer and key input. The host reports events as they happen; they are queued and handled in
/// order at the start of the next frame, before the components' frame calls, so game code reads a
/// consistent state for the whole frame.
/// <para>
/// Pixel positions have their origin at the bottom-left of the window, y up. The left mouse button is
/// finger 0; fingers 0 to <see cref="MaxFingers"/> − 1 are tracked, others are ignored.
/// </para>
/// <para>
/// A press that goes down over an interface widget that takes input (see <see cref="UiSystem.HitTest"/>)
/// belongs to the interface until it is lifted; the gesture recognisers never see it. Every other press
/// goes to the active gesture recognisers. Key presses and typed characters also go to the focused
/// input field; a key the host repeats while held reaches the field again but is not a new
/// <see cref="GetKeyDown"/>.
/// </para>
/// <para>
/// Held keys are let go (<see cref="ReleaseKeys"/>) when the window loses the focus, when a scene is
/// loaded and when the game asks (a dialog opening): the next frame reads them as released, and the
/// host's repeats of such a key count for nothing until it is pressed again.
/// </para>
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    public const int MaxFingers = 10;

    private enum EventKind : byte { Down, Move, Up, KeyDown, KeyRepeat, KeyUp, Char, ReleaseKeys }

    private struct InputEvent
    {
        public EventKind Kind;
        public int Finger;
        public Vector2 Position;
        public Key Key;
        public char Char;
        /// <summary>Real time of the event (<see cref="FrameTime.RealtimeSinceStartup"/>); NaN: when it is handled.</summary>
        public double Time;
    }

    private struct Finger
    {
        public bool Down;
        public bool Ui;
        public bool DragStarted;
        public bool Seen;
        public Vector2 Position;
    }

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly Runtime runtime;
    private readonly Queue<InputEvent> queue = new(128);
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    /// <summary>Let go by <see cref="ReleaseKeys"/> while the host may still hold them: their repeats are ignored.</summary>
    private readonly bool[] letGo = new bool[KeyCount];
    private readonly List<Key> pressedInOrder = new(16);
    /// <summary>This frame's presses already handled: taken by a reader, or typed into the focused field.</summary>
    private readonly bool[] taken = new bool[KeyCount];
    private readonly Finger[] fingers = new Finger[MaxFingers];

    private InputSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Ui = new UiSystem(runtime);
        // A key held into a new scene would act there (frames shown, the view turning) until let go.
        runtime.Scenes.SceneLoaded += _ => ReleaseKeys();
    }

    /// <summary>The runtime's input system, added on first use.</summary>
    public static InputSystem For(Runtime rt) => rt.GetSystem<InputSystem>() ?? rt.AddSystem(new InputSystem(rt));

    public int Order => -100;

    /// <summary>The interface side: hit testing, focus, button presses.</summary>
    public UiSystem Ui { get; }

    // ---- host side ----

    public void PointerDown(int finger, Vector2 px) => PointerDown(finger, px, double.NaN);
    public void PointerMove(int finger, Vector2 px) => PointerMove(finger, px, double.NaN);
    public void PointerUp(int finger, Vector2 px) => PointerUp(finger, px, double.NaN);

    // With the real time of the event (RealtimeSinceStartup seconds), which a tap's duration is measured
    // on: a frame that took long between a press and its release does not make the press long.
    public void PointerDown(int finger, Vector2 px, double time) => queue.Enqueue(new InputEvent { Kind = EventKind.Down, Finger = finger, Position = px, Time = time });
    public void PointerMove(int finger, Vector2 px, double time) => queue.Enqueue(new InputEvent { Kind = EventKind.Move, Finger = finger, Position = px, Time = time });
    public void PointerUp(int finger, Vector2 px, double time) => queue.Enqueue(new InputEvent { Kind = EventKind.Up, Finger = finger, Position = px, Time = time });

    /// <summary>A key went down. For a key already held it counts as a repeat.</summary>
    public void KeyDown(Key key) => queue.Enqueue(new InputEvent { Kind = EventKind.KeyDown, Key = key });
    /// <summary>The host repeats a held key: it reaches the focused field again, nothing else.</summary>
    public void KeyRepeat(Key key) => queue.Enqueue(new InputEvent { Kind = EventKind.KeyRepeat, Key = key });
    public void KeyUp(Key key) => queue.Enqueue(new InputEvent { Kind = EventKind.KeyUp, Key = key });
    public void Char(char c) => queue.Enqueue(new InputEvent { Kind = EventKind.Char, Char = c });

    /// <summary>
    /// Lets go of every held key, after the events already reported: the window lost the focus (its
    /// releases may never come), a scene was loaded, a dialog opened.
    /// </summary>
    public void ReleaseKeys() => queue.Enqueue(new InputEvent { Kind = EventKind.ReleaseKeys });

    // ---- game side ----

    /// <summary>The key went down during this frame.</summary>
    public bool GetKeyDown(Key k) => InRange(k) && pressed[(int)k];

    /// <summary>The key went up during this frame.</summary>
    public bool GetKeyUp(Key k) => InRange(k) && released[(int)k];

    /// <summary>The key is held.</summary>
    public bool GetKey(Key k) => InRange(k) && held[(int)k];

    /// <summary>
    /// The key went down this frame and nothing has handled the press yet: no reader took it
    /// (<see cref="TakeKeyDown"/>) and it was not typed into the focused input field.
    /// </summary>
    public bool IsKeyDownFree(Key k) => GetKeyDown(k) && !taken[(int)k];

    /// <summary>
    /// Takes this frame's press of the key for the caller when nothing has handled it yet: true once,
    /// false for every later reader. A key that does one thing a press (Esc: one step back) is read so.
    /// </summary>
    public bool TakeKeyDown(Key k)
    {
        if (!IsKeyDownFree(k)) return false;
        taken[(int)k] = true;
        return true;
    }

    /// <summary>
    /// Every fresh press of this frame in the order typed, a key pressed twice listed twice (fast typing
    /// puts several into one frame). Repeats of a held key are not listed.
    /// </summary>
    public IReadOnlyList<Key> PressedKeys => pressedInOrder;

    /// <summary>The finger is pressed.</summary>
    public bool IsDown(int finger) => ValidFinger(finger) && fingers[finger].Down;

    /// <summary>The finger's last reported position (finger 0 also follows a hovering mouse).</summary>
    public Vector2 PointerPosition(int finger) => ValidFinger(finger) ? fingers[finger].Position : default;

    /// <summary>The host has reported a position for the finger (a press, or finger 0's mouse moving over the window).</summary>
    public bool HasPosition(int finger) => ValidFinger(finger) && fingers[finger].Seen;

    /// <summary>The finger's current press belongs to the interface.</summary>
    public bool IsOverUi(int finger) => ValidFinger(finger) && fingers[finger].Down && fingers[finger].Ui;

    internal void NoteDragStarted(int finger) => fingers[finger].DragStarted = true;
    internal bool DragStartedOn(int finger) => fingers[finger].DragStarted;

    public void Tick(Runtime rt, float dt)
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(taken);
        pressedInOrder.Clear();
        // A scene loaded at the end of the last frame starts before its first input: the first click in a
        // new room finds its controller and camera ready.
        runtime.RunPendingStarts();
        Ui.Refresh();
        while (queue.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case EventKind.Down: Down(e.Finger, e.Position, e.Time); break;
                case EventKind.Move: Move(e.Finger, e.Position); break;
                case EventKind.Up: Up(e.Finger, e.Position, e.Time); break;
                case EventKind.KeyDown: KeyPressed(e.Key, repeat: false); break;
                case EventKind.KeyRepeat: KeyPressed(e.Key, repeat: true); break;
                case EventKind.KeyUp: KeyReleased(e.Key); break;
                case EventKind.Char: Ui.Char(e.Char); break;
                case EventKind.ReleaseKeys: LetGoOfKeys(); break;
            }
        }
    }

    private static bool InRange(Key k) => (uint)k < (uint)KeyCount;
    private static bool ValidFinger(int f) => (uint)f < MaxFingers;

    private void KeyPressed(Key k, bool repeat)
    {
        if (!InRange(k)) return;
        int i = (int)k;
        if (repeat && letGo[i]) return;
        letGo[i] = false;
        if (!held[i] && !repeat)
        {
            held[i] = true;
            pressed[i] = true;
            pressedInOrder.Add(k);
            Ui.Refresh();
            if (Ui.Focused is { } field && !(k == Key.Escape && field.EscapePassesOn)) taken[i] = true;
        }
        Ui.KeyDown(k);
    }

    private void KeyReleased(Key k)
    {
        if (!InRange(k)) return;
        letGo[(int)k] = false;
        if (!held[(int)k]) return;
        held[(int)k] = false;
        released[(int)k] = true;
    }

    private void LetGoOfKeys()
    {
        for (int i = 0; i < held.Length; i++)
        {
            if (!held[i]) continue;
            held[i] = false;
            released[i] = true;
            letGo[i] = true;
        }
    }

    private double TimeOf(double eventTime) => double.IsNaN(eventTime) ? runtime.Time.RealtimeSinceStartup : eventTime;

    private void Down(int finger, Vector2 px, double time)
    {
        if (!ValidFinger(finger)) return;
        // A press whose release the host lost ends where the finger was last seen.
        if (fingers[finger].Down) Up(finger, fingers[finger].Position, time);
        fingers[finger] = new Finger { Down = true, Seen = true, Position = px };
        var widget = Ui.HitTest(px);
        Ui.PointerDown(finger, px, widget);
        if (widget != null)
        {
            fingers[finger].Ui = true;
            return;
        }
        double now = TimeOf(time);
        var list = runtime.RawComponentsOf(typeof(GestureRecognizer));
        for (int i = 0; i < list.Count; i++)
        {
            var g = (GestureRecognizer)list[i];
            if (g.IsActiveAndEnabled) g.PointerDown(finger, px, now);
        }
    }

    private void Move(int finger, Vector2 px)
    {
        if (!ValidFinger(finger)) return;
        ref var f = ref fingers[finger];
        f.Position = px;
        f.Seen = true;
        if (!f.Down) return;
        if (f.Ui)
        {
            Ui.PointerMove(finger, px);
            return;
        }
        var list = runtime.RawComponentsOf(typeof(GestureRecognizer));
        for (int i = 0; i < list.Count; i++)
        {
            var g = (GestureRecognizer)list[i];
            if (g.IsActiveAndEnabled) g.PointerMove(finger, px);
        }
    }

    private void Up(int finger, Vector2 px, double time)
    {
        if (!ValidFinger(finger) || !fingers[finger].Down) return;
        fingers[finger].Position = px;
        if (fingers[finger].Ui)
        {
            fingers[finger].Down = false;
            fingers[finger].Ui = false;
            Ui.PointerUp(finger, px);
            return;
        }
        double now = TimeOf(time);
        var list = runtime.RawComponentsOf(typeof(GestureRecognizer));
        // Drag end, then finger up, then tap, whatever order the recognisers were made in.
        ReleaseKind(list, GestureKind.Drag, finger, px, now);
        ReleaseKind(list, GestureKind.FingerUp, finger, px, now);
        ReleaseKind(list, GestureKind.Tap, finger, px, now);
        fingers[finger].Down = false;
        fingers[finger].DragStarted = false;
    }

    private static void ReleaseKind(List<Component> list, GestureKind kind, int finger, Vector2 px, double now)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var g = (GestureRecognizer)list[i];
            if (g.Gesture == kind && g.IsActiveAndEnabled) g.PointerUp(finger, px, now);
        }
    }
}
