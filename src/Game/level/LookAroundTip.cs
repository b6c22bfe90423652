using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// A line that tells a new player the view can be turned, by dragging or with the arrow keys. It shows a
/// moment after the room starts while the camera stands at its pivot, hides during zooms, close-ups,
/// pauses and dialogs, and goes for good (a saved key) once the player has turned the view by
/// <see cref="DoneDegrees"/>. It works with every kind of room camera and controller (the standard
/// rooms' on "_Scripts" and "_GUI", the Prison's on "!!init" and "!!initGUI").
/// </summary>
public sealed class LookAroundTip : GameComponent
{
    /// <summary>The line's object (shown and hidden).</summary>
    public GameObject? Tip;
    public float Delay = 1.2f;
    public float DoneDegrees = 8f;

    private ILookCamera? cam;
    private ITouchController? menu;
    private float shownAfter;
    private bool done;
    private System.Numerics.Quaternion start;
    private bool started;

    protected override void Start()
    {
        done = SavedKeys.LookTipDone.GetInt() == 1;
        cam = RoomControls.Camera(Runtime);
        menu = RoomControls.Controller(Runtime);
        if (Tip == null) Log.Error($"{GameObject.Path}: LookAroundTip has no Tip object");
        if (cam == null || menu == null) Log.Error($"{GameObject.Path}: LookAroundTip finds no room camera or touch controller (_Scripts or !!init, _GUI or !!initGUI)");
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
        var pivot = cam.LookPivot;
        if (pivot == null) return;
        if (!started)
        {
            start = pivot.Transform.Rotation;
            started = true;
        }
        if (MathX.Angle(start, pivot.Transform.Rotation) >= DoneDegrees)
        {
            done = true;
            SavedKeys.LookTipDone.SetInt(1);
            Tip.SetActive(false);
            return;
        }
        shownAfter -= Runtime.Time.DeltaTime;
        bool atPivot = !menu.InCloseView && !menu.Paused && !cam.Flying && !(RequesterController.instance is { IsDestroyed: false } d && d.IsAnyDialogOpen);
        bool show = atPivot && shownAfter <= 0;
        if (Tip.ActiveSelf != show) Tip.SetActive(show);
    }
}
