namespace Roomlock.Game;

/// <summary>
/// A standard room's camera, on "_Scripts": look-around from one of two standing places (walk markers switch
/// between them, each with its yaw limits), zooms onto scale planes and back, and the hint's arrival
/// (<see cref="RoomCamera"/>).
/// </summary>
public sealed class Camera_Move : RoomCamera
{
    public Pleyer_Menu P_Menu = null!;

    public override LevelController Controller => P_Menu;

    /// <summary>At most 30 degrees down (30) and 20 degrees up (340); the input may be outside [0, 360).</summary>
    public static float ClampPitch(float p) => ClampPitch(p, 30f);
}
