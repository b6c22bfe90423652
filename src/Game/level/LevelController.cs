using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// What every room's touch controller does: it decides from the touched object's tag, its name and its own
/// flags what a gesture means, drives the room's item list and camera, and owns the one-slot inventory bar.
/// The standard rooms' controller (<see cref="Pleyer_Menu"/> on "_GUI"), the tutorial's
/// (<see cref="PMenuTutorial"/> on "_GUI") and the Prison's (<see cref="Pleyer_Menu_Prison"/> on "!!initGUI")
/// are this controller with their differences; a room's own rules come from its content.
/// </summary>
[ExecutionOrder(-10)]
public abstract partial class LevelController : GameComponent, ITouchController
{
    public GameObject Menu_Plane = null!;
    /// <summary>The HUD's menu button once the HUD is found; in the content, the room's own pause button.</summary>
    public GameObject? PauseButton;
    /// <summary>The room's own pause panel (the tutorial's and the Prison's; a standard room may have one).</summary>
    public GameObject? PauseObject;
    /// <summary>Pressed highlight of a button object.</summary>
    public GameObject? PauseActiveButton;
    /// <summary>Pressed highlight of the pause panel's buttons (tag "PauseButtons").</summary>
    public GameObject? ActiveButton;
    public GameObject? HintButton;
    public GameObject? BackButton;
    /// <summary>The pause panel's sound label, "sound:on" or "sound:off".</summary>
    public GameObject? SoundText;
    public int Gadget_Number;
    public int SwitchNumber;
    public Vector3 Menu_Gadget_Start_Position;
    public float Half_Of_Screen_Width;
    public float Half_Of_Screen_Height;
    public bool Coding;
    public int dragFingerIndex;
    public bool FirstGadgetTaken;
    public bool MenuDragging;
    public bool SetPause;
    public bool SetTitan;
    public bool Scaling;
    public bool Showing;
    public bool GUIPressed;
    /// <summary>The scene a drop on an item's alternative target leads to (the side room).</summary>
    public string LevelName = "";
    public bool AnimPlaying;
    /// <summary>An item is taken only once the previous item's use animation has ended.</summary>
    public bool WaitsForUseAnimation = true;

    /// <summary>The room's three-digit code for its "Code" object (puzzle design, set per room).</summary>
    public string DigitCode = "";
    /// <summary>Door codes of the titanium keys ("TitaniumKey": four digits, "TitaniumKey1": three).</summary>
    public string DoorCode4 = "";
    public string DoorCode3 = "";

    public readonly Dictionary<string, int> GadgetList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> MenuGadgetList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> EventGadgetList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> SwitchesList = new(StringComparer.Ordinal);

    public const string SoundOnText = "sound:on";
    public const string SoundOffText = "sound:off";

    /// <summary>The room's item list.</summary>
    public abstract ItemChain Items { get; }

    /// <summary>The room's camera.</summary>
    public abstract RoomCamera View { get; }

    protected IReadOnlyList<GadgetType> Chain => Items.Chain;

    protected bool ValidItem(int id) => id >= 0 && id < Chain.Count;

    protected static bool Shown(GameObject? g) => g != null && g.ActiveSelf;

    public string DoorCodeOf(string pickup) => pickup == "TitaniumKey" ? DoorCode4 : DoorCode3;

    // ---- what a kind of room does differently ----

    /// <summary>The HUD's hint button is this room's (the tutorial has none).</summary>
    protected virtual bool AdoptsHintButton => true;

    /// <summary>Without the HUD the room keeps its own buttons (the tutorial's pause button is then the only way to pause).</summary>
    protected virtual bool KeepsOwnButtonsWithoutHud => false;

    /// <summary>Switches answer a tap at any time (the Prison's), not only in a zoomed view.</summary>
    protected virtual bool SwitchesAnyTime => false;

    /// <summary>The pause panel's sound button turns the sound off and on (the tutorial's changes only its label).</summary>
    protected virtual bool SoundButtonSetsVolume => false;

    /// <summary>Besides zoom, close-up, code and keypad, what keeps the room out of its room view (the Prison's password field).</summary>
    protected virtual bool OtherCloseView => false;

