using System.Globalization;
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tools;

/// <summary>
/// Aims a walkthrough's steps where a player would: at the middle of what is drawn of the step's object from
/// the current camera (for a scale plane, of what it frames, <see cref="ScaleFrames"/>), found in an object-id
/// picture of the view. It notes, one line each, what a player would meet there: a tap at that point that
/// selects something else, a drop there that is not taken, a hit area smaller than a fingertip, too few drawn
/// pixels to be noticed, too little contrast against the surroundings. Interface widgets, the icons that drags
/// start on and anything the main camera does not draw keep the collider aim.
/// <para>
/// A step whose drawn middle selects something else is aimed at its collider instead, so the walkthrough goes
/// on and every finding of the room is noted in one run.
/// </para>
/// </summary>
public sealed class DrawnAimer(Runtime rt, IDrawnPictures pictures) : IStepAimer
{
    /// <summary>A fingertip's width at 1280 × 720, scaled with the window.</summary>
    public const float FingertipPx = 36f;
    /// <summary>Fewest drawn pixels (at 1280 × 720, scaled with the window's area) for a thing to be noticed.</summary>
    public const int PixelFloor = 200;
    /// <summary>
    /// Least contrast along a thing's outline (the median ΔE between its edge and what lies just outside it)
    /// for it to be seen, asked of things smaller than <see cref="GlanceArea"/>.
    /// </summary>
    public const float ContrastFloor = 10f;
    /// <summary>Drawn pixels (at 1280 × 720) from which a thing is seen by its size and shading whatever its outline.</summary>
    public const int GlanceArea = 12_000;
    /// <summary>Side of the cells in which a thing's outline is compared with what lies around it, at 1280 × 720.</summary>
    public const float CellPx = 16f;
    /// <summary>Farthest the hint arrow's tip may be from the drawn pixels straight ahead of it, at 1280 × 720.</summary>
    public const float ArrowReachPx = 120f;

    private readonly List<string> findings = new();
    private readonly List<string> measures = new();
    private readonly HashSet<string> said = new(StringComparer.Ordinal);

    /// <summary>What a player would meet, one line per finding.</summary>
    public IReadOnlyList<string> Findings => findings;
    /// <summary>The figures of every aimed step (pixels, contrast, hit area), for calibration.</summary>
    public IReadOnlyList<string> Measures => measures;

    private float Scale => MathF.Min(rt.ScreenWidth / 1280f, rt.ScreenHeight / 720f);
    private string Room => rt.Scenes.ActiveScene.Name;

    public bool? TryAim(GameObject target, AimUse use, Walkthrough.Step? step, out Vector2 point, out string error)
    {
        point = default;
        error = "";
        if (use == AimUse.DragFrom || !DrawnByMain(target)) return null;
        var look = Look.For(target, forDrop: use == AimUse.Drop);
        look.Ignore = IsHintArrow;
        if (look.Error != null)
        {
            Note(step, look, look.Error);
            return null;
        }
        var m = Measure(look);
        if (m.Pixels == 0)
        {
            Note(step, look, "shows no drawn pixels from this view");
            return null;
        }
        point = m.Middle;
        float need = FingertipPx * Scale;
        float floor = PixelFloor * Scale * Scale;
        if (m.Pixels < floor) Note(step, look, $"only {m.Pixels} drawn pixels show, fewer than {floor:0} to be noticed");
        if (m.Pixels < GlanceArea * Scale * Scale && m.Contrast < ContrastFloor) Note(step, look, string.Create(CultureInfo.InvariantCulture,
            $"stands out too little: contrast {m.Contrast:0.0} along its outline, below {ContrastFloor:0.0}"));
        if (use == AimUse.Drop)
        {
            // What takes the drop is checked when the icon is there, with the room in its dragging state.
            Measured(step, look, m, float.NaN);
            return true;
        }
        var selected = TapSelection(point);
        if (selected != target)
        {
            Note(step, look, $"a tap at its drawn middle {Fmt(point)} selects {Name(selected)}, not \"{target.Name}\"");
            Measured(step, look, m, 0);
            return null;
        }
        float across = HitDiameter(point, need, q => TapSelection(q) == target);
        if (across < need - 0.5f)
            Note(step, look, $"the area that takes a tap around its drawn middle {Fmt(point)} is {across:0} px across, less than a fingertip ({need:0} px)");
        Measured(step, look, m, across);
        return true;
    }

    /// <summary>
    /// At the release of a drag: whether a drop at the point is taken by the target, and around it over a
    /// fingertip. Returns where to release: the point, or the target's collider when the point does not take
    /// the drop (so the walkthrough goes on).
    /// </summary>
    public Vector2 BeforeRelease(GameObject target, Walkthrough.Step step, Vector2 point)
    {
        // A drop meant to miss (a wrong place tried on the way) has nothing to take it.
        if (!DrawnByMain(target) || !IsTargetOfItemInHand(target)) return point;
        var look = Look.For(target, forDrop: true);
        float need = FingertipPx * Scale;
        if (!DropTaken(target, point, out var landed))
        {
            Note(step, look, $"a drop at its drawn middle {Fmt(point)} is not taken: it lands on {Name(landed)}");
            return Aim.ColliderAim(rt, target, out var p, out _) ? p : point;
        }
        float across = HitDiameter(point, need, q => DropTaken(target, q, out _));
        if (across < need - 0.5f)
            Note(step, look, $"the area that takes the drop around its drawn middle {Fmt(point)} is {across:0} px across, less than a fingertip ({need:0} px)");
        measures.Add($"\"{Room}\": {step}: \"{target.Name}\": drop taken over {across:0} px");
        return point;
    }

