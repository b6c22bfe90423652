using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>
/// Touch controller of a standard room, on "_GUI". Decides from the touched object's tag, its name
/// and its own flags what a gesture means, drives the item list and the camera, and owns the
/// one-slot inventory bar.
/// </summary>
[ExecutionOrder(-10)]
public sealed partial class Pleyer_Menu : Component, ITouchController
{
    /// <summary>
    /// Cam and GList are used without null checks and must be set before Start. Without Menu_Plane,
    /// FollowSlot does nothing; the nullable objects below are checked before use.
    /// </summary>
    public Camera_Move Cam = null!;
    public GadgetsList GList = null!;
    public GameObject Menu_Plane = null!;
    public GameObject? PauseButton;
    public GameObject? PauseObject;
    public GameObject? PauseActiveButton;
    public GameObject? ActiveButton;
    public GameObject? HintButton;
    public GameObject? BackButton;
    public GameObject? HintArrow;
    public GameObject? HA;
    /// <summary>
    /// Index of the current item in GList.Gadget. Item taps, icon presses and a right digit code
    /// overwrite it, and dismissing, dropping and door codes act on whatever it holds at that
    /// moment.
    /// </summary>
    public int Gadget_Number;
    public int SwitchNumber;
    /// <summary>
    /// World position a refused icon returns to. It is taken when the press starts a drag, and
    /// FollowSlot shifts it if the slot moves meanwhile.
    /// </summary>
    public Vector3 Menu_Gadget_Start_Position;
    public float Half_Of_Screen_Width;
    public float Half_Of_Screen_Height;
    public bool Coding;
    /// <summary>
    /// Only this finger moves or drops the icon while MenuDragging is set; other fingers are
    /// ignored.
    /// </summary>
    public int dragFingerIndex;
    public bool FirstGadgetTaken;
    public bool MenuDragging;
    public bool SetPause;
    public bool SetTitan;
    /// <summary>
    /// While set, taps on items, switches and self-opening objects count, and walking or changing
    /// level does not.
    /// </summary>
    public bool Scaling;
    public bool Showing;
    public bool GUIPressed;
    /// <summary>
    /// Scene that LoadLevel opens. Invoke passes only a method name, so the target has to wait in
    /// this field.
    /// </summary>
    public string LevelName = "";
    public bool lev02, lev03, lev05, lev06, lev07, lev08, lev09, lev11, lev12, levA1, LevA3, levA4, LevA5;
    public bool AnimPlaying;
    /// <summary>Run time: the room started in its after-side-room state (back from the crypt with an item in hand).</summary>
    public bool BackFromSideRoom;

    /// <summary>Said in a quick message when the room starts back from the side room: why the item is in hand.</summary>
    public string SideRoomReturnText = "";

    /// <summary>The room's three-digit code for its "Code" object (puzzle design, set per room).</summary>
    public string DigitCode = "";
    /// <summary>Door codes of the titanium keys ("TitaniumKey": four digits, "TitaniumKey1": three).</summary>
    public string DoorCode4 = "";
    public string DoorCode3 = "";

    /// <summary>
    /// These maps share one index: the room object, the bar icon and the use target of item 4 all
    /// lead to 4. Lookup is by exact, case-sensitive name.
    /// </summary>
    public readonly Dictionary<string, int> GadgetList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> MenuGadgetList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> EventGadgetList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> SwitchesList = new(StringComparer.Ordinal);

    private string SceneName => Runtime.Scenes.ActiveScene.Name;

    /// <summary>
    /// Titanium keys differ from other items: picking one up leaves it in the room, and a tap does
    /// not close its panel. codeFromDoorDone and TitaniumOff finish those steps.
    /// </summary>
    private static bool IsTitanium(GameObject g) => g.Name is "TitaniumKey" or "TitaniumKey1";

    private static bool Shown(GameObject? g) => g != null && g.ActiveSelf;

    private void HideArrow()
    {
        if (Shown(HintArrow)) HintArrow!.SetActive(false);
    }

