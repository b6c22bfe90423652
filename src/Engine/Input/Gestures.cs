using System.Numerics;

namespace Roomlock.Engine;

public enum GestureKind { Tap, FingerDown, Drag, FingerUp }

public enum GesturePhase { Started, Updated, Ended }

// Payloads handed to a recogniser's target method. Each recogniser reuses one instance for all its
// callbacks, so a receiver must copy what it wants to keep rather than hold on to the object.

/// <summary>A short press that barely moved.</summary>
public sealed class TapGesture
{
    /// <summary>The object under the finger where it went down.</summary>
    public GameObject? Selection;
    /// <summary>Where the finger was lifted, in screen pixels.</summary>
    public Vector2 Position;
    public int FingerIndex;
}

public sealed class FingerDownEvent
{
    /// <summary>The object under the finger.</summary>
    public GameObject? Selection;
    public int FingerIndex;
    public Vector2 Position;
}

public sealed class DragGesture
{
    public GesturePhase Phase;
    public int FingerIndex;
    public Vector2 Position;
    /// <summary>Started: the movement since the finger went down; Updated: since the previous event; Ended: zero.</summary>
    public Vector2 DeltaMove;
    /// <summary>The object under the point where the dragging finger went down.</summary>
    public GameObject? Selection;
}

public sealed class FingerUpEvent
{
    public int FingerIndex;
    public Vector2 Position;
    /// <summary>The object under the finger where it was lifted.</summary>
    public GameObject? Selection;
}
