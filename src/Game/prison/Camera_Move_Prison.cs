using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The Prison's camera, on "!!init" (<see cref="RoomCamera"/>): up to 45 degrees down, no hint arrival (the
/// hint is a map) and glides to jump points that move the camera and keep its heading; each arrival is
/// the controller's to remember.
/// </summary>
public sealed class Camera_Move_Prison : RoomCamera
{
    public Pleyer_Menu_Prison P_Menu = null!;

    public override LevelController Controller => P_Menu;

    protected override float PitchDown => 45f;
    protected override bool TwoPlaces => false;
    protected override bool GlideKeepsHeading => true;

    /// <summary>At most 45 degrees down (45) and 20 degrees up (340); the input may be outside [0, 360).</summary>
    public static float ClampPitch(float p) => ClampPitch(p, 45f);

    /// <summary>The glide's target; the controller places it at a jump point.</summary>
    protected override void CreatePivots() => ElsePivot = Runtime.CreateObject("ElsePivot");

    protected override void Arrived() => P_Menu.ArrivedAtJumpPoint();
}