    protected override void Awake()
    {
        var canvas = Runtime.Find("Canvas-Game")?.GetComponent<CanvasGame>();
        if (canvas != null) BackButton = canvas.backButton;
        else Log.Info("canvasGame NOT FOUND!!!");
        // Hides the buttons assigned beforehand, so this has to come before the fields are pointed
        // at the canvas's own buttons; afterwards it would hide those instead.
        HintButton?.SetActive(false);
        PauseButton?.SetActive(false);
        if (canvas != null)
        {
            HintButton = canvas.hintButton;
            PauseButton = canvas.menuButton;
        }
    }

    protected override void Start()
    {
        int bl = SavedKeys.BL.GetInt(0);
        switch (SceneName)
        {
            case "Level_02": lev02 = true; break;
            case "Level_03": lev03 = true; break;
            case "Level_05": lev05 = true; break;
            case "Level_06": lev06 = true; break;
            case "Level_07": lev07 = true; break;
            case "Level_08": lev08 = true; break;
            case "Level_09": lev09 = true; break;
            case "Level_11": lev11 = true; break;
            case "Level_12": lev12 = true; break;
            case "Level_A1": levA1 = true; break;
            case "Level_A3": LevA3 = true; SavedKeys.FindBL.SetInt(1); break;
            case "Level_A4": levA4 = true; break;
            case "Level_A5": LevA5 = true; break;
        }
        if (SceneName == "Level_A2" && bl == 1)
        {
            GList.GadgetDisappear(0);
            Gadget_Number = 3;
            GList.MenuGadgetAppear(3);
            BackFromSideRoom = true;
            GList.ShowAlternativeUsed(0);
            // The shell's quick message may start after the room; it is asked a moment later.
            if (SideRoomReturnText.Length > 0) Invoke(nameof(TellSideRoomReturn), 0.6f);
        }
        Half_Of_Screen_Width = GUISettings.MyScreen.X / 2f;
        Half_Of_Screen_Height = GUISettings.MyScreen.Y / 2f;
        for (int i = 0; i < GList.Gadget.Length; i++)
        {
            var g = GList.Gadget[i];
            if (g.Gadget != null) GadgetList[g.Gadget.Name] = i;
            if (g.Menu_Gadget != null) MenuGadgetList[g.Menu_Gadget.Name] = i;
            if (g.Event_Gadget != null) EventGadgetList[g.Event_Gadget.Name] = i;
        }
        for (int i = 0; i < GList.Switches.Length; i++)
            if (GList.Switches[i].Switch != null) SwitchesList[GList.Switches[i].Switch.Name] = i;
    }

    protected override void Update()
    {
        // FollowSlot goes first: it moves the icon and shakeHome together. StepShake ends a shake
        // when the icon's Y or Z differs from shakeHome by more than 0.01, so a lone move of
        // either would cut it short.
        FollowSlot();
        StepShake();
        KeepArrowToItsView();
    }

    private readonly InventorySlot slot = new();

    private void FollowSlot()
    {
        var dragged = MenuDragging && Gadget_Number >= 0 && Gadget_Number < GList.Gadget.Length ? GList.Gadget[Gadget_Number].Menu_Gadget : null;
        var delta = slot.Follow(Menu_Plane, GList.Gadget, static g => g.Menu_Gadget, dragged, ref Menu_Gadget_Start_Position, out var inBar);
        if (delta == Vector3.Zero) return;
        if (shaking != null && Vector3.Distance(shakeHome, inBar) < 0.01f)
        {
            shakeHome += delta;
            shaking.Transform.Position = shakeHome;
        }
    }

    bool ITouchController.Paused => SetPause;
    bool ITouchController.Dragging => MenuDragging;
    int ITouchController.DragFinger => dragFingerIndex;
    bool ITouchController.InCloseView => Scaling || Showing || Coding || SetTitan;

    public bool IsIcon(GameObject obj) => obj.Name != "Menu_Plane" && MenuGadgetList.ContainsKey(obj.Name);

    bool ITouchController.CloseUpOpen => Showing;
    bool ITouchController.KeypadOpen => SetTitan;
    void ITouchController.CloseKeypad() => TitaniumOff();

