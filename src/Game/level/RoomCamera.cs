using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// What every room's camera does: look-around from a pivot within yaw and pitch limits, zoom onto scale
/// planes and back, glides to another standing place, and the hint's arrival. Every flight covers a fixed
/// share (5 × frame time) of the remaining way each frame. The arrow keys turn the view as a drag does
/// (<see cref="LookKeys"/>). The standard rooms' camera (<see cref="Camera_Move"/>: two standing places),
/// the tutorial's (<see cref="Camera_MoveTutorial"/>) and the Prison's (<see cref="Camera_Move_Prison"/>:
/// jump points) are this camera with their differences.
/// </summary>
[ExecutionOrder(-5)]
public abstract class RoomCamera : GameComponent, ILookCamera
{
    public float MinY, MaxY;
    public float MinY1, MaxY1;
    public float MinY2, MaxY2;
    public GameObject? ScalePlane;
    public GameObject? Pivot;
    public GameObject? FirstPosPivot;
    public GameObject? SecondPosPivot;
    public GameObject? ElsePivot;
    public GameObject? ScalePivot;
    public GameObject? MainCamera;
    public bool hint;
    public bool showhint;
    public float speed = 0.1f;
    /// <summary>The pivot's Euler angles from the last look drag.</summary>
    public Vector3 Camera_Angel;
    public bool UscalingCamera;
    public bool MovingCamera;
    public bool ScalingCamera;
    public bool CameraChangingPosition;
    public Quaternion SecondRotation = Quaternion.Identity;
    public Vector3 SecondPosition;
    public Vector3 SecondPosAngle;
    public bool FirstPos = true;
    /// <summary>The look pivot's object.</summary>
    public GameObject? Tmp;

    /// <summary>The room's touch controller.</summary>
    public abstract LevelController Controller { get; }

    // ---- what a kind of room does differently ----

    /// <summary>How far the view tilts down, in degrees (up it is always 20).</summary>
    protected virtual float PitchDown => 30f;

    /// <summary>The room has two standing places (walk markers switch between them).</summary>
    protected virtual bool TwoPlaces => true;

    /// <summary>A zoom waits while the room is paused or its keypad is open (the tutorial's goes on).</summary>
    protected virtual bool ZoomWaitsForPause => true;

    /// <summary>How near the pivot a zoom-out ends.</summary>
    protected virtual float ReturnArrival => 0.2f;

    /// <summary>The back button comes at the end of a zoom-in even while a close-up is open (the tutorial).</summary>
    protected virtual bool BackButtonOverCloseUp => false;

    /// <summary>A glide to another place moves the camera only, keeping where it looks, and ends within 0.1 (the Prison's jump points).</summary>
    protected virtual bool GlideKeepsHeading => false;

    protected override void Start()
    {
        if (MinY1 != 0 && MaxY1 != 0)
        {
            MinY = MinY1;
            MaxY = MaxY1;
        }
        MainCamera = Camera.Main(Runtime)?.GameObject;
        if (MainCamera == null) { Log.Error($"{this}: no main camera in the scene"); return; }
        Pivot = Runtime.CreateObject("MyPIVOT");
        Tmp = Pivot;
        var cam = MainCamera.Transform;
        Pivot.Transform.SetPositionAndRotation(cam.Position, cam.Rotation);
        ScalePivot = Pivot;
        CreatePivots();
    }

    /// <summary>The pivots a kind of room's moves need besides the look pivot.</summary>
    protected virtual void CreatePivots()
    {
        FirstPosPivot = Runtime.CreateObject("FirstPosPivot");
        SecondPosPivot = Runtime.CreateObject("SecondPosPivot");
        ElsePivot = Runtime.CreateObject("ElsePivot");
        FirstPosPivot.Transform.SetPositionAndRotation(Pivot!.Transform.Position, Pivot.Transform.Rotation);
        SecondRotation = MathX.Euler(SecondPosAngle.X, SecondPosAngle.Y, SecondPosAngle.Z);
        SecondPosPivot.Transform.SetPositionAndRotation(SecondPosition, SecondRotation);
        ElsePivot.Transform.SetPositionAndRotation(SecondPosPivot.Transform.Position, SecondPosPivot.Transform.Rotation);
    }

    GameObject? ILookCamera.LookPivot => Pivot;
    bool ILookCamera.Flying => ScalingCamera || UscalingCamera || CameraChangingPosition;

    bool ILookCamera.ZoomingIn => ScalingCamera;

    public void StepOut()
    {
        ScalingCamera = false;
        UscalingCamera = true;
    }

    public void OnDragMain(DragGesture drag) => Look(drag.DeltaMove);

    /// <summary>Turns the look pivot by a drag's movement in screen pixels, within the limits: the drag and the arrow keys come here.</summary>
    public void Look(Vector2 move)
    {
        var menu = Controller;
        if (menu.MenuDragging || menu.SetPause || menu.Scaling || Pivot == null) return;
        var e = Pivot.Transform.EulerAngles;
        float p = ClampPitch(e.X + move.Y * speed * -0.5f, PitchDown);
        float y = ClampYaw(e.Y + move.X * speed, MinY, MaxY);
        Camera_Angel = new Vector3(p, y, e.Z);
        Pivot.Transform.EulerAngles = Camera_Angel;
        MovingCamera = true;
    }

    /// <summary>At most <paramref name="down"/> degrees down and 20 degrees up (340); the input may be outside [0, 360).</summary>
    public static float ClampPitch(float p, float down)
    {
        p = MathX.Wrap360(p);
        if (p > down && p < 200) p = down;
        else if (p > 200 && p < 340) p = 340;
        return p;
    }

