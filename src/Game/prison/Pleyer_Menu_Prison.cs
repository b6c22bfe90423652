using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>
/// Touch controller of the Prison, on "!!initGUI". Decides from the touched object's tag, its name and
/// its own flags what a gesture means, drives the item list and the camera, saves the progress as play
/// goes and runs the restore at start. Switches and code bars answer taps at any time; arrows move the
/// camera between jump points.
/// </summary>
[ExecutionOrder(-10)]
public sealed partial class Pleyer_Menu_Prison : Component, ITouchController
{
    /// <summary>
    /// Cam and GList are used without null checks, so both must be assigned before Start and the
    /// first gesture.
    /// </summary>
    public Camera_Move_Prison Cam = null!;
    public GadgetsList_Prison GList = null!;
    public GameObject Menu_Plane = null!;
    public GameObject? PauseButton;
    /// <summary>The chapter's own pause panel.</summary>
    public GameObject? PauseObject;
    /// <summary>Highlight over a pressed "PauseButton", "BackButton" or "HintButton".</summary>
    public GameObject? PauseActiveButton;
    /// <summary>Highlight over a pressed pause-panel button.</summary>
    public GameObject? ActiveButton;
    public GameObject? HintButton;
    public GameObject? BackButton;
    /// <summary>The pause panel's sound label.</summary>
    public GameObject? SoundText;
    /// <summary>
    /// Index into GList.Gadget. Start loads it from the preferences, and both taking an item and
    /// picking up a menu icon overwrite it, so ValidItem guards its later uses.
    /// </summary>
    public int Gadget_Number;
    public int SwitchNumber;
    /// <summary>The arrow of each jump point.</summary>
    public GameObject[] ArrOfArrows = Array.Empty<GameObject>();
    /// <summary>The position of each jump point.</summary>
    public Vector3[] ArrPointofChangaPosition = Array.Empty<Vector3>();
    /// <summary>The jump point where the camera stands.</summary>
    public int arownumber;
    /// <summary>The jump point left by the last arrow tap.</summary>
    public int currentarownumber;
    /// <summary>
    /// World position of the dragged icon at the moment it was picked up; PutIconBack returns it
    /// there after a drop that does not use the item up.
    /// </summary>
    public Vector3 Menu_Gadget_Start_Position;
    /// <summary>
    /// Half of GUISettings.MyScreen, in its units rather than in pixels. OnDrag subtracts both
    /// halves to move the origin from the screen's corner to its centre.
    /// </summary>
    public float Half_Of_Screen_Width;
    public float Half_Of_Screen_Height;
    /// <summary>
    /// The finger that picked up the icon. Drags and releases of other fingers leave the icon
    /// alone.
    /// </summary>
    public int dragFingerIndex;
    public bool FirstGadgetTaken;
    public bool MenuDragging;
    /// <summary>
    /// While true, taps, drags and drops are ignored, but OnFingerDown still runs so that pressed
    /// buttons light up.
    /// </summary>
    public bool SetPause;
    public bool SetTitan;
    /// <summary>
    /// While true, a tap can take an item but cannot start another zoom or a jump.
    /// </summary>
    public bool Scaling;
    public bool Showing;
    /// <summary>
    /// Raised when a finger lands on a HUD button, so that the same touch does not also open the
    /// monitor, zoom, take an item or jump. A finger down on nothing clears it.
    /// </summary>
    public bool GUIPressed;
    /// <summary>
    /// Whether the password field is open. OnOffInputField sends this value to its listeners, so
    /// set it before that call.
    /// </summary>
    public bool GUIStringOn;
    /// <summary>The password monitor's answer: eight characters, lower-case letters and one digit.</summary>
    public string Password = "";
    /// <summary>
    /// Cell i shows typed character i. Characters beyond the last cell are not drawn, yet they
    /// still count when the text is compared with the password.
    /// </summary>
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
    /// <summary>
    /// Taken from the animation of the item before the tapped one; while it is true, TakeItem
    /// refuses the item.
    /// </summary>
    public bool AnimPlaying;

