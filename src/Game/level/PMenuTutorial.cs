using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// Touch controller of the tutorial room, on "_GUI" (<see cref="LevelController"/>): zoom, take the access
/// card, drag its icon onto the card reader, turn the code plane's wheels. It guides the player with a
/// bouncing arrow (first on the card, then on the reader) and an instruction label, and runs the room's
/// in-scene pause menu; it offers no hints.
/// </summary>
public sealed class PMenuTutorial : LevelController
{
    public Camera_MoveTutorial Cam = null!;
    public GadgetsListTutorial GList = null!;
    /// <summary>The instruction label.</summary>
    public GameObject? TutorialText;
    public GameObject? TutorialArrow;
    public GameObject? AccessCardObj;
    public GameObject? CardReaderObj;
    /// <summary>Its default clip plays while the card is to be dropped on it.</summary>
    public GameObject? CardReader;

    public const string DropCardText = "Drag the access card's icon onto the card reader.";
    /// <summary>Shown once the card is used and a code lock comes next.</summary>
    public const string OpenCodeLockText = "Now click the code lock above the card reader.";
    /// <summary>Shown while the code lock's wheels are in view.</summary>
    public const string TurnWheelsText = "Click each wheel until the lock shows the exit code from the whiteboard.";

    public override ItemChain Items => GList;
    public override RoomCamera View => Cam;

    protected override bool AdoptsHintButton => false;
    protected override bool KeepsOwnButtonsWithoutHud => true;

    /// <summary>The tutorial zooms from one part of the room to another.</summary>
    protected override bool ZoomTapTakes(GameObject plane) => true;

    /// <summary>An item's plane is the view where it is taken: the next item's goes off around a drag.</summary>
    protected override int DragPlane(int id) => id + 1;

    protected override void Started()
    {
        if (TutorialArrow != null && AccessCardObj != null)
        {
            TutorialArrow.SetParent(AccessCardObj, true);
            TutorialArrow.GetComponent<Animation>()?.Play();
        }
    }

    public override bool OpenPauseMenu()
    {
        // None while it is ending or already open.
        if (!SetPause && !GList.Solved) Pause();
        return true;
    }

    /// <summary>A tap on the code plane's object brings the plane into view and its item into the bar.</summary>
    protected override TapAction CodeTap(GameObject obj, bool act)
    {
        bool hasCode = GadgetList.TryGetValue("Code", out int code);
        if (!act) return hasCode ? TapAction.Code : TapAction.None;
        Coding = true;
        if (!hasCode)
        {
            Log.Error($"{obj.Path} is tagged Code but no item's pickup is named \"Code\"");
            return TapAction.None;
        }
        Gadget_Number = code;
        if (GList.CodePlane != null) GList.CodePlane.Transform.Position -= new Vector3(0, 1000f, 0);
        GList.MenuGadgetAppear(code);
        ShowInstruction(TurnWheelsText);
        return TapAction.Code;
    }

    /// <summary>The arrow moves on to the card reader, which starts to beckon, and the next instruction waits for the bar.</summary>
    private void Guide()
    {
        // The arrow keeps its place relative to what it points at.
        if (TutorialArrow != null && CardReaderObj != null) TutorialArrow.SetParent(CardReaderObj, false);
        CardReader?.GetComponent<Animation>()?.Play();
        ItemChain.SetText(TutorialText, DropCardText);
        TutorialText?.SetActive(false);
        BackButton?.SetActive(false);
    }

    protected override void Taking(int a, int previous) => Guide();

    /// <summary>The arrow, the reader's call and the drop instruction belong to the card; the code lock has its own.</summary>
    protected override void CodePickupTapped(int a)
    {
        BackButton?.SetActive(false);
        GList.GadgetDisappear(a);
    }

    protected override void Dismissed(int n) => TutorialText?.SetActive(true);

    protected override void Used(int n)
    {
        TutorialArrow?.SetActive(false);
        // A code lock after the card needs saying: nothing else tells the player to click it.
        var next = n + 1 < GList.Gadget.Length ? GList.Gadget[n + 1].Gadget : null;
        if (next != null && next.CompareTag("Code")) ShowInstruction(OpenCodeLockText);
        else TutorialText?.SetActive(false);
        CardReader?.GetComponent<Animation>()?.Stop();
    }

    private void ShowInstruction(string text)
    {
        ItemChain.SetText(TutorialText, text);
        TutorialText?.SetActive(true);
    }

    protected override void Pressed(GameObject obj)
    {
        if (obj.Name == "PauseButton") Press(PauseButton);
        else if (obj.Name == "BackButton") Press(BackButton);
        else if (obj.CompareTag("PauseButtons")) Highlight(ActiveButton, obj.Transform.Position + new Vector3(0, -0.5f, 0));
    }

    /// <summary>The pause and back buttons' highlight goes where the HUD's button is.</summary>
    private void Press(GameObject? at)
    {
        if (at != null) Highlight(PauseActiveButton, at.Transform.Position + new Vector3(0, 0, -0.5f));
    }

    /// <summary>The in-scene pause menu, the room's back button and the code wheels.</summary>
    protected override TapAction InterfaceTap(GameObject obj, bool act)
    {
        if (SetPause) return PausePanelButton(obj.Name, act) ? TapAction.Button : TapAction.None;
        var first = TapAction.None;
        if (obj.Name == "PauseButton")
        {
            if (!act) return TapAction.Button;
            first = TapAction.Button;
            Pause();
        }
        else if (obj.Name == "BackButton")
        {
            if (!act) return TapAction.Button;
            first = TapAction.Button;
            Cam.UscalingCamera = true;
            BackButton?.SetActive(false);
        }
        if (!obj.CompareTag("Code")) return first;
        int wheel = obj.Name switch { "CodeText1" => 0, "CodeText2" => 1, "CodeText3" => 2, _ => -1 };
        if (wheel < 0) return first;
        if (!act) return TapAction.Wheel;
        GList.Coding(wheel);
        return first == TapAction.None ? TapAction.Wheel : first;
    }
}