    public void DismissCloseUp()
    {
        if (!Showing || SetPause) return;
        GList.MenuGadgetAppear(Gadget_Number);
        HideArrow();
        FirstGadgetTaken = true;
        if (!IsTitanium(GList.Gadget[Gadget_Number].Gadget))
        {
            GList.ShowGadgetDisappear(Gadget_Number);
            BackButton?.SetActive(false);
            Invoke(nameof(UscalingCam), 0.1f);
        }
    }

    /// <summary>The standard room's interface taps only hide the hint arrow: no action.</summary>
    public TapAction InterfaceTapActionFor(GameObject? obj) => TapAction.None;

    public void OnTap(TapGesture gesture)
    {
        if (gesture.Selection != null) HideArrow();
    }

    /// <summary>
    /// PointerCue finds this handler's recogniser by the text "OnTapMain", so renaming the method
    /// also means changing it there.
    /// </summary>
    public void OnTapMain(TapGesture gesture)
    {
        var obj = gesture.Selection;
        if (obj == null) return;
        HideArrow();
        Tap(obj, act: true);
    }

    /// <summary>
    /// What a tap on <paramref name="obj"/> does now, without doing it: the first effect the tap would
    /// have (a tap that dismisses a close-up may act on the object as well). The pointer cue asks this;
    /// the tap itself runs the same steps.
    /// </summary>
    public TapAction TapActionFor(GameObject? obj) => obj == null ? TapAction.None : Tap(obj, act: false);

    /// <summary>
    /// The tap decision. With <paramref name="act"/> false nothing changes and the first effect found is
    /// returned; with it set every step runs and the first effect is returned all the same.
    /// </summary>
    private TapAction Tap(GameObject obj, bool act)
    {
        if (SetPause) return TapAction.None;
        var first = TapAction.None;

        if (Showing)
        {
            if (!act) return TapAction.Dismiss;
            first = TapAction.Dismiss;
            DismissCloseUp();
        }

        if (obj.CompareTag("Scale"))
        {
            if (!Scaling && !SetPause && !GUIPressed)
            {
                if (!act) return TapAction.Zoom;
                if (first == TapAction.None) first = TapAction.Zoom;
                Cam.ScalingCamera = true;
                Cam.ScalePlane = obj;
            }
        }
        else if (obj.CompareTag("Code") && !Coding)
        {
            if (!act) return TapAction.Code;
            if (first == TapAction.None) first = TapAction.Code;
            PauseButton?.SetActive(false);
            Coding = true;
            BackButton?.SetActive(false);
            var gf = Runtime.Find("GameFunctions");
            if (gf != null) gf.SendMessage("openDigitCodePanel", DigitCode);
            else Log.Info("GameFunctions not found: openDigitCodePanel not sent");
        }

        if (Scaling && !GUIPressed)
        {
            var zoomed = ZoomedTap(obj, act);
            if (first == TapAction.None) first = zoomed;
        }
        if (Scaling) return first;
        if (Coding || Showing) return first;
        if (obj.CompareTag("CameraChangePosition"))
        {
            if (!act) return TapAction.Walk;
            if (first == TapAction.None) first = TapAction.Walk;
            Cam.CameraChangePosition();
        }
        if (obj.CompareTag("LevelChanging"))
        {
            if (!act) return TapAction.ChangeLevel;
            if (first == TapAction.None) first = TapAction.ChangeLevel;
            GList.ChangeLevel();
            Cam.MovingCamera = false;
        }
        return first;
    }

