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

    /// <summary>A room's own hint rows for the zoom, tried after the first close-up's row and before the game's.</summary>
    public HintRow[] HintZoomRows = Array.Empty<HintRow>();
    /// <summary>A room's own hint rows for the arrow, tried before the game's (those marked First before the first close-up).</summary>
    public HintRow[] HintArrowRows = Array.Empty<HintRow>();

    private static readonly Vector3 Missing = new(float.NaN);

    private string SceneName => Runtime.Scenes.ActiveScene.Name;

    private int G => Gadget_Number;

    /// <summary>
    /// The hint of a room nobody has touched yet: no close-up dismissed. A player back from the side room has
    /// dismissed none in this scene either, but holds an item; their next step is that item's.
    /// </summary>
    private bool BeforeFirstCloseUp => !FirstGadgetTaken && !BackFromSideRoom;

    private static HintRow Z(int no, string room, string zoom, params string[] when) => new() { No = no, Room = room, Zoom = zoom, When = when };
    private static HintRow A(int no, string room, string at, float up, params string[] when) => new() { No = no, Room = room, At = at, Up = up, When = when };
    private static HintRow F(string room, string at, float up, params string[] when) => new() { Room = room, First = true, At = at, Up = up, When = when };

    /// <summary>The zoom's first row: before the first close-up, the first item's plane, in every room.</summary>
    private static readonly HintRow FirstZoom = Z(1, "", "FirstGadgetPlane");

    /// <summary>The game's zoom rows after the first: the rooms' own (by room flag), then the default.</summary>
    public static readonly HintRow[] ZoomRows =
    [
        Z(2, "lev02", "AlternativeScalePlane", "item 4"),
        Z(3, "lev03", "AlternativeScalePlane", "item 2", "after 2 < 100"),
        Z(4, "lev07", "plane 2", "item 2", "after 2 > 100"),
        Z(4, "lev07", "plane 3", "item 2"),
        Z(5, "lev09", "AlternativeScalePlane", "item 0"),
        Z(6, "lev11", "AlternativeScalePlane", "item 0", "switch 6 off"),
        Z(7, "lev11", "MoreScalePlane", "item 0", "switch 6 on", "after 0 < 99"),
        Z(8, "lev11", "OneMoreScalePlane", "item 1", "switch 6 on", "after 1 < 100"),
        Z(9, "lev11", "SecondMoreScalePlane", "item 2", "switch 6 on", "pickup 3 > 100"),
        Z(10, "lev11", "plane 3", "item 2", "switch 6 on", "pickup 3 <= 100", "switch 4 on"),
        Z(10, "lev11", "AlternativeScalePlane", "item 2", "switch 6 on", "pickup 3 <= 100"),
        Z(11, "levA1", "AlternativeScalePlane", "second place", "item 1"),
        Z(12, "LevA3", "AlternativeScalePlane", "item 2", "pickup 3 < 100"),
        Z(13, "levA4", "AlternativeScalePlane", "item 0", "pickup 1 > 90"),
        Z(13, "levA4", "MoreScalePlane", "item 0"),
        Z(14, "LevA5", "AlternativeScalePlane", "item 4", "pickup 5 > 1.5"),
        Z(15, "", "plane current"),
    ];

    /// <summary>The game's arrow rows before the first close-up has been dismissed.</summary>
    public static readonly HintRow[] FirstArrowRows =
    [
        // Item 1 waits 100 above its place until item 0 opens; once it is in the room, point just above it.
        F("LevA3", "pickup 1", 0.2f, "pickup 1 < 90"),
        F("LevA3", "pickup 1", -99.8f),
        F("LevA5", "pickup 1", -99.8f),
        F("", "pickup 0", 0.2f),
    ];

    /// <summary>The game's arrow rows after the first close-up: the rooms' own (by room flag), then the default.</summary>
    public static readonly HintRow[] ArrowRows =
    [
        // 0.8 above the spot where the next item will come into view. Once the item in hand has been used,
        // that pickup stands in the room and the point would lie 99 below it; the later rows then apply.
        A(1, "lev05", "next spot", -99.2f, "item 0 1", "pickup next >= 90"),
        A(2, "lev03", "next spot", 0.2f, "item 1"),
        A(3, "lev06", "pickup 2", 0.2f, "item 1", "pickup 2 < 90"),
        A(4, "lev06", "AlternativeScalePlane", 0f, "item 0", "pickup 1 > 100"),
        A(5, "lev06", "pickup 1", 0.21f, "item 0"),
        // Just above the next item, once it is in the room; while item 3 is still in hand the next pickup
        // waits 100 above its spot and the default row points where it will appear.
        A(6, "lev06", "next spot", 0.1f, "item 3", "not pickup next >= 90"),
        // While item 0 is in hand, item 1's pickup object still waits 100 above its spot: point 0.1 above
        // that spot, where item 0 is used, instead of into the sky; once item 1 is in the room, 0.1 above it.
        A(7, "lev08", "next spot", -99.9f, "item 0", "pickup 1 > 90"),
        A(7, "lev08", "next spot", 0.1f, "item 0"),
        A(8, "lev07", "AlternativeScalePlane", 0f, "item 2", "after 2 > 100"),
        A(8, "lev07", "MoreScalePlane", 0f, "item 2"),
        // Item 2's spot only for content whose item 2 waits 2633.5 above it; the usual 100 falls through.
        A(9, "lev07", "next spot", -2633.5f, "item 1", "pickup 2 > 2000"),
        // 0.2 above where the next item will appear, while it is still raised; once it is in view, and for
        // the last item (which has no next pickup), the default rows point at the pickup or the use target.
        A(10, "lev07", "next spot", -99.8f, "pickup next >= 90"),
        A(11, "lev11", "switch 6", 0.2f, "item 0 1", "switch 6 off"),
        A(12, "lev11", "TitaniumLoad", 0f, "item 0", "switch 6 on", "after 0 > 99"),
        A(13, "lev11", "pickup 1", 0.4f, "item 0", "switch 6 on"),
        A(14, "lev11", "pickup 2", 0.2f, "item 1", "switch 6 on", "after 1 < 100"),
        A(15, "lev12", "use 1", 0.4f, "item 1", "after 1 > 100"),
        // Using item 1 has brought item 2's pickup object into the room: 100.5 above it would be far over the
        // ceiling, so point half a metre above it; the 100 counts only while it still waits raised.
        A(16, "lev12", "pickup 2", 0.5f, "item 1", "switch 1 on", "pickup 2 < 90"),
        A(16, "lev12", "pickup 2", 100.5f, "item 1", "switch 1 on"),
        A(17, "lev12", "switch 1", 0.4f, "item 1", "switch 1 off"),
        A(18, "lev11", "switch 4", 0.2f, "item 2", "switch 6 on", "switch 4 off", "pickup 3 < 100"),
        // Item 2 comes into view when item 1 is used; until then it hangs 100 above the room, and the
        // arrow follows the default (where item 1 is used).
        A(19, "levA1", "pickup 2", 0.1f, "item 1", "pickup 2 < 90"),
        A(20, "LevA3", "use 2", 0.2f, "item 2", "after 2 > 100"),
        A(21, "levA4", "pickup 1", 0.2f, "item 0", "pickup 1 < 100"),
        A(22, "LevA5", "next spot", 0.2f, "pickup 5 < 1.5"),
        // The default assumes the next pickup object is still raised. Once the item in hand has been
        // used, that object already stands in the room: point just above it. The last item has no next
        // pickup object at all: point just above the place where it is used.
        A(23, "", "pickup next", 0.2f, "pickup next < 90"),
        A(23, "", "use current", 0.2f, "last"),
        A(23, "", "next spot", -99.8f),
    ];

    /// <summary>The room flags by name, for the game's rows.</summary>
    private static readonly Dictionary<string, System.Reflection.FieldInfo> flags =
        new[] { "lev02", "lev03", "lev05", "lev06", "lev07", "lev08", "lev09", "lev11", "lev12", "levA1", "LevA3", "levA4", "LevA5" }
            .ToDictionary(n => n, n => typeof(Pleyer_Menu).GetField(n)!, StringComparer.Ordinal);

    /// <summary>The room flags a row may name.</summary>
    public static IReadOnlyCollection<string> RoomFlags => flags.Keys;

    private bool FlagOn(string room) => room.Length == 0 || (flags.TryGetValue(room, out var f) && f.GetValue(this) is true);

    /// <summary>The rows a hint tries in order: the room's own (numbered from 101 unless they give a number), then the game's for the room's flags.</summary>
    private IEnumerable<(HintRow Row, int No)> Rows(HintRow[] own, HintRow[] game, bool first)
    {
        for (int i = 0; i < own.Length; i++)
            if (own[i] != null && own[i].First == first) yield return (own[i], own[i].No != 0 ? own[i].No : 101 + i);
        foreach (var r in game)
            if (FlagOn(r.Room)) yield return (r, r.No);
    }

    private (T? Value, int No, bool Found) Pick<T>(IEnumerable<(HintRow Row, int No)> rows, Func<HintRow, HintRow.Ref, T> yield, Func<T, bool> usable, string what)
    {
        foreach (var (row, no) in rows)
        {
            var c = row.Read();
            if (c.Target == null || c.Errors.Count > 0) continue;
            if (!c.Conditions.All(t => t(this))) continue;
            var v = yield(row, c.Target);
            if (usable(v)) return (v, no, true);
            Log.Error($"{SceneName}: hint {what} rule {no} applies at item {G}, but the room lacks the object it names");
        }
        return (default, 0, false);
    }

    /// <summary>The plane a hint zooms onto now, and the table row that chose it (0 and null when none does).</summary>
    public GameObject? HintZoomTarget(out int rule)
    {
        var rows = BeforeFirstCloseUp ? new[] { (FirstZoom, 1) } : Rows(HintZoomRows, ZoomRows, first: false);
        var (plane, no, _) = Pick(rows, (_, r) => r.Object(this), g => g != null, "zoom");
        rule = no;
        return plane;
    }

    /// <summary>The world point the arrow points at now, and the table row that gave it (0 before the first close-up).</summary>
    public Vector3 HintArrowPoint(out int rule)
    {
        bool first = BeforeFirstCloseUp;
        var (point, no, found) = Pick(Rows(HintArrowRows, first ? FirstArrowRows : ArrowRows, first),
            (row, r) => r.Position(this) + new Vector3(0, row.Up, 0), Usable, "arrow");
        rule = first ? 0 : no;
        return found ? point : Missing;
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
