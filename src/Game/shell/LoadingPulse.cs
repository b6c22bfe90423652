using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// Keeps a loading label moving while the next room loads: the text's opacity breathes between
/// <see cref="MinAlpha"/> and full, on real time (the game's clock may be paused at a room's end), starting
/// full when the label is shown. Works on a 3D text label or an interface label on the same object; only the
/// colour changes, so no new text texture is made.
/// </summary>
public sealed class LoadingPulse : GameComponent
{
    /// <summary>Seconds of one breath.</summary>
    public float Period = 1.1f;

    /// <summary>Opacity at the faintest, as a share of the authored one.</summary>
    public float MinAlpha = 0.35f;

    private TextLabel3D? label3D;
    private Label? label;
    private float baseAlpha = 1f;
    private double shownAt;

    protected override void Awake()
    {
        label3D = GetComponent<TextLabel3D>();
        label = GetComponent<Label>();
        if (label3D == null && label == null) Log.Error($"LoadingPulse on {GameObject.Path}: no TextLabel3D or Label to pulse");
        baseAlpha = label3D?.Color.A ?? label?.Color.A ?? 1f;
    }

    protected override void OnEnable()
    {
        shownAt = Runtime.Time.RealtimeSinceStartup;
        SetAlpha(baseAlpha);
    }

    protected override void OnDisable() => SetAlpha(baseAlpha);

    protected override void Update()
    {
        // An overlay parked off screen between loads (the HUD's waits below it) is left alone: an interface
        // label's colour is part of its laid-out text, so every change would lay it out again.
        if (label != null && RectLayout.TryGetScreenRect(GameObject, out var r) && !OnScreen(r)) return;
        SetAlpha(baseAlpha * AlphaAt(Runtime.Time.RealtimeSinceStartup - shownAt));
    }

    private bool OnScreen(Rect r) => r.XMax > 0 && r.YMax > 0 && r.X < Runtime.ScreenWidth && r.Y < Runtime.ScreenHeight;

    /// <summary>The share of the authored opacity <paramref name="seconds"/> after the label was shown.</summary>
    public float AlphaAt(double seconds)
    {
        float period = Period > 0.05f ? Period : 0.05f;
        float min = Math.Clamp(MinAlpha, 0f, 1f);
        double phase = seconds / period % 1.0;
        float wave = 0.5f + 0.5f * MathF.Cos((float)(phase * 2 * Math.PI)); // 1 at the start of a breath
        return min + (1f - min) * wave;
    }

    private void SetAlpha(float a)
    {
        if (label3D != null) label3D.Color = label3D.Color.WithAlpha(a);
        if (label != null) label.Color = label.Color.WithAlpha(a);
    }
}