    private TapAction ZoomedTap(GameObject obj, bool act)
    {
        if (obj.CompareTag("SelfOpen"))
        {
            if (!EventGadgetList.TryGetValue(obj.Name, out int id))
            {
                if (act) Log.Error($"{obj.Path} is tagged SelfOpen but is no item's use target");
                return TapAction.None;
            }
            // The item becomes current even if the close-up test below fails and nothing opens.
            if (act) Gadget_Number = id;
            var plane = GList.Gadget[id].ScaleCameraPlane;
            // Opens only from this item's own close-up: the plane the camera zoomed to must lie at
            // the same place as the item's plane.
            if (Cam.ScalePlane != null && plane != null &&
                Vector3.Distance(Cam.ScalePlane.Transform.Position, plane.Transform.Position) < 0.00001f)
            {
                if (act) GList.SelfOpenGadget(id);
                return TapAction.SelfOpen;
            }
            return TapAction.None;
        }
        if (obj.CompareTag("Switch") && SwitchesList.TryGetValue(obj.Name, out int sw))
        {
            // In this room switch 1 stops responding once switch 2 is on and the current item's
            // index is 1 or higher.
            if (SceneName == "Level_12" && sw == 1 && Gadget_Number >= 1 && GList.Switches.Length > 2 && GList.Switches[2].SwitchOnOF)
                return TapAction.None;
            if (act)
            {
                SwitchNumber = sw;
                GList.SwitchOnOff(sw);
            }
            return TapAction.Switch;
        }
        if (GadgetList.TryGetValue(obj.Name, out int a))
        {
            // Only the previous item's own use animation holds a pickup back. A flag left from an earlier tap
            // (a code lock tapped while a drawer still slid) would otherwise keep every later item out of reach.
            bool animPlaying = false;
            // Item 0 has no predecessor and is never held back. For item 3, the animation of item
            // 2 is checked.
            if (a >= 1 && GList.Gadget[a - 1].HasAnimation && GList.Gadget[a - 1].GadgetAnimation != null)
                animPlaying = GList.Gadget[a - 1].GadgetAnimation!.IsPlaying();
            if (act)
            {
                Gadget_Number = a;
                AnimPlaying = animPlaying;
            }
            // The digit panel was already handled in Tap; leaving here keeps the code object from
            // being picked up like an item.
            if (obj.CompareTag("Code")) return TapAction.None;
            if (SceneName == "Level_11")
            {
                // Item 2 can be taken only once switch 6 is on; the others come at once, without
                // regard to animPlaying.
                if (a != 2)
                {
                    if (act)
                    {
                        GList.ShowGadget(a);
                        if (!IsTitanium(obj)) GList.GadgetDisappear(a);
                    }
                    return TapAction.Pickup;
                }
                if (GList.Switches.Length > 6 && GList.Switches[6].SwitchOnOF)
                {
                    if (act) GList.ShowGadget(2);
                    return TapAction.Pickup;
                }
                return TapAction.None;
            }
            if (!animPlaying)
            {
                if (act)
                {
                    HideArrow();
                    if (!IsTitanium(obj)) GList.GadgetDisappear(a);
                    GList.ShowGadget(a);
                }
                return TapAction.Pickup;
            }
        }
        return TapAction.None;
    }

    public void OnFingerDown(FingerDownEvent e)
    {
        var obj = e.Selection;
        if (obj == null)
        {
            GUIPressed = false;
            return;
        }
        HideArrow();
        // PointerCue.IsIcon repeats this test to show the grab cue, so change both together. The
        // MenuDragging check stops a second finger from taking over a drag.
        if (obj.Name != "Menu_Plane" && !MenuDragging && MenuGadgetList.TryGetValue(obj.Name, out int id))
        {
            MenuDragging = true;
            Gadget_Number = id;
            GList.ScalePlaneOnOff(id);
            dragFingerIndex = e.FingerIndex;
            Menu_Gadget_Start_Position = GList.Gadget[id].Menu_Gadget.Transform.Position;
            return;
        }
        if (obj.CompareTag("PauseButtons"))
        {
            if (ActiveButton != null)
            {
                ActiveButton.Transform.Position = obj.Transform.Position + new Vector3(0, 0, -0.5f);
                ActiveButton.SetActive(true);
            }
        }
        else if (obj.CompareTag("Numbers") && GList.TitaniumActive != null)
        {
            GList.TitaniumActive.Transform.Position = obj.Transform.Position + new Vector3(0, 0, 0.5f);
            GList.TitaniumActive.SetActive(true);
        }
    }

