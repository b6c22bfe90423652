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
    public const string BalanceKey = "h";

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
        var store = PlayerPrefs.Obscured;
        if (store.HasKey(BalanceKey)) hints = store.GetInt(BalanceKey, hints);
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
        var store = PlayerPrefs.Obscured;
        store.SetInt(BalanceKey, hints);
        store.Flush();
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
/// the object the step touches covers on the screen: the tapped object, the drop target of a drag, and for
/// a tap on a scale plane (the hint has already zoomed there) the object of the step after it. The hint
/// must also zoom to a view from which that object can be touched, and cost one hint. In a zoomed view it
/// first leaves with the back button, as a player must to reach the hint button, and after a hint taken in
/// the room view it zooms back out, so the walkthrough goes on from where it expects. While a close-up is
/// open the HUD offers no hint button; such steps go unchecked. Hook <see cref="BeforeStep"/> into the
/// walkthrough player.
/// </summary>
public sealed class HintWalkthroughCheck
{
    public const float MaxDistance = 60f;
    private const double Patience = 8.0;

    private enum Phase { Start, WaitButtons, BackUp, WaitHintButton, HintUp, WaitQuestion, YesUp, WaitArrow, WaitBack, RestoreUp, WaitRestored }

    private readonly Runtime rt;
    private readonly IReadOnlyList<Walkthrough.Step> steps;
    private Phase phase;
    private int stepNumber = -1;
    private double deadline;
    private Vector2 pressAt;
    private GameObject? zoomedAt;
    private int balanceBefore;
    private bool restore;

    public HintWalkthroughCheck(Runtime runtime, Walkthrough walkthrough)
    {
        rt = runtime;
        steps = walkthrough.Steps;
    }

    /// <summary>One line per checked or skipped step (also written to the log).</summary>
    public List<string> Report { get; } = new();

    private void Note(string line)
    {
        Report.Add(line);
        Log.Info("Hint check: " + line);
    }

    /// <summary>Hints shown and checked so far.</summary>
    public int Checked { get; private set; }

    /// <summary>Before the first hint, raise the balance to the number of steps if it is lower (a run from the desktop).</summary>
    public bool TopUpBalance { get; init; }
    private bool toppedUp;

    private InputSystem Input => InputSystem.For(rt);
    private CanvasGame? Hud => CanvasGame.instance;
    private Pleyer_Menu? Menu => rt.Find("_GUI")?.GetComponent<Pleyer_Menu>();
    private static bool Shown(GameObject? g) => g != null && g.ActiveInHierarchy;
    private string Hold => WalkthroughPlayer.Hold;

    public string? BeforeStep(Walkthrough.Step step)
    {
        if (step.Kind is not ("tap" or "drag")) return null;
        if (step.Number != stepNumber)
        {
            stepNumber = step.Number;
            phase = Phase.Start;
        }
        var menu = Menu;
        var hud = Hud;
        if (menu == null || hud == null) return "hint: no room controller or HUD";
        double now = rt.Time.GameTime;
        bool late = now > deadline;
        switch (phase)
        {
            case Phase.Start:
                if (TopUpBalance && !toppedUp && Hints.instance is { } balance)
                {
                    toppedUp = true;
                    int need = steps.Count(s => s.Kind is "tap" or "drag");
                    if (balance.hints < need)
                    {
                        balance.hints = need;
                        Note($"balance raised to {need} for the run");
                    }
                }
                if (menu.Showing)
                {
                    Note($"{step}: no hint while a close-up is open");
                    return Finish();
                }
                zoomedAt = menu.Scaling ? menu.Cam.ScalePlane : null;
                restore = zoomedAt == null;
                deadline = now + Patience;
                phase = Phase.WaitButtons;
                return Hold;

            case Phase.WaitButtons:
                if (Shown(hud.hintButton)) return Press(hud.hintButton!, Phase.HintUp, out _);
                if (Shown(hud.backButton)) return Press(hud.backButton!, Phase.BackUp, out _);
                return late ? "hint: neither the hint button nor the back button is shown" : Hold;

            case Phase.BackUp:
                Input.PointerUp(0, pressAt);
                deadline = now + Patience;
                phase = Phase.WaitHintButton;
                return Hold;

            case Phase.WaitHintButton:
                if (Shown(hud.hintButton) && !menu.Scaling && !menu.Cam.UscalingCamera)
                {
                    phase = Phase.WaitButtons;
                    return Hold;
                }
                return late ? "hint: the back button did not bring the hint button back" : Hold;

            case Phase.HintUp:
                Input.PointerUp(0, pressAt);
                balanceBefore = Hints.instance?.hints ?? 0;
                deadline = now + Patience;
                phase = Phase.WaitQuestion;
                return Hold;

            case Phase.WaitQuestion:
                if (Shown(hud.freeHintOfferContent)) return "hint: no hints left (the free-hint offer opened)";
                if (Shown(hud.useHintContent))
                {
                    var yes = FindButton(hud.useHintContent!, nameof(CanvasGame.HintsRequesterYes));
                    if (yes == null) return "hint: the use-hint question has no Yes button";
                    return Press(yes, Phase.YesUp, out _);
                }
                return late ? "hint: the hint button opened no question" : Hold;

            case Phase.YesUp:
                Input.PointerUp(0, pressAt);
                deadline = now + Patience;
                phase = Phase.WaitArrow;
                return Hold;

            case Phase.WaitArrow:
                if (!Shown(menu.HintArrow) || menu.Cam.hint)
                    return late ? $"hint: the arrow was not shown within {Patience:0} s" : Hold;
                var err = CheckArrow(step, menu);
                if (err != null) return "hint: " + err;
                Checked++;
                if (!restore) return Finish();
                deadline = now + Patience;
                phase = Phase.WaitBack;
                return Hold;

            case Phase.WaitBack:
                if (Shown(hud.backButton)) return Press(hud.backButton!, Phase.RestoreUp, out _);
                return late ? "hint: no back button after the hint zoom" : Hold;

            case Phase.RestoreUp:
                Input.PointerUp(0, pressAt);
                deadline = now + Patience;
                phase = Phase.WaitRestored;
                return Hold;

            case Phase.WaitRestored:
                if (!menu.Scaling && !menu.Cam.UscalingCamera && !menu.Cam.MovingCamera) return Finish();
                return late ? "hint: the camera did not return from the hint's view" : Hold;
        }
        return null;
    }

