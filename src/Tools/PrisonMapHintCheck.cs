/*
 * Drives a small state machine that runs between the steps of a walkthrough, working the game's
 * own buttons and comparing the map's markers with the steps still to come. BeforeStep is called
 * repeatedly for the same step: Hold means ask again, null lets the step run, and other text is an
 * error. Press and Wait move to the next phase and restart the time limit, so a phase only tests
 * whether the game has caught up. Once the map is open, CheckMarker compares the active marker
 * with the one Expected finds by scanning the step list forward. Phase, deadline, zoomedAt and
 * lift carry the state from one call to the next.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tools;

/// <summary>
/// The hint check of the Prison, whose hint is its map: before every tap or drag it asks for a hint as a
/// player does (back out of a zoom first, the HUD's hint button, Yes when a question comes), and fails the
/// step unless the map opens with exactly one marker, the one for the walkthrough's next step that touches
/// the chain: the pickup tapped next, the use target of the next drop, the code bars, the main power lever
/// (switch 43) or the password monitor. Then it closes the map and puts the camera back into the zoom the
/// walkthrough had. Steps taken in a close-up, in code entry or during a dialog go unchecked.
/// </summary>
public sealed class PrisonMapHintCheck : IHintCheck
{
    /// <summary>
    /// Seconds of game time, granted afresh by each Wait rather than shared by the whole check: a
    /// phase entered at 20 counts as late once the clock passes 28.
    /// </summary>
    private const double Patience = 8.0;

    private enum Phase { Start, WaitRoomView, WaitHintButton, WaitQuestionOrMap, WaitMap, WaitClosed, WaitZoom }

    private readonly Runtime rt;
    private readonly IReadOnlyList<Walkthrough.Step> steps;
    private Phase phase;
    private int stepNumber = -1;
    private double deadline;
    /// <summary>
    /// The scale plane the camera was zoomed at when the check began, or null for the room view; it
    /// decides whether the camera must zoom back in at the end.
    /// </summary>
    private GameObject? zoomedAt;
    /// <summary>
    /// Where the finger went down, while its release is still owed; null when no press is pending.
    /// </summary>
    private Vector2? lift;

    public PrisonMapHintCheck(Runtime runtime, Walkthrough walkthrough)
    {
        rt = runtime;
        steps = walkthrough.Steps;
    }

    public List<string> Report { get; } = new();
    /// <summary>
    /// Counts only steps whose marker passed; steps let through unchecked add a line to Report but
    /// not to this number.
    /// </summary>
    public int Checked { get; private set; }

    private Pleyer_Menu_Prison? Menu => rt.Find("!!initGUI")?.GetComponent<Pleyer_Menu_Prison>();
    private InputSystem Input => InputSystem.For(rt);
    private static bool Shown(GameObject? g) => g != null && g.ActiveInHierarchy;
    private static string Hold => WalkthroughPlayer.Hold;

    private void Note(string line)
    {
        Report.Add(line);
        rt.Log.Info("Hint check: " + line);
    }

    public string? BeforeStep(Walkthrough.Step step)
    {
        if (step.Kind is not ("tap" or "drag" or "type")) return null;
        // The release comes one call after the press and takes that whole call, so no phase looks
        // at the game while the finger is still down.
        if (lift is { } up)
        {
            Input.PointerUp(0, up);
            lift = null;
            return Hold;
        }
        // A new step number restarts the phases. Repeated calls for the same step carry on where
        // the last one stopped, which is why step numbers must differ between neighbouring steps.
        if (step.Number != stepNumber)
        {
            stepNumber = step.Number;
            phase = Phase.Start;
        }
        var menu = Menu;
        var hud = rt.Instance<CanvasGame>();
        if (menu == null || hud == null) return "hint: no Prison controller or HUD";
        // The phases test for success before they look at this, so a result that arrives after the
        // deadline still passes.
        bool late = rt.Time.GameTime > deadline;
        switch (phase)
        {
            case Phase.Start:
                if (menu.Showing || menu.SetTitan || menu.SetPause || menu.GUIStringOn || rt.Instance<RequesterController>() is { IsAnyDialogOpen: true })
                {
                    Note($"{step}: no hint here (a close-up, code entry, the password field or a dialog is open)");
                    return null;
                }
                // Must be read before the back button is pressed, since zooming out ends the state
                // it is taken from.
                zoomedAt = menu.Scaling ? menu.Cam.ScalePlane : null;
                if (zoomedAt != null) return Press(hud.backButton, Phase.WaitRoomView, "the back button");
                return Wait(Phase.WaitRoomView);

            case Phase.WaitRoomView:
                // Zooming out has to be finished, not just started, and the button visible, before
                // the hint is asked for.
                if (!menu.Scaling && !menu.Cam.UscalingCamera && !menu.Cam.ScalingCamera && Shown(hud.hintButton))
                    return Press(hud.hintButton, Phase.WaitQuestionOrMap, "the hint button");
                return late ? "hint: the hint button did not come back" : Hold;

            case Phase.WaitQuestionOrMap:
                if (Shown(hud.freeHintOfferContent)) return "hint: no hints left (the free-hint offer opened)";
                if (Shown(hud.useHintContent))
                {
                    var yes = FindButton(hud.useHintContent!, nameof(CanvasGame.HintsRequesterYes));
                    return yes == null ? "hint: the use-hint question has no Yes button" : Press(yes, Phase.WaitMap, "Yes");
                }
                // The map may open with no question first; WaitMap then goes on as it does after
                // Yes.
                if (Shown(menu.Map)) return Wait(Phase.WaitMap);
                return late ? "hint: the hint button opened neither a question nor the map" : Hold;

            case Phase.WaitMap:
                // The text object must be visible too, because CheckMarker quotes its line in the
                // report.
                if (!Shown(menu.Map) || !Shown(menu.MapNeedToFind)) return late ? $"hint: the map did not open within {Patience:0} s" : Hold;
                var err = CheckMarker(step, menu);
                if (err != null) return "hint: " + err;
                Checked++;
                return Press(rt.Find("MapResumeButton"), Phase.WaitClosed, "the map's resume button");

            case Phase.WaitClosed:
                if (Shown(menu.Map) || menu.SetPause) return late ? "hint: the map did not close" : Hold;
                if (menu.Cam.MovingCamera) return Hold;
                if (zoomedAt == null) return null;
                return Press(zoomedAt, Phase.WaitZoom, zoomedAt.Name);

            case Phase.WaitZoom:
                if (menu.Scaling && !menu.Cam.ScalingCamera) return null;
                return late ? "hint: the camera did not zoom back in" : Hold;
        }
        return null;
    }

    private string Wait(Phase next)
    {
        phase = next;
        deadline = rt.Time.GameTime + Patience;
        return Hold;
    }

    /// <summary>Presses the object this frame; the finger is lifted before the next check goes on.</summary>
    private string Press(GameObject? target, Phase next, string what)
    {
        if (target == null) return $"hint: {what} is missing";
        // The aim is found by the object's name, not by the reference. On failure the phase stays
        // unchanged and no release is owed.
        if (!Aim.TryAim(rt, target.Name, out var p, out var why)) return $"hint: cannot press {what}: {why}";
        Input.PointerDown(0, p);
        lift = p;
        return Wait(next);
    }

    private static GameObject? FindButton(GameObject root, string method)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        return buttons.FirstOrDefault(b => b.OnClick.Method == method)?.GameObject;
    }

    /// <summary>The marker the map must show: the one for the next step that touches the chain.</summary>
    private GameObject? Expected(Walkthrough.Step step, Pleyer_Menu_Prison menu, out string what)
    {
        var list = menu.GList;
        GameObject? At(GameObject[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;
        // The scan starts at the current step itself. For example, a tap on something outside the
        // chain is passed over, and a following drag onto item 3's use target yields MapEvents[3].
        for (int k = IndexOf(step); k >= 0 && k < steps.Count; k++)
        {
            var s = steps[k];
            if (s.Kind == "type") { what = "the password monitor"; return menu.MapPassword; }
            if (s.Kind == "drag")
            {
                // The lowest index wins when several items share a use target.
                for (int i = 0; i < list.Gadget.Length; i++)
                    if (list.Gadget[i].Event_Gadget?.Name == s.Target) { what = $"item {i}'s use target"; return At(menu.MapEvents, i); }
                continue;
            }
            if (s.Kind != "tap" || s.Object == null) continue;
            if (s.Object == "MonitorInsertCode") { what = "the password monitor"; return menu.MapPassword; }
            if (list.CodeBars.Any(b => b != null && b.Name == s.Object)) { what = "the code bars"; return menu.MapCodeBar; }
            if (list.Switches.Length > 43 && list.Switches[43].Switch?.Name == s.Object) { what = "the main power switch"; return At(menu.MapEvents, 14); }
            for (int i = 0; i < list.Gadget.Length; i++)
                if (list.Gadget[i].Gadget?.Name == s.Object) { what = $"item {i}'s pickup"; return At(menu.MapGadgets, i); }
        }
        what = "nothing";
        return null;
    }

    private int IndexOf(Walkthrough.Step step)
    {
        for (int k = 0; k < steps.Count; k++)
            if (steps[k].Number == step.Number) return k;
        return -1;
    }

    private string? CheckMarker(Walkthrough.Step step, Pleyer_Menu_Prison menu)
    {
        var expected = Expected(step, menu, out var what);
        // Empty slots are dropped and an object used in several slots is kept once, so one visible
        // marker can't count as two.
        var markers = menu.MapGadgets.Concat(menu.MapEvents).Append(menu.MapCodeBar).Append(menu.MapPassword).Where(m => m != null).Distinct().ToList();
        var shown = markers.Where(m => m!.ActiveSelf).ToList();
        string line = GadgetsList_Prison.TextOf(menu.MapNeedToFind);
        if (shown.Count != 1) return $"{step}: the map shows {shown.Count} markers";
        if (expected == null) { Note($"{step}: the map marks {shown[0]!.Name} (\"{line}\"); no later step touches the chain"); return null; }
        if (shown[0] != expected) return $"{step}: the map marks {shown[0]!.Name} (\"{line}\"), but the next thing to do is {what} ({expected.Name})";
        Note($"{step}: the map marks {expected.Name} (\"{line}\")");
        return null;
    }
}
