using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>What the pointer would do where it rests: the cursor and highlight the desktop shows.</summary>
public enum CueKind
{
    None,
    /// <summary>An interface button or field that takes the press.</summary>
    Widget,
    /// <summary>The icon in the bar: a press starts dragging it.</summary>
    Grab,
    /// <summary>A tap acts on a room object (<see cref="PointerCue.Action"/>).</summary>
    Tap,
    /// <summary>An icon is dragged over a place that takes it.</summary>
    Drop,
    /// <summary>An icon is dragged over nothing that takes it.</summary>
    Dragging,
}

/// <summary>
/// The pointer cue of a room, worked out after every frame from the pointer's resting position. It asks
/// the room's own rules, whichever controller the room has (<see cref="ITouchController"/>): the
/// interface hit test, the recognisers that feed the touch controller (their cameras and layers pick the
/// object), its <see cref="ITouchController.TapActionFor"/> and <see cref="ITouchController.InterfaceTapActionFor"/>
/// for a tap and its <see cref="ITouchController.DropAt"/> while an icon is dragged, so it never shows a
/// hand where a press does nothing. Holding Space or Tab also lists every object in view that a tap acts
/// on, or, while an icon is dragged, every place in view that takes it. Nothing is allocated per frame
/// once the lists have grown.
/// </summary>
public sealed class PointerCue : IFrameSystem
{
    private Scene? scene;
    private ITouchController? menu;
    private readonly List<GameObject> hotspots = new();

    public int Order => 900;

    public static PointerCue For(Runtime rt) => rt.GetSystem<PointerCue>() ?? rt.AddSystem(new PointerCue());

    public CueKind Kind { get; private set; }

    /// <summary>What a tap would do (for <see cref="CueKind.Tap"/>).</summary>
    public TapAction Action { get; private set; }

    /// <summary>The object to highlight: the tapped object, the icon, or the use target under a dragged icon.</summary>
    public GameObject? Target { get; private set; }

    /// <summary>The cursor is a hand.</summary>
    public bool Hand => Kind is CueKind.Widget or CueKind.Grab or CueKind.Tap or CueKind.Drop or CueKind.Dragging;

    /// <summary>Space or Tab is held.</summary>
    public bool ShowingHotspots { get; private set; }

    /// <summary>While <see cref="ShowingHotspots"/>: every object in view that a tap (or a press, for the icon) acts on.</summary>
    public IReadOnlyList<GameObject> Hotspots => hotspots;

    public void Tick(Runtime rt, float dt)
    {
        var input = InputSystem.For(rt);
        var px = input.PointerPosition(0);
        FindMenu(rt);
        Evaluate(rt, input, px);
        // Space and Tab typed into a text field are text.
        bool was = ShowingHotspots;
        ShowingHotspots = menu != null && input.Ui.Focused == null && (input.GetKey(Key.Space) || input.GetKey(Key.Tab));
        if (!ShowingHotspots)
        {
            hotspots.Clear();
            return;
        }
        // Looking for them costs many ray casts in a large room (the Prison: 256 colliders, most of them
        // behind walls), so each frame looks at the objects in turn for at most PicksPerFrame casts and
        // goes on from there the next frame; a pass over a small room fits in one frame. What went out of
        // play meanwhile is dropped every frame; a drag starting or ending starts afresh.
        bool dragging = menu!.Dragging && !menu.Paused;
        if (!was || dragging != collectedWhileDragging)
        {
            hotspots.Clear();
            looked.Clear();
            cursor = 0;
            collectedWhileDragging = dragging;
        }
        else hotspots.RemoveAll(static h => h.IsDestroyed || !h.ActiveInHierarchy);
        if (dragging)
        {
            hotspots.Clear();
            CollectDropTargets(rt);
        }
        else CollectHotspots(rt, PicksPerFrame);
    }

    /// <summary>Ray casts a frame spent on finding the hotspots while Space is held.</summary>
    public const int PicksPerFrame = 48;

    private bool collectedWhileDragging;
    private int cursor;
    private readonly HashSet<GameObject> looked = new();

    /// <summary>The room's touch controller, looked for again when the scene changes.</summary>
    public ITouchController? Controller => menu;