    /// <summary>A tap on a scale plane zooms onto it now (the tutorial's zooms from one part of the room to another).</summary>
    protected virtual bool ZoomTapTakes(GameObject plane) => !Scaling && !GUIPressed;

    /// <summary>The scale plane that is switched off while item <paramref name="id"/>'s icon is dragged, and toggled back after.</summary>
    protected virtual int DragPlane(int id) => id;

    /// <summary>The hint arrow goes (the standard rooms' hint).</summary>
    protected virtual void HideArrow() { }

    /// <summary>After the tables: what a kind of room does when the scene starts.</summary>
    protected virtual void Started() { }

    /// <summary>Once a frame, after the bar and the pause panel's Esc.</summary>
    protected virtual void Ticked() { }

    /// <summary>
    /// A tap's first steps in a kind of room, before a close-up is dismissed (the Prison's password field, code
    /// bars and switches); <paramref name="stop"/> ends the tap there.
    /// </summary>
    protected virtual TapAction EarlyTap(GameObject obj, bool act, out bool stop)
    {
        stop = false;
        return TapAction.None;
    }

    /// <summary>A tap on an object tagged "Code": the standard rooms open the digit-code dialog.</summary>
    protected virtual TapAction CodeTap(GameObject obj, bool act)
    {
        if (!act) return TapAction.Code;
        PauseButton?.SetActive(false);
        Coding = true;
        BackButton?.SetActive(false);
        var gf = Runtime.Find("GameFunctions");
        if (gf != null) gf.SendMessage("openDigitCodePanel", DigitCode);
        else Log.Info("GameFunctions not found: openDigitCodePanel not sent");
        return TapAction.Code;
    }

    /// <summary>A walk marker outside the zoomed view: the camera goes to the room's other standing place.</summary>
    protected virtual TapAction WalkTap(GameObject obj, bool act)
    {
        if (!obj.CompareTag("CameraChangePosition")) return TapAction.None;
        if (act) View.CameraChangePosition();
        return TapAction.Walk;
    }

    /// <summary>Item <paramref name="a"/> is being taken (its close-up follows); <paramref name="previous"/> was the current item.</summary>
    protected virtual void Taking(int a, int previous) { }

    /// <summary>A tap on a pickup tagged "Code", which is not taken (its code takes it).</summary>
    protected virtual void CodePickupTapped(int a) { }

    /// <summary>The close-up of item <paramref name="n"/> went into the bar.</summary>
    protected virtual void Dismissed(int n) { }

    /// <summary>Item <paramref name="n"/>'s icon starts being dragged: its plane goes off so the drop ray reaches the target.</summary>
    protected virtual void DragStarted(int n) => Items.ScalePlaneOnOff(DragPlane(n));

    /// <summary>Item <paramref name="n"/> is about to be used by a drop.</summary>
    protected virtual void Using(int n) { }

    /// <summary>Item <paramref name="n"/> has been used by a drop.</summary>
    protected virtual void Used(int n) { }

    /// <summary>A drop that neither used the item nor missed: the item works on <paramref name="hit"/> where it lies (the Prison's cutter).</summary>
    protected virtual void WorkedOn(int n, GameObject hit) { }

    /// <summary>After every drop: the dragged item's plane back as it was.</summary>
    protected virtual void AfterDrop(int n) => Items.ScalePlaneOnOff(DragPlane(n));

    /// <summary>What a drop whose ray hits <paramref name="target"/> does besides using: nothing but a miss (the Prison cuts).</summary>
    protected virtual DropResult DropElse(int n, GameObject target) => DropResult.Miss;

    // ---- the shell's questions ----

    /// <summary>The HUD's menu button opens the room's own pause panel instead of the in-game menu (false: the room has none).</summary>
    public virtual bool OpenPauseMenu() => false;

    /// <summary>Asks the hint balance for a hint (the HUD's hint button, the timed offer's Yes); standard rooms send the key "old".</summary>
    public virtual void AskForHint()
    {
        var hints = Runtime.Find("Hints");
        if (hints != null) hints.SendMessage("helperClicked", "old");
        else Log.Info($"{GameObject.Name}: no Hints for helperClicked");
    }

