using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The hint pointer: <see cref="tsShowHint"/> picks the plane where the next step happens and zooms the
/// camera onto it; on arrival the camera calls <see cref="ShowHint"/>, which puts the arrow over the
/// object to take or the place to use the item in hand. Both read the next step from the current item
/// and from the heights of the room's objects: anything still above 100 has not come into view yet.
/// Most rooms follow the default rules; rooms with puzzles of their own have rows keyed by room flag.
/// </summary>
public sealed partial class Pleyer_Menu
{
    /// <summary>Run time: the row of the zoom table that chose the last hint's plane (0: none).</summary>
    public int HintZoomRule;
    /// <summary>Run time: the row of the arrow table that placed the last arrow (0: before the first close-up).</summary>
    public int HintArrowRule = -1;

    /// <summary>One row of a hint table: room (null: any), when it applies, what it yields.</summary>
    private sealed record HintRule<T>(int No, Func<Pleyer_Menu, bool>? Room, Func<Pleyer_Menu, bool> When, Func<Pleyer_Menu, T> Then);

    private static readonly Vector3 Missing = new(float.NaN);

    private string SceneName => Runtime.Scenes.ActiveScene.Name;

    private int G => Gadget_Number;
    private bool IsLast(int k) => k == GList.Gadget.Length - 1;
    private GadgetType? Item(int k) => k >= 0 && k < GList.Gadget.Length ? GList.Gadget[k] : null;
    private GameObject? Pickup(int k) => Item(k)?.Gadget;
    private GameObject? After(int k) => Item(k)?.Gadget_After_Event;
    private GameObject? UseTarget(int k) => Item(k)?.Event_Gadget;
    private GameObject? PlaneOf(int k) => Item(k)?.ScaleCameraPlane;
    private bool SwitchOn(int i) => i >= 0 && i < GList.Switches.Length && GList.Switches[i].SwitchOnOF;
    private GameObject? SwitchObj(int i) => i >= 0 && i < GList.Switches.Length ? GList.Switches[i].Switch : null;

    /// <summary>World height; NaN for a missing object, so that every comparison with it is false.</summary>
    private static float H(GameObject? g) => g == null ? float.NaN : g.Transform.Position.Y;
    private static Vector3 Pos(GameObject? g) => g == null ? Missing : g.Transform.Position;
    private static Vector3 Up(GameObject? g, float d) => Pos(g) + new Vector3(0, d, 0);

    /// <summary>Item g + 1's pickup position, or the origin when g is the last item.</summary>
    private Vector3 P => IsLast(G) ? Vector3.Zero : Pos(Pickup(G + 1));
    private static Vector3 Up(Vector3 v, float d) => v + new Vector3(0, d, 0);

    /// <summary>
    /// The hint of a room nobody has touched yet: no close-up dismissed. A player back from the side room has
    /// dismissed none in this scene either, but holds an item; their next step is that item's.
    /// </summary>
    private bool BeforeFirstCloseUp => !FirstGadgetTaken && !BackFromSideRoom;

    /// <summary>Item g + 1's pickup is still raised out of the room (false for the last item).</summary>
    private bool NextRaised => !IsLast(G) && H(Pickup(G + 1)) >= 90;

    private static readonly HintRule<GameObject?>[] ZoomRules =
    [
        new(1, null, m => m.BeforeFirstCloseUp, m => m.GList.FirstGadgetPlane),
        new(2, m => m.lev02, m => m.G == 4, m => m.GList.AlternativeScalePlane),
        new(3, m => m.lev03, m => m.G == 2 && H(m.After(2)) < 100, m => m.GList.AlternativeScalePlane),
        new(4, m => m.lev07, m => m.G == 2, m => H(m.After(2)) > 100 ? m.PlaneOf(2) : m.PlaneOf(3)),
        new(5, m => m.lev09, m => m.G == 0, m => m.GList.AlternativeScalePlane),
        new(6, m => m.lev11, m => m.G == 0 && !m.SwitchOn(6), m => m.GList.AlternativeScalePlane),
        new(7, m => m.lev11, m => m.G == 0 && m.SwitchOn(6) && H(m.After(0)) < 99, m => m.GList.MoreScalePlane),
        new(8, m => m.lev11, m => m.G == 1 && m.SwitchOn(6) && H(m.After(1)) < 100, m => m.GList.OneMoreScalePlane),
        new(9, m => m.lev11, m => m.G == 2 && m.SwitchOn(6) && H(m.Pickup(3)) > 100, m => m.GList.SecondMoreScalePlane),
        new(10, m => m.lev11, m => m.G == 2 && m.SwitchOn(6) && H(m.Pickup(3)) <= 100,
            m => m.SwitchOn(4) ? m.PlaneOf(3) : m.GList.AlternativeScalePlane),
        new(11, m => m.levA1, m => !m.Cam.FirstPos && m.G == 1, m => m.GList.AlternativeScalePlane),
        new(12, m => m.LevA3, m => m.G == 2 && H(m.Pickup(3)) < 100, m => m.GList.AlternativeScalePlane),
        new(13, m => m.levA4, m => m.G == 0, m => H(m.Pickup(1)) > 90 ? m.GList.AlternativeScalePlane : m.GList.MoreScalePlane),
        new(14, m => m.LevA5, m => m.G == 4 && H(m.Pickup(5)) > 1.5f, m => m.GList.AlternativeScalePlane),
        new(15, null, _ => true, m => m.PlaneOf(m.G)),
    ];

