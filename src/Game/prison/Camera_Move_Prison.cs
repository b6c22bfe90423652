using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The Prison's camera, on "!!init": look-around from a pivot (up to 45 degrees down, 20 up), zoom onto
/// scale planes and back, and glides to jump points that move the camera and keep its orientation.
/// Every movement covers a fixed share (5 × frame time) of the remaining way each frame. The arrow keys
/// turn the view as a drag does (<see cref="LookKeys"/>).
/// </summary>
[ExecutionOrder(-5)]
public sealed class Camera_Move_Prison : Component, ILookCamera
{
    public float MinY, MaxY;
    public float MinY1, MaxY1;
    public Pleyer_Menu_Prison P_Menu = null!;
    public GameObject? ScalePlane;
    public GameObject? Pivot;
    public GameObject? ElsePivot;
    public GameObject? ScalePivot;
    public GameObject? MainCamera;
    /// <summary>
    /// Degrees of yaw per unit of drag, with half as much for pitch: at 0.1, 100 units turn 10
    /// degrees sideways or 5 up or down, before clamping.
    /// </summary>
    public float speed = 0.1f;
    public Vector3 Camera_Angel;
    public bool UscalingCamera;
    public bool MovingCamera;
    public bool ScalingCamera;
    public bool CameraChangingPosition;
    /// <summary>The look pivot's object.</summary>
    public GameObject? Tmp;

    // Kept from the standard camera; the Prison camera does not read them.
    public float MinY2, MaxY2;
    public GameObject? FirstPosPivot;
    public GameObject? SecondPosPivot;
    public bool hint;
    public bool showhint;
    public Quaternion SecondRotation = Quaternion.Identity;
    public Vector3 SecondPosition;
    public Vector3 SecondPosAngle;
    public bool FirstPos = true;

    protected override void Start()
    {
        // The second pair of yaw limits replaces the first only when both its values are non-zero.
        if (MinY1 != 0 && MaxY1 != 0)
        {
            MinY = MinY1;
            MaxY = MaxY1;
        }
        MainCamera = Camera.Main(Runtime)?.GameObject;
        if (MainCamera == null) { Log.Error($"{this}: no main camera in the scene"); return; }
        Tmp = Runtime.CreateObject("MyPIVOT");
        Pivot = Tmp;
        ElsePivot = Runtime.CreateObject("ElsePivot");
        var cam = MainCamera.Transform;
        Pivot.Transform.SetPositionAndRotation(cam.Position, cam.Rotation);
        // The same object as the look pivot, so unless it is reassigned a zoom out returns to the
        // last look direction.
        ScalePivot = Pivot;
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
        if (P_Menu.MenuDragging || P_Menu.SetPause || P_Menu.Scaling || Pivot == null) return;
        var e = Pivot.Transform.EulerAngles;
        float x = e.X - 0.5f * speed * move.Y;
        float y = e.Y + speed * move.X;
        x = ClampPitch(x);
        y = Camera_Move.ClampYaw(y, MinY, MaxY);
        Camera_Angel = new Vector3(x, y, e.Z);
        Pivot.Transform.EulerAngles = Camera_Angel;
        MovingCamera = true;
    }

    /// <summary>At most 45 degrees down (45) and 20 degrees up (340); the input may be outside [0, 360).</summary>
    public static float ClampPitch(float p)
    {
        // Wrapping first lets one range test serve both directions: -30 becomes 330 and is held at
        // 340, 50 is held at 45, and 350 (10 degrees up) passes.
        p = MathX.Wrap360(p);
        if (p > 45 && p < 200) p = 45;
        else if (p > 200 && p < 340) p = 340;
        return p;
    }

    /// <summary>Starts the glide to <see cref="ElsePivot"/>, placed by the controller.</summary>
    public void CameraChangePosition() => CameraChangingPosition = true;

    /// <summary>
    /// About 0.083 at 60 frames per second; a frame of 0.2 s or longer gives 1 and lands on the
    /// target instead of overshooting.
    /// </summary>
    private float Factor => Math.Clamp(5f * Runtime.Time.DeltaTime, 0f, 1f);

    protected override void Update()
    {
        if (MainCamera == null || Pivot == null) return;
        var keys = LookKeys.Drag(Runtime);
        if (keys != Vector2.Zero) Look(keys);
        var cam = MainCamera.Transform;

        if (ScalingCamera && !CameraChangingPosition && !P_Menu.SetPause && !P_Menu.SetTitan && ScalePlane != null)
        {
            var plane = ScalePlane.Transform;
            cam.Rotation = MathX.Nlerp(cam.Rotation, plane.Rotation, Factor);
            cam.Position = MathX.Lerp(cam.Position, plane.Position, Factor);
            UscalingCamera = false;
            MovingCamera = false;
            float d = Vector3.Distance(cam.Position, plane.Position);
            if (d < 0.5f)
            {
                P_Menu.Scaling = true;
                P_Menu.HintButton?.SetActive(false);
                P_Menu.PauseButton?.SetActive(false);
            }
            if (d < 0.1f && MathX.Angle(cam.Rotation, plane.Rotation) < 0.1f)
            {
                ScalingCamera = false;
                if (P_Menu.HintButton != null && P_Menu.HintButton.ActiveSelf) P_Menu.HintButton.SetActive(false);
                if (!P_Menu.Showing) P_Menu.BackButton?.SetActive(true);
            }
        }
        else if (UscalingCamera && ScalePivot != null)
        {
            var pivot = ScalePivot.Transform;
            cam.Rotation = MathX.Nlerp(cam.Rotation, pivot.Rotation, Factor);
            cam.Position = MathX.Lerp(cam.Position, pivot.Position, Factor);
            MovingCamera = false;
            if (P_Menu.BackButton != null && P_Menu.BackButton.ActiveSelf) P_Menu.BackButton.SetActive(false);
            if (Vector3.Distance(cam.Position, pivot.Position) < 0.2f && MathX.Angle(cam.Rotation, pivot.Rotation) < 0.1f)
            {
                UscalingCamera = false;
                MovingCamera = true;
                P_Menu.Scaling = false;
                cam.Rotation = pivot.Rotation;
                Pivot.Transform.Rotation = pivot.Rotation;
                if (P_Menu.HintButton != null && !P_Menu.HintButton.ActiveSelf)
                {
                    P_Menu.HintButton.SetActive(true);
                    P_Menu.PauseButton?.SetActive(true);
                }
            }
        }
        else if (MovingCamera && !P_Menu.Scaling && !CameraChangingPosition)
        {
            cam.Rotation = MathX.Nlerp(cam.Rotation, Pivot.Transform.Rotation, Factor);
            if (MathX.Angle(cam.Rotation, Pivot.Transform.Rotation) < 0.1f) MovingCamera = false;
        }

        if (CameraChangingPosition && ElsePivot != null)
        {
            cam.Position = MathX.Lerp(cam.Position, ElsePivot.Transform.Position, Factor);
            if (Vector3.Distance(cam.Position, ElsePivot.Transform.Position) < 0.1f)
            {
                Pivot.Transform.SetPositionAndRotation(cam.Position, cam.Rotation);
                CameraChangingPosition = false;
                MovingCamera = true;
                P_Menu.ArrivedAtJumpPoint();
            }
        }
    }
}
