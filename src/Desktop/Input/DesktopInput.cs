using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;

namespace Roomlock.Desktop.Input;

/// <summary>
/// Where the window's input goes. Positions are in the engine's screen pixels: origin bottom-left, y up.
/// </summary>
public interface IInputSink
{
    void PointerDown(int finger, Vector2 position);
    void PointerMove(int finger, Vector2 position);
    void PointerUp(int finger, Vector2 position);
    /// <summary>A typed character (text input for the focused field).</summary>
    void Character(char c);
    /// <summary>A key went down (or repeats while held).</summary>
    void KeyDown(Key key);
    void KeyUp(Key key);
}

/// <summary>Hands the window's events to the engine's input system (queued for the next frame).</summary>
public sealed class EngineInputSink(InputSystem input) : IInputSink
{
    public InputSystem Input { get; } = input;
    public void PointerDown(int finger, Vector2 position) => Input.PointerDown(finger, position);
    public void PointerMove(int finger, Vector2 position) => Input.PointerMove(finger, position);
    public void PointerUp(int finger, Vector2 position) => Input.PointerUp(finger, position);
    public void Character(char c) => Input.Char(c);
    public void KeyDown(Key key) => Input.KeyDown(key);
    public void KeyUp(Key key) => Input.KeyUp(key);
}

/// <summary>The engine's keys and Raylib's key codes.</summary>
public static class KeyMap
{
    private static readonly (Key Key, KeyboardKey Raylib)[] pairs = Build();

    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> Pairs => pairs;

    public static KeyboardKey ToRaylib(Key k)
    {
        foreach (var (key, rl) in pairs)
            if (key == k) return rl;
        return KeyboardKey.Null;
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
/// Polls Raylib once a frame and forwards pointer, text and key events to the sink: the left mouse
/// button is finger 0; touch points, where Raylib reports them, are fingers 1 and up.
/// </summary>
public sealed class DesktopInput
{
    private readonly Func<IInputSink> sink;
    private bool mouseDown;
    private Vector2 lastMouse = new(float.NaN);
    private readonly Dictionary<int, Vector2> touches = new();
    private readonly HashSet<int> seenTouches = new();
    private readonly List<int> ended = new();

    public DesktopInput(Func<IInputSink> sink) => this.sink = sink;

    /// <summary>Whether a mouse that moves without a button reaches the game (the pointer cue); off in scripted runs,
    /// where the window system's pointer sits wherever it happens to be.</summary>
    public bool SendHover { get; set; } = true;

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
        var scale = DpiScale();
        int h = rt.ScreenHeight;
        var mouse = ScreenCoords.WindowToEngine(Raylib.GetMousePosition(), h, scale);
        bool down = leftButtonOverride ?? Raylib.IsMouseButtonDown(MouseButton.Left);

        // Raylib reports the mouse as touch point 0 on desktops; real touch screens give extra points.
        int touchCount = Raylib.GetTouchPointCount();
        seenTouches.Clear();
        for (int i = 0; i < touchCount; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = ScreenCoords.WindowToEngine(Raylib.GetTouchPosition(i), h, scale);
            if (touchCount == 1 && down) break; // the mouse itself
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

        if (down && !mouseDown) s.PointerDown(0, mouse);
        else if (down && mouseDown && mouse != lastMouse) s.PointerMove(0, mouse);
        else if (!down && mouseDown) s.PointerUp(0, mouse);
        else if (!down && SendHover && mouse != lastMouse) s.PointerMove(0, mouse); // hovering: the pointer cue follows it
        mouseDown = down;
        lastMouse = mouse;

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) s.Character((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) s.Character(ch);
        }
        foreach (var (key, rl) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(rl) || Raylib.IsKeyPressedRepeat(rl)) s.KeyDown(key);
            else if (Raylib.IsKeyReleased(rl)) s.KeyUp(key);
        }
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
        Log.Info($"Pointer {finger} down at ({position.X:0}, {position.Y:0}): {(LastSelected != null ? "hit " + LastSelected.Path : "nothing")}");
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
