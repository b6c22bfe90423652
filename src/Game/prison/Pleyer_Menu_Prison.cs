using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>
/// Touch controller of the Prison, on "!!initGUI" (<see cref="LevelController"/>): it saves the progress as
/// play goes and runs the restore at start; switches and code bars answer taps at any time; arrows move the
/// camera between jump points; the hint is a map; the password monitor has a field of its own.
/// </summary>
public sealed partial class Pleyer_Menu_Prison : LevelController
{
    public Camera_Move_Prison Cam = null!;
    public GadgetsList_Prison GList = null!;
    /// <summary>The arrow of each jump point.</summary>
    public GameObject[] ArrOfArrows = Array.Empty<GameObject>();
    /// <summary>The position of each jump point.</summary>
    public Vector3[] ArrPointofChangaPosition = Array.Empty<Vector3>();
    /// <summary>The jump point where the camera stands.</summary>
    public int arownumber;
    /// <summary>The jump point left by the last arrow tap.</summary>
    public int currentarownumber;
    public bool GUIStringOn;
    /// <summary>The password monitor's answer: eight characters, lower-case letters and one digit.</summary>
    public string Password = "";
    public GameObject[] PasswordTexts = Array.Empty<GameObject>();
    /// <summary>Cell colourings: 0 not in the password, 1 elsewhere in it, 2 right here.</summary>
    public Material[] ArrMaterial = Array.Empty<Material>();
    public GameObject? Map;
    public GameObject[] MapGadgets = Array.Empty<GameObject>();
    public GameObject[] MapEvents = Array.Empty<GameObject>();
    public GameObject? MapCodeBar;
    public GameObject[] MapPlayerPositions = Array.Empty<GameObject>();
    public GameObject? MapArrow;
    public GameObject? MapPassword;
    public GameObject? MapNeedToFind;
    public string[] MapEventsNames = Array.Empty<string>();
    public bool CodeBarsOpen;
    public bool PassworBrocken;
    /// <summary>Keys pressed on the keypad panel since it was cleared.</summary>
    public int CodeCount;
    /// <summary>Index into the list's keypad codes of the code asked next.</summary>
    public int CodeNumber;

    // Kept from the record; nothing reads them.
    public GameObject? ResumeButton;
    public GameObject? MainMenuButton;
    public GameObject? RestartButton;
    public GameObject? SounOffButton;
    public string stringToEdit = "";
    public int dragFinger;
    public int GothereNum;

    public readonly Dictionary<string, int> ArowList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> BarList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> ShowGadgetList = new(StringComparer.Ordinal);

    public override ItemChain Items => GList;
    public override RoomCamera View => Cam;

    protected override bool SwitchesAnyTime => true;
    protected override bool SoundButtonSetsVolume => true;
    protected override bool OtherCloseView => GUIStringOn;
    public override bool SameHintAgainIsFree => true;
    public override bool HintHoldsPause => true;

    /// <summary>The jump point where every start begins.</summary>
    public const int StartJumpPoint = 12;

    /// <summary>
    /// The map's line while item i is in hand: what to do with it and where, naming things as the player
    /// sees them. The content may give its own in <see cref="MapEventsNames"/>; an empty entry takes this one.
    /// </summary>
    public static readonly string[] TaskTexts =
    [
        "Use the magnet on the drain in the floor of cell 7",
        "Open the box on the wall of cell 7 with the small key",
        "Put the cheese by the mouse hole in cell 7",
        "Pick the padlock on the door of cell 7 with the bent nail",
        "Open the guard room gate in cell block A with the iron key",
        "Pick the lock of the office door in the guard room",
        "Wet the paper at the sink in the showers",
        "Wipe the grimy glass of the key cabinet in the guard room with the wet paper",
        "Open the security gate between the cell blocks with the security card",
        "Sharpen the weight plate on the grindstone in the yard",
        "Cut open the mattress in the infirmary with the sharpened plate",
        "Unscrew the vent grille in the showers with the screwdriver",
        "Dig in the loose soil of the yard with the spoon",
        "Connect the contacts of the panel in the generator room with the copper wire",
        "Connect the junction box in the control room with the second wire",
        "Type the code from the control room monitor on the keypad of the stores",
        "Hang the rope on the hook high on the yard wall and climb out",
    ];