    /// <summary>
    /// Whether the hint arrow points at drawn pixels of the object: its tip on them or within
    /// <see cref="ArrowNearPx"/>, or a drawn pixel of it straight ahead of the tip (within
    /// <see cref="ArrowConeDegrees"/> of where the arrow points) and within <see cref="ArrowReachPx"/>.
    /// Null when it does, else why not.
    /// </summary>
    public string? CheckArrow(GameObject target, Vector2 tip, Vector2 pointing, out float distance)
    {
        distance = float.PositiveInfinity;
        var look = Look.For(target, forDrop: true);
        look.Ignore = IsHintArrow;
        if (look.Error != null) return $"\"{target.Name}\": {look.Error}";
        var ids = pictures.DrawIds(look.IdOf, out int w, out int h);
        var mask = DrawnMeasure.Mask(ids, DrawnIds.Target);
        if (DrawnMeasure.Count(mask) == 0) return $"{look.What} shows no drawn pixels from the hint's view";
        distance = DrawnMeasure.NearestDistance(mask, w, h, tip);
        if (distance <= ArrowNearPx * Scale) return null;
        float ahead = DrawnMeasure.NearestAhead(mask, w, h, tip, pointing, ArrowConeDegrees);
        if (ahead <= ArrowReachPx * Scale)
        {
            distance = ahead;
            return null;
        }
        return $"the arrow's tip {Fmt(tip)} points at nothing of {look.What} within {ArrowReachPx * Scale:0} px; its nearest drawn pixel is {distance:0} px away";
    }

    /// <summary>The tip is on the thing when it is this close to its drawn pixels (at 1280 × 720).</summary>
    public const float ArrowNearPx = 48f;
    /// <summary>Half the angle around the arrow's direction in which it points at something.</summary>
    public const float ArrowConeDegrees = 20f;

    /// <summary>The hint arrow is a pointer, not a thing of the room: it hides nothing it points at.</summary>
    private bool IsHintArrow(GameObject g)
    {
        var arrow = (RoomControls.Level(rt) as Pleyer_Menu)?.HintArrow;
        for (var x = g; x != null && arrow != null; x = x.Parent)
            if (x == arrow) return true;
        return false;
    }

    private bool DrawnByMain(GameObject go)
    {
        var main = Camera.Main(rt);
        return main != null && Aim.CameraFor(rt, go) == main;
    }

    private readonly record struct Figures(int Pixels, Vector2 Middle, float Contrast);

    private Figures Measure(Look look)
    {
        var ids = pictures.DrawIds(look.IdOf, out int w, out int h);
        var mask = DrawnMeasure.Mask(ids, DrawnIds.Target);
        int n = DrawnMeasure.Count(mask);
        if (n == 0) return new Figures(0, default, float.NaN);
        var mid = DrawnMeasure.Middle(mask, w, h)!.Value;
        var rgba = pictures.DrawColours(out int cw, out int ch);
        float contrast = cw == w && ch == h ? DrawnMeasure.Contrast(mask, rgba, w, h, CellPx * Scale) : float.NaN;
        return new Figures(n, new Vector2(mid.X + 0.5f, mid.Y + 0.5f), contrast);
    }

    /// <summary>What a tap at the point selects through the input path: an interface widget that takes it, else the tap recogniser's pick.</summary>
    private GameObject? TapSelection(Vector2 p)
    {
        if (InputSystem.For(rt).Ui.HitTest(p) is { } widget) return widget.GameObject;
        GestureRecognizer? tap = null;
        foreach (var g in rt.ComponentsOf<GestureRecognizer>())
        {
            if (!g.IsActiveAndEnabled || g.Gesture != GestureKind.Tap) continue;
            if (tap == null || g.Method == "OnTapMain") tap = g;
        }
        if (tap != null) return tap.Pick(p);
        var cam = Camera.Main(rt);
        return cam != null && Physics.Raycast(rt, cam.ScreenPointToRay(p), out var hit, cam.FarClip, cam.CullingMask) ? hit.GameObject : null;
    }

    /// <summary>
    /// The object is the use target or the alternative target of the item whose icon is being dragged, or holds
    /// one (a walkthrough may name the whole lock of which the target is a part).
    /// </summary>
    private bool IsTargetOfItemInHand(GameObject target)
    {
        if (RoomControls.Level(rt) is not { } menu) return true;
        var chain = menu.Items.Chain;
        return menu.Gadget_Number >= 0 && menu.Gadget_Number < chain.Count
            && (IsPartOf(chain[menu.Gadget_Number].Event_Gadget, target) || IsPartOf(chain[menu.Gadget_Number].Altenative_Event_Gadget, target));
    }

