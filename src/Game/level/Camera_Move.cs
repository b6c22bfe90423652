using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The room's camera, on "_Scripts": look-around from a fixed pivot within yaw and pitch limits,
/// zoom onto scale planes and back, and flights between the room's two camera positions. Every
/// flight covers a fixed share (5 × frame time) of the remaining way each frame. The arrow keys turn
/// the view as a drag does (<see cref="LookKeys"/>).
/// </summary>
[ExecutionOrder(-5)]
public sealed class Camera_Move : GameComponent, ILookCamera
{
    public float MinY, MaxY;
    public float MinY1, MaxY1;
    public float MinY2, MaxY2;
    public Pleyer_Menu P_Menu = null!;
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
    public bool UscalingCamera;
    public bool MovingCamera;
    public bool ScalingCamera;
    public bool CameraChangingPosition;
    public Quaternion SecondRotation = Quaternion.Identity;
    public Vector3 SecondPosition;
    public Vector3 SecondPosAngle;
    public bool FirstPos = true;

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
        FirstPosPivot = Runtime.CreateObject("FirstPosPivot");
        SecondPosPivot = Runtime.CreateObject("SecondPosPivot");
        ElsePivot = Runtime.CreateObject("ElsePivot");
        var cam = MainCamera.Transform;
        Pivot.Transform.SetPositionAndRotation(cam.Position, cam.Rotation);
        FirstPosPivot.Transform.SetPositionAndRotation(Pivot.Transform.Position, Pivot.Transform.Rotation);
        ScalePivot = Pivot;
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
        if (P_Menu.MenuDragging || P_Menu.SetPause || P_Menu.Scaling || Pivot == null) return;
        var e = Pivot.Transform.EulerAngles;
        float p = e.X, y = e.Y, r = e.Z;
        p += move.Y * speed * -0.5f;
        y += move.X * speed;
        p = ClampPitch(p);
        y = ClampYaw(y, MinY, MaxY);
        Pivot.Transform.EulerAngles = new Vector3(p, y, r);
        MovingCamera = true;
    }

    /// <summary>At most 30 degrees down (30) and 20 degrees up (340); the input may be outside [0, 360).</summary>
    public static float ClampPitch(float p)
    {
        p = Wrap(p);
        if (p > 30 && p < 200) p = 30;
        else if (p > 200 && p < 340) p = 340;
        return p;
    }

    /// <summary>The allowed yaw is the arc from maxY up through 360/0 to minY.</summary>
    public static float ClampYaw(float y, float minY, float maxY)
    {
        y = Wrap(y);
        if (y < 200 && y > minY) y = minY;
        else if (y > 200 && y < maxY) y = maxY;
        return y;
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    public void CameraChangePosition()
    {
        CameraChangingPosition = true;
        if (FirstPos)
        {
            MinY = MinY2;
            MaxY = MaxY2;
            ElsePivot!.Transform.SetPositionAndRotation(SecondPosPivot!.Transform.Position, SecondPosPivot.Transform.Rotation);
        }
        else
        {
            MinY = MinY1;
            MaxY = MaxY1;
            ElsePivot!.Transform.SetPositionAndRotation(FirstPosPivot!.Transform.Position, FirstPosPivot.Transform.Rotation);
        }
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

        if (hint && ScalePlane != null &&
            Vector3.Distance(cam.Position, ScalePlane.Transform.Position) < 0.1f &&
            MathX.Angle(cam.Rotation, ScalePlane.Transform.Rotation) < 2.5f)
            showhint = true;

        if (ScalingCamera && !CameraChangingPosition && !P_Menu.SetPause && !P_Menu.SetTitan && ScalePlane != null)
        {
            var plane = ScalePlane.Transform;
            StepTowards(cam, plane);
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
            StepTowards(cam, pivot);
            MovingCamera = false;
            if (P_Menu.BackButton != null && P_Menu.BackButton.ActiveSelf) P_Menu.BackButton.SetActive(false);
            if (Vector3.Distance(cam.Position, pivot.Position) < 0.2f && MathX.Angle(cam.Rotation, pivot.Rotation) < 0.1f)
            {
                UscalingCamera = false;
                MovingCamera = true;
                P_Menu.Scaling = false;
                cam.Rotation = Pivot.Transform.Rotation;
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
            var target = ElsePivot.Transform;
            StepTowards(cam, target);
            if (Vector3.Distance(cam.Position, target.Position) < 0.1f && MathX.Angle(cam.Rotation, target.Rotation) < 0.1f)
            {
                Pivot.Transform.SetPositionAndRotation(cam.Position, cam.Rotation);
                CameraChangingPosition = false;
                MovingCamera = true;
            }
        }

        if (showhint) P_Menu.GameObject.SendMessageIfHandled("ShowHint");
    }
}
