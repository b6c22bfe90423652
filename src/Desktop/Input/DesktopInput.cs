using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;

namespace Roomlock.Desktop.Input;

/// <summary>
/// Where the window's input goes. Positions are in the engine's screen pixels: origin bottom-left, y up.
/// Times, where given, are the runtime's real time (<see cref="FrameTime.RealtimeSinceStartup"/>).
/// </summary>
public interface IInputSink
{
    void PointerDown(int finger, Vector2 position);
    void PointerMove(int finger, Vector2 position);
    void PointerUp(int finger, Vector2 position);
    /// <summary>A typed character (text input for the focused field).</summary>
    void Character(char c);
    /// <summary>A key went down.</summary>
    void KeyDown(Key key);
    void KeyUp(Key key);

    void PointerDown(int finger, Vector2 position, double time) => PointerDown(finger, position);
    void PointerUp(int finger, Vector2 position, double time) => PointerUp(finger, position);
    /// <summary>The window repeats a held key.</summary>
    void KeyRepeat(Key key) => KeyDown(key);
    /// <summary>The window lost the keyboard focus: what is held may never be reported released.</summary>
    void FocusLost() { }
}

/// <summary>Hands the window's events to the engine's input system (queued for the next frame).</summary>
public sealed class EngineInputSink(InputSystem input) : IInputSink
{
    public InputSystem Input { get; } = input;
    public void PointerDown(int finger, Vector2 position) => Input.PointerDown(finger, position);
    public void PointerMove(int finger, Vector2 position) => Input.PointerMove(finger, position);
    public void PointerUp(int finger, Vector2 position) => Input.PointerUp(finger, position);
    public void PointerDown(int finger, Vector2 position, double time) => Input.PointerDown(finger, position, time);
    public void PointerUp(int finger, Vector2 position, double time) => Input.PointerUp(finger, position, time);
    public void Character(char c) => Input.Char(c);
    public void KeyDown(Key key) => Input.KeyDown(key);
    public void KeyRepeat(Key key) => Input.KeyRepeat(key);
    public void KeyUp(Key key) => Input.KeyUp(key);
    public void FocusLost() => Input.ReleaseKeys();
}

/// <summary>The engine's keys and Raylib's key codes.</summary>
public static class KeyMap
{
    private static readonly (Key Key, KeyboardKey Raylib)[] pairs = Build();

    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> Pairs => pairs;

    private static readonly Dictionary<int, Key> byCode = BuildCodes();

    public static KeyboardKey ToRaylib(Key k)
    {
        foreach (var (key, rl) in pairs)
            if (key == k) return rl;
        return KeyboardKey.Null;
    }

    /// <summary>The engine's key for a Raylib (and window library) key code; <see cref="Key.None"/> for keys the game does not read.</summary>
    public static Key FromCode(int code) => byCode.TryGetValue(code, out var k) ? k : Key.None;

    private static Dictionary<int, Key> BuildCodes()
    {
        var d = new Dictionary<int, Key>();
        foreach (var (key, rl) in pairs) d.TryAdd((int)rl, key);
        return d;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        // The numeric keypad's digits and Enter are the same keys to the game (listed after the main ones,
        // so that ToRaylib names those).
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Kp0 + i));
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        return list.ToArray();
    }
}

/// <summary>Coordinate conversion between the window (top-left origin, y down) and the engine (bottom-left, y up).</summary>
public static class ScreenCoords
{
    /// <summary>
    /// A window position (Raylib's mouse or touch, in screen units) to engine pixels. <paramref name="scale"/>
    /// is pixels per screen unit (above 1 on high-DPI displays).
    /// </summary>
    public static Vector2 WindowToEngine(Vector2 window, int engineHeight, Vector2 scale) =>
        new(window.X * scale.X, engineHeight - window.Y * scale.Y);

    public static Vector2 EngineToWindow(Vector2 engine, int engineHeight, Vector2 scale) =>
        new(engine.X / scale.X, (engineHeight - engine.Y) / scale.Y);
}

