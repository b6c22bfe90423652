using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The tutorial room's camera, on "_Scripts": look-around from one standing place within the yaw
/// limits, zoom onto scale planes and back. Every flight covers a fixed share (5 × frame time) of the
/// remaining way each frame. The arrow keys turn the view as a drag does (<see cref="LookKeys"/>).
/// </summary>
[ExecutionOrder(-5)]
public sealed class Camera_MoveTutorial : GameComponent, ILookCamera
{
    public float MinY, MaxY;
    public PMenuTutorial P_Menu = null!;
    public GameObject? ScalePlane;
    public GameObject? Pivot;
    public GameObject? ScalePivot;
    public GameObject? MainCamera;
    public float speed = 0.1f;
    public bool UscalingCamera;
    public bool MovingCamera;
    public bool ScalingCamera;

    protected override void Start()
    {
        MainCamera = Camera.Main(Runtime)?.GameObject;
        if (MainCamera == null) { Log.Error($"{this}: no main camera in the scene"); return; }
        Pivot = Runtime.CreateObject("MyPIVOT");
        Pivot.Transform.SetPositionAndRotation(MainCamera.Transform.Position, MainCamera.Transform.Rotation);
        ScalePivot = Pivot;
    }

    GameObject? ILookCamera.LookPivot => Pivot;
    bool ILookCamera.Flying => ScalingCamera || UscalingCamera;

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
        float p = Camera_Move.ClampPitch(e.X + move.Y * speed * -0.5f);
        float y = Camera_Move.ClampYaw(e.Y + move.X * speed, MinY, MaxY);
        Pivot.Transform.EulerAngles = new Vector3(p, y, e.Z);
        MovingCamera = true;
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

        if (ScalingCamera && ScalePlane != null)
        {
            var plane = ScalePlane.Transform;
            StepTowards(cam, plane);
            UscalingCamera = false;
            MovingCamera = false;
            float d = Vector3.Distance(cam.Position, plane.Position);
            if (d < 0.5f)
            {
                P_Menu.Scaling = true;
                P_Menu.PauseButton?.SetActive(false);
            }
            if (d < 0.1f && MathX.Angle(cam.Rotation, plane.Rotation) < 0.1f)
            {
                ScalingCamera = false;
                P_Menu.BackButton?.SetActive(true);
            }
        }
        else if (UscalingCamera && ScalePivot != null)
        {
            var pivot = ScalePivot.Transform;
            StepTowards(cam, pivot);
            MovingCamera = false;
            if (Vector3.Distance(cam.Position, pivot.Position) < 0.1f && MathX.Angle(cam.Rotation, pivot.Rotation) < 0.1f)
            {
                UscalingCamera = false;
                MovingCamera = true;
                P_Menu.Scaling = false;
                cam.Rotation = Pivot.Transform.Rotation;
                // Back in the room view the player can pause again (the zoom-in hid the menu button).
                if (!P_Menu.SetPause) P_Menu.PauseButton?.SetActive(true);
            }
        }
        else if (MovingCamera && !P_Menu.Scaling)
        {
            cam.Rotation = MathX.Nlerp(cam.Rotation, Pivot.Transform.Rotation, Factor);
            if (MathX.Angle(cam.Rotation, Pivot.Transform.Rotation) < 0.1f) MovingCamera = false;
        }
    }
}