    private string? Finish()
    {
        phase = Phase.Start;
        stepNumber = -2; // the step goes on; a new call for it starts over
        return null;
    }

    private string Press(GameObject button, Phase next, out Vector2 at)
    {
        at = RectLayout.TryGetScreenRect(button, out var r) ? r.Center : default;
        pressAt = at;
        Input.PointerDown(0, at);
        phase = next;
        return Hold;
    }

    private static GameObject? FindButton(GameObject root, string method)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        return buttons.FirstOrDefault(b => b.OnClick.Method == method)?.GameObject;
    }

    /// <summary>The object whose screen position the arrow must be near, and the plane the hint must zoom onto.</summary>
    private (string? Object, GameObject? Plane) Expected(Walkthrough.Step step)
    {
        string? name = step.Kind == "drag" ? step.Target : step.Object;
        var go = name == null ? null : rt.Find(name);
        if (go != null && go.CompareTag("Scale"))
        {
            // A zoom step: the hint has flown there already; the arrow shows what to do in that view.
            int at = steps.ToList().FindIndex(s => s.Number == step.Number);
            for (int i = at + 1; i < steps.Count; i++)
            {
                var s = steps[i];
                if (s.Kind is not ("tap" or "drag")) continue;
                string? next = s.Kind == "drag" ? s.Target : s.Object;
                if (next != null && rt.Find(next) is { } n && n.CompareTag("Scale")) continue;
                return (next, go);
            }
            return (null, go);
        }
        return (name, zoomedAt);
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
        var (name, plane) = Expected(step);
        // The right place is one from which the step can be done: its object on the screen and not covered.
        if (name != null && !Aim.TryAim(rt, name, out _, out var why))
            return $"from the hint's view (\"{menu.Cam.ScalePlane?.Name}\") the step cannot be done: {why}";
        int balance = Hints.instance?.hints ?? 0;
        if (balance != balanceBefore - 1) return $"the balance went from {balanceBefore} to {balance}, not down by one";
        var arrow = menu.HintArrow!;
        var uiCam = Aim.CameraFor(rt, arrow);
        if (uiCam == null) return "no camera draws the arrow";
        var a = uiCam.WorldToScreenPoint(arrow.Transform.Position);
        var tip = new Vector2(a.X, a.Y);
        if (a.Z <= 0 || tip.X < 0 || tip.Y < 0 || tip.X > rt.ScreenWidth || tip.Y > rt.ScreenHeight)
            return $"the arrow is off the screen at ({tip.X:0}, {tip.Y:0})";
        if (name == null)
        {
            Note($"{step}: arrow at ({tip.X:0}, {tip.Y:0}), nothing further to compare");
            return null;
        }
        var go = rt.Find(name);
        var main = Camera.Main(rt);
        if (go == null || main == null) return $"no object \"{name}\" to compare the arrow with";
        if (!ScreenBounds(main, go, out var box)) return $"\"{name}\" is behind the camera";
        float d = DistanceTo(box, tip);
        if (d > MaxDistance)
            return $"the arrow at ({tip.X:0}, {tip.Y:0}) is {d:0} px from \"{name}\" at {box}";
        string view = plane == null || plane == menu.Cam.ScalePlane ? "" : $", the walkthrough's \"{plane.Name}\"";
        Note($"{step}: arrow {d:0} px from \"{name}\" (rule {menu.HintArrowRule}, plane \"{menu.Cam.ScalePlane?.Name}\"{view})");
        return null;
    }
}