    /// <summary>Before the first close-up has been dismissed.</summary>
    private static readonly HintRule<Vector3>[] FirstArrowRules =
    [
        // Item 1 waits 100 above its place until item 0 opens; once it is in the room, point just above it.
        new(0, m => m.LevA3, m => H(m.Pickup(1)) < 90, m => Up(m.Pickup(1), 0.2f)),
        new(0, m => m.LevA3, _ => true, m => Up(m.Pickup(1), -99.8f)),
        new(0, m => m.LevA5, _ => true, m => Up(m.Pickup(1), -99.8f)),
        new(0, null, _ => true, m => Up(m.Pickup(0), 0.2f)),
    ];

    private static readonly HintRule<Vector3>[] ArrowRules =
    [
        // 0.8 above the spot where the next item will come into view. Once the item in hand has been used,
        // that pickup stands in the room and the point would lie 99 below it; the later rows then apply.
        new(1, m => m.lev05, m => m.G is 0 or 1 && m.NextRaised, m => Up(m.P, -99.2f)),
        new(2, m => m.lev03, m => m.G == 1, m => Up(m.P, 0.2f)),
        new(3, m => m.lev06, m => m.G == 1 && H(m.Pickup(2)) < 90, m => Up(m.Pickup(2), 0.2f)),
        new(4, m => m.lev06, m => m.G == 0 && H(m.Pickup(1)) > 100, m => Pos(m.GList.AlternativeScalePlane)),
        new(5, m => m.lev06, m => m.G == 0, m => Up(m.Pickup(1), 0.21f)),
        // Just above the next item, once it is in the room; while item 3 is still in hand the next pickup
        // waits 100 above its spot and the default row points where it will appear.
        new(6, m => m.lev06, m => m.G == 3 && !m.NextRaised, m => Up(m.P, 0.1f)),
        // While item 0 is in hand, item 1's pickup object still waits 100 above its spot: point 0.1 above
        // that spot, where item 0 is used, instead of into the sky; once item 1 is in the room, 0.1 above it.
        new(7, m => m.lev08, m => m.G == 0, m => Up(m.P, H(m.Pickup(1)) > 90 ? -99.9f : 0.1f)),
        new(8, m => m.lev07, m => m.G == 2,
            m => H(m.After(2)) > 100 ? Pos(m.GList.AlternativeScalePlane) : Pos(m.GList.MoreScalePlane)),
        // Item 2's spot only for content whose item 2 waits 2633.5 above it; the usual 100 falls through.
        new(9, m => m.lev07, m => m.G == 1 && H(m.Pickup(2)) > 2000, m => Up(m.P, -2633.5f)),
        // 0.2 above where the next item will appear, while it is still raised; once it is in view, and for
        // the last item (which has no next pickup), the default rows point at the pickup or the use target.
        new(10, m => m.lev07, m => m.NextRaised, m => Up(m.P, -99.8f)),
        new(11, m => m.lev11, m => m.G is 0 or 1 && !m.SwitchOn(6), m => Up(m.SwitchObj(6), 0.2f)),
        new(12, m => m.lev11, m => m.G == 0 && m.SwitchOn(6) && H(m.After(0)) > 99, m => Pos(m.GList.TitaniumLoad)),
        new(13, m => m.lev11, m => m.G == 0 && m.SwitchOn(6), m => Up(m.Pickup(1), 0.4f)),
        new(14, m => m.lev11, m => m.G == 1 && m.SwitchOn(6) && H(m.After(1)) < 100, m => Up(m.Pickup(2), 0.2f)),
        new(15, m => m.lev12, m => m.G == 1 && H(m.After(1)) > 100, m => Up(m.UseTarget(1), 0.4f)),
        // Using item 1 has brought item 2's pickup object into the room: 100.5 above it would be far over the
        // ceiling, so point half a metre above it; the 100 counts only while it still waits raised.
        new(16, m => m.lev12, m => m.G == 1 && m.SwitchOn(1), m => Up(m.Pickup(2), H(m.Pickup(2)) < 90 ? 0.5f : 100.5f)),
        new(17, m => m.lev12, m => m.G == 1 && !m.SwitchOn(1), m => Up(m.SwitchObj(1), 0.4f)),
        new(18, m => m.lev11, m => m.G == 2 && m.SwitchOn(6) && !m.SwitchOn(4) && H(m.Pickup(3)) < 100,
            m => Up(m.SwitchObj(4), 0.2f)),
        // Item 2 comes into view when item 1 is used; until then it hangs 100 above the room, and the
        // arrow follows the default (where item 1 is used).
        new(19, m => m.levA1, m => m.G == 1 && H(m.Pickup(2)) < 90, m => Up(m.Pickup(2), 0.1f)),
        new(20, m => m.LevA3, m => m.G == 2 && H(m.After(2)) > 100, m => Up(m.UseTarget(2), 0.2f)),
        new(21, m => m.levA4, m => m.G == 0 && H(m.Pickup(1)) < 100, m => Up(m.Pickup(1), 0.2f)),
        new(22, m => m.LevA5, m => H(m.Pickup(5)) < 1.5f, m => Up(m.P, 0.2f)),
        // The default assumes the next pickup object is still raised. Once the item in hand has been
        // used, that object already stands in the room: point just above it. The last item has no next
        // pickup object at all: point just above the place where it is used.
        new(23, null, m => !m.IsLast(m.G) && H(m.Pickup(m.G + 1)) < 90, m => Up(m.Pickup(m.G + 1), 0.2f)),
        new(23, null, m => m.IsLast(m.G), m => Up(m.UseTarget(m.G), 0.2f)),
        new(23, null, _ => true, m => Up(m.P, -99.8f)),
    ];

