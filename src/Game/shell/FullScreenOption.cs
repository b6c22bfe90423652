using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// F5 switches between full screen at the display's resolution and a 1280 × 720 window. The choice is
/// remembered in the settings and restored when the component starts.
/// </summary>
public sealed class FullScreenOption : GameComponent, ISingleInstance
{
    public const int WindowWidth = 1280, WindowHeight = 720;

    protected override void Awake()
    {
        if (FullScreenOption.instance is null or { IsDestroyed: true }) Runtime.SetInstance<FullScreenOption>(this);
        else if (FullScreenOption.instance != this) Destroy(this);
    }

    protected override void OnDestroy()
    {
        if (FullScreenOption.instance == this) Runtime.SetInstance<FullScreenOption>(null);
    }

    private IGameWindow? Window => Runtime.Services.Get<IGameWindow>();

    protected override void Start()
    {
        var w = Window;
        if (w != null && !w.KeepsStartMode && SavedKeys.FullScreen.Exists && (SavedKeys.FullScreen.GetInt() == 1) != w.IsFullScreen)
            SetFullScreen(SavedKeys.FullScreen.GetInt() == 1);
    }

    protected override void Update()
    {
        if (InputSystem.For(Runtime).GetKeyDown(Key.F5)) Toggle();
    }

    public bool IsFullScreen => Window?.IsFullScreen ?? false;

    public void Toggle()
    {
        var w = Window;
        if (w == null) { Log.Info("FullScreenOption: no window"); return; }
        SetFullScreen(!w.IsFullScreen);
    }

    /// <summary>Full screen at the display's resolution, or the 1280 × 720 window; saved in the settings.</summary>
    public void SetFullScreen(bool on)
    {
        var w = Window;
        if (w == null) return;
        if (on)
        {
            var (dw, dh) = w.DisplayResolution;
            w.SetResolution(dw, dh, true);
        }
        else w.SetResolution(WindowWidth, WindowHeight, false);
        SavedKeys.FullScreen.SetInt(on ? 1 : 0);
    }
}