    private static bool IsPartOf(GameObject? obj, GameObject whole)
    {
        for (var g = obj; g != null; g = g.Parent)
            if (g == whole) return true;
        return false;
    }

    /// <summary>Whether a drop of the icon in hand at the point is taken by the target (the room's own drop rule).</summary>
    private bool DropTaken(GameObject target, Vector2 p, out GameObject? landed)
    {
        landed = null;
        if (RoomControls.Level(rt) is { } menu)
        {
            var r = menu.DropAt(p, out landed);
            return r is DropResult.Use or DropResult.Alternative && IsPartOf(landed, target);
        }
        var cam = Camera.Main(rt);
        if (cam != null && Physics.Raycast(rt, cam.ScreenPointToRay(p), out var hit, 1000f, cam.CullingMask)) landed = hit.GameObject;
        return landed == target;
    }

    /// <summary>
    /// Width of the round area around the point where every press does what <paramref name="takes"/> says:
    /// twice the shortest reach over 16 directions, looked at up to half of <paramref name="need"/>.
    /// </summary>
    private static float HitDiameter(Vector2 p, float need, Func<Vector2, bool> takes)
    {
        float limit = need / 2f;
        float reach = limit;
        for (int k = 0; k < 16; k++)
        {
            var dir = new Vector2(MathF.Cos(k * MathF.PI / 8f), MathF.Sin(k * MathF.PI / 8f));
            for (float r = 1f; r <= reach; r += 1f)
            {
                if (takes(p + dir * r)) continue;
                reach = r - 1f;
                break;
            }
        }
        return 2f * reach;
    }

    /// <summary>A finding of the hint check: where the hint arrow points.</summary>
    public void NoteHint(Walkthrough.Step step, string what) => Add($"\"{Room}\": {step}: {what}");

    private void Note(Walkthrough.Step? step, Look look, string what)
    {
        if (step == null) return;
        Add($"\"{Room}\": {step}: {look.What}: {what}");
    }

    private void Add(string line)
    {
        if (!said.Add(line)) return;
        findings.Add(line);
        rt.Log.Info("Drawn aim: " + line);
    }

    private void Measured(Walkthrough.Step? step, Look look, Figures m, float across)
    {
        if (step == null) return;
        measures.Add(string.Create(CultureInfo.InvariantCulture,
            $"\"{Room}\": {step}: {look.What}: {m.Pixels} px, contrast {m.Contrast:0.0}, middle {Fmt(m.Middle)}{(float.IsNaN(across) ? "" : $", tap area {across:0} px")}"));
    }

    private static string Name(GameObject? g) => g == null ? "nothing" : $"\"{g.Name}\"";

    private static string Fmt(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0}, {p.Y:0})");

    /// <summary>What a step looks at: the roots whose renderers are the target's pixels, and the parts inside them that are not.</summary>
    private sealed class Look
    {
        public required string What;
        public required HashSet<GameObject> Roots;
        public HashSet<GameObject> Apart = new();
        public string? Error;
        /// <summary>What is not drawn at all (the hint arrow).</summary>
        public Func<GameObject, bool>? Ignore;

        /// <summary>
        /// A scale plane is seen as what it frames; anything else as itself with everything under it. For a tap,
        /// parts under it with colliders of their own are apart (a tap there selects them); a drop takes them in.
        /// </summary>
        public static Look For(GameObject target, bool forDrop)
        {
            if (target.CompareTag("Scale"))
            {
                var frames = target.GetComponent<ScaleFrames>()?.Frames.Where(f => f != null).ToList() ?? new List<GameObject>();
                var what = frames.Count == 0 ? $"\"{target.Name}\"" : $"\"{target.Name}\" (framing {string.Join(", ", frames.Select(f => "\"" + f.Name + "\""))})";
                return new Look
                {
                    What = what,
                    Roots = frames.ToHashSet(),
                    Error = frames.Count == 0 ? "the zoom area names nothing it frames (ScaleFrames.Frames)" : null,
                };
            }
            var look = new Look { What = $"\"{target.Name}\"", Roots = [target] };
            if (!forDrop) look.Apart = ApartUnder(target);
            return look;
        }

        private static HashSet<GameObject> ApartUnder(GameObject root)
        {
            var set = new HashSet<GameObject>();
            void Walk(GameObject g)
            {
                foreach (var c in g.Children)
                {
                    if (c.GetComponent<Collider>() != null) set.Add(c);
                    else Walk(c);
                }
            }
            Walk(root);
            return set;
        }

        /// <summary>The target's parts in the target's id; glass and other see-through things of others are left out (they hide nothing).</summary>
        public byte IdOf(MeshRenderer mr)
        {
            if (Ignore != null && mr.GameObject.Layer != 0 && Ignore(mr.GameObject)) return DrawnIds.NotDrawn;
            for (var g = mr.GameObject; g != null; g = g.Parent)
            {
                if (Apart.Contains(g)) break;
                if (Roots.Contains(g)) return DrawnIds.Target;
            }
            return mr.Material.Transparent ? DrawnIds.NotDrawn : DrawnIds.Other;
        }
    }
}