    private void FindMenu(Runtime rt)
    {
        if (scene == rt.Scenes.ActiveScene && menu != null && !menu.IsDestroyed) return;
        scene = rt.Scenes.ActiveScene;
        menu = null;
        var list = rt.RawComponentsOf(typeof(LevelController));
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) { menu = (ITouchController)list[i]; return; }
    }

    private void Set(CueKind kind, GameObject? target, TapAction action = TapAction.None)
    {
        Kind = kind;
        Target = target;
        Action = action;
    }

    private void Evaluate(Runtime rt, InputSystem input, Vector2 px)
    {
        if (input.IsDown(0))
        {
            // A press under way: only a dragged icon keeps a cue, pointing at what would take it.
            if (menu != null && menu.Dragging && menu.DragFinger == 0 && !menu.Paused)
            {
                var r = menu.DropAt(px, out var t);
                if (Takes(r)) Set(CueKind.Drop, t);
                else Set(CueKind.Dragging, null);
            }
            else Set(CueKind.None, null);
            return;
        }
        if (!input.HasPosition(0) || !InWindow(rt, px)) { Set(CueKind.None, null); return; }

        var widget = input.Ui.HitTest(px);
        if (widget != null)
        {
            bool takes = widget switch
            {
                Button b => b.Interactable,
                InputField => true,
                _ => false, // a panel that only blocks the room
            };
            Set(takes ? CueKind.Widget : CueKind.None, null);
            return;
        }
        if (menu == null) { Set(CueKind.None, null); return; }

        var down = Recognizer(rt, GestureKind.FingerDown, "OnFingerDown");
        if (down != null && !menu.Paused && IsIcon(down.Pick(px)) is { } icon)
        {
            Set(CueKind.Grab, icon);
            return;
        }
        var tap = Recognizer(rt, GestureKind.Tap, "OnTapMain");
        var sel = tap?.Pick(px);
        var action = menu.TapActionFor(sel);
        if (action == TapAction.None)
        {
            // The room's own interface objects (in-scene panels, wheels, keys) answer a second recogniser.
            var own = Recognizer(rt, GestureKind.Tap, "OnTap");
            if (own != null)
            {
                sel = own.Pick(px);
                action = menu.InterfaceTapActionFor(sel);
            }
        }
        if (action == TapAction.None) Set(CueKind.None, null);
        else Set(CueKind.Tap, action == TapAction.Dismiss ? null : sel, action);
    }

    private static bool Takes(DropResult r) => r is DropResult.Use or DropResult.Alternative or DropResult.Cut;

    /// <summary>The icon a press would start dragging, if <paramref name="sel"/> is one.</summary>
    private GameObject? IsIcon(GameObject? sel) => sel != null && !menu!.Dragging && menu.IsIcon(sel) ? sel : null;

    /// <summary>The active recogniser of that gesture that calls <paramref name="method"/> on the touch controller.</summary>
    private GestureRecognizer? Recognizer(Runtime rt, GestureKind kind, string method)
    {
        var list = rt.RawComponentsOf(typeof(GestureRecognizer));
        for (int i = 0; i < list.Count; i++)
        {
            var g = (GestureRecognizer)list[i];
            if (g.Gesture != kind || !g.IsActiveAndEnabled || g.Method != method) continue;
            var target = g.Target ?? g.GameObject;
            if (target == menu!.GameObject) return g;
        }
        return null;
    }

    private static bool InWindow(Runtime rt, Vector2 px) => px.X >= 0 && px.Y >= 0 && px.X < rt.ScreenWidth && px.Y < rt.ScreenHeight;

    /// <summary>
    /// Objects in view that a press there picks and acts on: a point of the object's collider (its centre,
    /// or for a box one a point on the way to each face, for an object partly hidden) must show through the
    /// recogniser's cameras and be what a press at that point picks. Goes on from where the last frame
    /// stopped, for about <paramref name="budget"/> casts.
    /// </summary>
    private void CollectHotspots(Runtime rt, int budget)
    {
        var tap = Recognizer(rt, GestureKind.Tap, "OnTapMain");
        var own = Recognizer(rt, GestureKind.Tap, "OnTap");
        var down = menu!.Paused ? null : Recognizer(rt, GestureKind.FingerDown, "OnFingerDown");
        var colliders = rt.RawComponentsOf(typeof(Collider));
        while (budget > 0)
        {
            if (cursor >= colliders.Count)
            {
                cursor = 0;
                looked.Clear();
                return; // a pass done; the next one starts next frame
            }
            var c = (Collider)colliders[cursor++];
            var go = c.GameObject;
            if (c.IsDestroyed || !looked.Add(go)) continue;
            bool hot = false;
            var comps = go.Components;
            for (int i = 0; i < comps.Count && !hot; i++)
            {
                if (comps[i] is not Collider oc || !oc.Enabled || oc.IsDestroyed || !go.ActiveInHierarchy) continue;
                // The cheap questions first: a press or a tap must act on the object before rays are cast.
                hot = (down != null && IsIcon(go) == go && Picks(rt, down, oc, ref budget))
                      || (tap != null && menu.TapActionFor(go) is not (TapAction.None or TapAction.Dismiss) && Picks(rt, tap, oc, ref budget))
                      || (own != null && menu.InterfaceTapActionFor(go) != TapAction.None && Picks(rt, own, oc, ref budget));
            }
            int at = hotspots.IndexOf(go);
            if (hot && at < 0) hotspots.Add(go);
            else if (!hot && at >= 0) hotspots.RemoveAt(at);
        }
    }

    /// <summary>While an icon is dragged: every object in view that a drop on it would use the item on.</summary>
    private void CollectDropTargets(Runtime rt)
    {
        var main = Camera.Main(rt);
        if (main == null) return;
        var colliders = rt.RawComponentsOf(typeof(Collider));
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = (Collider)colliders[i];
            if (!c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            var go = c.GameObject;
            if ((main.CullingMask & (1 << go.Layer)) == 0 || hotspots.Contains(go) || !Takes(menu!.DropOn(go))) continue;
            for (int k = 0; k < SamplePoints; k++)
            {
                if (ScreenPoint(rt, main, c, k) is not { } p) continue;
                if (Takes(menu.DropAt(p, out var t)) && t == go)
                {
                    hotspots.Add(go);
                    break;
                }
            }
        }
    }

    /// <summary>The collider's centre and, for a box, a point on the way to each of its six faces.</summary>
    private const int SamplePoints = 7;

    /// <summary>Whether a press at one of the collider's points, through the first of the recogniser's cameras that sees its layer, picks its object (each cast counted off <paramref name="budget"/>).</summary>
    private static bool Picks(Runtime rt, GestureRecognizer g, Collider c, ref int budget)
    {
        var cams = g.Cameras;
        int n = cams == null || cams.Length == 0 ? 1 : cams.Length;
        for (int i = 0; i < n; i++)
        {
            var cam = cams == null || cams.Length == 0 ? Camera.Main(rt) : cams[i];
            if (cam == null || !cam.IsActiveAndEnabled) continue;
            int mask = g.LayerMask & cam.CullingMask;
            if ((mask & (1 << c.GameObject.Layer)) == 0) continue;
            Vector2 centre = new(float.NaN);
            for (int k = 0; k < SamplePoints; k++)
            {
                if (ScreenPoint(rt, cam, c, k) is not { } p) continue;
                if (k == 0) centre = p;
                else if (Vector2.DistanceSquared(p, centre) < 16f) continue; // a thin side: the same point again
                budget--;
                if (g.Pick(p) == c.GameObject) return true;
            }
            return false;
        }
        return false;
    }

    /// <summary>Sample point <paramref name="k"/> of the collider on the screen, if it is in front of the camera and in the window.</summary>
    private static Vector2? ScreenPoint(Runtime rt, Camera cam, Collider c, int k)
    {
        var local = c.Center;
        if (k > 0)
        {
            if (c is not BoxCollider box) return null;
            int axis = (k - 1) / 2;
            float sign = (k & 1) == 1 ? 1f : -1f;
            local += axis switch
            {
                0 => new Vector3(box.Size.X * 0.35f * sign, 0, 0),
                1 => new Vector3(0, box.Size.Y * 0.35f * sign, 0),
                _ => new Vector3(0, 0, box.Size.Z * 0.35f * sign),
            };
        }
        var s = cam.WorldToScreenPoint(c.Transform.TransformPoint(local));
        if (s.Z <= 0) return null;
        var p = new Vector2(s.X, s.Y);
        return InWindow(rt, p) ? p : null;
    }
}
