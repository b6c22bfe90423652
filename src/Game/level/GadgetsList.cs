/*
 * Carries a room from its first item to the open door. An item's pickup goes out of view, its
 * close-up and icon take over, and using it through MenuGadgetDisappear or SelfOpenGadget brings
 * down the next pickup. Using the last one through MenuGadgetDisappear runs FinishLevel, which
 * saves progress and starts the door, the camera glide in Update and, in most rooms, the timed
 * scene load. Most moves are relative, so each step must run once and in chain order. The class
 * shares its state with Menu and CameraMove, setting flags such as Showing, Coding and SetPause
 * and reading the current item and switch numbers.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>
/// The room's puzzle: its item chain and switches, and every change play makes to the room. Objects
/// are shown and hidden by moving them along the world vertical: 100 units for room objects, 1000 for
/// icons and the code plane.
/// </summary>
[ExecutionOrder(-20)]
public sealed class GadgetsList : Component
{
    /// <summary>
    /// The array order is the order of play: using item i brings down the pickup of item i + 1, so
    /// every pickup after the first must start 100 units above its place in the room.
    /// </summary>
    public GadgetType[] Gadget = Array.Empty<GadgetType>();
    public SwitchesType[] Switches = Array.Empty<SwitchesType>();
    public GameObject? FirstGadgetPlane;
    public GameObject? AlternativeScalePlane;
    public GameObject? MoreScalePlane;
    public GameObject? OneMoreScalePlane;
    public GameObject? SecondMoreScalePlane;
    public AudioSource? TakeGadgetAudio;
    public ParticleBurst? TakeGadgetParticle;
    /// <summary>
    /// One label per code wheel, in reading order: Coding joins their texts from index 0 upward and
    /// compares the result with CodeNumber.
    /// </summary>
    public TextLabel3D[] CodeText = Array.Empty<TextLabel3D>();
    /// <summary>The in-scene code plane's answer: three digits.</summary>
    public string CodeNumber = "";
    public GameObject? CodePlane;
    public AudioSource? CodeClickAudio;
    public Pleyer_Menu Menu = null!;
    public Camera_Move CameraMove = null!;
    public GameObject? MCamera;
    /// <summary>Label with the name of the item in close-up (a 3D label or an interface label).</summary>
    public GameObject? GadgetName;
    public GameObject? LoadingText;
    public Vector3 EndCameraPosition;
    public Vector3 EndAngle;
    /// <summary>
    /// Start overwrites this from EndAngle, so a value set in the content has no effect; change
    /// EndAngle instead.
    /// </summary>
    public Quaternion EndCameraRotation = Quaternion.Identity;
    public AudioSource? DoorAudio;
    public Animation? DoorAnimation;
    public bool HasHitanium;
    public GameObject? TitaniumMenu;
    public GameObject? TitaniumLoad;
    public bool HasTitaniumActive;
    public GameObject? TitaniumActive;
    public GameObject? Titaniumtext;
    /// <summary>
    /// True while the camera glides to the door. CameraMoveToDoor turns it on, and Update turns it
    /// off on arrival.
    /// </summary>
    public bool LevelEnding;

    private static readonly Vector3 Up100 = new(0, 100, 0);
    private static readonly Vector3 Up1000 = new(0, 1000, 0);

    private string SceneName => Runtime.Scenes.ActiveScene.Name;
    private int BuildIndex => Runtime.Scenes.ActiveScene.BuildIndex;

    protected override void Awake() => Runtime.Scenes.SceneLoadFailed += LoadFailed;

    /// <summary>
    /// Taken off again here because the event would otherwise go on calling this component after it
    /// is destroyed.
    /// </summary>
    protected override void OnDestroy() => Runtime.Scenes.SceneLoadFailed -= LoadFailed;

    /// <summary>The next scene could not be loaded: "Loading…" must not stay up (the HUD tells the player why).</summary>
    private void LoadFailed(SceneLoadFailure failure)
    {
        Hide(LoadingText);
        Hide(TitaniumLoad);
    }

    protected override void Start()
    {
        // Worked out before the camera check, so the end rotation is set even when the method
        // returns early.
        EndCameraRotation = MathX.Euler(EndAngle.X, EndAngle.Y, EndAngle.Z);
        var cam = Camera.Main(Runtime);
        MCamera = cam?.GameObject;
        if (MCamera == null) { Log.Error($"{this}: no main camera in the scene"); return; }
        // Under the camera, the close-ups follow its every move and turn, so an item stays in
        // front of the player wherever the room is viewed from.
        foreach (var g in Gadget)
            if (g.ShowGadet != null) g.ShowGadet.SetParent(MCamera, true);
    }

    /// <summary>
    /// Valid ids run from 0 to one less than this count. The getters below index the arrays
    /// directly and throw for anything else.
    /// </summary>
    public int GadgetsCount() => Gadget.Length;
    public GameObject GetGadget(int id) => Gadget[id].Gadget;
    public GameObject GetShowGadget(int id) => Gadget[id].ShowGadet;
    public GameObject GetMenuGadget(int id) => Gadget[id].Menu_Gadget;
    public GameObject GetEventGadget(int id) => Gadget[id].Event_Gadget;
    public GameObject? GetAlternativeEventGadget(int id) => Gadget[id].Altenative_Event_Gadget;
    public GameObject GetSwitch(int i) => Switches[i].Switch;

    /// <summary>
    /// Takes an object out of view by adding to its current height. Two calls put it 200 units up,
    /// and one Lower then leaves it still 100 too high, so calls must pair up with the same
    /// distance. Null is ignored.
    /// </summary>
    private static void Raise(GameObject? g, float by = 100f)
    {
        if (g != null) g.Transform.Position += new Vector3(0, by, 0);
    }

    private static void Lower(GameObject? g, float by = 100f)
    {
        if (g != null) g.Transform.Position -= new Vector3(0, by, 0);
    }

    /// <summary>
    /// Hide and Show use the active flag, not the height, so neither can undo a Raise or a Lower.
    /// </summary>
    private static void Hide(GameObject? g) => g?.SetActive(false);
    private static void Show(GameObject? g) => g?.SetActive(true);

    public void GadgetDisappear(int id)
    {
        // The timed-offer timer lives with the ad features; skipped while they are absent.
        MyAdsController.instance?.resetTimedAdsTimer();
        Raise(Gadget[id].Gadget);
    }

    public void GadgetAppear(int id) => Lower(Gadget[id].Gadget);

    public void ShowGadget(int id)
    {
        Hide(Menu.BackButton);
        var g = Gadget[id];
        string pickup = g.Gadget.Name;
        // The pickup object's own name picks the branch, so renaming that object in a room's
        // content changes what taking it does.
        bool titanium = pickup is "TitaniumKey" or "TitaniumKey1";
        if (!titanium)
        {
            Menu.Showing = true;
            g.ShowGadet.GetComponent<Animation>()?.Play();
            SetGadgetName(string.IsNullOrEmpty(g.Gadget_Name) ? pickup : g.Gadget_Name);
            Show(GadgetName);
        }
        else if (SceneName != "Level_11")
        {
            // Outside Level_11 a titanium key has no close-up and Menu.Showing is left alone; its
            // menu comes up after 0.2 seconds.
            Invoke(nameof(ShowTitaniumMenu), 0.2f);
        }
        else
        {
            Hide(GadgetName);
            Hide(Menu.BackButton);
            Hide(Menu.HintButton);
            Menu.SetTitan = true;
            // In Level_11 each key has its own door code: TitaniumKey opens the panel with
            // DoorCode4, TitaniumKey1 with DoorCode3.
            string code = pickup == "TitaniumKey" ? Menu.DoorCode4 : Menu.DoorCode3;
            SendGameFunctions("openDoorCodePanel", code);
        }
    }

    private void SetGadgetName(string text) => SetText(GadgetName, text);

    /// <summary>Sets the text of a room label, drawn in the room or on an interface canvas.</summary>
    internal static void SetText(GameObject? g, string text)
    {
        if (g == null) return;
        var label3d = g.GetComponent<TextLabel3D>();
        if (label3d != null) label3d.Text = text;
        var label = g.GetComponent<Roomlock.Engine.UI.Label>();
        if (label != null) label.Text = text;
    }

    /// <summary>Messages to "GameFunctions", which carries the code keypad; logged when it is absent.</summary>
    private void SendGameFunctions(string method, string arg)
    {
        var gf = Runtime.Find("GameFunctions");
        if (gf == null) { Log.Info($"GameFunctions not found: {method}({arg}) not sent"); return; }
        gf.SendMessage(method, arg);
    }

    public void ShowGadgetDisappear(int id)
    {
        Hide(Menu.BackButton);
        TakeGadgetAudio?.Play();
        TakeGadgetParticle?.Play();
        var g = Gadget[id];
        Raise(g.ShowGadet);
        // A close-up whose use target is tagged "Code" keeps its clip running; any other is
        // stopped once it is out of view.
        if (!g.Event_Gadget.CompareTag("Code")) g.ShowGadet.GetComponent<Animation>()?.Stop();
        Hide(GadgetName);
        Menu.Showing = false;
    }

    public void ShowTitaniumMenu()
    {
        Hide(GadgetName);
        Hide(Menu.BackButton);
        Hide(Menu.HintButton);
        Menu.SetTitan = true;
        Show(TitaniumMenu);
        string scene = SceneName;
        if (scene is "Level_12" or "Level_A8") CanvasGame.instance?.ShowMainMenuButton();
        if (scene == "Level_A3")
        {
            Hide(Menu.PauseButton);
            // Drops the mark that ChangeLevel saved through SavedPrefsSets.
            SavedKeys.BL.Delete();
        }
        // In Level_A8 the text is in view only while FindBL has not been saved.
        if (scene == "Level_A8" && Titaniumtext != null) Titaniumtext.SetActive(!SavedKeys.FindBL.Exists);
    }

    public void MenuGadgetAppear(int id)
    {
        var icon = Gadget[id].Menu_Gadget;
        // An absolute place, unlike the other moves: on the menu plane and 5 units along negative
        // z. It therefore works from whatever height the icon was left at.
        icon.Transform.Position = Menu.Menu_Plane.Transform.Position + new Vector3(0, 0, -5);
    }

    public void MenuGadgetDisappear(int id)
    {
        MyAdsController.instance?.resetTimedAdsTimer();
        var g = Gadget[id];
        // The zoom plane was switched off around the drag so that the drop could reach the target;
        // it comes back here.
        if (id < Gadget.Length) Show(g.ScaleCameraPlane);
        Raise(g.Menu_Gadget, 1000f);
        bool codeTarget = g.Event_Gadget.CompareTag("Code");
        // Without a clip the target is swapped: the object that follows it comes down 100 units
        // and the target goes up 100, or 200 when it is tagged "Code". With a clip nothing is
        // swapped and the target stays where it is.
        if (!g.HasAnimation)
        {
            Lower(g.Gadget_After_Event);
            Raise(g.Event_Gadget);
            if (codeTarget) Raise(g.Event_Gadget);
        }
        else if (!codeTarget)
        {
            g.GadgetAnimation?.Play();
        }
        if (g.HasSound) g.GadgetSound?.Play();
        // Any item but the last only brings down its successor; the last one falls through to the
        // end of the room.
        if (id != Gadget.Length - 1)
        {
            Lower(Gadget[id + 1].Gadget);
            return;
        }
        FinishLevel();
    }

    private void FinishLevel()
    {
        string scene = SceneName;
        if (scene == "Level_A8") SavedKeys.Prison.SetInt(1);
        int l = SavedKeys.Level.GetInt(0);
        int n = BuildIndex;
        // Progress only grows. With 5 saved, finishing build index 5 saves 6 and reports 4 to the
        // analytics; replaying index 3 gives 5 < 4, so nothing is saved or reported.
        if (l < n + 1)
        {
            SavedKeys.Level.SetInt(n + 1);
            // A failure in the analytics is only logged, so it cannot stop the door and the scene
            // change below.
            try
            {
                Runtime.Find("GameFunctions")?.SendMessage("registerLevelAnalytics", n - 1, requireReceiver: false);
            }
            catch (Exception ex)
            {
                Log.Info("registerLevelAnalytics failed: " + ex.Message);
            }
        }
        // Here l is still the value read before the save above. A first finish of index 19
        // therefore counts as l <= 19 and sets FirsPL, while a replay with 20 saved does not.
        if (l <= 19 && n == 19) SavedKeys.FirsPL.SetInt(1);
        else if (l >= 17 && n == 15) SavedKeys.BreackLevels.Delete();
        Menu.SetPause = true;
        Hide(Menu.PauseButton);
        Hide(Menu.BackButton);
        CanvasGame.instance?.RoomSolved();
        DoorAudio?.Play();
        DoorAnimation?.Play();
        // Timed from the solving moment: the door has 2 seconds before the camera sets off,
        // "Loading…" shows at 3.2 and the next scene loads at 4. Index 13 gets the titanium menu
        // at 3 seconds instead of a load, and index 20 schedules neither.
        Invoke(nameof(CameraMoveToDoor), 2f);
        if (n == 13) Invoke(nameof(ShowTitaniumMenu), 3f);
        else if (n != 20)
        {
            Invoke(nameof(Loading), 3.2f);
            Invoke(nameof(NewLevel), 4f);
        }
        if (scene == "Level_A8")
        {
            SavedKeys.FirsPL.Delete();
            Invoke(nameof(ShowTitaniumMenu), 3f);
        }
    }

    /// <summary>
    /// Uses an item without touching its icon or its zoom plane. It never calls FinishLevel, so
    /// using the last item this way does not end the room.
    /// </summary>
    public void SelfOpenGadget(int id)
    {
        var g = Gadget[id];
        if (g.HasAnimation) g.GadgetAnimation?.Play();
        else
        {
            CameraMove.UscalingCamera = false;
            Lower(g.Gadget_After_Event);
            Raise(g.Event_Gadget);
        }
        // Without its tag the target no longer matches any check made by tag.
        g.Event_Gadget.Tag = Tags.Untagged;
        if (id != Gadget.Length - 1)
        {
            Lower(Gadget[id + 1].Gadget);
            if (g.HasSound) g.GadgetSound?.Play();
        }
    }

    public void ScalePlaneOnOff(int id)
    {
        if (id >= Gadget.Length) return;
        var plane = Gadget[id].ScaleCameraPlane;
        // A toggle, so a caller that switches the plane off must call again to bring it back. An
        // id past the end of the chain is ignored.
        plane?.SetActive(!plane.ActiveSelf);
    }

    public void SwitchOnOff(int i)
    {
        if (Menu.GUIPressed) return;
        var s = Switches[i];
        var anim = s.Switch.GetComponent<Animation>();
        if (anim == null) { Log.Error($"{this}: switch {s.Switch.Path} has no Animation"); return; }
        if (s.SwitchOnOF)
        {
            if (s.SwitchOffAnim != null) anim.AddClip(s.SwitchOffAnim, "close");
            // A tap while the clip still runs is dropped before anything changes, which keeps the
            // flag and the event objects in step with what is seen.
            if (anim.IsPlaying()) return;
            // Must come before SwitchOnOF is flipped, because SwitchEventPos reads the old state
            // to decide which object to show.
            if (s.HasEvent) SwitchEventPos();
            if (s.HasAudio) s.SwitchSound?.Play();
            anim.Play("close");
            s.SwitchOnOF = false;
        }
        else
        {
            if (s.SwitchOnAnim != null) anim.AddClip(s.SwitchOnAnim, "open");
            if (anim.IsPlaying()) return;
            if (s.HasEvent) SwitchEventPos();
            anim.Play("open");
            s.SwitchOnOF = true;
            if (s.HasAudio) s.SwitchSound?.Play();
        }
    }

    public void SwitchEventPos()
    {
        // Works on Menu.SwitchNumber, not on the index given to SwitchOnOff, so the menu must
        // already name the switch being turned. If that switch was on, SwitchAfterEvent goes up
        // and SwitchEvent comes down; if off, the reverse.
        var s = Switches[Menu.SwitchNumber];
        if (s.SwitchOnOF)
        {
            Raise(s.SwitchAfterEvent);
            Lower(s.SwitchEvent);
        }
        else
        {
            Lower(s.SwitchAfterEvent);
            Raise(s.SwitchEvent);
        }
    }

    public void AlternativeEventRun(int id)
    {
        Raise(Gadget[id].Menu_Gadget, 1000f);
        Hide(Menu.PauseButton);
        Hide(Menu.HintButton);
        Show(TitaniumLoad);
        // The way down shows before the side room loads: a slab with an open clip slides aside.
        Gadget[id].Altenative_Event_Gadget?.GetComponent<Animation>()?.Play();
    }

    /// <summary>
    /// Back from the side room, the alternative target stays as the player left it: its open clip stands at
    /// its end. A target without a clip is left alone.
    /// </summary>
    public void ShowAlternativeUsed(int id)
    {
        if (id < 0 || id >= Gadget.Length) return;
        var anim = Gadget[id].Altenative_Event_Gadget?.GetComponent<Animation>();
        if (anim?.Clip == null || !anim.Play()) return;
        // Setting the time to the clip's full length skips the movement, so the target appears
        // already open.
        if (anim[anim.Clip.Name] is { } state) state.Time = state.Length;
    }

    public void ChangeLevel()
    {
        // Level_A3 only: saves the BL mark, sends the camera to the door and loads Level_A2 two
        // seconds later, with "Loading…" up for the last second.
        if (SceneName != "Level_A3") return;
        SavedPrefsSets();
        CameraMove.MovingCamera = false;
        CameraMoveToDoor();
        DoorAnimation?.Play();
        DoorAudio?.Play();
        Invoke(nameof(Loading), 1f);
        Invoke(nameof(OtherLevel), 2f);
    }

    public void SavedPrefsSets() => SavedKeys.BL.SetInt(1);

    public void OtherLevel()
    {
        if (SceneName == "Level_A3") Runtime.Scenes.LoadScene("Level_A2");
    }

    public void Coding(int w)
    {
        Log.Debug("Coding");
        Hide(Menu.BackButton);
        if (w < 0 || w >= CodeText.Length) { Log.Error($"{this}: no code wheel {w}"); return; }
        // A text that is not a number leaves d at 0, so that wheel shows 1 after the tap. A 9 goes
        // round to 0.
        int.TryParse(CodeText[w].Text, out int d);
        CodeText[w].Text = (d == 9 ? 0 : d + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        CodeClickAudio?.Play();
        string joined = string.Concat(CodeText.Select(t => t.Text));
        // Compared as text, so leading zeros count. With "390" as the answer and wheels at 3, 8,
        // 0, one tap on wheel 1 gives "390": the plane goes up, the current item is used and its
        // pickup leaves the room.
        if (joined == CodeNumber)
        {
            Raise(CodePlane, 1000f);
            MenuGadgetDisappear(Menu.Gadget_Number);
            GadgetDisappear(Menu.Gadget_Number);
            Menu.Coding = false;
            Show(Menu.BackButton);
        }
    }

    /// <summary>
    /// Ends a code entry made outside the in-scene wheels: a correct one uses the current item just
    /// as Coding does, and either result leaves coding mode and brings the back button back.
    /// </summary>
    public void digitCodeDone(bool correct)
    {
        if (correct)
        {
            MenuGadgetDisappear(Menu.Gadget_Number);
            GadgetDisappear(Menu.Gadget_Number);
        }
        Menu.Coding = false;
        Show(Menu.BackButton);
    }

    public void CameraMoveToDoor()
    {
        Hide(Menu.BackButton);
        Hide(Menu.HintButton);
        LevelEnding = true;
    }

    public void Loading() => Show(LoadingText);

    public void NewLevel()
    {
        Log.Debug("NEW-LERVL");
        int n = BuildIndex;
        // Indexes 13 and 20 return to the main menu; any other loads the next build index, so 5
        // loads 6.
        if (n is 13 or 20) Runtime.Scenes.LoadScene("Main");
        else Runtime.Scenes.LoadScene(n + 1);
    }

    protected override void Update()
    {
        if (!LevelEnding || MCamera == null) return;
        // The share of the remaining way covered this frame: about 0.033 at 60 frames a second.
        // The clamp makes a frame of half a second or more land on the end instead of overshooting
        // it.
        float f = Math.Clamp(2f * Runtime.Time.DeltaTime, 0f, 1f);
        var t = MCamera.Transform;
        t.Rotation = MathX.Nlerp(t.Rotation, EndCameraRotation, f);
        t.Position = MathX.Lerp(t.Position, EndCameraPosition, f);
        // Cleared on every frame of the glide, so a value set elsewhere in the meantime does not
        // last.
        CameraMove.MovingCamera = false;
        // Each step covers only a part of what is left, so the camera nears the end without quite
        // reaching it; within 0.2 units counts as arrived. Only position is tested, and the
        // rotation stays as far as it has come.
        if (Vector3.Distance(t.Position, EndCameraPosition) < 0.2f) LevelEnding = false;
    }
}