    // Kept from the record; nothing reads them (Coding is never set).
    public GameObject? ResumeButton;
    public GameObject? MainMenuButton;
    public GameObject? RestartButton;
    public GameObject? SounOffButton;
    public string stringToEdit = "";
    public bool Coding;
    public int dragFinger;
    public int GothereNum;
    public string LevelName = "";

    /// <summary>
    /// These lookups match exact, case-sensitive names. Names must be unique within each group,
    /// since a repeated name keeps only the last index.
    /// </summary>
    public readonly Dictionary<string, int> GadgetList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> MenuGadgetList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> SwitchesList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> ArowList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> BarList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> EventGadgetList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> ShowGadgetList = new(StringComparer.Ordinal);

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

    /// <summary>
    /// Tests the object's own flag and ignores its parents, unlike the HUD's check of the same
    /// name.
    /// </summary>
    private static bool Shown(GameObject? g) => g != null && g.ActiveSelf;

    protected override void Awake()
    {
        var canvas = Runtime.Find("Canvas-Game")?.GetComponent<CanvasGame>();
        if (canvas != null) BackButton = canvas.backButton;
        else Log.Info("canvasGame NOT FOUND!!!");
        // Hides the scene's own two buttons while the fields still point at them. After the swap
        // below, the same calls would hide the HUD's buttons instead.
        HintButton?.SetActive(false);
        PauseButton?.SetActive(false);
        if (canvas != null)
        {
            HintButton = canvas.hintButton;
            PauseButton = canvas.menuButton;
        }
    }

    /// <summary>
    /// Subscribing follows the enabled state, so a disabled controller gets no typed text. Repeated
    /// calls with the same value do nothing, which prevents a double subscription.
    /// </summary>
    protected override void OnEnable() => OnOffInputFieldSubscribers(true);

    protected override void OnDisable() => OnOffInputFieldSubscribers(false);

