using System.Collections;
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.Storage;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The hint balance, on the kept object "Hints": takes a request for a hint, asks the player through
/// the HUD's use-hint question (or offers a free hint when the balance is empty), tells the level to
/// show the hint and charges it. The balance is kept in the obscured store under "h"; the content's
/// <see cref="hints"/> value is the starting balance of a player who has none saved. In the Prison,
/// asking again for the hint last charged shows it for free.
/// </summary>
[ExecutionOrder(-850)]
public sealed class Hints : Component
{
    [ResetOnRuntimeStart] public static Hints? instance;

    public int hints;
    public string? lastHint = "";
    public string? askHint = "";
    public bool use1Hint = true;

    private bool InPrison => Runtime.Scenes.ActiveScene.Name == "Prison";

    protected override void Awake()
    {
        if (instance != null && instance != this) return;
        instance = this;
        if (SavedKeys.HintBalance.Exists) hints = SavedKeys.HintBalance.GetInt(hints);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A request for a hint without a key (a widget).</summary>
    public void helperClicked() => helperClicked(null);

    public void helperClicked(string? key)
    {
        use1Hint = true;
        if (InPrison && key == lastHint)
        {
            use1Hint = false;
            askHint = key;
            hintsRequesterYes();
            return;
        }
        askHint = key;
        if (hints < 1)
        {
            var hud = Runtime.Find("Canvas-Game");
            if (hud != null) hud.SendMessage("ShowFreeHintOffer");
            else Log.Info("Hints: no Canvas-Game for the free-hint offer");
            return;
        }
        showHintsRequester();
    }

    /// <summary>The three lines of the use-hint question for a balance.</summary>
    public static string QuestionText(int balance) => balance == 1
        ? "You have one hint\nDo you\nwant to use it now?"
        : "You have " + balance.ToString(System.Globalization.CultureInfo.InvariantCulture) + " hints\nDo you\nwant to use one now?";

    public void showHintsRequester()
    {
        if (CanvasGame.instance != null) CanvasGame.instance.ShowUseHintRequester(QuestionText(hints));
        else Log.Info("Hints: no HUD for the use-hint question");
        FGControl.SetPause2(true);
    }

    public void hintsRequesterYes()
    {
        bool prison = InPrison;
        var level = Runtime.Find(prison ? "!!initGUI" : "_GUI");
        if (level != null) level.SendMessage("tsShowHint");
        else Log.Info("Hints: no level controller for tsShowHint");
        if (use1Hint)
        {
            lastHint = askHint;
            hints--;
            SaveBalance();
        }
        closeHintsRequester(!prison);
    }

    public void hintsRequesterNo() => closeHintsRequester(true);

    public void hintsClose() => closeHintsRequester(true);

    public void closeHintsRequester(bool releasePause)
    {
        if (releasePause) CanvasGame.ReleasePause();
    }

    public void rewardedHint()
    {
        if (!RewardedVideo.Show()) Log.Info("Hints: no rewarded videos in this build");
    }

    public void addRewardedVideoHint()
    {
        hints++;
        SaveBalance();
        showHintsRequester();
    }

    public void prisonIntro() =>
        Dialogs.ShowInfo("You are in an abandonned prison. You need to escape out of here!", "Vudizi Zovedu");

    private void SaveBalance()
    {
        SavedKeys.HintBalance.SetInt(hints);
        SavedKey.Save();
    }

    // ---- panels ----

    /// <summary>Off-screen height of the hint and loading panels.</summary>
    public const float Away = -5000f;

    public void showHideHelper(bool show)
    {
        var panel = Runtime.Find("Panel-Hints");
        if (panel != null) SetHeight(panel, Away);
    }

    /// <summary>The loading overlay while the scene with build index <paramref name="lev"/> is being left.</summary>
    public void loading(int lev) => StartCoroutine(Loading(lev));

    /// <summary>Seconds of real time the overlay waits at most for the scene to change.</summary>
    public const float LoadingDeadline = 3f;

    private IEnumerator Loading(int lev)
    {
        var panel = Runtime.Find("Panel-loading");
        if (panel == null)
        {
            Log.Info("Hints: no Panel-loading");
            yield break;
        }
        SetHeight(panel, 0f);
        double deadline = Runtime.Time.RealtimeSinceStartup + LoadingDeadline;
        while (Runtime.Scenes.ActiveScene.BuildIndex == lev)
        {
            yield return new WaitForSeconds(0.2f);
            if (Runtime.Time.RealtimeSinceStartup > deadline) lev = 9999;
        }
        loadingPanel = panel;
        var from = PanelPosition(panel);
        Tween.Value(panel, new Vector2(from.X, from.Y), new Vector2(1f, 1f), 1f, Ease.OutBack, GameObject, nameof(MoveLoadingPanel));
        StartCoroutine(waitForLoading());
    }

    private GameObject? loadingPanel;

    /// <summary>Tween step of the loading overlay.</summary>
    public void MoveLoadingPanel(Vector2 p)
    {
        if (loadingPanel == null || loadingPanel.IsDestroyed) return;
        var cur = PanelPosition(loadingPanel);
        SetPanelPosition(loadingPanel, new Vector3(p.X, p.Y, cur.Z));
    }

    public IEnumerator waitForLoading()
    {
        yield return new WaitForSeconds(2.5f);
        var panel = loadingPanel ?? Runtime.Find("Panel-loading");
        if (panel != null && !panel.IsDestroyed) SetHeight(panel, Away);
    }

    /// <summary>
    /// A panel's local position: its anchored position when it is an interface rectangle (depth from the
    /// transform), else its transform's.
    /// </summary>
    public static Vector3 PanelPosition(GameObject panel)
    {
        var rect = panel.GetComponent<RectLayout>();
        var local = panel.Transform.LocalPosition;
        return rect != null ? new Vector3(rect.AnchoredPosition, local.Z) : local;
    }

    public static void SetPanelPosition(GameObject panel, Vector3 p)
    {
        var rect = panel.GetComponent<RectLayout>();
        if (rect != null) rect.AnchoredPosition = new Vector2(p.X, p.Y);
        else panel.Transform.LocalPosition = p;
    }

    private static void SetHeight(GameObject panel, float y)
    {
        var p = PanelPosition(panel);
        SetPanelPosition(panel, new Vector3(p.X, y, p.Z));
    }
}

/// <summary>
/// The hint check of a walkthrough run: before every tap or drag it asks for a hint the way a player does
/// (the HUD's hint button, Yes in the use-hint question), waits for the arrow, and fails the step when the
/// arrow's tip is not shown, is off the screen or stands more than <see cref="MaxDistance"/> pixels from what
/// the step's object covers on the screen; the hint must also zoom to a view from which that object can be
/// touched, and cost one hint.
/// <para>
/// The step's object is the tapped object or the drop target when it belongs to the item chain (a pickup, a
/// use target or an alternative target). Steps the hint pointer has no rule for (a zoom onto a plane, a
/// camera move, a switch that shows a clue, a HUD button) are compared with the next step that touches the
/// item chain: the hint shows the next thing to do, and these steps are the way there.
/// </para>
/// <para>
/// In a zoomed view the check first leaves with the back button, as a player must to reach the hint
/// button; afterwards it puts the camera back where the walkthrough had it (the room view, or its plane).
/// While a close-up is open the HUD offers no hint button; such steps go unchecked.
/// Hook <see cref="BeforeStep"/> into the walkthrough player.
/// </para>
/// </summary>
public sealed class HintWalkthroughCheck
{
    public const float MaxDistance = 60f;
    private const double Patience = 8.0;

