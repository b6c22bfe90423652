using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// A standard room's puzzle, on "_Scripts": its item chain and switches (<see cref="ItemChain"/>) and the
/// planes its hints zoom onto. The room's own rules are its content's: titanium keys that open the door-code
/// dialog, the side room's way back, its finish marks; where the room leads is build.json's.
/// </summary>
public sealed class GadgetsList : ItemChain
{
    public GadgetType[] Gadget = Array.Empty<GadgetType>();
    public SwitchesType[] Switches = Array.Empty<SwitchesType>();
    public GameObject? AlternativeScalePlane;
    public GameObject? MoreScalePlane;
    public GameObject? OneMoreScalePlane;
    public GameObject? SecondMoreScalePlane;
    public Pleyer_Menu Menu = null!;
    public Camera_Move CameraMove = null!;

    public override IReadOnlyList<GadgetType> Chain => Gadget;
    public override IReadOnlyList<SwitchesType> SwitchList => Switches;
    public override LevelController Controller => Menu;
    public override RoomCamera? View => CameraMove;
}
