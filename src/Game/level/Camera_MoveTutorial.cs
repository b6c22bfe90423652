namespace Roomlock.Game;

/// <summary>
/// The tutorial room's camera, on "_Scripts" (<see cref="RoomCamera"/>): one standing place, zooms that go
/// on whatever the pause (the pause menu stands in the room), a zoom-out that ends within 0.1 of the pivot,
/// and the back button at the end of every zoom-in.
/// </summary>
public sealed class Camera_MoveTutorial : RoomCamera
{
    public PMenuTutorial P_Menu = null!;

    public override LevelController Controller => P_Menu;

    protected override bool TwoPlaces => false;
    protected override bool ZoomWaitsForPause => false;
    protected override float ReturnArrival => 0.1f;
    protected override bool BackButtonOverCloseUp => true;

    protected override void CreatePivots() { }

    /// <summary>Back in the room view the player can pause again (the zoom-in hid the menu button).</summary>
    protected override void BackInTheRoomView()
    {
        if (!P_Menu.SetPause) P_Menu.PauseButton?.SetActive(true);
    }
}
