using System.Numerics;
using Raylib_cs;
using Roomlock.Desktop.Input;
using Roomlock.Engine;

namespace Roomlock.Desktop;

/// <summary>
/// A test tool (--probe-click NAME): moves the window system's pointer to the named object's projected
/// position, presses and releases the button there, and reports what the window input path sent, where
/// the engine saw it and what it hit. Exit 0 when the press selected the object.
/// </summary>
internal sealed class ClickProbe(Runtime rt, string objectName, RecordingSink recording)
{
    private const int At = 3;
    private Vector2 windowPos;
    private string target = "";
    private int pressFrame = -1;

    /// <summary>The button state to feed the window input for this frame, or null to leave it to the mouse.</summary>
    public bool? Button(int frame)
    {
        if (frame == At)
        {
            var go = rt.Find(objectName);
            var cam = Engine.Camera.Main(rt);
            if (go == null || cam == null)
            {
                Console.WriteLine($"probe-click: no object \"{objectName}\" or no main camera");
                pressFrame = frame;
                return null;
            }
            target = go.Path;
            var col = go.GetComponent<Collider>();
            var worldPoint = go.Transform.TransformPoint(col?.Center ?? Vector3.Zero);
            var screen = cam.WorldToScreenPoint(worldPoint);
            windowPos = ScreenCoords.EngineToWindow(new Vector2(screen.X, screen.Y), rt.ScreenHeight, DesktopInput.DpiScale());
            // Moves the real pointer of the window system; the next frames read it back through Raylib.
            Raylib.SetMousePosition((int)MathF.Round(windowPos.X), (int)MathF.Round(windowPos.Y));
            return false;
        }
        if (frame == At + 1) { pressFrame = frame; return true; }
        if (frame == At + 2) return false;
        return null;
    }

    public bool Done(int frame) => pressFrame >= 0 && frame > pressFrame + 2;

    public int Report()
    {
        var press = recording.FirstDown(0);
        if (press == null)
        {
            Console.WriteLine($"probe-click: {target}: the input path sent no press");
            return Program.ExitFailed;
        }
        // Where the engine's input system saw finger 0 (its queue has been handled by the frames since).
        var seen = InputSystem.For(rt).PointerPosition(0);
        var hit = SelectionSink.Pick(rt, seen);
        var mouse = Raylib.GetMousePosition();
        Console.WriteLine($"probe-click: target {target} window ({windowPos.X:0},{windowPos.Y:0}) mouse ({mouse.X:0},{mouse.Y:0}) " +
                          $"sent ({press.Value.X:0},{press.Value.Y:0}) engine input ({seen.X:0},{seen.Y:0}) hit {(hit?.Path ?? "nothing")}");
        return hit?.Path == target ? Program.ExitOk : Program.ExitFailed;
    }
}

/// <summary>Passes events on and remembers the pointer presses (the click probe reads them back).</summary>
public sealed class RecordingSink(IInputSink inner) : IInputSink
{
    private readonly List<(int Finger, Vector2 Pos)> downs = new();

    public IInputSink Inner => inner;
    public Vector2? FirstDown(int finger)
    {
        foreach (var d in downs)
            if (d.Finger == finger) return d.Pos;
        return null;
    }

    public void PointerDown(int finger, Vector2 position)
    {
        if (downs.Count < 256) downs.Add((finger, position));
        inner.PointerDown(finger, position);
    }

    public void PointerDown(int finger, Vector2 position, double time)
    {
        if (downs.Count < 256) downs.Add((finger, position));
        inner.PointerDown(finger, position, time);
    }

    public void PointerMove(int finger, Vector2 position) => inner.PointerMove(finger, position);
    public void PointerUp(int finger, Vector2 position) => inner.PointerUp(finger, position);
    public void PointerUp(int finger, Vector2 position, double time) => inner.PointerUp(finger, position, time);
    public void Character(char c) => inner.Character(c);
    public void KeyDown(Key key) => inner.KeyDown(key);
    public void KeyRepeat(Key key) => inner.KeyRepeat(key);
    public void KeyUp(Key key) => inner.KeyUp(key);
    public void FocusLost() => inner.FocusLost();
}