    /// <summary>Asking again for the hint last charged shows it for free (the Prison's map).</summary>
    public virtual bool SameHintAgainIsFree => false;

    /// <summary>The hint holds the pause itself until the player closes it (the Prison's map), so the hint balance does not release it.</summary>
    public virtual bool HintHoldsPause => false;

    /// <summary>Why a timed offer would interrupt the player now, or null.</summary>
    public virtual string? Busy()
    {
        if (MenuDragging) return "an icon is dragged";
        if (Showing) return "a close-up is shown";
        if (Scaling || View is { ScalingCamera: true } || View is { UscalingCamera: true }) return "the view is zoomed";
        if (Coding) return "a code is being entered";
        return null;
    }

    // ---- creation and start ----

    protected override void Awake()
    {
        var canvas = Runtime.Find("Canvas-Game")?.GetComponent<CanvasGame>();
        if (canvas == null)
        {
            Log.Info("canvasGame NOT FOUND!!!");
            if (KeepsOwnButtonsWithoutHud) return;
        }
        HintButton?.SetActive(false);
        PauseButton?.SetActive(false);
        if (canvas == null) return;
        BackButton = canvas.backButton;
        if (AdoptsHintButton) HintButton = canvas.hintButton;
        PauseButton = canvas.menuButton;
    }

    protected override void Start()
    {
        Half_Of_Screen_Width = GUISettings.MyScreen.X / 2f;
        Half_Of_Screen_Height = GUISettings.MyScreen.Y / 2f;
        for (int i = 0; i < Chain.Count; i++)
        {
            var g = Chain[i];
            if (g == null) continue;
            if (g.Gadget != null) GadgetList[g.Gadget.Name] = i;
            if (g.Menu_Gadget != null) MenuGadgetList[g.Menu_Gadget.Name] = i;
            if (g.Event_Gadget != null) EventGadgetList[g.Event_Gadget.Name] = i;
        }
        for (int i = 0; i < Items.SwitchList.Count; i++)
            if (Items.SwitchList[i]?.Switch != null) SwitchesList[Items.SwitchList[i].Switch.Name] = i;
        Started();
    }

    private readonly InventorySlot slot = new();

    protected override void Update()
    {
        FollowSlot();
        StepShake();
        // Esc closes the room's own pause panel, as its resume button does.
        if (SetPause && PauseObject is { ActiveInHierarchy: true } && InputSystem.For(Runtime).TakeKeyDown(Key.Escape)) Resume();
        Ticked();
    }

    private void FollowSlot()
    {
        var dragged = MenuDragging && ValidItem(Gadget_Number) ? Chain[Gadget_Number].Menu_Gadget : null;
        var delta = slot.Follow(Menu_Plane, Chain, static g => g?.Menu_Gadget, dragged, ref Menu_Gadget_Start_Position, out var inBar);
        if (delta == Vector3.Zero) return;
        if (shaking != null && Vector3.Distance(shakeHome, inBar) < 0.01f)
        {
            shakeHome += delta;
            shaking.Transform.Position = shakeHome;
        }
    }

    // ---- ITouchController ----

    bool ITouchController.Paused => SetPause;
    bool ITouchController.Dragging => MenuDragging;
    int ITouchController.DragFinger => dragFingerIndex;
    bool ITouchController.InCloseView => Scaling || Showing || Coding || SetTitan || OtherCloseView;

    public bool IsIcon(GameObject obj) => obj.Name != "Menu_Plane" && MenuGadgetList.ContainsKey(obj.Name);

    bool ITouchController.CloseUpOpen => Showing && ValidItem(Gadget_Number);
    bool ITouchController.KeypadOpen => SetTitan;
    void ITouchController.CloseKeypad() => TitaniumOff();

    /// <summary>Puts the close-up's item into the bar, as the next tap would (the camera then returns).</summary>
    public void DismissCloseUp()
    {
        if (!Showing || SetPause || !ValidItem(Gadget_Number)) return;
        int n = Gadget_Number;
        Items.MenuGadgetAppear(n);
        HideArrow();
        FirstGadgetTaken = true;
        Dismissed(n);
        if (!ItemChain.IsTitanium(Chain[n].Gadget))
        {
            Items.ShowGadgetDisappear(n);
            BackButton?.SetActive(false);
            Invoke(nameof(UscalingCam), 0.1f);
        }
    }