    /// <summary>The allowed yaw is the arc from maxY up through 360/0 to minY.</summary>
    public static float ClampYaw(float y, float minY, float maxY)
    {
        y = MathX.Wrap360(y);
        if (y < 200 && y > minY) y = minY;
        else if (y > 200 && y < maxY) y = maxY;
        return y;
    }

    /// <summary>
    /// Starts a glide to the other standing place (with its yaw limits, in force from now); in a room of
    /// jump points, to <see cref="ElsePivot"/> as the controller placed it.
    /// </summary>
    public void CameraChangePosition()
    {
        CameraChangingPosition = true;
        if (!TwoPlaces || ElsePivot == null || FirstPosPivot == null || SecondPosPivot == null) return;
        var to = FirstPos ? SecondPosPivot : FirstPosPivot;
        MinY = FirstPos ? MinY2 : MinY1;
        MaxY = FirstPos ? MaxY2 : MaxY1;
        ElsePivot.Transform.SetPositionAndRotation(to.Transform.Position, to.Transform.Rotation);
        FirstPos = !FirstPos;
    }

    private float Factor => Math.Clamp(5f * Runtime.Time.DeltaTime, 0f, 1f);

    private void StepTowards(Transform cam, Transform target)
    {
        float f = Factor;
        cam.Rotation = MathX.Nlerp(cam.Rotation, target.Rotation, f);
        cam.Position = MathX.Lerp(cam.Position, target.Position, f);
    }

    protected override void Update()
    {
        if (MainCamera == null || Pivot == null) return;
        var keys = LookKeys.Drag(Runtime);
        if (keys != Vector2.Zero) Look(keys);
        var cam = MainCamera.Transform;
        var menu = Controller;

        if (hint && ScalePlane != null &&
            Vector3.Distance(cam.Position, ScalePlane.Transform.Position) < 0.1f &&
            MathX.Angle(cam.Rotation, ScalePlane.Transform.Rotation) < 2.5f)
            showhint = true;

        bool zoomMayGo = !ZoomWaitsForPause || (!CameraChangingPosition && !menu.SetPause && !menu.SetTitan);
        if (ScalingCamera && zoomMayGo && ScalePlane != null)
        {
            var plane = ScalePlane.Transform;
            StepTowards(cam, plane);
            UscalingCamera = false;
            MovingCamera = false;
            float d = Vector3.Distance(cam.Position, plane.Position);
            if (d < 0.5f)
            {
                menu.Scaling = true;
                menu.HintButton?.SetActive(false);
                menu.PauseButton?.SetActive(false);
            }
            if (d < 0.1f && MathX.Angle(cam.Rotation, plane.Rotation) < 0.1f)
            {
                ScalingCamera = false;
                if (menu.HintButton != null && menu.HintButton.ActiveSelf) menu.HintButton.SetActive(false);
                if (!menu.Showing || BackButtonOverCloseUp) menu.BackButton?.SetActive(true);
            }
        }
        else if (UscalingCamera && ScalePivot != null)
        {
            var pivot = ScalePivot.Transform;
            StepTowards(cam, pivot);
            MovingCamera = false;
            if (menu.BackButton != null && menu.BackButton.ActiveSelf) menu.BackButton.SetActive(false);
            if (Vector3.Distance(cam.Position, pivot.Position) < ReturnArrival && MathX.Angle(cam.Rotation, pivot.Rotation) < 0.1f)
            {
                UscalingCamera = false;
                MovingCamera = true;
                menu.Scaling = false;
                cam.Rotation = pivot.Rotation;
                Pivot.Transform.Rotation = pivot.Rotation;
                BackInTheRoomView();
            }
        }
        else if (MovingCamera && !menu.Scaling && !CameraChangingPosition)
        {
            cam.Rotation = MathX.Nlerp(cam.Rotation, Pivot.Transform.Rotation, Factor);
            if (MathX.Angle(cam.Rotation, Pivot.Transform.Rotation) < 0.1f) MovingCamera = false;
        }

        if (CameraChangingPosition && ElsePivot != null) Glide(cam, ElsePivot.Transform);

        if (showhint) menu.GameObject.SendMessageIfHandled("ShowHint");
    }

    /// <summary>A zoom-out has arrived: the hint and menu buttons come back when the hint button went.</summary>
    protected virtual void BackInTheRoomView()
    {
        var menu = Controller;
        if (menu.HintButton != null && !menu.HintButton.ActiveSelf)
        {
            menu.HintButton.SetActive(true);
            menu.PauseButton?.SetActive(true);
        }
    }

    private void Glide(Transform cam, Transform target)
    {
        if (GlideKeepsHeading)
        {
            cam.Position = MathX.Lerp(cam.Position, target.Position, Factor);
            if (Vector3.Distance(cam.Position, target.Position) >= 0.1f) return;
        }
        else
        {
            StepTowards(cam, target);
            if (Vector3.Distance(cam.Position, target.Position) >= 0.1f || MathX.Angle(cam.Rotation, target.Rotation) >= 0.1f) return;
        }
        Pivot!.Transform.SetPositionAndRotation(cam.Position, cam.Rotation);
        CameraChangingPosition = false;
        MovingCamera = true;
        Arrived();
    }

    /// <summary>A glide to another place has arrived.</summary>
    protected virtual void Arrived() { }
}
