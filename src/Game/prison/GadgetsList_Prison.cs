using System.Globalization;
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>
/// The Prison's puzzle: its chain of 17 items, its switches, code bars, pillows, password monitor and
/// end sequence, and every change play makes to the scene. Progress is saved as play goes and rebuilt
/// from the saved preferences whenever the scene starts (<see cref="ReadSavedPrefs"/>). Objects are shown
/// and hidden by moving them along the world vertical: 100 units for scene objects, 1000 for icons.
/// </summary>
[ExecutionOrder(-20)]
public sealed partial class GadgetsList_Prison : Component
{
    public GadgetType1[] Gadget = Array.Empty<GadgetType1>();
    public SwitchesType1[] Switches = Array.Empty<SwitchesType1>();
    public AudioSource? TakeGadgetAudio;
    public ParticleBurst? TakeGadgetParticle;
    public Pleyer_Menu_Prison Menu = null!;
    public Camera_Move_Prison CameraMove = null!;
    public GameObject? MCamera;
    /// <summary>Label with the name of the item in close-up.</summary>
    public GameObject? GadgetName;
    public Vector3 EndAngle;
    public Quaternion EndCameraRotation = Quaternion.Identity;
    /// <summary>The exit, played once the camera has turned to it at the end.</summary>
    public Animation? DoorAnimation;
    public bool HasHitanium;
    /// <summary>The in-scene keypad panel.</summary>
    public GameObject? TitaniumMenu;
    public bool HasTitaniumActive;
    /// <summary>Highlight on a pressed keypad key.</summary>
    public GameObject? TitaniumActive;
    /// <summary>The keypad's display.</summary>
    public GameObject? Titaniumtext;
    /// <summary>The keypad's codes, in the order they are asked.</summary>
    public string[] TitaniumCode = Array.Empty<string>();
    /// <summary>Holds the scale planes of the pillows and the duvet.</summary>
    public GameObject? ScalePlanesPilows;
    public GameObject? CutPillowTemplate;
    public GameObject? CutDuvetTemplate;
    /// <summary>The digit on each code bar.</summary>
    public GameObject[] CodeBarText = Array.Empty<GameObject>();
    /// <summary>The tappable code bars, in the same order.</summary>
    public GameObject[] CodeBars = Array.Empty<GameObject>();
    /// <summary>The code bars' answer: one digit per bar, in <see cref="CodeBarText"/> order.</summary>
    public string CodeBarsAnswer = "";
    public Animation? CodeDoorAnimation;
    public AudioSource? CodeDoorAudio;
    public GameObject? MonitorPasswording;
    public GameObject? MonitorWithExitCode;
    public GameObject? CodingExitPlane;
    public AudioSource? PillowCutAudio;
    /// <summary>Scratch buffer of the restore: one entry per switch.</summary>
    public int[] SavedPrefsSwitches = Array.Empty<int>();
    public bool LevelEnding;
    public bool CameraMoving;

    // Kept from the standard item list; nothing in the Prison reads them.
    public GameObject? FirstGadgetPlane;
    public GameObject[] CodeText = Array.Empty<GameObject>();
    public string CodeNumber = "";
    public GameObject? CodePlane;
    public AudioSource? CodeClickAudio;
    public GameObject? LoadingText;
    public GameObject? PauseButton;
    public Vector3 EndCameraPosition;
    public AudioSource? DoorAudio;
    public GameObject? TitaniumLoad;
    public GameObject? GadgetsFolder;
    public GameObject? CongratulationScreen;

    /// <summary>The switches whose event objects the restore leaves alone (the items and the monitor they move are restored on their own).</summary>
    private static bool KeepsEventsOnRestore(int i) => i is 39 or 40 or 43;

    protected override void Start()
    {
        SavedPrefsSwitches = new int[Switches.Length];
        EndCameraRotation = MathX.Euler(EndAngle.X, EndAngle.Y, EndAngle.Z);
        MCamera = Camera.Main(Runtime)?.GameObject;
        if (MCamera == null) Log.Error($"{this}: no main camera in the scene");
        else
            foreach (var g in Gadget)
                g.ShowGadet?.SetParent(MCamera, true);
        try
        {
            Runtime.Find("Panel-MainMenuVellmarAds")?.SendMessageIfHandled("hideMMAd");
        }
        catch (Exception)
        {
            // The promotion panel is optional; nothing the Prison needs depends on it.
        }
    }