    protected override void Start()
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
        Half_Of_Screen_Width = GUISettings.MyScreen.X / 2f;
        Half_Of_Screen_Height = GUISettings.MyScreen.Y / 2f;
        for (int i = 0; i < GList.Gadget.Length; i++)
        {
            var g = GList.Gadget[i];
            if (g.Gadget != null) GadgetList[g.Gadget.Name] = i;
            if (g.Menu_Gadget != null) MenuGadgetList[g.Menu_Gadget.Name] = i;
            if (g.Event_Gadget != null) EventGadgetList[g.Event_Gadget.Name] = i;
            if (g.ShowGadet != null) ShowGadgetList[g.ShowGadet.Name] = i;
        }
        for (int i = 0; i < GList.Switches.Length; i++)
            if (GList.Switches[i].Switch != null) SwitchesList[GList.Switches[i].Switch.Name] = i;
        for (int i = 0; i < GList.CodeBars.Length; i++)
            if (GList.CodeBars[i] != null) BarList[GList.CodeBars[i].Name] = i;
    }

    public GameObject? GetArow(int index) => index >= 0 && index < ArrOfArrows.Length ? ArrOfArrows[index] : null;

    private bool ValidItem(int id) => id >= 0 && id < GList.Gadget.Length;

    bool ITouchController.Paused => SetPause;
    bool ITouchController.Dragging => MenuDragging;
    int ITouchController.DragFinger => dragFingerIndex;
    bool ITouchController.InCloseView => Scaling || Showing || SetTitan || GUIStringOn;

    public bool IsIcon(GameObject obj) => obj.Name != "Menu_Plane" && MenuGadgetList.ContainsKey(obj.Name);

    bool ITouchController.CloseUpOpen => Showing && ValidItem(Gadget_Number);
    bool ITouchController.KeypadOpen => SetTitan;
    void ITouchController.CloseKeypad() => TitaniumOff();

    public void DismissCloseUp()
    {
        if (!Showing || SetPause || !ValidItem(Gadget_Number)) return;
        GList.MenuGadgetAppear(Gadget_Number);
        PlayerPrefs.SetInt(SavedKeys.Used.Name, 0);
        if (!GadgetsList_Prison.IsTitanium(GList.Gadget[Gadget_Number].Gadget))
        {
            GList.ShowGadgetDisappear(Gadget_Number);
            BackButton?.SetActive(false);
            Invoke(nameof(UscalingCam), 0.1f);
        }
    }

    // ---- scene taps ----

    public void OnTapMain(TapGesture gesture)
    {
        var obj = gesture.Selection;
        if (obj == null) return;
        Tap(obj, act: true);
    }

    /// <summary>What a tap on <paramref name="obj"/> does now, without doing it (the pointer cue asks; the tap runs the same steps).</summary>
    public TapAction TapActionFor(GameObject? obj) => obj == null ? TapAction.None : Tap(obj, act: false);

    /// <summary>
    /// The tap decision; with <paramref name="act"/> false nothing changes and the first effect found is
    /// returned, with it set every step runs and the first effect is returned all the same. Closing the
    /// password field, which any other tap does, is not counted as an effect of its own.
    /// </summary>
    private TapAction Tap(GameObject obj, bool act)
    {
        if (SetPause) return TapAction.None;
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
            if (!BarList.TryGetValue(obj.Name, out int bar)) return first;
            if (!act) return TapAction.Wheel;
            if (first == TapAction.None) first = TapAction.Wheel;
            GList.CodeBarsCoding(bar);
        }
        else if ((obj.CompareTag("Switch") || obj.CompareTag("Pillow")) && SwitchesList.TryGetValue(obj.Name, out int sw))
        {
            if (!act)
            {
                if (GList.CanToggle(sw)) return TapAction.Switch;
            }
            else
            {
                if (first == TapAction.None && GList.CanToggle(sw)) first = TapAction.Switch;
                SwitchNumber = sw;
                GList.SwitchOnOff(sw);
            }
        }

        if (Showing && ValidItem(Gadget_Number))
        {
            if (!act) return TapAction.Dismiss;
            if (first == TapAction.None) first = TapAction.Dismiss;
            DismissCloseUp();
        }

        if (!GUIPressed && obj.CompareTag("Scale") && !Scaling && !SetPause)
        {
            if (!act) return TapAction.Zoom;
            if (first == TapAction.None) first = TapAction.Zoom;
            Cam.ScalingCamera = true;
            Cam.ScalePlane = obj;
        }

        if (Scaling)
        {
            if (GUIPressed) return first;
            if (GadgetList.TryGetValue(obj.Name, out int a))
            {
                bool takes = WouldTake(obj, a);
                if (!act) return takes ? TapAction.Pickup : first;
                if (first == TapAction.None && takes) first = TapAction.Pickup;
                TakeItem(obj, a);
            }
            return first;
        }

        if (Showing || GUIPressed) return first;
        if (obj.CompareTag("CameraChangePosition") && ArowList.TryGetValue(obj.Name, out int to) && to < ArrPointofChangaPosition.Length)
        {
            if (!act) return TapAction.Walk;
            if (first == TapAction.None) first = TapAction.Walk;
            JumpByArrow(obj);
        }
        return first;
    }

    /// <summary>Whether a tap takes item <paramref name="a"/> (not a code object, and the previous item's use animation has ended).</summary>
    private bool WouldTake(GameObject obj, int a)
    {
        bool playing = AnimPlaying;
        if (a > 0 && GList.Gadget[a - 1].HasAnimation && GList.Gadget[a - 1].GadgetAnimation != null)
            playing = GList.Gadget[a - 1].GadgetAnimation!.IsPlaying();
        return !obj.CompareTag("Code") && !playing;
    }

    private void TakeItem(GameObject obj, int a)
    {
        // Must be worked out before Gadget_Number changes. Going from item 14 to 15 gives true and
        // leaves the saved index alone; reaching 15 from 13 gives false and saves 15. One line
        // later the test would compare 15 with 14 and always fail.
        bool keypadItem = Gadget_Number == 14 && a == 15;
        Gadget_Number = a;
        // Looks at the item before this one: taking item 5 checks the animation of item 4. The
        // test for a > 0 keeps item 0 from reading index -1.
        if (a > 0 && GList.Gadget[a - 1].HasAnimation && GList.Gadget[a - 1].GadgetAnimation != null)
            AnimPlaying = GList.Gadget[a - 1].GadgetAnimation!.IsPlaying();
        if (obj.CompareTag("Code") || AnimPlaying) return;
        // The progress is saved only once the item is really taken, and "Used" with it in the same
        // frame, so a restart in between never finds the new item marked as used.
        if (!keypadItem)
        {
            PlayerPrefs.SetInt(SavedKeys.Gadget_number.Name, a);
            PlayerPrefs.SetInt(SavedKeys.Used.Name, 0);
        }
        if (!FirstGadgetTaken)
        {
            FirstGadgetTaken = true;
            PlayerPrefs.SetInt(SavedKeys.FirstTaken.Name, 1);
        }
        // A titanium object stays in the scene when taken; other items vanish from it before they
        // are displayed.
        if (!GadgetsList_Prison.IsTitanium(obj)) GList.GadgetDisappear(a);
        GList.ShowGadget(a);
    }

    /// <summary>Glides the camera to the tapped arrow's jump point; the arrow there hides and the one left shows.</summary>
    private void JumpByArrow(GameObject arrow)
    {
        // An arrow without a matching position is refused before any state changes: with 14 arrows
        // and 13 positions, arrow 13 does nothing.
        if (!ArowList.TryGetValue(arrow.Name, out int to) || to >= ArrPointofChangaPosition.Length) return;
        // The old point is copied before it is overwritten. Tapping arrow 3 while at 12 gives
        // currentarownumber 12 and arownumber 3, so arrow 3 hides and arrow 12 returns.
        currentarownumber = arownumber;
        arownumber = to;
        GetArow(arownumber)?.SetActive(false);
        GetArow(currentarownumber)?.SetActive(true);
        if (Cam.ElsePivot == null) return;
        Cam.ElsePivot.Transform.Position = ArrPointofChangaPosition[arownumber];
        Cam.CameraChangePosition();
    }

    // ---- finger down, drag, drop ----

    public void OnFingerDown(FingerDownEvent e)
    {
        var obj = e.Selection;
        if (obj == null)
        {
            GUIPressed = false;
            return;
        }
        // The MenuDragging test stops a second finger from picking up another icon during a drag,
        // which would overwrite the item, the finger and the start position.
        if (obj.Name != "Menu_Plane" && !MenuDragging && MenuGadgetList.TryGetValue(obj.Name, out int id))
        {
            MenuDragging = true;
            Gadget_Number = id;
            if (id == PillowCutter) GList.ScalePlanesPilows?.SetActive(false);
            else GList.ScalePlaneOnOff(id);
            dragFingerIndex = e.FingerIndex;
            var icon = GList.Gadget[id].Menu_Gadget;
            if (icon != null) Menu_Gadget_Start_Position = icon.Transform.Position;
            return;
        }
        if (obj.Name is "PauseButton" or "BackButton" or "HintButton")
        {
            GUIPressed = true;
            Highlight(PauseActiveButton, obj);
            return;
        }
        if (obj.CompareTag("PauseButtons"))
        {
            Highlight(ActiveButton, obj);
            return;
        }
        if (obj.CompareTag("Numbers")) Highlight(GList.TitaniumActive, obj);
    }

    private static void Highlight(GameObject? highlight, GameObject over)
    {
        if (highlight == null) return;
        // Shifted by -0.5 on Z so that the highlight does not share the button's depth: over a
        // button at Z 2 it sits at 1.5.
        highlight.Transform.Position = over.Transform.Position + new Vector3(0, 0, -0.5f);
        highlight.SetActive(true);
    }

    /// <summary>The item that cuts pillows and the duvet.</summary>
    public const int PillowCutter = 10;

    public void OnDrag(DragGesture drag)
    {
        if (drag.Phase != GesturePhase.Updated || !MenuDragging || SetPause) return;
        if (drag.FingerIndex != dragFingerIndex || !ValidItem(Gadget_Number)) return;
        var icon = GList.Gadget[Gadget_Number].Menu_Gadget?.Transform;
        if (icon == null) return;
        float w = GUISettings.MyScreen.X, h = GUISettings.MyScreen.Y;
        // Scales pixels to MyScreen units, then centres them. With a screen 1000 pixels wide and
        // MyScreen.X at 800, a finger at 750 gives 750 / 1000 * 800 - 400 = 200, right of centre.
        // Z is kept, so the icon stays at its depth.
        float x = drag.Position.X / Runtime.ScreenWidth * w - Half_Of_Screen_Width;
        float y = drag.Position.Y / Runtime.ScreenHeight * h - Half_Of_Screen_Height;
        icon.LocalPosition = new Vector3(x, y, icon.LocalPosition.Z);
    }

    public void OnFingerUp(FingerUpEvent e)
    {
        if (Shown(PauseActiveButton)) PauseActiveButton!.SetActive(false);
        else if (Shown(ActiveButton)) ActiveButton!.SetActive(false);
        if (GList.HasTitaniumActive && Shown(GList.TitaniumActive)) GList.TitaniumActive!.SetActive(false);

        if (e.FingerIndex != dragFingerIndex || !MenuDragging || SetPause) return;
        MenuDragging = false;
        if (!ValidItem(Gadget_Number)) return;
        int n = Gadget_Number;
        var item = GList.Gadget[n];
        var drop = DropAt(e.Position, out var hit);

        if (drop == DropResult.Use)
        {
            PlayerPrefs.SetInt(SavedKeys.Used.Name, 1);
            item.GadgetUsed = true;
            GList.MenuGadgetDisappear(n);
            GList.ScalePlaneOnOff(n);
            if (n == 3) GList.OpenSwitchByItem(4);
            else if (n == 4) GList.OpenSwitchByItem(9);
        }
        else if (hit != null)
        {
            if (n == PillowCutter)
            {
                if (hit.CompareTag("Pillow")) GList.CutPillow(hit);
                else if (hit.CompareTag("Duvet")) GList.CutDuvet(hit);
                PutIconBack(item);
                GList.ScalePlaneOnOff(n);
                GList.ScalePlanesPilows?.SetActive(true);
            }
            else PutIconBack(item);
        }
        else PutIconBack(item);

        if (n == PillowCutter)
        {
            // The cutter's own zoom plane stays on through its drag, so it is on after every drop, whatever
            // the drop hit (toggled, a drop on nothing left the mattress's zoom off until the next use).
            GList.Gadget[n].ScaleCameraPlane?.SetActive(true);
            GList.ScalePlanesPilows?.SetActive(true);
        }
        else GList.ScalePlaneOnOff(n);
    }

    /// <summary>
    /// What dropping the current item's icon at a screen point does: the object the main camera's ray
    /// hits there (<paramref name="target"/>), its use target (used), a pillow or the duvet under the
    /// cutter (cut), anything else (back). The drop and the drag's cue both ask this.
    /// </summary>
    public DropResult DropAt(Vector2 px, out GameObject? target)
    {
        target = null;
        var cam = Camera.Main(Runtime);
        if (cam != null && Physics.Raycast(Runtime, cam.ScreenPointToRay(px), out var h, 1000f, cam.CullingMask))
            target = h.GameObject;
        return DropOn(target);
    }

    /// <summary>What a drop of the current item's icon whose ray hits <paramref name="target"/> does.</summary>
    public DropResult DropOn(GameObject? target)
    {
        if (target == null || !ValidItem(Gadget_Number)) return DropResult.Miss;
        if (target == GList.Gadget[Gadget_Number].Event_Gadget) return DropResult.Use;
        if (Gadget_Number == PillowCutter && (target.CompareTag("Pillow") || target.CompareTag("Duvet"))) return DropResult.Cut;
        return DropResult.Miss;
    }

    private void PutIconBack(GadgetType1 item)
    {
        // Restores the world position, undoing the local moves made by OnDrag.
        if (item.Menu_Gadget != null) item.Menu_Gadget.Transform.Position = Menu_Gadget_Start_Position;
    }

    /// <summary>
    /// Invoke calls this by name after its delay, so it must stay a method without parameters. It
    /// only raises a flag on the camera controller.
    /// </summary>
    public void UscalingCam() => Cam.UscalingCamera = true;
}
