using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tools;

/// <summary>
/// The hint check of a walkthrough run: before every tap or drag it asks for a hint the way a player does
/// (the HUD's hint button, Yes in the use-hint question), waits for the arrow, and fails the step when the
/// arrow's tip is not shown, is off the screen or stands more than <see cref="MaxDistance"/> pixels from what
/// the step's object covers on the screen; the hint must also zoom to a view from which that object can be
/// touched, and cost one hint.
/// <para>
/// The step's object is the tapped object or the drop target when it belongs to the item chain (a pickup, a
/// use target or an alternative target). Steps the hint pointer has no rule for (a zoom onto a plane, a camera
/// move, a switch that shows a clue, a HUD button) are compared with the next step that touches the item chain:
/// the hint shows the next thing to do, and these steps are the way there. Where the walkthrough taps a switch
/// on that way, an arrow at that switch passes too: some rooms' hints point at the switch to toggle first.
/// </para>
/// <para>
/// In a zoomed view the check first leaves with the back button, as a player must to reach the hint
/// button; afterwards it puts the camera back where the walkthrough had it (the room view, or its plane).
/// While a close-up is open the HUD offers no hint button; such steps go unchecked.
/// Hook <see cref="BeforeStep"/> into the walkthrough player.
/// </para>
/// </summary>
public sealed class HintWalkthroughCheck : IHintCheck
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
        rt.Log.Info("Hint check: " + line);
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
        var hud = rt.Instance<CanvasGame>();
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
                if (menu.SetTitan)
                {
                    Note($"{step}: no hint while the in-scene keypad is open");
                    return Finish();
                }
                zoomedAt = menu.Scaling ? menu.Cam.ScalePlane : null;
                return Wait(Phase.WaitButtons);

            case Phase.WaitButtons:
                if (Shown(hud.hintButton))
                {
                    balanceBefore = rt.Instance<Hints>()?.hints ?? 0;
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
        if (!TopUpBalance || toppedUp || rt.Instance<Hints>() is not { } balance) return;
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

    /// <summary>
    /// An alternative target is a secret the hint does not give away: a drop there is compared with the
    /// item's own use target, where the hint sends the player.
    /// </summary>
    private static string OwnTarget(Pleyer_Menu menu, string name)
    {
        foreach (var g in menu.GList.Gadget)
            if (g.Altenative_Event_Gadget?.Name == name && g.Event_Gadget != null) return g.Event_Gadget.Name;
        return name;
    }

    private static bool IsSwitch(Pleyer_Menu menu, string? name) =>
        name != null && menu.GList.Switches.Any(w => w.Switch?.Name == name);

    /// <summary>The first switch this step or a later one taps before the next step that touches the item chain.</summary>
    private string? NextSwitch(Walkthrough.Step step, Pleyer_Menu menu)
    {
        int at = -1;
        for (int i = 0; i < steps.Count; i++)
            if (steps[i].Number == step.Number) at = i;
        for (int i = Math.Max(at, 0); i < steps.Count; i++)
        {
            var s = steps[i];
            if (s.Kind is not ("tap" or "drag")) continue;
            if (InChain(menu, Touched(s))) return null;
            if (s.Kind == "tap" && IsSwitch(menu, s.Object)) return s.Object;
        }
        return null;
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
            if (s.Kind is ("tap" or "drag") && InChain(menu, Touched(s))) return OwnTarget(menu, Touched(s)!);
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
        int balance = rt.Instance<Hints>()?.hints ?? 0;
        if (balance != balanceBefore - 1) return $"the balance went from {balanceBefore} to {balance}, not down by one";
        var arrow = menu.HintArrow!;
        var uiCam = Aim.CameraFor(rt, arrow);
        if (uiCam == null) return "no camera draws the arrow";
        var a = uiCam.WorldToScreenPoint(arrow.Transform.Position);
        var tip = new Vector2(a.X, a.Y);
        if (a.Z <= 0 || tip.X < 0 || tip.Y < 0 || tip.X > rt.ScreenWidth || tip.Y > rt.ScreenHeight)
            return $"the arrow is off the screen at ({tip.X:0}, {tip.Y:0})";
        string plane = menu.Cam.ScalePlane?.Name ?? "";
        if (rt.Services.Get<IStepAimer>() is DrawnAimer drawn)
        {
            // The arrow points along its own −y (its tip is its origin).
            var down = uiCam.WorldToScreenPoint(arrow.Transform.TransformPoint(new Vector3(0, -1, 0)));
            return CheckDrawnArrow(step, menu, drawn, tip, new Vector2(down.X, down.Y) - tip, plane);
        }
        // Some rooms' hints point at the switch to toggle before the next step on the item chain.
        var toggle = NextSwitch(step, menu);
        if (toggle != null && Aim.TryAim(rt, toggle, out _, out _)
            && ScreenBounds(Camera.Main(rt)!, rt.Find(toggle)!, out var switchBox) && DistanceTo(switchBox, tip) <= MaxDistance)
        {
            Note($"{step}: arrow {DistanceTo(switchBox, tip):0} px from the switch \"{toggle}\" (rule {menu.HintArrowRule}, plane \"{plane}\")");
            return null;
        }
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

    /// <summary>
    /// The arrow against what is drawn: its tip must point at drawn pixels of the step's object (or of the switch
    /// to toggle on the way). What it misses is one of the drawn-aim proof's findings; the run goes on.
    /// </summary>
    private string? CheckDrawnArrow(Walkthrough.Step step, Pleyer_Menu menu, DrawnAimer drawn, Vector2 tip, Vector2 pointing, string plane)
    {
        var toggle = NextSwitch(step, menu);
        if (toggle != null && rt.Find(toggle) is { } sw && drawn.CheckArrow(sw, tip, pointing, out var ds) == null)
        {
            Note($"{step}: arrow {ds:0} px from the drawn switch \"{toggle}\" (rule {menu.HintArrowRule}, plane \"{plane}\")");
            return null;
        }
        string? name = Expected(step, menu);
        if (name == null)
        {
            Note($"{step}: arrow at ({tip.X:0}, {tip.Y:0}); no step of the item chain follows");
            return null;
        }
        var go = rt.Find(name);
        if (go == null) return $"from the hint's view (\"{plane}\") there is no active \"{name}\"";
        var why = drawn.CheckArrow(go, tip, pointing, out var d);
        if (why != null) drawn.NoteHint(step, $"the hint arrow (rule {menu.HintArrowRule}, plane \"{plane}\"): {why}");
        else Note($"{step}: arrow {d:0} px from the drawn \"{name}\" (rule {menu.HintArrowRule}, plane \"{plane}\")");
        return null;
    }
}