    // ---- taps ----

    /// <summary>Taps on the room's own interface objects (the standard rooms' only hide the hint arrow).</summary>
    public void OnTap(TapGesture gesture)
    {
        var obj = gesture.Selection;
        if (obj == null) return;
        HideArrow();
        InterfaceTap(obj, act: true);
    }

    /// <summary>What a tap on one of the room's own interface objects does now (the recogniser that calls <c>OnTap</c>).</summary>
    public TapAction InterfaceTapActionFor(GameObject? obj) => obj == null ? TapAction.None : InterfaceTap(obj, act: false);

    /// <summary>A tap on one of the room's own interface objects: done when <paramref name="act"/>, else only what it would do.</summary>
    protected virtual TapAction InterfaceTap(GameObject obj, bool act) => TapAction.None;

    public void OnTapMain(TapGesture gesture)
    {
        var obj = gesture.Selection;
        if (obj == null) return;
        HideArrow();
        Tap(obj, act: true);
    }

    /// <summary>
    /// What a tap on <paramref name="obj"/> does now, without doing it: the first effect the tap would have
    /// (a tap that dismisses a close-up may act on the object as well). The pointer cue asks this; the tap
    /// itself runs the same steps.
    /// </summary>
    public TapAction TapActionFor(GameObject? obj) => obj == null ? TapAction.None : Tap(obj, act: false);

    /// <summary>
    /// The tap decision. With <paramref name="act"/> false nothing changes and the first effect found is
    /// returned; with it set every step runs and the first effect is returned all the same.
    /// </summary>
    private TapAction Tap(GameObject obj, bool act)
    {
        if (SetPause) return TapAction.None;
        var first = EarlyTap(obj, act, out bool stop);
        if (stop || (!act && first != TapAction.None)) return first;

        if (Showing && ValidItem(Gadget_Number))
        {
            if (!act) return TapAction.Dismiss;
            if (first == TapAction.None) first = TapAction.Dismiss;
            DismissCloseUp();
        }

        if (obj.CompareTag("Scale"))
        {
            if (ZoomTapTakes(obj))
            {
                // The plane the camera already stands on changes nothing.
                bool moves = !(Scaling && !View.ScalingCamera && View.ScalePlane == obj);
                if (!act && moves) return TapAction.Zoom;
                if (act)
                {
                    if (first == TapAction.None && moves) first = TapAction.Zoom;
                    View.ScalingCamera = true;
                    View.ScalePlane = obj;
                }
            }
        }
        else if (obj.CompareTag("Code") && !Coding)
        {
            var code = CodeTap(obj, act);
            if (!act && code != TapAction.None) return code;
            if (first == TapAction.None) first = code;
        }

        if (Scaling && !GUIPressed)
        {
            var zoomed = ZoomedTap(obj, act);
            if (!act && zoomed != TapAction.None) return zoomed;
            if (first == TapAction.None) first = zoomed;
        }
        if (Scaling) return first;
        if (Coding || Showing || GUIPressed) return first;

        var walk = WalkTap(obj, act);
        if (!act && walk != TapAction.None) return walk;
        if (first == TapAction.None) first = walk;
        if (obj.CompareTag("LevelChanging") && Items.IsSideRoom)
        {
            if (!act) return TapAction.ChangeLevel;
            if (first == TapAction.None) first = TapAction.ChangeLevel;
            Items.ChangeLevel();
            View.MovingCamera = false;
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
            if (act) Gadget_Number = id;
            var plane = Chain[id].ScaleCameraPlane;
            if (View.ScalePlane != null && plane != null &&
                Vector3.Distance(View.ScalePlane.Transform.Position, plane.Transform.Position) < 0.00001f)
            {
                if (act) Items.SelfOpenGadget(id);
                return TapAction.SelfOpen;
            }
            return TapAction.None;
        }
        if (!SwitchesAnyTime && obj.CompareTag("Switch") && SwitchesList.TryGetValue(obj.Name, out int sw)) return SwitchTap(sw, act);
        if (GadgetList.TryGetValue(obj.Name, out int a)) return TakeTap(obj, a, act);
        return TapAction.None;
    }