    private enum Phase { Start, WaitButtons, Release, WaitHintButton, WaitQuestion, WaitArrow, WaitSettled, WaitBack, WaitRoomView, WaitPlane }

    private readonly Runtime rt;
    private readonly IReadOnlyList<Walkthrough.Step> steps;
    private Phase phase;
    private Phase afterRelease;
    private int stepNumber = -1;
    private double deadline;
    private Vector2 pressAt;
    private GameObject? zoomedAt;
    private int balanceBefore;
    private bool toppedUp;

    public HintWalkthroughCheck(Runtime runtime, Walkthrough walkthrough)
    {
        rt = runtime;
        steps = walkthrough.Steps;
    }

    /// <summary>One line per checked or skipped step (also written to the log).</summary>
    public List<string> Report { get; } = new();

    /// <summary>Hints shown and checked so far.</summary>
    public int Checked { get; private set; }

    /// <summary>Before the first hint, raise the balance to the number of steps if it is lower (a run from the desktop).</summary>
    public bool TopUpBalance { get; init; }

    private InputSystem Input => InputSystem.For(rt);
    private Pleyer_Menu? Menu => rt.Find("_GUI")?.GetComponent<Pleyer_Menu>();
    private static bool Shown(GameObject? g) => g != null && g.ActiveInHierarchy;
    private static string Hold => WalkthroughPlayer.Hold;
    private static string? Touched(Walkthrough.Step s) => s.Kind == "drag" ? s.Target : s.Object;

