using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Tests.Engine.Input;

/// <summary>Writes every gesture callback it receives as a line ("Tap f0 Cube", "Drag Started f0 (20,0)").</summary>
internal sealed class GestureLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<DragGesture> Drags = new();

    private static string Sel(GameObject? g) => g?.Name ?? "-";

    private void OnTap(TapGesture g) => Lines.Add($"Tap f{g.FingerIndex} {Sel(g.Selection)}");
    private void OnFingerDown(FingerDownEvent e) => Lines.Add($"FingerDown f{e.FingerIndex} {Sel(e.Selection)}");
    private void OnFingerUp(FingerUpEvent e) => Lines.Add($"FingerUp f{e.FingerIndex} {Sel(e.Selection)}");

    private void OnDrag(DragGesture g)
    {
        Lines.Add($"Drag {g.Phase} f{g.FingerIndex}");
        Drags.Add(new DragGesture { Phase = g.Phase, FingerIndex = g.FingerIndex, Position = g.Position, DeltaMove = g.DeltaMove, Selection = g.Selection });
    }
}

/// <summary>
/// A room seen by a perspective main camera at the origin looking along +z, with a 2 × 2 × 2 box
/// ("Cube") 5 units ahead, so the middle of the 1280 × 720 screen is over it; and a gesture object with
/// recognisers that report to a <see cref="GestureLog"/>.
/// </summary>
internal sealed class GestureScene
{
    public const float Dt = 1f / 60f;
    public static readonly Vector2 Middle = new(640, 360);
    /// <summary>A point over nothing (top-left corner region).</summary>
    public static readonly Vector2 Empty = new(20, 700);

    public readonly Runtime Rt;
    public readonly InputSystem Input;
    public readonly Camera MainCamera;
    public readonly GameObject Cube;
    public readonly GameObject TouchObject;
    public readonly GestureLog Log;

    public GestureScene(params GestureKind[] kinds)
    {
        Rt = new Runtime();
        Input = InputSystem.For(Rt);
        var cam = Rt.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        MainCamera = cam.AddComponent<Camera>();
        Cube = Rt.CreateObject("Cube");
        Cube.Transform.Position = new Vector3(0, 0, 5);
        Cube.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var receiver = Rt.CreateObject("Receiver");
        Log = receiver.AddComponent<GestureLog>();
        TouchObject = Rt.CreateObject("_TouchInputObj");
        if (kinds.Length == 0) kinds = [GestureKind.FingerDown, GestureKind.Drag, GestureKind.FingerUp, GestureKind.Tap];
        foreach (var k in kinds) Add(k);
        Rt.Step(Dt);
    }

    public GestureRecognizer Add(GestureKind kind)
    {
        var g = TouchObject.AddComponent<GestureRecognizer>();
        g.Gesture = kind;
        g.Target = Log.GameObject;
        g.Method = "On" + kind;
        return g;
    }

    public GestureRecognizer Get(GestureKind kind) =>
        TouchObject.Components.OfType<GestureRecognizer>().First(g => g.Gesture == kind);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step(Dt);
    }

    public void Down(Vector2 p, int finger = 0) { Input.PointerDown(finger, p); Step(); }
    public void Move(Vector2 p, int finger = 0) { Input.PointerMove(finger, p); Step(); }
    public void Up(Vector2 p, int finger = 0) { Input.PointerUp(finger, p); Step(); }

    public void Tap(Vector2 p, int finger = 0) { Down(p, finger); Up(p, finger); }
}