    /// <summary>
    /// A switch toggles unless its animation is still playing, or another switch holds it (the content's
    /// <see cref="SwitchesType.LockedWhileOn"/>: while that one is on, from <see cref="SwitchesType.LockedFromItem"/> on).
    /// </summary>
    protected TapAction SwitchTap(int sw, bool act)
    {
        if (IsLocked(sw) || !Items.CanToggle(sw)) return TapAction.None;
        if (act)
        {
            SwitchNumber = sw;
            Items.SwitchOnOff(sw);
        }
        return TapAction.Switch;
    }

    /// <summary>Another switch holds switch <paramref name="sw"/> where it is now.</summary>
    public bool IsLocked(int sw)
    {
        var s = Items.SwitchList[sw];
        return s.LockedWhileOn >= 0 && Gadget_Number >= s.LockedFromItem && Items.SwitchIsOn(s.LockedWhileOn);
    }

    /// <summary>
    /// A tap on item <paramref name="a"/>'s pickup in the zoomed view takes it: its close-up shows and the pickup
    /// leaves the room, unless it is a code's item, its switch is off (<see cref="GadgetType.TakeNeedsSwitch"/>)
    /// or the previous item's use animation still plays. Only the previous item's own animation holds a pickup
    /// back: a flag left from an earlier tap (a code lock tapped while a drawer still slid) would otherwise keep
    /// every later item out of reach.
    /// </summary>
    private TapAction TakeTap(GameObject obj, int a, bool act)
    {
        bool animPlaying = false;
        if (WaitsForUseAnimation && a >= 1 && Chain[a - 1].HasAnimation && Chain[a - 1].GadgetAnimation != null)
            animPlaying = Chain[a - 1].GadgetAnimation!.IsPlaying();
        int previous = Gadget_Number;
        if (act)
        {
            Gadget_Number = a;
            AnimPlaying = animPlaying;
        }
        if (obj.CompareTag("Code"))
        {
            if (act) CodePickupTapped(a);
            return TapAction.None;
        }
        var g = Chain[a];
        if (g.TakeNeedsSwitch >= 0 && !Items.SwitchIsOn(g.TakeNeedsSwitch)) return TapAction.None;
        if (animPlaying) return TapAction.None;
        if (act)
        {
            HideArrow();
            Taking(a, previous);
            if (!ItemChain.IsTitanium(obj) && !g.StaysWhenTaken) Items.GadgetDisappear(a);
            Items.ShowGadget(a);
        }
        return TapAction.Pickup;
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
        HideArrow();
        if (obj.Name != "Menu_Plane" && !MenuDragging && MenuGadgetList.TryGetValue(obj.Name, out int id))
        {
            MenuDragging = true;
            Gadget_Number = id;
            DragStarted(id);
            dragFingerIndex = e.FingerIndex;
            var icon = Chain[id].Menu_Gadget;
            if (icon != null) Menu_Gadget_Start_Position = icon.Transform.Position;
            return;
        }
        Pressed(obj);
    }

    /// <summary>A finger down on anything but an icon: the standard rooms highlight a pause-panel button or a keypad key.</summary>
    protected virtual void Pressed(GameObject obj)
    {
        if (obj.CompareTag("PauseButtons")) Highlight(ActiveButton, obj.Transform.Position + new Vector3(0, 0, -0.5f));
        else if (obj.CompareTag("Numbers")) Highlight(Items.TitaniumActive, obj.Transform.Position + new Vector3(0, 0, 0.5f));
    }

    protected static void Highlight(GameObject? highlight, Vector3 at)
    {
        if (highlight == null) return;
        highlight.Transform.Position = at;
        highlight.SetActive(true);
    }