    private void Note(string line)
    {
        Report.Add(line);
        Log.Info("Hint check: " + line);
    }

    public string? BeforeStep(Walkthrough.Step step)
    {
        if (step.Kind is not ("tap" or "drag")) return null;
        if (step.Number != stepNumber)
        {
            stepNumber = step.Number;
            phase = Phase.Start;
        }
        var menu = Menu;
        var hud = CanvasGame.instance;
        if (menu == null || hud == null) return "hint: no room controller or HUD";
        double now = rt.Time.GameTime;
        bool late = now > deadline;
        switch (phase)
        {
            case Phase.Start:
                TopUp();
                if (menu.Showing)
                {
                    Note($"{step}: no hint while a close-up is open");
                    return Finish();
                }
                zoomedAt = menu.Scaling ? menu.Cam.ScalePlane : null;
                return Wait(Phase.WaitButtons);

            case Phase.WaitButtons:
                if (Shown(hud.hintButton))
                {
                    balanceBefore = Hints.instance?.hints ?? 0;
                    return Press(hud.hintButton!, Phase.WaitQuestion);
                }
                if (Shown(hud.backButton)) return Press(hud.backButton!, Phase.WaitHintButton);
                return late ? "hint: neither the hint button nor the back button is shown" : Hold;

            case Phase.Release:
                Input.PointerUp(0, pressAt);
                return Wait(afterRelease);

            case Phase.WaitHintButton:
                if (AtRest(menu)) return Wait(Phase.WaitButtons);
                return late ? "hint: the back button did not bring the hint button back" : Hold;

            case Phase.WaitQuestion:
                if (Shown(hud.freeHintOfferContent)) return "hint: no hints left (the free-hint offer opened)";
                if (Shown(hud.useHintContent))
                {
                    var yes = FindButton(hud.useHintContent!, nameof(CanvasGame.HintsRequesterYes));
                    return yes == null ? "hint: the use-hint question has no Yes button" : Press(yes, Phase.WaitArrow);
                }
                return late ? "hint: the hint button opened no question" : Hold;

            case Phase.WaitArrow:
                if (!Shown(menu.HintArrow) || menu.Cam.hint)
                    return late ? $"hint: the arrow was not shown within {Patience:0} s" : Hold;
                var err = CheckArrow(step, menu);
                if (err != null) return "hint: " + err;
                Checked++;
                return Wait(Phase.WaitSettled);

            case Phase.WaitSettled:
                // The arrow shows a little before the zoom has fully arrived; the back button comes then.
                if (menu.Cam.ScalingCamera) return late ? "hint: the hint zoom did not come to rest" : Hold;
                if (zoomedAt != null && zoomedAt == menu.Cam.ScalePlane) return Finish();
                return Wait(Phase.WaitBack);

            case Phase.WaitBack:
                // Back to where the walkthrough was: the room view, and then its plane if it was zoomed.
                if (Shown(hud.backButton)) return Press(hud.backButton!, Phase.WaitRoomView);
                return late ? "hint: no back button after the hint zoom" : Hold;

            case Phase.WaitRoomView:
                if (!AtRest(menu)) return late ? "hint: the camera did not return from the hint's view" : Hold;
                if (zoomedAt == null) return Finish();
                if (!Aim.TryAim(rt, zoomedAt.Name, out var p, out var why)) return $"hint: cannot zoom back onto \"{zoomedAt.Name}\": {why}";
                pressAt = p;
                Input.PointerDown(0, p);
                afterRelease = Phase.WaitPlane;
                phase = Phase.Release;
                return Hold;

            case Phase.WaitPlane:
                if (menu.Scaling && !menu.Cam.ScalingCamera && menu.Cam.ScalePlane == zoomedAt) return Finish();
                return late ? $"hint: the camera did not zoom back onto \"{zoomedAt?.Name}\"" : Hold;
        }
        return null;
    }

    private static bool AtRest(Pleyer_Menu menu) =>
        !menu.Scaling && !menu.Cam.UscalingCamera && !menu.Cam.ScalingCamera && !menu.Cam.MovingCamera && !menu.Cam.CameraChangingPosition;

    private void TopUp()
    {
        if (!TopUpBalance || toppedUp || Hints.instance is not { } balance) return;
        toppedUp = true;
        int need = steps.Count(s => s.Kind is "tap" or "drag");
        if (balance.hints >= need) return;
        balance.hints = need;
        Note($"balance raised to {need} for the run");
    }