    public void OnDrag(DragGesture drag)
    {
        HideArrow();
        if (drag.Phase != GesturePhase.Updated || !MenuDragging || SetPause) return;
        if (drag.FingerIndex != dragFingerIndex) return;
        var icon = GList.Gadget[Gadget_Number].Menu_Gadget.Transform;
        float w = GUISettings.MyScreen.X, h = GUISettings.MyScreen.Y;
        // Converts screen pixels to interface units with zero at the screen centre. With 1920
        // pixels across 960 units, pixel 1440 gives 1440 / 1920 * 960 - 480 = 240.
        float x = drag.Position.X / Runtime.ScreenWidth * w - w / 2f;
        float y = drag.Position.Y / Runtime.ScreenHeight * h - h / 2f;
        icon.LocalPosition = new Vector3(x, y, icon.LocalPosition.Z);
    }

    public void OnFingerUp(FingerUpEvent e)
    {
        if (Shown(PauseActiveButton)) PauseActiveButton!.SetActive(false);
        else if (Shown(ActiveButton)) ActiveButton!.SetActive(false);
        if (GList.HasTitaniumActive && Shown(GList.TitaniumActive)) GList.TitaniumActive!.SetActive(false);

        if (e.FingerIndex != dragFingerIndex || !MenuDragging || SetPause) return;
        // Cleared before ShakeIcon can run, because StepShake ends a shake while a drag is on.
        MenuDragging = false;
        var item = GList.Gadget[Gadget_Number];
        switch (DropAt(e.Position, out _))
        {
            case DropResult.Use:
                GList.MenuGadgetDisappear(Gadget_Number);
                GList.ScalePlaneOnOff(Gadget_Number);
                break;
            case DropResult.Alternative:
                GList.AlternativeEventRun(Gadget_Number);
                LevelName = "Level_A3";
                Invoke(nameof(LoadLevel), 1f);
                break;
            default:
                // Measured before the icon is put back, when the distance would be zero: a 30-unit
                // move returns silently, a 50-unit one shakes. ShakeIcon must follow the reset,
                // since it takes the icon's current position as home.
                bool tried = Vector3.Distance(item.Menu_Gadget.Transform.Position, Menu_Gadget_Start_Position) > ShakeMinDistance;
                item.Menu_Gadget.Transform.Position = Menu_Gadget_Start_Position;
                if (tried) ShakeIcon(item.Menu_Gadget);
                break;
        }
        GList.ScalePlaneOnOff(Gadget_Number);
    }

    /// <summary>
    /// What dropping the current item's icon at a screen point does: the object the main camera's ray
    /// hits there (<paramref name="target"/>) and whether it uses the item. The drop and the drag's cue
    /// both ask this.
    /// </summary>
    public DropResult DropAt(Vector2 px, out GameObject? target) => DropAt(Gadget_Number, px, out target);

    /// <summary>
    /// What dropping item <paramref name="itemIndex"/>'s icon at a screen point does. The whole drawn lock takes
    /// its item: the drop counts when the ray's first collider is the use target or lies inside it, and also
    /// when the first drawn surface along the ray is any part of the use target (a keyhole plate, a port's
    /// label) whatever invisible collider stands in front of it. The same holds for the alternative target.
    /// </summary>
    public DropResult DropAt(int itemIndex, Vector2 px, out GameObject? target)
    {
        target = null;
        if (itemIndex < 0 || itemIndex >= GList.Gadget.Length) return DropResult.Miss;
        var item = GList.Gadget[itemIndex];
        var cam = Camera.Main(Runtime);
        if (cam == null) return DropResult.Miss;
        var ray = cam.ScreenPointToRay(px);
        if (Physics.Raycast(Runtime, ray, out var h, 1000f, cam.CullingMask))
            target = h.GameObject;
        var use = item.Event_Gadget;
        var alternative = item.Altenative_Event_Gadget;
        var drawn = DrawnAt(ray, cam.CullingMask, use, alternative);
        if (use != null && (IsPartOf(target, use) || IsPartOf(drawn, use)))
        {
            target = use;
            return Accepts(itemIndex) ? DropResult.Use : DropResult.Refused;
        }
        if (alternative != null && (IsPartOf(target, alternative) || IsPartOf(drawn, alternative)))
        {
            target = alternative;
            return DropResult.Alternative;
        }
        return DropResult.Miss;
    }