    public void OnDrag(DragGesture drag)
    {
        HideArrow();
        if (drag.Phase != GesturePhase.Updated || !MenuDragging || SetPause) return;
        if (drag.FingerIndex != dragFingerIndex || !ValidItem(Gadget_Number)) return;
        var icon = Chain[Gadget_Number].Menu_Gadget?.Transform;
        if (icon == null) return;
        float w = GUISettings.MyScreen.X, h = GUISettings.MyScreen.Y;
        float x = drag.Position.X / Runtime.ScreenWidth * w - w / 2f;
        float y = drag.Position.Y / Runtime.ScreenHeight * h - h / 2f;
        icon.LocalPosition = new Vector3(x, y, icon.LocalPosition.Z);
    }

    public void OnFingerUp(FingerUpEvent e)
    {
        if (Shown(PauseActiveButton)) PauseActiveButton!.SetActive(false);
        else if (Shown(ActiveButton)) ActiveButton!.SetActive(false);
        if (Items.HasTitaniumActive && Shown(Items.TitaniumActive)) Items.TitaniumActive!.SetActive(false);

        if (e.FingerIndex != dragFingerIndex || !MenuDragging || SetPause) return;
        MenuDragging = false;
        int n = Gadget_Number;
        if (!ValidItem(n)) return;
        var item = Chain[n];
        switch (DropAt(e.Position, out var hit))
        {
            case DropResult.Use:
                Using(n);
                Items.MenuGadgetDisappear(n);
                Used(n);
                Items.ScalePlaneOnOff(DragPlane(n));
                break;
            case DropResult.Alternative:
                Items.AlternativeEventRun(n);
                if (LevelName.Length == 0) Log.Error($"{GameObject.Name}: an alternative target was used but the room names no scene for it ({nameof(LevelName)})");
                Invoke(nameof(LoadLevel), 1f);
                break;
            case DropResult.Cut:
                WorkedOn(n, hit!);
                PutIconBack(item, tried: false);
                break;
            default:
                PutIconBack(item, tried: true);
                break;
        }
        AfterDrop(n);
    }

    private void PutIconBack(GadgetType item, bool tried)
    {
        var icon = item.Menu_Gadget;
        if (icon == null) return;
        bool moved = Vector3.Distance(icon.Transform.Position, Menu_Gadget_Start_Position) > ShakeMinDistance;
        icon.Transform.Position = Menu_Gadget_Start_Position;
        if (tried && moved) ShakeIcon(icon);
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
        if (!ValidItem(itemIndex)) return DropResult.Miss;
        var item = Chain[itemIndex];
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
        return target == null ? DropResult.Miss : DropElse(itemIndex, target);
    }

    /// <summary>What a drop of the current item's icon whose ray hits <paramref name="target"/> does (any part of the lock counts).</summary>
    public DropResult DropOn(GameObject? target)
    {
        if (target == null || !ValidItem(Gadget_Number)) return DropResult.Miss;
        var item = Chain[Gadget_Number];
        if (item.Event_Gadget != null && IsPartOf(target, item.Event_Gadget))
            return Accepts(Gadget_Number) ? DropResult.Use : DropResult.Refused;
        if (item.Altenative_Event_Gadget != null && IsPartOf(target, item.Altenative_Event_Gadget)) return DropResult.Alternative;
        return DropElse(Gadget_Number, target);
    }

    /// <summary>The use target takes the item now: always, unless its switch (<see cref="GadgetType.UseNeedsSwitch"/>) is off.</summary>
    private bool Accepts(int itemIndex)
    {
        int sw = Chain[itemIndex].UseNeedsSwitch;
        return sw < 0 || Items.SwitchIsOn(sw);
    }

    /// <summary>
    /// The object whose drawn surface the ray meets first, within the drop's reach. Glass and other see-through
    /// parts of other objects do not hide what lies behind them; the targets' own do count.
    /// </summary>
    private GameObject? DrawnAt(Ray ray, int mask, GameObject? use, GameObject? alternative)
    {
        if (use == null && alternative == null) return null;
        // Most frames of a drag the ray meets no drawn part of a target at all: then nothing in front of one matters.
        if (!MeetsDrawnPart(ray, mask, use) && !MeetsDrawnPart(ray, mask, alternative)) return null;
        return DrawnRay.Raycast(Runtime, ray, mask,
                mr => !mr.Material.Transparent || IsPartOf(mr.GameObject, use) || IsPartOf(mr.GameObject, alternative),
                out var hit, out _, 1000f)
            ? hit!.GameObject
            : null;
    }