    public int GadgetsCount() => Gadget.Length;
    public GameObject GetGadget(int id) => Gadget[id].Gadget;
    public GameObject? GetShowGadget(int id) => Gadget[id].ShowGadet;
    public GameObject? GetMenuGadget(int id) => Gadget[id].Menu_Gadget;
    public GameObject? GetEventGadget(int id) => Gadget[id].Event_Gadget;
    public GameObject GetSwitch(int i) => Switches[i].Switch;
    public GameObject GetCodeBars(int i) => CodeBars[i];

    internal static void Raise(GameObject? g, float by = 100f)
    {
        if (g != null) g.Transform.Position += new Vector3(0, by, 0);
    }

    internal static void Lower(GameObject? g, float by = 100f)
    {
        if (g != null) g.Transform.Position -= new Vector3(0, by, 0);
    }

    private static void Hide(GameObject? g) => g?.SetActive(false);
    private static void Show(GameObject? g) => g?.SetActive(true);

    public static bool IsTitanium(GameObject? g) => g != null && g.Name is "TitaniumKey" or "TitaniumKey1";

    // ---- taking an item ----

    public void GadgetDisappear(int id)
    {
        MyAdsController.instance?.resetTimedAdsTimer();
        Raise(Gadget[id].Gadget);
    }

    public void ShowGadget(int id)
    {
        Hide(Menu.BackButton);
        var g = Gadget[id];
        Log.Debug("Gadget name: " + g.Gadget.Name);
        if (!IsTitanium(g.Gadget))
        {
            Menu.Showing = true;
            g.ShowGadet?.GetComponent<Animation>()?.Play();
            GadgetsList.SetText(GadgetName, string.IsNullOrEmpty(g.Gadget_Name) ? g.Gadget.Name : g.Gadget_Name);
            Show(GadgetName);
        }
        else Invoke(nameof(ShowTitaniumMenu), 0.2f);
    }

    public void ShowTitaniumMenu()
    {
        Hide(GadgetName);
        Hide(Menu.BackButton);
        Menu.SetTitan = true;
        var gf = Runtime.Find("GameFunctions");
        if (gf != null) gf.SendMessage("openPrisonDoorCodePanel");
        else Log.Info("GameFunctions not found: openPrisonDoorCodePanel not sent");
    }

    public void ShowGadgetDisappear(int id)
    {
        Hide(Menu.BackButton);
        TakeGadgetAudio?.Play();
        TakeGadgetParticle?.Play();
        var close = Gadget[id].ShowGadet;
        if (close != null)
        {
            Raise(close);
            close.GetComponent<Animation>()?.Stop();
            close.SetActive(false);
        }
        Hide(GadgetName);
        Menu.Showing = false;
    }

    /// <summary>Puts the item's icon into the bar, 5 units nearer than the bar.</summary>
    public void MenuGadgetAppear(int id)
    {
        var icon = Gadget[id].Menu_Gadget;
        if (icon == null || Menu.Menu_Plane == null) return;
        icon.Transform.Position = Menu.Menu_Plane.Transform.Position + new Vector3(0, 0, -5);
    }

    public void ScalePlaneOnOff(int id)
    {
        if (id < 0 || id >= Gadget.Length) return;
        var plane = Gadget[id].ScaleCameraPlane;
        plane?.SetActive(!plane.ActiveSelf);
    }

    // ---- using an item ----

    public void MenuGadgetDisappear(int id)
    {
        MyAdsController.instance?.resetTimedAdsTimer();
        var g = Gadget[id];
        if (id < Gadget.Length) Show(g.ScaleCameraPlane);
        Raise(g.Menu_Gadget, 1000f);
        bool codeTarget = g.Event_Gadget != null && g.Event_Gadget.CompareTag("Code");
        if (!g.HasAnimation)
        {
            Lower(g.Gadget_After_Event);
            Raise(g.Event_Gadget);
            if (codeTarget) Raise(g.Event_Gadget);
        }
        else if (!codeTarget) g.GadgetAnimation?.Play();
        if (g.HasSound) g.GadgetSound?.Play();
        if (id != Gadget.Length - 1)
        {
            Lower(Gadget[id + 1].Gadget);
            return;
        }
        BeginEnding();
        try
        {
            Runtime.Find("GameFunctions")?.SendMessage("registerLevelAnalytics", 99, requireReceiver: false);
        }
        catch (Exception ex)
        {
            Log.Info("registerLevelAnalytics failed: " + ex.Message);
        }
    }

    /// <summary>The time from the last use to the congratulation screen.</summary>
    public const float EndingSeconds = 6f;

    private void BeginEnding()
    {
        Menu.SetPause = true;
        CameraMove.MovingCamera = false;
        Invoke(nameof(CameraMoveToDoor), 1f);
        Invoke(nameof(FinishChapter), EndingSeconds);
    }

