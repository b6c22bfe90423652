using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// Touch controller of the tutorial room, on "_GUI": zoom, take the access card, drag its icon onto
/// the card reader, turn the code plane's wheels. Guides the player with a bouncing arrow (first on
/// the card, then on the reader) and an instruction label, and runs the room's in-scene pause menu.
/// </summary>
[ExecutionOrder(-10)]
public sealed class PMenuTutorial : Component, ITouchController
{
    public Camera_MoveTutorial Cam = null!;
    public GadgetsListTutorial GList = null!;
    public GameObject Menu_Plane = null!;
    /// <summary>The HUD's menu button once the HUD is found; in the content, the room's own pause button.</summary>
    public GameObject? PauseButton;
    public GameObject? PauseObject;
    /// <summary>Pressed highlight of the pause and back buttons.</summary>
    public GameObject? PauseActiveButton;
    /// <summary>Pressed highlight of the pause menu's buttons (tag "PauseButtons").</summary>
    public GameObject? ActiveButton;
    public GameObject? BackButton;
    public GameObject? SoundText;
    /// <summary>The instruction label.</summary>
    public GameObject? TutorialText;
    public GameObject? TutorialArrow;
    public GameObject? AccessCardObj;
    public GameObject? CardReaderObj;
    /// <summary>Its default clip plays while the card is to be dropped on it.</summary>
    public GameObject? CardReader;
    /// <summary>
    /// Index into GList.Gadget of the item in play, set when a pickup is taken, an icon is grabbed
    /// or the code plane opens. GList.Coding reads it too, to know which item a right code uses up.
    /// </summary>
    public int Gadget_Number;
    public Vector3 Menu_Gadget_Start_Position;
    public float Half_Of_Screen_Width;
    public float Half_Of_Screen_Height;
    public bool Coding;
    public int dragFingerIndex;
    public bool MenuDragging;
    /// <summary>
    /// Also set by GList once the last item is used, so that room taps and drags are ignored while
    /// the door opens.
    /// </summary>
    public bool SetPause;
    /// <summary>
    /// Only read in this class; while it is false, OnTapMain takes no pickup.
    /// </summary>
    public bool Scaling;
    /// <summary>
    /// Set by GList.ShowGadget and cleared by GList.ShowGadgetDisappear; in between, the next tap
    /// on an object dismisses the close-up.
    /// </summary>
    public bool Showing;

    /// <summary>
    /// Names are compared exactly, case included. If two items share a name, the later one wins,
    /// because Start assigns through the indexer.
    /// </summary>
    public readonly Dictionary<string, int> GadgetList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> MenuGadgetList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> EventGadgetList = new(StringComparer.Ordinal);

    public const string DropCardText = "Drag the access card's icon onto the card reader.";
    /// <summary>Shown once the card is used and a code lock comes next.</summary>
    public const string OpenCodeLockText = "Now click the code lock above the card reader.";
    /// <summary>Shown while the code lock's wheels are in view.</summary>
    public const string TurnWheelsText = "Click each wheel until the lock shows the exit code from the whiteboard.";
    public const string SoundOffText = "sound:off";
    public const string SoundOnText = "sound:on";

    private static bool Shown(GameObject? g) => g != null && g.ActiveSelf;

    protected override void Awake()
    {
        var canvas = Runtime.Find("Canvas-Game")?.GetComponent<CanvasGame>();
        if (canvas == null)
        {
            // Without the HUD the room's own pause button stays: it is then the only way to pause.
            Log.Info("canvasGame NOT FOUND!!!");
            return;
        }
        BackButton = canvas.backButton;
        // Must come before the reassignment below, or the HUD's button would be hidden and the
        // room's own left showing.
        PauseButton?.SetActive(false);
        PauseButton = canvas.menuButton;
    }

    protected override void Start()
    {
        Half_Of_Screen_Width = GUISettings.MyScreen.X / 2f;
        Half_Of_Screen_Height = GUISettings.MyScreen.Y / 2f;
        if (TutorialArrow != null && AccessCardObj != null)
        {
            TutorialArrow.SetParent(AccessCardObj, true);
            TutorialArrow.GetComponent<Animation>()?.Play();
        }
        for (int i = 0; i < GList.Gadget.Length; i++)
        {
            var g = GList.Gadget[i];
            if (g.Gadget != null) GadgetList[g.Gadget.Name] = i;
            if (g.Menu_Gadget != null) MenuGadgetList[g.Menu_Gadget.Name] = i;
            if (g.Event_Gadget != null) EventGadgetList[g.Event_Gadget.Name] = i;
        }
    }

    bool ITouchController.Paused => SetPause;
    bool ITouchController.Dragging => MenuDragging;
    int ITouchController.DragFinger => dragFingerIndex;
    bool ITouchController.InCloseView => Scaling || Showing || Coding;

    public bool IsIcon(GameObject obj) => obj.Name != "Menu_Plane" && MenuGadgetList.ContainsKey(obj.Name);

