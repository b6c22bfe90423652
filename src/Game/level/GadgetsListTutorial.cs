using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Game;

/// <summary>One item of the tutorial's chain: an item without alternative target.</summary>
public sealed class GadgetTypeTutorial
{
    public string Gadget_Name = "";
    /// <summary>The zoomed view of this item; activated when the item before it is used.</summary>
    public GameObject? ScaleCameraPlane;
    /// <summary>Pickup object in the room.</summary>
    public GameObject Gadget = null!;
    /// <summary>Close-up object, moved under the main camera at scene start.</summary>
    public GameObject? ShowGadet;
    /// <summary>Icon in the inventory bar.</summary>
    public GameObject Menu_Gadget = null!;
    /// <summary>Use target.</summary>
    public GameObject Event_Gadget = null!;
    /// <summary>Takes the use target's place after use; required unless the item has an animation.</summary>
    public GameObject? Gadget_After_Event;
    public bool HasAnimation;
    public Animation? GadgetAnimation;
    public bool HasSound;
    public AudioSource? GadgetSound;
}

/// <summary>
/// The tutorial room's puzzle: its item chain, the in-scene code plane and the end of the tutorial
/// (the card reader's green light blinks, the door opens, the first room loads). Objects move along
/// the world vertical to show and hide: 100 units for room objects, 1000 for pickups taken here,
/// icons and the code plane.
/// </summary>
[ExecutionOrder(-20)]
public sealed class GadgetsListTutorial : Component
{
    public GadgetTypeTutorial[] Gadget = Array.Empty<GadgetTypeTutorial>();
    public AudioSource? TakeGadgetAudio;
    public TextLabel3D[] CodeText = Array.Empty<TextLabel3D>();
    /// <summary>The code plane's answer: three digits.</summary>
    public string CodeNumber = "";
    public GameObject? CodePlane;
    public AudioSource? CodeClickAudio;
    public PMenuTutorial Menu = null!;
    public GameObject? MCamera;
    /// <summary>Label with the name of the item in close-up.</summary>
    public GameObject? GadgetName;
    public GameObject? LoadingText;
    /// <summary>The card reader's green light, blinked when the tutorial is solved.</summary>
    public GameObject? KeyCard_Reader_green;
    /// <summary>An in-scene pause button, hidden at the end.</summary>
    public GameObject? PauseButton;
    public Vector3 EndCameraPosition;
    public Vector3 EndAngle;
    public Quaternion EndCameraRotation = Quaternion.Identity;
    /// <summary>Stands in for the scale plane of the item after the last.</summary>
    public GameObject? ExitScalePlane;
    public AudioSource? DoorAudio;
    public Animation? DoorAnimation;
    public bool LevelEnding;
    /// <summary>The last item is used: the tutorial is ending (no menu opens any more).</summary>
    public bool Solved;
    public bool Blink;

    /// <summary>Name of the object that plays the drag demonstration when an icon enters the bar.</summary>
    public const string HandPanel = "Panel-TutorialHand";
    /// <summary>Interval of the green light's blink, in seconds.</summary>
    public const float BlinkInterval = 0.5f;

    private int BuildIndex => Runtime.Scenes.ActiveScene.BuildIndex;

    protected override void Awake() => Runtime.Scenes.SceneLoadFailed += LoadFailed;

    protected override void OnDestroy() => Runtime.Scenes.SceneLoadFailed -= LoadFailed;

    /// <summary>The next scene could not be loaded: "Loading…" must not stay up (the HUD tells the player why).</summary>
    private void LoadFailed(SceneLoadFailure failure) => LoadingText?.SetActive(false);

    protected override void Start()
    {
        EndCameraRotation = MathX.Euler(EndAngle.X, EndAngle.Y, EndAngle.Z);
        MCamera = Camera.Main(Runtime)?.GameObject;
        if (MCamera == null) { Log.Error($"{this}: no main camera in the scene"); return; }
        foreach (var g in Gadget)
            g.ShowGadet?.SetParent(MCamera, true);
    }

    public int GadgetsCount() => Gadget.Length;
    public GameObject GetGadget(int id) => Gadget[id].Gadget;
    public GameObject? GetShowGadget(int id) => Gadget[id].ShowGadet;
    public GameObject GetMenuGadget(int id) => Gadget[id].Menu_Gadget;
    public GameObject GetEventGadget(int id) => Gadget[id].Event_Gadget;

    private static void Raise(GameObject? g, float by = 100f)
    {
        if (g != null) g.Transform.Position += new Vector3(0, by, 0);
    }

    private static void Lower(GameObject? g, float by = 100f)
    {
        if (g != null) g.Transform.Position -= new Vector3(0, by, 0);
    }

    /// <summary>The item is taken: its pickup leaves the room.</summary>
    public void GadgetDisappear(int id) => Raise(Gadget[id].Gadget, 1000f);

    /// <summary>Toggles item <paramref name="id"/>'s scale plane; past the last item, the exit's.</summary>
    public void ScalePlaneOnOff(int id)
    {
        var plane = id < Gadget.Length ? Gadget[id].ScaleCameraPlane : ExitScalePlane;
        plane?.SetActive(!plane.ActiveSelf);
    }