    /// <summary>
    /// The chapter is over once the player sees the congratulation screen: only then are the progress keys
    /// deleted and the chapter marked finished, in one frame, so that a quit at any moment of the end
    /// sequence reopens it and shows the screen.
    /// </summary>
    public void FinishChapter()
    {
        DeleteSavedPrefs();
        PlayerPrefs.SetInt(SavedKeys.WasInPrison.Name, 1);
        CongratulationScreenOn();
    }

    // ---- switches ----

    /// <summary>Whether <see cref="SwitchOnOff"/> toggles switch <paramref name="i"/> now (the pointer cue asks).</summary>
    public bool CanToggle(int i)
    {
        if (Menu.GUIPressed || i < 0 || i >= Switches.Length) return false;
        var anim = Switches[i].Switch?.GetComponent<Animation>();
        return anim != null && !anim.IsPlaying();
    }

    public void SwitchOnOff(int i)
    {
        if (Menu.GUIPressed) return;
        if (i < 0 || i >= Switches.Length) return;
        var s = Switches[i];
        var anim = s.Switch.GetComponent<Animation>();
        if (anim == null) { Log.Error($"{this}: switch {s.Switch.Path} has no Animation"); return; }
        if (s.SwitchOnOF)
        {
            if (s.SwitchOffAnim != null) anim.AddClip(s.SwitchOffAnim, "close");
            if (anim.IsPlaying()) return;
            SetSwitchPrefs(i, false);
            if (s.HasEvent) SwitchEventPos();
            if (s.HasAudio) s.SwitchSound?.Play();
            PlayAtNormalSpeed(anim, "close");
            s.SwitchOnOF = false;
        }
        else
        {
            if (s.SwitchOnAnim != null) anim.AddClip(s.SwitchOnAnim, "open");
            if (anim.IsPlaying()) return;
            SetSwitchPrefs(i, true);
            if (s.HasEvent) SwitchEventPos();
            PlayAtNormalSpeed(anim, "open");
            s.SwitchOnOF = true;
            if (s.HasAudio) s.SwitchSound?.Play();
        }
    }

    /// <summary>A live toggle plays at normal speed even after the restore jumped the clip to its end.</summary>
    private static void PlayAtNormalSpeed(Animation anim, string clip)
    {
        var state = anim[clip];
        if (state != null) state.Speed = 1f;
        anim.Play(clip);
    }

    /// <summary>Opens a switch as the use of items 3 and 4 does: animation and state, no sound, no event objects.</summary>
    internal void OpenSwitchByItem(int i)
    {
        if (i < 0 || i >= Switches.Length) return;
        var s = Switches[i];
        var anim = s.Switch.GetComponent<Animation>();
        if (anim != null && s.SwitchOnAnim != null)
        {
            anim.AddClip(s.SwitchOnAnim, "open");
            PlayAtNormalSpeed(anim, "open");
        }
        s.SwitchOnOF = true;
        // Saved too, so that a restart shows the door as open as the player left it.
        SetSwitchPrefs(i, true);
    }

    /// <summary>Moves the event objects of the controller's current switch.</summary>
    public void SwitchEventPos() => MoveSwitchEvents(Menu.SwitchNumber);

