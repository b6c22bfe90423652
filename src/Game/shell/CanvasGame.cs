using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The in-game HUD on "Canvas-Game": hint, menu, back and main-menu buttons whose objects the level
/// controllers adopt. Sets the buttons up for every loaded scene and leaves a zoomed view with its
/// back button.
/// </summary>
[ExecutionOrder(-900)]
public sealed class CanvasGame : Component
{
    [ResetOnRuntimeStart] public static CanvasGame? instance;

    public GameObject? Cam;
    public GameObject? hintButton;
    public GameObject? menuButton;
    public GameObject? backButton;
    public GameObject? mainMenuButton;
    public bool soundOn = true;

    private bool subscribed;

    protected override void Awake()
    {
        if (instance != null && instance != this) return;
        instance = this;
        Runtime.Scenes.SceneLoaded += OnASceneLoaded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Runtime.Scenes.SceneLoaded -= OnASceneLoaded;
        if (instance == this) instance = null;
    }

    private string SceneName => Runtime.Scenes.ActiveScene.Name;

    public void OnASceneLoaded(Scene scene)
    {
        if (scene.BuildIndex != 0)
        {
            hintButton?.SetActive(SceneName != "Tutorial");
            menuButton?.SetActive(true);
            backButton?.SetActive(false);
            mainMenuButton?.SetActive(false);
            Cam = Runtime.Find("_Scripts") ?? Runtime.Find("!!init");
        }
        else
        {
            hintButton?.SetActive(false);
            menuButton?.SetActive(false);
            backButton?.SetActive(false);
            mainMenuButton?.SetActive(false);
        }
    }

    public void BackButton()
    {
        SetUScalingCamera(true);
        menuButton?.SetActive(true);
        if (SceneName != "Tutorial") hintButton?.SetActive(true);
        backButton?.SetActive(false);
    }

    public void ShowBackButton(bool show)
    {
        if (show)
        {
            menuButton?.SetActive(false);
            hintButton?.SetActive(false);
            backButton?.SetActive(true);
        }
        else backButton?.SetActive(false);
    }

    public void SetUScalingCamera(bool on)
    {
        var cm = CameraController();
        if (cm != null) cm.UscalingCamera = on;
    }

    public void SetCameraMoving(bool on)
    {
        var cm = CameraController();
        if (cm != null) cm.MovingCamera = on;
    }

    private Camera_Move? CameraController()
    {
        if (Cam == null || Cam.IsDestroyed) Cam = Runtime.Find("_Scripts") ?? Runtime.Find("!!init");
        var cm = Cam?.GetComponent<Camera_Move>();
        if (cm == null) Log.Info("CanvasGame: no camera controller on " + (Cam?.Path ?? "_Scripts"));
        return cm;
    }

    public void ShowMainMenuButton()
    {
        hintButton?.SetActive(false);
        menuButton?.SetActive(false);
        backButton?.SetActive(false);
        mainMenuButton?.SetActive(true);
    }

    public void MainMenuButton()
    {
        mainMenuButton?.SetActive(false);
        Runtime.Scenes.LoadScene("main");
    }
}