    private string Wait(Phase next)
    {
        deadline = rt.Time.GameTime + Patience;
        phase = next;
        return Hold;
    }

    private string? Finish()
    {
        phase = Phase.Start;
        stepNumber = -2;
        return null;
    }

    /// <summary>Presses an interface button this frame and lifts the finger the next.</summary>
    private string Press(GameObject button, Phase next)
    {
        pressAt = RectLayout.TryGetScreenRect(button, out var r) ? r.Center : default;
        Input.PointerDown(0, pressAt);
        afterRelease = next;
        phase = Phase.Release;
        return Hold;
    }

    private static GameObject? FindButton(GameObject root, string method)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        return buttons.FirstOrDefault(b => b.OnClick.Method == method)?.GameObject;
    }

    /// <summary>Pickups, use targets and alternative targets: what the hint pointer points at.</summary>
    private bool InChain(Pleyer_Menu menu, string? name)
    {
        if (name == null) return false;
        foreach (var g in menu.GList.Gadget)
            if (g.Gadget?.Name == name || g.Event_Gadget?.Name == name || g.Altenative_Event_Gadget?.Name == name) return true;
        return false;
    }

    /// <summary>The object of this step, or of the next step, that touches the item chain.</summary>
    private string? Expected(Walkthrough.Step step, Pleyer_Menu menu)
    {
        int at = -1;
        for (int i = 0; i < steps.Count; i++)
            if (steps[i].Number == step.Number) at = i;
        for (int i = Math.Max(at, 0); i < steps.Count; i++)
        {
            var s = steps[i];
            if (s.Kind is ("tap" or "drag") && InChain(menu, Touched(s))) return Touched(s);
        }
        return null;
    }

    /// <summary>The screen rectangle an object covers: its box collider's corners, or its position alone.</summary>
    public static bool ScreenBounds(Camera cam, GameObject go, out Rect box)
    {
        var corners = new List<Vector3>();
        if (go.GetComponent<BoxCollider>() is { } bc)
        {
            for (int i = 0; i < 8; i++)
            {
                var c = bc.Center + bc.Size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                corners.Add(go.Transform.TransformPoint(c));
            }
        }
        else corners.Add(go.Transform.Position);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var p = cam.WorldToScreenPoint(w);
            if (p.Z <= 0) { box = default; return false; }
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        box = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>Pixels from a point to a rectangle; 0 inside it.</summary>
    public static float DistanceTo(Rect r, Vector2 p)
    {
        float dx = MathF.Max(MathF.Max(r.XMin - p.X, 0), p.X - r.XMax);
        float dy = MathF.Max(MathF.Max(r.YMin - p.Y, 0), p.Y - r.YMax);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private string? CheckArrow(Walkthrough.Step step, Pleyer_Menu menu)
    {
        int balance = Hints.instance?.hints ?? 0;
        if (balance != balanceBefore - 1) return $"the balance went from {balanceBefore} to {balance}, not down by one";
        var arrow = menu.HintArrow!;
        var uiCam = Aim.CameraFor(rt, arrow);
        if (uiCam == null) return "no camera draws the arrow";
        var a = uiCam.WorldToScreenPoint(arrow.Transform.Position);
        var tip = new Vector2(a.X, a.Y);
        if (a.Z <= 0 || tip.X < 0 || tip.Y < 0 || tip.X > rt.ScreenWidth || tip.Y > rt.ScreenHeight)
            return $"the arrow is off the screen at ({tip.X:0}, {tip.Y:0})";
        string plane = menu.Cam.ScalePlane?.Name ?? "";
        string? name = Expected(step, menu);
        if (name == null)
        {
            Note($"{step}: arrow at ({tip.X:0}, {tip.Y:0}); no step of the item chain follows");
            return null;
        }
        // The right place is one from which that step can be done: its object on the screen and not covered.
        if (!Aim.TryAim(rt, name, out _, out var why)) return $"from the hint's view (\"{plane}\") \"{name}\" cannot be touched: {why}";
        var go = rt.Find(name)!;
        if (!ScreenBounds(Camera.Main(rt)!, go, out var box)) return $"\"{name}\" is behind the camera";
        float d = DistanceTo(box, tip);
        if (d > MaxDistance) return $"the arrow at ({tip.X:0}, {tip.Y:0}) is {d:0} px from \"{name}\" at {box}";
        Note($"{step}: arrow {d:0} px from \"{name}\" (rule {menu.HintArrowRule}, plane \"{plane}\")");
        return null;
    }
}