    private T? Pick<T>(HintRule<T>[] rules, Func<T, bool> usable, string what, out int no)
    {
        foreach (var r in rules)
        {
            if (r.Room != null && !r.Room(this)) continue;
            if (!r.When(this)) continue;
            var v = r.Then(this);
            if (usable(v)) { no = r.No; return v; }
            Log.Error($"{SceneName}: hint {what} rule {r.No} applies at item {G}, but the room lacks the object it names");
        }
        no = 0;
        return default;
    }

    /// <summary>The plane a hint zooms onto now, and the table row that chose it (0 and null when none does).</summary>
    public GameObject? HintZoomTarget(out int rule) => Pick(ZoomRules, g => g != null, "zoom", out rule);

    /// <summary>The world point the arrow points at now, and the table row that gave it (0 before the first close-up).</summary>
    public Vector3 HintArrowPoint(out int rule)
    {
        if (BeforeFirstCloseUp) return Pick(FirstArrowRules, Usable, "arrow", out rule);
        var v = Pick(ArrowRules, Usable, "arrow", out rule);
        return rule == 0 ? Missing : v;
    }

    private static bool Usable(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Starts a hint: zooms the camera onto the plane of the next step; the arrow follows on arrival.</summary>
    public void tsShowHint()
    {
        var target = HintZoomTarget(out int rule);
        HintZoomRule = rule;
        if (target == null)
        {
            Log.Error($"{SceneName}: no plane for a hint at item {G}");
            return;
        }
        Cam.ScalePlane = target;
        Cam.ScalingCamera = true;
        Cam.hint = true;
    }

    /// <summary>Places the arrow over the next thing to do, once, and ends the hint.</summary>
    public void ShowHint()
    {
        var t = HintArrowPoint(out int rule);
        HintArrowRule = rule;
        Log.Debug(FirstGadgetTaken ? "Gadget position " + MathX.Fmt(t) : MathX.Fmt(t));
        var cam = Camera.Main(Runtime);
        if (cam != null && HA != null && HintArrow != null && Usable(t))
        {
            var vp = cam.WorldToViewportPoint(t);
            float w = GUISettings.MyScreen.X, h = GUISettings.MyScreen.Y;
            HA.Transform.LocalPosition = new Vector3(vp.X * w - w / 2f, vp.Y * h - h / 2f, 1f);
            HintArrow.SetParent(HA, true);
            HintArrow.SetActive(true);
            arrowView = Cam.ScalePlane;
        }
        else if (HA == null || HintArrow == null) Log.Error($"{SceneName}: the room has no hint arrow (HintArrow, HA)");
        Cam.hint = false;
        Cam.showhint = false;
    }

    /// <summary>The plane the camera was zoomed onto when the arrow was placed.</summary>
    private GameObject? arrowView;

    /// <summary>The arrow points at a place in the view it was put in: once the camera leaves that view
    /// (Back, a zoom elsewhere, a walk), it would point at the wrong thing, so it goes.</summary>
    private void KeepArrowToItsView()
    {
        if (!Shown(HintArrow) || arrowView == null) return;
        var cam = Cam.MainCamera;
        bool left = Cam.ScalePlane != arrowView || Cam.UscalingCamera || Cam.CameraChangingPosition || arrowView.IsDestroyed ||
                    (cam != null && Vector3.Distance(cam.Transform.Position, arrowView.Transform.Position) > 0.2f);
        if (!left) return;
        HideArrow();
        arrowView = null;
    }
}