    bool ITouchController.CloseUpOpen => Showing;
    bool ITouchController.KeypadOpen => false;
    void ITouchController.CloseKeypad() { }

    public void DismissCloseUp()
    {
        if (!Showing || SetPause) return;
        GList.MenuGadgetAppear(Gadget_Number);
        GList.ShowGadgetDisappear(Gadget_Number);
        BackButton?.SetActive(false);
        TutorialText?.SetActive(true);
        Invoke(nameof(UscalingCam), 0.1f);
    }

    private readonly InventorySlot slot = new();

    protected override void Update()
    {
        var dragged = MenuDragging && Gadget_Number >= 0 && Gadget_Number < GList.Gadget.Length ? GList.Gadget[Gadget_Number].Menu_Gadget : null;
        slot.Follow(Menu_Plane, GList.Gadget, static g => g.Menu_Gadget, dragged, ref Menu_Gadget_Start_Position, out _);
        // Esc closes the in-scene pause menu, as its resume button does.
        if (SetPause && PauseObject is { ActiveInHierarchy: true } && InputSystem.For(Runtime).TakeKeyDown(Key.Escape)) Resume();
    }

    public void OnTapMain(TapGesture gesture)
    {
        var obj = gesture.Selection;
        if (obj == null) return;
        Tap(obj, act: true);
    }

    /// <summary>What a tap on <paramref name="obj"/> does now, without doing it (the pointer cue asks; the tap runs the same steps).</summary>
    public TapAction TapActionFor(GameObject? obj) => obj == null ? TapAction.None : Tap(obj, act: false);

