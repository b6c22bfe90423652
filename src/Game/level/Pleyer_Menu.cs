using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// Touch controller of a standard room, on "_GUI" (<see cref="LevelController"/>): the item list and the
/// camera it drives, the hint pointer (<c>Pleyer_Menu.Hints.cs</c>) and the room flags its hint tables read.
/// The room's content sets its flags and its own rules: the scene an alternative target leads to
/// (<see cref="LevelController.LevelName"/>), the item a return from the side room puts in hand.
/// </summary>
public sealed partial class Pleyer_Menu : LevelController
{
    public Camera_Move Cam = null!;
    public GadgetsList GList = null!;
    public GameObject? HintArrow;
    public GameObject? HA;
    /// <summary>Room flags: each switches on the hint rows of one room (the room's content sets its own).</summary>
    public bool lev02, lev03, lev05, lev06, lev07, lev08, lev09, lev11, lev12, levA1, LevA3, levA4, LevA5;
    /// <summary>
    /// Back from the side room ("BL" = 1), the room puts this item in hand: item 0's pickup gone, this item
    /// current with its icon in the bar (-1: the room is entered only afresh).
    /// </summary>
    public int AfterSideRoomItem = -1;
    /// <summary>Run time: the room started in its after-side-room state (back from the crypt with an item in hand).</summary>
    public bool BackFromSideRoom;

    /// <summary>Said in a quick message when the room starts back from the side room: why the item is in hand.</summary>
    public string SideRoomReturnText = "";

    public override ItemChain Items => GList;
    public override RoomCamera View => Cam;

    protected override void HideArrow()
    {
        if (Shown(HintArrow)) HintArrow!.SetActive(false);
    }

    protected override void Started()
    {
        // Entering the side room is remembered: the Horror chapter's end says so to those who never found it.
        if (GList.IsSideRoom) SavedKeys.FindBL.SetInt(1);
        if (AfterSideRoomItem >= 0 && SavedKeys.BL.GetInt(0) == 1)
        {
            if (AfterSideRoomItem >= GList.Gadget.Length) { Log.Error($"{this}: {nameof(AfterSideRoomItem)} {AfterSideRoomItem} is no item of the room"); return; }
            GList.GadgetDisappear(0);
            Gadget_Number = AfterSideRoomItem;
            GList.MenuGadgetAppear(AfterSideRoomItem);
            BackFromSideRoom = true;
            GList.ShowAlternativeUsed(0);
            // The shell's quick message may start after the room; it is asked a moment later.
            if (SideRoomReturnText.Length > 0) Invoke(nameof(TellSideRoomReturn), 0.6f);
        }
    }

    public void TellSideRoomReturn()
    {
        if (QuickMessage.instance is { } q && !q.IsDestroyed) q.Show(SideRoomReturnText, 6f);
        else Log.Info("No quick message for the side room's return: " + SideRoomReturnText);
    }

    protected override void Ticked() => KeepArrowToItsView();
}