/// <summary>
/// Reads the window's input once a frame and forwards it to the sink, in the order it happened: the
/// left mouse button is finger 0; touch points, where Raylib reports them, are fingers 1 and up.
/// <para>
/// Where the window library's events can be taken as they come (<see cref="GlfwEventHook"/>) every
/// press, release, repeat and typed character reaches the game, however short and however slow the
/// frame. Elsewhere it reads Raylib's states once a frame, which loses a click or a tapped key whose
/// press and release fall between two frames; it says so once in the log. Key presses still come from
/// Raylib's own queue there, so fast typing is kept.
/// </para>
/// A release is stamped with the time of the read before the one that brought it (or of its press when
/// both came together): the press lasted at most that long, so a long frame in between does not turn
/// a click into a hold.
/// </summary>
public sealed class DesktopInput
{
    public enum Modes { Events, Polling }

    private readonly Func<IInputSink> sink;
    private bool mouseDown;
    private double mouseDownAt;
    private Vector2 lastMouse = new(float.NaN);
    private double lastRead = double.NaN;
    private readonly Dictionary<int, Vector2> touches = new();
    private readonly HashSet<int> seenTouches = new();
    private readonly List<int> ended = new();
    private readonly List<WindowEvent> events = new(256);
    private readonly WindowEventReader reader = new();
    private readonly bool[] pressed = new bool[Enum.GetValues<Key>().Length];
    private readonly HashSet<int> heldCodes = new();
    private readonly List<int> released = new();
    private bool focused = true;
    private bool reportedDrops;
    private readonly Log log;

    /// <summary>
    /// With <paramref name="events"/> set the window library's events are taken where that can be done;
    /// otherwise (or where it cannot) Raylib's states are read. Needs the open window.
    /// </summary>
    public DesktopInput(Func<IInputSink> sink, Log log, bool events = true)
    {
        this.sink = sink;
        this.log = log;
        string reason = "turned off (ROOMLOCK_INPUT_EVENTS=0)";
        if (events && GlfwEventHook.TryInstall(out reason))
        {
            Mode = Modes.Events;
            log.Info("Input: window events taken as they come");
        }
        else
        {
            Mode = Modes.Polling;
            log.Info($"Input: the window's input is read once a frame, a click or key tapped between two frames is lost (window events: {reason})");
        }
    }

    public Modes Mode { get; }

    /// <summary>Whether a mouse that moves without a button reaches the game (the pointer cue); off in scripted runs,
    /// where the window system's pointer sits wherever it happens to be.</summary>
    public bool SendHover { get; set; } = true;

    /// <summary>The last read brought more than pointer moves: a press or release, a key, a character, a change of focus.</summary>
    public bool Acted { get; private set; }

    /// <summary>The key went down in the last read (whatever became of it since).</summary>
    public bool Pressed(Key k) => (uint)k < (uint)pressed.Length && pressed[(int)k];

