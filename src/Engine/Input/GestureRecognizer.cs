using System.Numerics;

namespace Roomlock.Engine;

/// <summary>
/// Turns presses that the interface did not take into one kind of gesture and calls
/// <see cref="Method"/> on every component of <see cref="Target"/> (this object when unset) that has
/// it, with the payload as its one argument: <see cref="TapGesture"/>, <see cref="FingerDownEvent"/>,
/// <see cref="DragGesture"/> or <see cref="FingerUpEvent"/> (see <see cref="PayloadType"/>).
/// <para>
/// Selection: a ray through each of <see cref="Cameras"/> in turn (the main camera when the list is
/// empty) against colliders on <c>LayerMask &amp; camera.CullingMask</c> within
/// <see cref="MaxDistance"/>; the first camera with a hit gives the selected object.
/// </para>
/// <para>
/// Around one press the callbacks come in this order, whatever the order of the recognisers:
/// FingerDown (at the press); Drag Started, Updated… (as the finger moves); then at the lift Drag Ended,
/// FingerUp, and last Tap. A lift away from the last reported position counts as one more move first.
/// Tap: lifted within <see cref="TapMaxDuration"/> seconds, never further than <see cref="TapMaxMove"/>
/// pixels from where it went down, and no drag started with that finger. Drag: starts once the finger
/// is more than <see cref="DragThreshold"/> pixels from where it went down.
/// </para>
/// <para>
/// Fingers are tracked independently, but a drag recogniser drives one drag at a time: a finger that
/// passes the threshold while another finger's drag runs is ignored by it for the rest of its press.
/// A press that began while the recogniser was inactive is ignored to its end. Deactivating the object
/// or disabling the component drops every press in progress without further callbacks.
/// </para>
/// Payload objects are reused from one callback to the next: copy what you need to keep.
/// </summary>
public sealed class GestureRecognizer : Component
{
    public GestureKind Gesture;
    public Camera[] Cameras = Array.Empty<Camera>();
    public int LayerMask = Layers.Everything;
    public float MaxDistance = 1000f;
    public GameObject? Target;
    public string Method = "";
    public float TapMaxDuration = 0.5f;
    public float TapMaxMove = 12f;
    public float DragThreshold = 8f;

    private struct Press
    {
        public bool Down;
        /// <summary>Passed the drag threshold while another finger dragged: no drag for this press.</summary>
        public bool Declined;
        public double Time;
        public Vector2 Start;
        public Vector2 Last;
        public float MaxMove;
        public GameObject? Selection;
    }

    private readonly Press[] presses = new Press[InputSystem.MaxFingers];
    private int dragFinger = -1;
    private InputSystem? input;

    private readonly TapGesture tap = new();
    private readonly FingerDownEvent fingerDown = new();
    private readonly DragGesture drag = new();
    private readonly FingerUpEvent fingerUp = new();

    /// <summary>The argument type of <see cref="Method"/> for this recogniser's gesture.</summary>
    public Type PayloadType => PayloadTypeOf(Gesture);

    public static Type PayloadTypeOf(GestureKind kind) => kind switch
    {
        GestureKind.Tap => typeof(TapGesture),
        GestureKind.FingerDown => typeof(FingerDownEvent),
        GestureKind.Drag => typeof(DragGesture),
        GestureKind.FingerUp => typeof(FingerUpEvent),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The finger whose drag is running, or -1.</summary>
    public int DraggingFinger => dragFinger;

    protected internal override void Awake() => input = InputSystem.For(Runtime);

    protected internal override void OnDisable() => DropAll();

    /// <summary>Forgets every press in progress without callbacks.</summary>
    public void DropAll()
    {
        Array.Clear(presses);
        dragFinger = -1;
    }

    /// <summary>The object under a screen point through <see cref="Cameras"/>, or null.</summary>
    public GameObject? Pick(Vector2 px)
    {
        var cams = Cameras;
        if (cams == null || cams.Length == 0)
        {
            var main = Camera.Main(Runtime);
            return main == null ? null : Cast(main, px);
        }
        for (int i = 0; i < cams.Length; i++)
        {
            var cam = cams[i];
            if (cam == null || !cam.IsActiveAndEnabled) continue;
            var hit = Cast(cam, px);
            if (hit != null) return hit;
        }
        return null;
    }

    private GameObject? Cast(Camera cam, Vector2 px)
    {
        int mask = LayerMask & cam.CullingMask;
        if (mask == 0) return null;
        return Physics.Raycast(Runtime, cam.ScreenPointToRay(px), out var hit, MaxDistance, mask) ? hit.GameObject : null;
    }

    internal void PointerDown(int finger, Vector2 pos, double now)
    {
        ref var p = ref presses[finger];
        p = default;
        p.Down = true;
        p.Time = now;
        p.Start = p.Last = pos;
        if (Gesture != GestureKind.FingerUp) p.Selection = Pick(pos);
        if (Gesture == GestureKind.FingerDown)
        {
            fingerDown.Selection = p.Selection;
            fingerDown.FingerIndex = finger;
            fingerDown.Position = pos;
            Deliver(fingerDown);
        }
    }

    internal void PointerMove(int finger, Vector2 pos)
    {
        ref var p = ref presses[finger];
        if (!p.Down) return;
        float moved = Vector2.Distance(pos, p.Start);
        if (moved > p.MaxMove) p.MaxMove = moved;
        var last = p.Last;
        p.Last = pos;
        if (Gesture != GestureKind.Drag) return;

        if (dragFinger == finger)
        {
            SendDrag(GesturePhase.Updated, finger, pos, pos - last, p.Selection);
        }
        else if (!p.Declined && moved > DragThreshold)
        {
            if (dragFinger >= 0)
            {
                p.Declined = true;
                return;
            }
            dragFinger = finger;
            input?.NoteDragStarted(finger);
            SendDrag(GesturePhase.Started, finger, pos, pos - p.Start, p.Selection);
        }
    }

    internal void PointerUp(int finger, Vector2 pos, double now)
    {
        if (!presses[finger].Down) return;
        if (pos != presses[finger].Last)
        {
            PointerMove(finger, pos);
            if (!presses[finger].Down) return; // a callback switched us off
        }
        var p = presses[finger];
        presses[finger] = default;
        switch (Gesture)
        {
            case GestureKind.Drag:
                if (dragFinger != finger) return;
                dragFinger = -1;
                SendDrag(GesturePhase.Ended, finger, pos, Vector2.Zero, p.Selection);
                break;
            case GestureKind.FingerUp:
                fingerUp.FingerIndex = finger;
                fingerUp.Position = pos;
                fingerUp.Selection = Pick(pos);
                Deliver(fingerUp);
                break;
            case GestureKind.Tap:
                if (now - p.Time > TapMaxDuration || p.MaxMove > TapMaxMove) return;
                if (input != null && input.DragStartedOn(finger)) return;
                tap.Selection = p.Selection;
                tap.Position = pos;
                tap.FingerIndex = finger;
                Deliver(tap);
                break;
        }
    }

    private void SendDrag(GesturePhase phase, int finger, Vector2 pos, Vector2 delta, GameObject? selection)
    {
        drag.Phase = phase;
        drag.FingerIndex = finger;
        drag.Position = pos;
        drag.DeltaMove = delta;
        drag.Selection = selection;
        Deliver(drag);
    }

    private void Deliver<T>(T payload)
    {
        if (string.IsNullOrEmpty(Method)) return;
        var target = Target ?? GameObject;
        try
        {
            Messages.Send<T>(target, Method, payload);
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: {Method} on {target.Path} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
