using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// A line that tells a new player the view can be turned ("Drag to look around"). It shows a moment
/// after the room starts while the camera stands at its pivot, hides during zooms, close-ups and pauses,
/// and goes for good (a saved key) once the player has turned the view by <see cref="DoneDegrees"/>.
/// </summary>
public sealed class LookAroundTip : Component
{
    /// <summary>The line's object (shown and hidden).</summary>
    public GameObject? Tip;
    public float Delay = 1.2f;
    public float DoneDegrees = 8f;

    private Camera_Move? cam;
    private Pleyer_Menu? menu;
    private float shownAfter;
    private bool done;
    private System.Numerics.Quaternion start;
    private bool started;

    protected override void Start()
    {
        done = SavedKeys.LookTipDone.GetInt() == 1;
        cam = Runtime.Find("_Scripts")?.GetComponent<Camera_Move>();
        menu = Runtime.Find("_GUI")?.GetComponent<Pleyer_Menu>();
        if (Tip == null) Log.Error($"{GameObject.Path}: LookAroundTip has no Tip object");
        if (cam == null || menu == null) Log.Error($"{GameObject.Path}: LookAroundTip finds no room camera or touch controller (_Scripts, _GUI)");
        Tip?.SetActive(false);
        shownAfter = Delay;
    }

    protected override void Update()
    {
        if (Tip == null || cam == null || menu == null) return;
        if (done)
        {
            if (Tip.ActiveSelf) Tip.SetActive(false);
            return;
        }
        if (cam.Pivot == null) return;
        if (!started)
        {
            start = cam.Pivot.Transform.Rotation;
            started = true;
        }
        if (MathX.Angle(start, cam.Pivot.Transform.Rotation) >= DoneDegrees)
        {
            done = true;
            SavedKeys.LookTipDone.SetInt(1);
            Tip.SetActive(false);
            return;
        }
        shownAfter -= Runtime.Time.DeltaTime;
        bool atPivot = !menu.Scaling && !menu.Showing && !menu.SetPause && !menu.Coding && !cam.ScalingCamera && !cam.UscalingCamera && !cam.CameraChangingPosition;
        bool show = atPivot && shownAfter <= 0;
        if (Tip.ActiveSelf != show) Tip.SetActive(show);
    }
}