    private void MoveSwitchEvents(int i)
    {
        if (i < 0 || i >= Switches.Length) return;
        var s = Switches[i];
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

    /// <summary>Writes one character of the saved switch string ("1" on, "0" off), one character per switch.</summary>
    public void SetSwitchPrefs(int i, bool on)
    {
        if (i < 0 || i >= Switches.Length) return;
        string saved = PlayerPrefs.HasKey(SavedKeys.Switches.Name) ? PlayerPrefs.GetString(SavedKeys.Switches.Name) : "";
        // A string saved for another set of switches is brought to this scene's length first.
        var chars = new char[Switches.Length];
        for (int k = 0; k < chars.Length; k++) chars[k] = k < saved.Length && saved[k] == '1' ? '1' : '0';
        chars[i] = on ? '1' : '0';
        PlayerPrefs.SetString(SavedKeys.Switches.Name, new string(chars));
    }

    // ---- code bars ----

    public void CodeBarsCoding(int i)
    {
        Log.Debug("NUM" + i.ToString(CultureInfo.InvariantCulture));
        if (i < 0 || i >= CodeBarText.Length) return;
        int.TryParse(TextOf(CodeBarText[i]), NumberStyles.Integer, CultureInfo.InvariantCulture, out int d);
        int next = d + 1 > 9 ? 0 : d + 1;
        GadgetsList.SetText(CodeBarText[i], next.ToString(CultureInfo.InvariantCulture));
        if (CodeBarsShowAnswer())
        {
            PlayerPrefs.SetInt(SavedKeys.CodeBarsOk.Name, 1);
            Menu.CodeBarsOpen = true;
            CodeDoorAudio?.Play();
            CodeDoorAnimation?.Play();
        }
    }

    private bool CodeBarsShowAnswer()
    {
        if (CodeBarsAnswer.Length == 0 || CodeBarsAnswer.Length != CodeBarText.Length) return false;
        for (int k = 0; k < CodeBarText.Length; k++)
            if (TextOf(CodeBarText[k]) != CodeBarsAnswer[k].ToString()) return false;
        return true;
    }

    public static string TextOf(GameObject? g)
    {
        if (g == null) return "";
        var l3 = g.GetComponent<TextLabel3D>();
        if (l3 != null) return l3.Text;
        return g.GetComponent<Roomlock.Engine.UI.Label>()?.Text ?? "";
    }

    // ---- cutting ----

    public void CutPillow(GameObject target)
    {
        if (CutPillowTemplate == null) { Log.Error($"{this}: no cut-pillow template"); return; }
        var copy = Runtime.Instantiate(CutPillowTemplate);
        copy.Transform.Position = Vector3.Zero;
        copy.SetActive(true);
        PillowCutAudio?.Play();
        copy.SetParent(target, true);
        copy.Transform.Position = target.Transform.Position;
        copy.Transform.LocalRotation = target.Parent != null ? target.Parent.Transform.Rotation : Quaternion.Identity;
        var r = target.GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = false;
    }

    public void CutDuvet(GameObject target)
    {
        if (CutDuvetTemplate == null) { Log.Error($"{this}: no cut-duvet template"); return; }
        var copy = Runtime.Instantiate(CutDuvetTemplate);
        copy.SetActive(true);
        PillowCutAudio?.Play();
        copy.Transform.SetPositionAndRotation(target.Transform.Position, target.Transform.Rotation);
        Destroy(target);
    }

    // ---- password ----

    public void PasswordEnter()
    {
        Menu.PassworBrocken = true;
        Hide(MonitorPasswording);
        Show(MonitorWithExitCode);
        Lower(CodingExitPlane);
        PlayerPrefs.SetInt(SavedKeys.PasswordBrocken.Name, 1);
    }

    // ---- the end ----

    public void CameraMoveToDoor()
    {
        Hide(Menu.PauseButton);
        Hide(Menu.BackButton);
        Hide(Menu.HintButton);
        LevelEnding = true;
    }

    /// <summary>Deletes the six progress keys and the saved place; "WasInPrison" and "PrisonIsNotNew" stay.</summary>
    public void DeleteSavedPrefs()
    {
        foreach (var k in SavedKeys.PrisonProgress) PlayerPrefs.DeleteKey(k.Name);
        SavedKeys.PrisonJumpPoint.Delete();
    }

    public void CongratulationScreenOn()
    {
        Log.Debug("CongratulationScreenOn");
        var hud = CanvasGame.instance;
        if (hud == null) { Log.Info("CongratulationScreenOn: no HUD"); return; }
        hud.ShowGameOver();
        Hide(hud.menuButton);
        Hide(hud.hintButton);
        Hide(hud.backButton);
    }

    public void NewLevel()
    {
        int n = Runtime.Scenes.ActiveScene.BuildIndex;
        if (n is 13 or 20 or 21) Runtime.Scenes.LoadScene("Main");
        else Runtime.Scenes.LoadScene(n + 1);
    }

    protected override void Update()
    {
        if (MCamera == null) return;
        var t = MCamera.Transform;
        if (LevelEnding)
        {
            t.Rotation = MathX.Nlerp(t.Rotation, EndCameraRotation, Math.Clamp(3f * Runtime.Time.DeltaTime, 0f, 1f));
            var a = Wrap(MathX.ToEuler(t.Rotation));
            var b = Wrap(MathX.ToEuler(EndCameraRotation));
            if (a == Vector3.Zero || b == Vector3.Zero || AngleBetween(a, b) < 1f)
            {
                LevelEnding = false;
                CameraMoving = true;
            }
        }
        else if (CameraMoving)
        {
            DoorAnimation?.Play();
            CameraMoving = false;
        }
    }

    private static Vector3 Wrap(Vector3 e) => new(MathX.Wrap360(e.X), MathX.Wrap360(e.Y), MathX.Wrap360(e.Z));

    /// <summary>Angle in degrees between two vectors.</summary>
    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(d, -1f, 1f)) * MathX.Rad2Deg;
    }
}