    private readonly List<MeshRenderer> targetParts = new();

    /// <summary>The ray meets a drawn part of <paramref name="whole"/> within the drop's reach.</summary>
    private bool MeetsDrawnPart(Ray ray, int mask, GameObject? whole)
    {
        if (whole == null) return false;
        float len = ray.Direction.Length();
        if (len < 1e-12f) return false;
        var unit = new Ray(ray.Origin, ray.Direction / len);
        targetParts.Clear();
        whole.GetComponentsInChildren(targetParts);
        foreach (var mr in targetParts)
            if (mr.IsActiveAndEnabled && mr.Material != null && (mask & (1 << mr.GameObject.Layer)) != 0 &&
                DrawnRay.Intersect(mr, unit) is float t && t <= 1000f)
                return true;
        return false;
    }

    /// <summary>The object is <paramref name="whole"/> or lies under it.</summary>
    protected static bool IsPartOf(GameObject? obj, GameObject? whole)
    {
        if (whole == null) return false;
        for (var g = obj; g != null; g = g.Parent)
            if (g == whole) return true;
        return false;
    }

    // ---- codes, the keypad, the pause panel ----

    public void digitCodeDoneMenu(bool correct)
    {
        if (correct)
        {
            if (GadgetList.TryGetValue("Code", out int id)) Gadget_Number = id;
            else Log.Error("A right digit code in a room without an item named \"Code\"");
        }
        Items.digitCodeDone(correct);
    }

    public void codeFromDoorDone(bool correct)
    {
        if (!correct)
        {
            TitaniumOff();
            return;
        }
        Invoke(nameof(TitaniumOff), 0.5f);
        Items.GadgetDisappear(Gadget_Number);
        Items.MenuGadgetDisappear(Gadget_Number);
    }

    public virtual void TitaniumOff()
    {
        Items.GadgetName?.SetActive(false);
        Items.TitaniumMenu?.SetActive(false);
        ItemChain.SetText(Items.Titaniumtext, "");
        SetTitan = false;
        Showing = false;
        BackButton?.SetActive(true);
    }

    public void UscalingCam() => View.UscalingCamera = true;

    public void LoadLevel() => Runtime.Scenes.LoadScene(LevelName);

    /// <summary>Opens the room's pause panel: the keypad closes, the play buttons go, play input stops.</summary>
    public void Pause()
    {
        if (Items.HasHitanium && Shown(Items.TitaniumMenu)) Items.TitaniumMenu!.SetActive(false);
        PauseButton?.SetActive(false);
        PauseObject?.SetActive(true);
        HintButton?.SetActive(false);
        SetPause = true;
        SetTitan = false;
    }

    /// <summary>Closes the pause panel: the room view's buttons come back (the back button in a zoomed view without a close-up).</summary>
    protected void Resume()
    {
        PauseObject?.SetActive(false);
        PauseButton?.SetActive(true);
        SetPause = false;
        View.MovingCamera = true;
        if (!Scaling) HintButton?.SetActive(true);
        else if (!Showing) BackButton?.SetActive(true);
    }

    /// <summary>The pause panel's buttons, shared by the rooms that have one; true when the name is one of them.</summary>
    protected bool PausePanelButton(string name, bool act)
    {
        switch (name)
        {
            case "PauseToMainMenuButton":
                if (!act) return true;
                Runtime.Scenes.LoadScene(MainMenu.MainScene);
                SetPause = false;
                return true;
            case "ResumeButton":
                if (act) Resume();
                return true;
            case "SoundOffButton":
                if (!act) return true;
                bool turnOn = ItemChain.TextOf(SoundText) == SoundOffText;
                ItemChain.SetText(SoundText, turnOn ? SoundOnText : SoundOffText);
                if (SoundButtonSetsVolume) Runtime.ListenerVolume = turnOn ? 1f : 0f;
                return true;
        }
        return false;
    }
}