    /// <summary>
    /// The map's line when item i is the next to find: what it is and where it lies. The content may give
    /// its own in <see cref="MapFindTexts"/>; an empty entry takes this one.
    /// </summary>
    public static readonly string[] FindTexts =
    [
        "Find the magnet on the shelf in cell 7",
        "Take the small key from the drain in cell 7",
        "Take the cheese from the box on the wall of cell 7",
        "Take the bent nail the mouse left by its hole in cell 7",
        "Take the iron key in cell block A, just outside cell 7",
        "Find the lockpick in the infirmary",
        "Find the dry paper in the office",
        "Take the wet paper from the sink in the showers",
        "Take the security card from the key cabinet in the guard room",
        "Find the weight plate in the yard",
        "Take the sharpened plate from the grindstone in the yard",
        "Take the screwdriver from the cut mattress in the infirmary",
        "Turn on the vent lamp in the showers and take the spoon from the vent",
        "Take the copper wire from the hole dug in the yard",
        "Find the second wire in the control room",
        "Type the code from the control room monitor on the keypad of the stores",
        "Take the rope from the open cage in the stores",
    ];

    /// <summary>The map's lines for the steps between items.</summary>
    public const string CodeBarsLine = "Set the five code bars in the generator room to open the control room";
    public const string PowerLine = "Turn on the power lever in the control room";
    public const string PasswordLine = "Crack the password on the monitor in the control room";

    /// <summary>The map's need-to-find lines, one per item (see <see cref="FindTexts"/>).</summary>
    public string[] MapFindTexts = Array.Empty<string>();

    /// <summary>The content's lines where it gives them, the game's own elsewhere.</summary>
    private static string[] LinesOf(string[] content, string[] builtIn)
    {
        var lines = (string[])builtIn.Clone();
        for (int i = 0; i < lines.Length && i < content.Length; i++)
            if (!string.IsNullOrWhiteSpace(content[i])) lines[i] = content[i];
        return lines;
    }

    protected override void OnEnable() => OnOffInputFieldSubscribers(true);

    protected override void OnDisable() => OnOffInputFieldSubscribers(false);

    protected override void Started()
    {
        if (PlayerPrefs.HasKey(SavedKeys.FirstTaken.Name)) FirstGadgetTaken = true;
        else
        {
            try
            {
                var hints = Runtime.Find("Hints");
                if (hints == null) throw new InvalidOperationException("no object named Hints for prisonIntro");
                hints.SendMessage("prisonIntro");
            }
            catch (Exception ex)
            {
                Log.Info(ex.Message);
            }
        }
        Gadget_Number = PlayerPrefs.GetInt(SavedKeys.Gadget_number.Name, 0);
        if (!PlayerPrefs.HasKey(SavedKeys.Used.Name)) PlayerPrefs.SetInt(SavedKeys.Used.Name, 0);
        GList.ReadSavedPrefs();
        arownumber = StartJumpPoint;
        if (string.IsNullOrEmpty(Password)) Log.Error($"{this}: the password monitor has no password");
        GetArow(StartJumpPoint)?.SetActive(false);
        RestoreJumpPoint();
        PlayerPrefs.SetInt(SavedKeys.PrisonIsNotNew.Name, 1);
        MapEventsNames = LinesOf(MapEventsNames, TaskTexts);
        MapFindTexts = LinesOf(MapFindTexts, FindTexts);
        for (int i = 0; i < ArrOfArrows.Length; i++)
            if (ArrOfArrows[i] != null) ArowList[ArrOfArrows[i].Name] = i;
        for (int i = 0; i < GList.Gadget.Length; i++)
            if (GList.Gadget[i]?.ShowGadet is { } close) ShowGadgetList[close.Name] = i;
        for (int i = 0; i < GList.CodeBars.Length; i++)
            if (GList.CodeBars[i] != null) BarList[GList.CodeBars[i].Name] = i;
    }

    public GameObject? GetArow(int index) => index >= 0 && index < ArrOfArrows.Length ? ArrOfArrows[index] : null;

    // ---- taps ----

    /// <summary>
    /// The password monitor opens its field and any other tap closes it (closing is no effect of its own);
    /// code bars step and switches toggle whatever the view.
    /// </summary>
    protected override TapAction EarlyTap(GameObject obj, bool act, out bool stop)
    {
        stop = false;
        var first = TapAction.None;
        if (!GUIPressed && obj.Name == "MonitorInsertCode")
        {
            if (!act) return TapAction.Field;
            first = TapAction.Field;
            GUIStringOn = true;
            OnOffInputField();
        }
        else if (GUIStringOn && act)
        {
            GUIStringOn = false;
            OnOffInputField();
        }

        if (obj.CompareTag("CodeBars"))
        {
            if (!BarList.TryGetValue(obj.Name, out int bar))
            {
                stop = true;
                return first;
            }
            if (!act) return TapAction.Wheel;
            if (first == TapAction.None) first = TapAction.Wheel;
            GList.CodeBarsCoding(bar);
        }
        else if ((obj.CompareTag("Switch") || obj.CompareTag("Pillow")) && SwitchesList.TryGetValue(obj.Name, out int sw))
        {
            var toggled = SwitchTap(sw, act);
            if (first == TapAction.None) first = toggled;
        }
        return first;
    }