    /// <summary>Pixels per screen unit (the render size over the window size).</summary>
    public static Vector2 DpiScale()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return Vector2.One;
        return new Vector2((float)Raylib.GetRenderWidth() / sw, (float)Raylib.GetRenderHeight() / sh);
    }

    /// <summary>Sends this frame's events. When a synthetic button state is given (tests), it replaces the real left button.</summary>
    public void Poll(Runtime rt, bool? leftButtonOverride = null)
    {
        var s = sink();
        double now = rt.Time.RealtimeSinceStartup;
        if (double.IsNaN(lastRead)) lastRead = now;
        Array.Clear(pressed);
        bool wasDown = mouseDown;
        bool acted = false;
        var scale = DpiScale();
        int h = rt.ScreenHeight;
        if (Mode == Modes.Events)
        {
            ReadEvents(s, now, h, scale, buttons: leftButtonOverride == null);
            for (int i = 0; i < events.Count; i++)
                if (events[i].Kind is not (WindowEvent.Kinds.CursorPos or WindowEvent.Kinds.CursorEnter)) acted = true;
            for (int i = 0; i < events.Count; i++)
                if (events[i].Kind == WindowEvent.Kinds.Key && events[i].Action == 1 && KeyMap.FromCode(events[i].Code) is var k && k != Key.None)
                    pressed[(int)k] = true;
        }
        if (Mode == Modes.Polling || leftButtonOverride != null)
        {
            var mouse = ScreenCoords.WindowToEngine(Raylib.GetMousePosition(), h, scale);
            bool down = leftButtonOverride ?? Raylib.IsMouseButtonDown(MouseButton.Left);
            if (Mode == Modes.Polling) ReadTouches(s, h, scale, down);
            MouseState(s, mouse, down, now);
            if (mouseDown != wasDown) acted = true;
        }
        if (Mode == Modes.Polling) ReadKeys(s);
        lastRead = now;
        if (Mode == Modes.Polling && Array.IndexOf(pressed, true) >= 0) acted = true;
        Acted = acted;
    }

    private double ReleaseTime(double now) => Math.Min(now, Math.Max(lastRead, mouseDownAt));

    private void MouseState(IInputSink s, Vector2 mouse, bool down, double now)
    {
        if (down && !mouseDown)
        {
            s.PointerDown(0, mouse, now);
            mouseDownAt = now;
        }
        else if (down && mouseDown && mouse != lastMouse) s.PointerMove(0, mouse);
        else if (!down && mouseDown) s.PointerUp(0, mouse, ReleaseTime(now));
        else if (!down && SendHover && mouse != lastMouse) s.PointerMove(0, mouse); // hovering: the pointer cue follows it
        mouseDown = down;
        lastMouse = mouse;
    }

    private void ReadEvents(IInputSink s, double now, int h, Vector2 scale, bool buttons)
    {
        int dropped = GlfwEventHook.Drain(events);
        if (dropped > 0 && !reportedDrops)
        {
            reportedDrops = true;
            log.Error($"Input: {dropped} window events in one frame were more than {GlfwEventHook.Capacity} and were dropped");
        }
        reader.SendHover = SendHover;
        reader.Deliver(events, s, now, h, scale, buttons);
    }

    private void ReadTouches(IInputSink s, int h, Vector2 scale, bool mouseButtonDown)
    {
        // Raylib reports the mouse as touch point 0 on desktops; real touch screens give extra points.
        int touchCount = Raylib.GetTouchPointCount();
        seenTouches.Clear();
        for (int i = 0; i < touchCount; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = ScreenCoords.WindowToEngine(Raylib.GetTouchPosition(i), h, scale);
            if (touchCount == 1 && mouseButtonDown) break; // the mouse itself
            int finger = 1 + (id & 0xFFFF) % 15;
            seenTouches.Add(finger);
            if (touches.TryGetValue(finger, out var old))
            {
                if (old != p) { s.PointerMove(finger, p); touches[finger] = p; }
            }
            else
            {
                touches[finger] = p;
                s.PointerDown(finger, p);
            }
        }
        ended.Clear();
        foreach (var kv in touches)
            if (!seenTouches.Contains(kv.Key)) ended.Add(kv.Key);
        foreach (var f in ended)
        {
            s.PointerUp(f, touches[f]);
            touches.Remove(f);
        }
    }

    /// <summary>Keys by Raylib's press queue (in order, a tap inside one frame included) and its states for repeats and releases.</summary>
    private void ReadKeys(IInputSink s)
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) WindowEventReader.Character(s, c);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var k = KeyMap.FromCode(code);
            if (k == Key.None) continue;
            if (!heldCodes.Add(code)) s.KeyUp(k); // released and pressed again between two reads
            s.KeyDown(k);
            pressed[(int)k] = true;
        }
        released.Clear();
        foreach (int code in heldCodes)
        {
            var k = KeyMap.FromCode(code);
            if (!Raylib.IsKeyDown((KeyboardKey)code))
            {
                s.KeyUp(k);
                released.Add(code);
            }
            else if (Raylib.IsKeyPressedRepeat((KeyboardKey)code)) s.KeyRepeat(k);
        }
        foreach (int code in released) heldCodes.Remove(code);

        bool nowFocused = Raylib.IsWindowFocused();
        if (focused && !nowFocused)
        {
            s.FocusLost();
            heldCodes.Clear();
        }
        focused = nowFocused;
    }
}

/// <summary>
/// Turns the window library's events into the sink's calls, in their order: the left button is finger 0,
/// a move with the button up is a hover (when <see cref="SendHover"/>), the pointer leaving the window
/// is a move to <see cref="Outside"/>, keys are pressed, repeated and released, characters typed, and a
/// lost focus is reported. No window is needed: the events may come from anywhere.
/// </summary>
public sealed class WindowEventReader
{
    private bool mouseDown;
    private double mouseDownAt;
    private double lastRead = double.NaN;
    private Vector2 lastMouse = new(float.NaN);

    public bool SendHover { get; set; } = true;

    /// <summary>Where a pointer that left the window is reported: outside it, so nothing stays under it.</summary>
    public static readonly Vector2 Outside = new(-1, -1);