    /// <summary>The tap decision; with <paramref name="act"/> false nothing changes. The first effect is returned either way.</summary>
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
            // The plane the camera already stands on changes nothing.
            bool there = Scaling && !Cam.ScalingCamera && Cam.ScalePlane == obj;
            if (!act && !there) return TapAction.Zoom;
            if (act)
            {
                if (first == TapAction.None && !there) first = TapAction.Zoom;
                Cam.ScalingCamera = true;
                Cam.ScalePlane = obj;
            }
        }
        else if (obj.CompareTag("Code") && !Coding)
        {
            bool hasCode = GadgetList.TryGetValue("Code", out int code);
            if (!act) return hasCode ? TapAction.Code : TapAction.None;
            Coding = true;
            if (hasCode)
            {
                if (first == TapAction.None) first = TapAction.Code;
                Gadget_Number = code;
                if (GList.CodePlane != null) GList.CodePlane.Transform.Position -= new Vector3(0, 1000f, 0);
                GList.MenuGadgetAppear(code);
                ShowInstruction(TurnWheelsText);
            }
            else Log.Error($"{obj.Path} is tagged Code but no item's pickup is named \"Code\"");
        }

        if (!Scaling) return first;
        if (GadgetList.TryGetValue(obj.Name, out int a))
        {
            if (!act) return obj.CompareTag("Code") ? TapAction.None : TapAction.Pickup;
            if (first == TapAction.None && !obj.CompareTag("Code")) first = TapAction.Pickup;
            Gadget_Number = a;
            // The arrow, the reader's call and the drop instruction belong to the card; the code lock has its own.
            bool codeLock = obj.CompareTag("Code");
            if (!codeLock)
            {
                if (TutorialArrow != null && CardReaderObj != null)
                {
                    // The arrow keeps its place relative to what it points at.
                    TutorialArrow.SetParent(CardReaderObj, false);
                }
                CardReader?.GetComponent<Animation>()?.Play();
                GadgetsList.SetText(TutorialText, DropCardText);
                TutorialText?.SetActive(false);
            }
            GList.GadgetDisappear(a);
            BackButton?.SetActive(false);
            if (!codeLock) GList.ShowGadget(a);
        }
        return first;
    }

    /// <summary>The in-scene pause menu, the room's back button and the code wheels.</summary>
    public void OnTap(TapGesture gesture)
    {
        var obj = gesture.Selection;
        if (obj == null) return;
        InterfaceTap(obj, act: true);
    }

    public TapAction InterfaceTapActionFor(GameObject? obj) => obj == null ? TapAction.None : InterfaceTap(obj, act: false);

    private TapAction InterfaceTap(GameObject obj, bool act)
    {
        if (SetPause)
        {
            switch (obj.Name)
            {
                case "PauseToMainMenuButton":
                    if (!act) return TapAction.Button;
                    Runtime.Scenes.LoadScene("main");
                    SetPause = false;
                    return TapAction.Button;
                case "ResumeButton":
                    if (!act) return TapAction.Button;
                    Resume();
                    return TapAction.Button;
                case "SoundOffButton":
                    if (!act) return TapAction.Button;
                    string now = SoundLabel();
                    GadgetsList.SetText(SoundText, now == SoundOffText ? SoundOnText : SoundOffText);
                    return TapAction.Button;
            }
            return TapAction.None;
        }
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

    private string SoundLabel()
    {
        if (SoundText == null) return "";
        return SoundText.GetComponent<TextLabel3D>()?.Text ?? SoundText.GetComponent<Roomlock.Engine.UI.Label>()?.Text ?? "";
    }

    public void OnFingerDown(FingerDownEvent e)
    {
        var obj = e.Selection;
        if (obj == null) return;
        // While a drag is on, a second finger cannot grab another icon, which would overwrite the
        // item, finger and start position that OnFingerUp relies on.
        if (obj.Name != "Menu_Plane" && !MenuDragging && MenuGadgetList.TryGetValue(obj.Name, out int id))
        {
            MenuDragging = true;
            Gadget_Number = id;
            // Flips the plane of the following item, or the exit's plane for the last one;
            // OnFingerUp has to account for this flip.
            GList.ScalePlaneOnOff(id + 1);
            dragFingerIndex = e.FingerIndex;
            Menu_Gadget_Start_Position = GList.Gadget[id].Menu_Gadget.Transform.Position;
            return;
        }
        if (obj.Name == "PauseButton") Press(PauseActiveButton, PauseButton, new Vector3(0, 0, -0.5f));
        else if (obj.Name == "BackButton") Press(PauseActiveButton, BackButton, new Vector3(0, 0, -0.5f));
        else if (obj.CompareTag("PauseButtons")) Press(ActiveButton, obj, new Vector3(0, -0.5f, 0));
    }

    /// <summary>
    /// One highlight serves several buttons, so it is moved to the pressed one before it is shown;
    /// OnFingerUp hides it.
    /// </summary>
    private static void Press(GameObject? highlight, GameObject? at, Vector3 offset)
    {
        if (highlight == null || at == null) return;
        highlight.Transform.Position = at.Transform.Position + offset;
        highlight.SetActive(true);
    }

    public void OnDrag(DragGesture drag)
    {
        if (drag.Phase != GesturePhase.Updated || !MenuDragging || SetPause) return;
        if (drag.FingerIndex != dragFingerIndex) return;
        var icon = GList.Gadget[Gadget_Number].Menu_Gadget.Transform;
        float w = GUISettings.MyScreen.X, h = GUISettings.MyScreen.Y;
        // Maps screen pixels to GUI units with the origin in the centre. With w = 800, a finger
        // three quarters across gives 600 - 400 = 200, and the left edge gives -400.
        float x = drag.Position.X / Runtime.ScreenWidth * w - w / 2f;
        float y = drag.Position.Y / Runtime.ScreenHeight * h - h / 2f;
        icon.LocalPosition = new Vector3(x, y, icon.LocalPosition.Z);
    }

    public void OnFingerUp(FingerUpEvent e)
    {
        // The pressed highlights go with the press, as in every room.
        if (Shown(PauseActiveButton)) PauseActiveButton!.SetActive(false);
        else if (Shown(ActiveButton)) ActiveButton!.SetActive(false);

        if (e.FingerIndex != dragFingerIndex || !MenuDragging || SetPause) return;
        MenuDragging = false;
        int id = Gadget_Number;
        var item = GList.Gadget[id];
        if (DropAt(e.Position, out _) == DropResult.Use)
        {
            GList.MenuGadgetDisappear(id);
            TutorialArrow?.SetActive(false);
            // A code lock after the card needs saying: nothing else tells the player to click it.
            bool codeNext = id + 1 < GList.Gadget.Length && GList.Gadget[id + 1].Gadget != null && GList.Gadget[id + 1].Gadget.CompareTag("Code");
            if (codeNext) ShowInstruction(OpenCodeLockText);
            else TutorialText?.SetActive(false);
            CardReader?.GetComponent<Animation>()?.Stop();
            GList.ScalePlaneOnOff(id + 1);
        }
        else
        {
            item.Menu_Gadget.Transform.Position = Menu_Gadget_Start_Position;
        }
        GList.ScalePlaneOnOff(id + 1);
    }

    /// <summary>What dropping the current item's icon at a screen point does: the main camera's ray hits its use target or not. The drop and the drag's cue both ask this.</summary>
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
        if (target == null || Gadget_Number < 0 || Gadget_Number >= GList.Gadget.Length) return DropResult.Miss;
        return target == GList.Gadget[Gadget_Number].Event_Gadget ? DropResult.Use : DropResult.Miss;
    }

    public void UscalingCam() => Cam.UscalingCamera = true;

    private void ShowInstruction(string text)
    {
        GadgetsList.SetText(TutorialText, text);
        TutorialText?.SetActive(true);
    }

    private void Resume()
    {
        PauseObject?.SetActive(false);
        PauseButton?.SetActive(true);
        SetPause = false;
        Cam.MovingCamera = true;
    }

    /// <summary>Opens the in-scene pause menu.</summary>
    public void Pause()
    {
        PauseButton?.SetActive(false);
        PauseObject?.SetActive(true);
        SetPause = true;
    }
}