    /// <summary>The Prison has no digit-code objects.</summary>
    protected override TapAction CodeTap(GameObject obj, bool act) => TapAction.None;

    /// <summary>An arrow: the camera glides to its jump point.</summary>
    protected override TapAction WalkTap(GameObject obj, bool act)
    {
        if (!obj.CompareTag("CameraChangePosition") || !ArowList.TryGetValue(obj.Name, out int to) || to >= ArrPointofChangaPosition.Length) return TapAction.None;
        if (act) JumpByArrow(obj);
        return TapAction.Walk;
    }

    /// <summary>
    /// The progress is saved once the item is really taken, and "Used" with it in the same frame, so a restart
    /// in between never finds the new item marked as used. The keypad's item (15, taken while 14 is current) is
    /// saved by the door-code handler when its code is right. The first take is remembered.
    /// </summary>
    protected override void Taking(int a, int previous)
    {
        if (!(previous == 14 && a == 15))
        {
            PlayerPrefs.SetInt(SavedKeys.Gadget_number.Name, a);
            PlayerPrefs.SetInt(SavedKeys.Used.Name, 0);
        }
        if (!FirstGadgetTaken)
        {
            FirstGadgetTaken = true;
            PlayerPrefs.SetInt(SavedKeys.FirstTaken.Name, 1);
        }
    }

    protected override void Dismissed(int n) => PlayerPrefs.SetInt(SavedKeys.Used.Name, 0);

    /// <summary>Glides the camera to the tapped arrow's jump point; the arrow there hides and the one left shows.</summary>
    private void JumpByArrow(GameObject arrow)
    {
        if (!ArowList.TryGetValue(arrow.Name, out int to) || to >= ArrPointofChangaPosition.Length) return;
        currentarownumber = arownumber;
        arownumber = to;
        GetArow(arownumber)?.SetActive(false);
        GetArow(currentarownumber)?.SetActive(true);
        if (Cam.ElsePivot == null) return;
        Cam.ElsePivot.Transform.Position = ArrPointofChangaPosition[arownumber];
        Cam.CameraChangePosition();
    }

    // ---- finger down, drop ----

    /// <summary>The item that cuts pillows and the duvet.</summary>
    public const int PillowCutter = 10;

    /// <summary>The cutter keeps its own zoom plane through its drag; the pillows' and the duvet's go instead.</summary>
    protected override void DragStarted(int n)
    {
        if (n == PillowCutter) GList.ScalePlanesPilows?.SetActive(false);
        else base.DragStarted(n);
    }

    protected override void Pressed(GameObject obj)
    {
        if (obj.Name is "PauseButton" or "BackButton" or "HintButton")
        {
            GUIPressed = true;
            Highlight(PauseActiveButton, obj.Transform.Position + new Vector3(0, 0, -0.5f));
        }
        else if (obj.CompareTag("PauseButtons")) Highlight(ActiveButton, obj.Transform.Position + new Vector3(0, 0, -0.5f));
        else if (obj.CompareTag("Numbers")) Highlight(GList.TitaniumActive, obj.Transform.Position + new Vector3(0, 0, -0.5f));
    }

    protected override void Using(int n)
    {
        PlayerPrefs.SetInt(SavedKeys.Used.Name, 1);
        GList.Gadget[n].GadgetUsed = true;
    }

    /// <summary>An item that opens a door (its <see cref="GadgetType1.OpensSwitch"/>) swings it open once used.</summary>
    protected override void Used(int n)
    {
        if (GList.Gadget[n].OpensSwitch >= 0) GList.OpenSwitchByItem(GList.Gadget[n].OpensSwitch);
    }

    /// <summary>The cutter dropped on a pillow or the duvet cuts it open; the icon goes back.</summary>
    protected override DropResult DropElse(int n, GameObject target) =>
        n == PillowCutter && (target.CompareTag("Pillow") || target.CompareTag("Duvet")) ? DropResult.Cut : DropResult.Miss;

    protected override void WorkedOn(int n, GameObject hit)
    {
        if (hit.CompareTag("Pillow")) GList.CutPillow(hit);
        else if (hit.CompareTag("Duvet")) GList.CutDuvet(hit);
    }

    /// <summary>
    /// The cutter's own zoom plane stays on through its drag, so it is on after every drop, whatever the drop
    /// hit (toggled, a drop on nothing left the mattress's zoom off until the next use); the pillows' planes come back.
    /// </summary>
    protected override void AfterDrop(int n)
    {
        if (n != PillowCutter)
        {
            base.AfterDrop(n);
            return;
        }
        GList.Gadget[n].ScaleCameraPlane?.SetActive(true);
        GList.ScalePlanesPilows?.SetActive(true);
    }

    public override string? Busy() => base.Busy() ?? (CodeBarsOpen ? "a code is being entered" : null);
}
