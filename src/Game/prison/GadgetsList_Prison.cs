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
public sealed partial class GadgetsList_Prison : ItemChain
{
    public GadgetType1[] Gadget = Array.Empty<GadgetType1>();
    public SwitchesType1[] Switches = Array.Empty<SwitchesType1>();
    public Pleyer_Menu_Prison Menu = null!;
    public Camera_Move_Prison CameraMove = null!;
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
    public bool CameraMoving;

    // Kept from the standard item list; nothing in the Prison reads them.
    public GameObject? PauseButton;
    public GameObject? GadgetsFolder;
    public GameObject? CongratulationScreen;

    public override IReadOnlyList<GadgetType> Chain => Gadget;
    public override IReadOnlyList<SwitchesType> SwitchList => Switches;
    public override LevelController Controller => Menu;
    public override RoomCamera? View => CameraMove;

    /// <summary>A dismissed close-up leaves the scene's objects: the Prison has many, all in view of one another.</summary>
    protected override bool CloseUpsGoAway => true;

    /// <summary>The switches whose event objects the restore leaves alone (the items and the monitor they move are restored on their own).</summary>
    private static bool KeepsEventsOnRestore(int i) => i is 39 or 40 or 43;

    protected override void Start()
    {
        SavedPrefsSwitches = new int[Switches.Length];
        base.Start();
        try
        {
            Runtime.Find("Panel-MainMenuVellmarAds")?.SendMessageIfHandled("hideMMAd");
        }
        catch (Exception)
        {
            // The promotion panel is optional; nothing the Prison needs depends on it.
        }
    }

    public GameObject GetCodeBars(int i) => CodeBars[i];

    /// <summary>A titanium key opens the Prison's door-code dialog (its keypad panel is not shown).</summary>
    public override void ShowTitaniumMenu()
    {
        Hide(GadgetName);
        Hide(Menu.BackButton);
        Menu.SetTitan = true;
        SendGameFunctions("openPrisonDoorCodePanel");
    }

    /// <summary>The last item ends the chapter: its own end sequence and the congratulation screen.</summary>
    protected override void Finish()
    {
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

    /// <summary>Every toggle is saved: one character of the switch string.</summary>
    protected override void SwitchToggled(int i, bool on) => SetSwitchPrefs(i, on);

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
        SetText(CodeBarText[i], NextDigit(d).ToString(CultureInfo.InvariantCulture));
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

    public override void CameraMoveToDoor()
    {
        Hide(Menu.PauseButton);
        base.CameraMoveToDoor();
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

    /// <summary>After the Prison there is only the main menu.</summary>
    public override void NewLevel() => Runtime.Scenes.LoadScene(MainMenu.MainScene);

    /// <summary>The end: the camera turns to the exit (its place stays), then the exit opens.</summary>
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