    /// <summary>
    /// Sends one read's events. <paramref name="now"/> is the runtime's real time of the read; positions are
    /// window screen units, made engine pixels with <paramref name="engineHeight"/> and <paramref name="scale"/>.
    /// With <paramref name="buttons"/> false the button events are left out (something else drives the button).
    /// </summary>
    public void Deliver(IReadOnlyList<WindowEvent> events, IInputSink s, double now, int engineHeight, Vector2 scale, bool buttons = true)
    {
        if (double.IsNaN(lastRead)) lastRead = now;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = ScreenCoords.WindowToEngine(new Vector2((float)e.X, (float)e.Y), engineHeight, scale);
            switch (e.Kind)
            {
                case WindowEvent.Kinds.MouseButton:
                    if (!buttons || e.Code != 0) break;
                    if (p != lastMouse && mouseDown) s.PointerMove(0, p);
                    if (e.Action == 1)
                    {
                        if (mouseDown) break;
                        s.PointerDown(0, p, now);
                        mouseDown = true;
                        mouseDownAt = now;
                    }
                    else if (e.Action == 0 && mouseDown)
                    {
                        // The release came after the read before this one (or after its press, if that came in this one too).
                        s.PointerUp(0, p, Math.Min(now, Math.Max(lastRead, mouseDownAt)));
                        mouseDown = false;
                    }
                    lastMouse = p;
                    break;
                case WindowEvent.Kinds.CursorPos:
                    if (p == lastMouse) break;
                    if (mouseDown || SendHover) s.PointerMove(0, p);
                    lastMouse = p;
                    break;
                case WindowEvent.Kinds.CursorEnter:
                    if (e.Action != 0 || mouseDown || !SendHover) break;
                    s.PointerMove(0, Outside);
                    lastMouse = Outside;
                    break;
                case WindowEvent.Kinds.Key:
                    var k = KeyMap.FromCode(e.Code);
                    if (k == Key.None) break;
                    if (e.Action == 1) s.KeyDown(k);
                    else if (e.Action == 2) s.KeyRepeat(k);
                    else if (e.Action == 0) s.KeyUp(k);
                    break;
                case WindowEvent.Kinds.Char:
                    Character(s, e.Code);
                    break;
                case WindowEvent.Kinds.Focus:
                    if (e.Action == 0) s.FocusLost();
                    break;
            }
        }
        lastRead = now;
    }

    /// <summary>A typed code point as characters; nothing for what is not a character.</summary>
    public static void Character(IInputSink s, int c)
    {
        if (c <= 0 || c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) return;
        if (c < 0x10000) s.Character((char)c);
        else foreach (var ch in char.ConvertFromUtf32(c)) s.Character(ch);
    }
}

/// <summary>
/// A sink that selects by ray cast: a press of finger 0 casts a ray from the main camera and logs what
/// it hits (diagnostics and the click probe); typed text is collected.
/// </summary>
public sealed class SelectionSink : IInputSink
{
    private readonly Runtime rt;

    public SelectionSink(Runtime rt) => this.rt = rt;

    /// <summary>The object the last press of finger 0 landed on (null: nothing).</summary>
    public GameObject? LastSelected { get; private set; }
    public Vector2 LastPress { get; private set; }
    public string Typed { get; private set; } = "";

    public void PointerDown(int finger, Vector2 position)
    {
        if (finger != 0) return;
        LastPress = position;
        LastSelected = Pick(rt, position);
        rt.Log.Info($"Pointer {finger} down at ({position.X:0}, {position.Y:0}): {(LastSelected != null ? "hit " + LastSelected.Path : "nothing")}");
    }

    public void PointerMove(int finger, Vector2 position) { }
    public void PointerUp(int finger, Vector2 position) { }

    public void Character(char c) => Typed += c;

    public void KeyDown(Key key)
    {
        if (key == Key.Backspace && Typed.Length > 0) Typed = Typed[..^1];
    }

    public void KeyUp(Key key) { }

    /// <summary>The object under an engine screen position, seen by the main camera.</summary>
    public static GameObject? Pick(Runtime rt, Vector2 engineScreen)
    {
        var cam = Engine.Camera.Main(rt);
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(engineScreen);
        return Physics.Raycast(rt, ray, out var hit, cam.FarClip, cam.CullingMask) ? hit.GameObject : null;
    }
}
