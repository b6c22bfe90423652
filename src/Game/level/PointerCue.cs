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
/// the room's own rules: the interface hit test, the recognisers that feed the touch controller (their
/// cameras and layers pick the object), <see cref="Pleyer_Menu.TapActionFor"/> for a tap and
/// <see cref="Pleyer_Menu.DropAt"/> while an icon is dragged, so it never shows a hand where a press
/// does nothing. Holding Space or Tab also lists every object in view that a tap acts on. Nothing is
/// allocated per frame once the lists have grown.
/// </summary>
public sealed class PointerCue : IFrameSystem
{
    private Scene? scene;
    private Pleyer_Menu? menu;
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
        ShowingHotspots = menu != null && (input.GetKey(Key.Space) || input.GetKey(Key.Tab));
        hotspots.Clear();
        if (ShowingHotspots) CollectHotspots(rt);
    }

    private void FindMenu(Runtime rt)
    {
        if (scene == rt.Scenes.ActiveScene && menu != null && !menu.IsDestroyed) return;
        scene = rt.Scenes.ActiveScene;
        menu = null;
        var list = rt.RawComponentsOf(typeof(Pleyer_Menu));
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) { menu = (Pleyer_Menu)list[i]; break; }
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
            if (menu != null && menu.MenuDragging && menu.dragFingerIndex == 0 && !menu.SetPause)
            {
                var r = menu.DropAt(px, out var t);
                if (r is DropResult.Use or DropResult.Alternative) Set(CueKind.Drop, t);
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
        if (down != null && !menu.SetPause && IsIcon(down.Pick(px)) is { } icon)
        {
            Set(CueKind.Grab, icon);
            return;
        }
        var tap = Recognizer(rt, GestureKind.Tap, "OnTapMain");
        var sel = tap?.Pick(px);
        var action = menu.TapActionFor(sel);
        if (action == TapAction.None) Set(CueKind.None, null);
        else Set(CueKind.Tap, action == TapAction.Dismiss ? null : sel, action);
    }

    /// <summary>The icon a press would start dragging, if <paramref name="sel"/> is one.</summary>
    private GameObject? IsIcon(GameObject? sel) =>
        sel != null && sel.Name != "Menu_Plane" && !menu!.MenuDragging && menu.MenuGadgetList.ContainsKey(sel.Name) ? sel : null;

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

    /// <summary>Objects whose collider centre is in view, is what a press there picks, and that a press acts on.</summary>
    private void CollectHotspots(Runtime rt)
    {
        var tap = Recognizer(rt, GestureKind.Tap, "OnTapMain");
        var down = menu!.SetPause ? null : Recognizer(rt, GestureKind.FingerDown, "OnFingerDown");
        var colliders = rt.RawComponentsOf(typeof(Collider));
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = (Collider)colliders[i];
            if (!c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            var go = c.GameObject;
            if (hotspots.Contains(go)) continue;
            if (down != null && ScreenPointOf(rt, down, c) is { } dp && IsIcon(down.Pick(dp)) == go)
            {
                hotspots.Add(go);
                continue;
            }
            if (tap == null || ScreenPointOf(rt, tap, c) is not { } p) continue;
            if (tap.Pick(p) != go) continue;
            var a = menu.TapActionFor(go);
            if (a is not (TapAction.None or TapAction.Dismiss)) hotspots.Add(go);
        }
    }

    /// <summary>Where the collider's centre shows through the first of the recogniser's cameras that sees its layer, if in the window.</summary>
    private static Vector2? ScreenPointOf(Runtime rt, GestureRecognizer g, Collider c)
    {
        var world = c.Transform.TransformPoint(c.Center);
        var cams = g.Cameras;
        int n = cams == null || cams.Length == 0 ? 1 : cams.Length;
        for (int i = 0; i < n; i++)
        {
            var cam = cams == null || cams.Length == 0 ? Camera.Main(rt) : cams[i];
            if (cam == null || !cam.IsActiveAndEnabled) continue;
            int mask = g.LayerMask & cam.CullingMask;
            if ((mask & (1 << c.GameObject.Layer)) == 0) continue;
            var s = cam.WorldToScreenPoint(world);
            if (s.Z <= 0) return null;
            var p = new Vector2(s.X, s.Y);
            return InWindow(rt, p) ? p : null;
        }
        return null;
    }
}
