using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// Keeps a perspective camera's view of the room whatever the window's shape. The room is framed for
/// <see cref="DesignAspect"/> with the camera's own field of view: a wider window keeps that vertical
/// angle and shows more at the sides; a narrower one (4:3, a portrait window) widens the vertical angle
/// so that the designed width stays in view, up to <see cref="MaxFieldOfView"/>, past which a tall
/// window would bend the picture too much.
/// </summary>
[ExecutionOrder(-790)]
public sealed class FieldOfViewFit : GameComponent
{
    public float DesignAspect = 16f / 9f;
    public float MaxFieldOfView = 105f;

    private Camera? cam;
    private float designFov;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Error($"{GameObject.Path}: FieldOfViewFit needs a Camera on the same object");
            return;
        }
        designFov = cam.FieldOfView;
        Apply(Runtime.ScreenWidth, Runtime.ScreenHeight);
        Runtime.ScreenResized += Apply;
    }

    protected override void OnDestroy() => Runtime.ScreenResized -= Apply;

    private void Apply(int w, int h)
    {
        if (cam != null && !cam.Orthographic) cam.FieldOfView = Fit(designFov, DesignAspect, MaxFieldOfView, w, h);
    }

    /// <summary>The vertical field of view (degrees) for a window, from the designed one.</summary>
    public static float Fit(float designFov, float designAspect, float maxFov, int w, int h)
    {
        if (w <= 0 || h <= 0 || designAspect <= 0) return designFov;
        float aspect = (float)w / h;
        if (aspect >= designAspect) return designFov;
        float half = MathF.Atan(MathF.Tan(designFov * 0.5f * MathX.Deg2Rad) * designAspect / aspect);
        return MathF.Min(2f * half / MathX.Deg2Rad, MathF.Max(maxFov, designFov));
    }
}
