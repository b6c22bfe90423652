using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>The interface camera's view size in world units and its orthographic size, set once per scene.</summary>
public static class GUISettings
{
    [ResetOnRuntimeStart] public static Vector2 MyScreen;
    [ResetOnRuntimeStart] public static float OrfoSize;
}

/// <summary>Sets the interface camera's orthographic size from the screen height.</summary>
[ExecutionOrder(-800)]
public sealed class CameraScale : Component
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
