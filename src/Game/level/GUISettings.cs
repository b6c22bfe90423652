using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The interface camera's view size in world units and its orthographic size, set once per scene; one holder
/// per runtime (inside a game component: <c>GUISettings</c>).
/// </summary>
public sealed class GUISettings
{
    public Vector2 MyScreen;
    public float OrfoSize;

    public static GUISettings Of(Runtime rt)
    {
        var s = rt.Services.Get<GUISettings>();
        if (s == null) rt.Services.Set(s = new GUISettings());
        return s;
    }
}

/// <summary>Sets the interface camera's orthographic size from the screen height.</summary>
[ExecutionOrder(-800)]
public sealed class CameraScale : GameComponent
{
    public Camera? UICam;

    protected override void Awake()
    {
        Apply();
        Runtime.ScreenResized += OnResized;
    }

    protected override void OnDestroy() => Runtime.ScreenResized -= OnResized;

    private void OnResized(int w, int h) => Apply();

    /// <summary>Orthographic size 300 below 640 px, h/2 up to 800 px, h/4 above; the interface size follows.</summary>
    public static (float Size, Vector2 Screen) Compute(int w, int h)
    {
        float s = h < 640 ? 300f : h <= 800 ? h / 2f : h / 4f;
        var screen = new Vector2(w / ((h / s) * 0.5f), h / ((h / s) * 0.5f));
        return (s, screen);
    }

    public void Apply()
    {
        var (s, screen) = Compute(Runtime.ScreenWidth, Runtime.ScreenHeight);
        if (UICam != null) UICam.OrthographicSize = s;
        GUISettings.OrfoSize = s;
        GUISettings.MyScreen = screen;
    }
}