    /// <summary>What a drop of the current item's icon whose ray hits <paramref name="target"/> does (any part of the lock counts).</summary>
    public DropResult DropOn(GameObject? target)
    {
        if (target == null || Gadget_Number < 0 || Gadget_Number >= GList.Gadget.Length) return DropResult.Miss;
        var item = GList.Gadget[Gadget_Number];
        if (item.Event_Gadget != null && IsPartOf(target, item.Event_Gadget))
            return Accepts(Gadget_Number) ? DropResult.Use : DropResult.Refused;
        if (item.Altenative_Event_Gadget != null && IsPartOf(target, item.Altenative_Event_Gadget)) return DropResult.Alternative;
        return DropResult.Miss;
    }

    /// <summary>Level_11's analyser takes the bottle only while switch 6 is on.</summary>
    private bool Accepts(int itemIndex) =>
        !(SceneName == "Level_11" && itemIndex == 1 && !(GList.Switches.Length > 6 && GList.Switches[6].SwitchOnOF));

    /// <summary>
    /// The object whose drawn surface the ray meets first, within the drop's reach. Glass and other see-through
    /// parts of other objects do not hide what lies behind them; the targets' own do count.
    /// </summary>
    private GameObject? DrawnAt(Ray ray, int mask, GameObject? use, GameObject? alternative)
    {
        if (use == null && alternative == null) return null;
        return DrawnRay.Raycast(Runtime, ray, mask,
                mr => !mr.Material.Transparent || IsPartOf(mr.GameObject, use) || IsPartOf(mr.GameObject, alternative),
                out var hit, out _, 1000f)
            ? hit!.GameObject
            : null;
    }

    /// <summary>The object is <paramref name="whole"/> or lies under it.</summary>
    private static bool IsPartOf(GameObject? obj, GameObject? whole)
    {
        if (whole == null) return false;
        for (var g = obj; g != null; g = g.Parent)
            if (g == whole) return true;
        return false;
    }

    public void digitCodeDoneMenu(bool correct)
    {
        if (correct)
        {
            // Makes the "Code" item current before GList handles the result. If the lookup fails,
            // an error is logged and the call below still runs with the previous item.
            if (GadgetList.TryGetValue("Code", out int id)) Gadget_Number = id;
            else Log.Error("A right digit code in a room without an item named \"Code\"");
        }
        GList.digitCodeDone(correct);
    }

    public void codeFromDoorDone(bool correct)
    {
        if (!correct)
        {
            TitaniumOff();
            return;
        }
        // The panel stays visible for half a second after a right code, while the key leaves the
        // room and the bar immediately. A wrong code closes the panel at once and keeps the key.
        Invoke(nameof(TitaniumOff), 0.5f);
        GList.GadgetDisappear(Gadget_Number);
        GList.MenuGadgetDisappear(Gadget_Number);
    }

    public void TitaniumOff()
    {
        GList.GadgetName?.SetActive(false);
        GList.TitaniumMenu?.SetActive(false);
        GadgetsList.SetText(GList.Titaniumtext, "");
        SetTitan = false;
        Showing = false;
        BackButton?.SetActive(true);
    }

    public void TellSideRoomReturn()
    {
        if (QuickMessage.instance is { } q && !q.IsDestroyed) q.Show(SideRoomReturnText, 6f);
        else Log.Info("No quick message for the side room's return: " + SideRoomReturnText);
    }

    /// <summary>
    /// A method of its own so that Invoke can call it by name after a delay.
    /// </summary>
    public void UscalingCam() => Cam.UscalingCamera = true;

    public void LoadLevel() => Runtime.Scenes.LoadScene(LevelName);

    public void Pause()
    {
        if (GList.HasHitanium && Shown(GList.TitaniumMenu)) GList.TitaniumMenu!.SetActive(false);
        PauseObject?.SetActive(true);
        // Blocks taps, drag movement and drops in the handlers above for as long as it is set.
        SetPause = true;
        SetTitan = false;
    }
}