    public void ShowGadget(int id)
    {
        var g = Gadget[id];
        Menu.Showing = true;
        g.ShowGadet?.GetComponent<Animation>()?.Play();
        GadgetsList.SetText(GadgetName, string.IsNullOrEmpty(g.Gadget_Name) ? g.Gadget.Name : g.Gadget_Name);
        GadgetName?.SetActive(true);
    }

    public void ShowGadgetDisappear(int id)
    {
        TakeGadgetAudio?.Play();
        var g = Gadget[id];
        Raise(g.ShowGadet);
        if (!g.Event_Gadget.CompareTag("Code")) g.ShowGadet?.GetComponent<Animation>()?.Stop();
        GadgetName?.SetActive(false);
        Menu.Showing = false;
    }

    /// <summary>Puts the item's icon into the bar and lets the hand show how to drag it.</summary>
    public void MenuGadgetAppear(int id)
    {
        Gadget[id].Menu_Gadget.Transform.Position = Menu.Menu_Plane.Transform.Position + new Vector3(0, 0, -5);
        // A code lock's icon is not dragged anywhere (its wheels are clicked): showing a drag would mislead.
        if (Gadget[id].Gadget != null && Gadget[id].Gadget.CompareTag("Code")) return;
        var hand = Runtime.Find(HandPanel);
        if (hand != null) hand.SendMessage("MoveHandSprite");
        else Log.Info($"{HandPanel} not found: the drag is not shown");
    }

    /// <summary>Uses the item; the last one ends the tutorial.</summary>
    public void MenuGadgetDisappear(int id)
    {
        var g = Gadget[id];
        bool last = id == Gadget.Length - 1;
        if (!last) Gadget[id + 1].ScaleCameraPlane?.SetActive(true);
        Raise(g.Menu_Gadget, 1000f);
        bool codeTarget = g.Event_Gadget.CompareTag("Code");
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
        if (!last)
        {
            Lower(Gadget[id + 1].Gadget);
            return;
        }
        FinishTutorial();
    }

    private void FinishTutorial()
    {
        if (SavedKeys.Level.GetInt(0) <= 1)
        {
            SavedKeys.Level.SetInt(2);
            var gf = Runtime.Find("GameFunctions");
            if (gf != null)
            {
                try { gf.SendMessage("registerLevelAnalytics", 0, requireReceiver: false); }
                catch (Exception ex) { Log.Info("registerLevelAnalytics failed: " + ex.Message); }
            }
        }
        ExitBlink();
        InvokeRepeating(nameof(ExitBlink), BlinkInterval, BlinkInterval);
        Solved = true;
        Menu.SetPause = true;
        PauseButton?.SetActive(false);
        // The HUD's menu button too: the ending runs to the first room without a menu over it.
        Menu.PauseButton?.SetActive(false);
        CanvasGame.instance?.RoomSolved();
        DoorAudio?.Play();
        DoorAnimation?.Play();
        MyAdsController.instance?.resetTimedAdsTimer();
        Invoke(nameof(CameraMoveToDoor), 2f);
        Invoke(nameof(Loading), 3.2f);
        Invoke(nameof(NewLevel), 4f);
    }

    /// <summary>The green light is on exactly while <see cref="Blink"/> is set; the first call turns it on.</summary>
    public void ExitBlink()
    {
        Blink = !Blink;
        KeyCard_Reader_green?.SetActive(Blink);
    }

    /// <summary>Steps wheel <paramref name="w"/> of the code plane; the right three digits use the current item.</summary>
    public void Coding(int w)
    {
        if (w < 0 || w >= CodeText.Length) { Log.Error($"{this}: no code wheel {w}"); return; }
        int.TryParse(CodeText[w].Text, out int d);
        CodeText[w].Text = (d == 9 ? 0 : d + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        CodeClickAudio?.Play();
        string joined = string.Concat(CodeText.Select(t => t.Text));
        Log.Debug("str=" + joined);
        if (joined != CodeNumber) return;
        Raise(CodePlane, 1000f);
        Menu.TutorialText?.SetActive(false);
        MenuGadgetDisappear(Menu.Gadget_Number);
        GadgetDisappear(Menu.Gadget_Number);
        Menu.Coding = false;
    }

    public void CameraMoveToDoor() => LevelEnding = true;

    public void Loading() => LoadingText?.SetActive(true);

    /// <summary>The scene after this one; from build index 11 on, this one again.</summary>
    public void NewLevel()
    {
        int n = BuildIndex;
        Runtime.Scenes.LoadScene(n < 11 ? n + 1 : n);
    }

    protected override void Update()
    {
        if (!LevelEnding || MCamera == null) return;
        float f = Math.Clamp(2f * Runtime.Time.DeltaTime, 0f, 1f);
        var t = MCamera.Transform;
        t.Rotation = MathX.Nlerp(t.Rotation, EndCameraRotation, f);
        t.Position = MathX.Lerp(t.Position, EndCameraPosition, f);
        if (Vector3.Distance(t.Position, EndCameraPosition) < 0.2f) LevelEnding = false;
    }
}
