using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Roomlock.Engine;

/// <summary>
/// A generated shape as written in content, read and checked once and then shared by every renderer that
/// uses it. Four kinds, each told by its first key (all lengths in metres, in the part's own space):
/// <list type="bullet">
/// <item><c>{ "lathe": [[r, y], …], "segments": 24 }</c>: a profile of radius and height turned around the y
/// axis. An end off the axis is closed by a flat disc; a profile whose last point is its first is a ring.</item>
/// <item><c>{ "outline": [[x, y], …], "holes": [[[x, y], …]], "depth": 0.005, "bevel": 0.001 }</c>: an outline
/// in the x-y plane, less its holes, made <c>depth</c> thick around z = 0 (its face towards −z), edges rounded by
/// <c>bevel</c>.</item>
/// <item><c>{ "path": [[x, y, z], …], "radius": 0.003, "closed": false, "smooth": true, "sides": 10 }</c>: a tube
/// along a path, bent round through its points unless <c>smooth</c> is false; <c>"torus": R</c> is a ring of
/// radius R in the x-y plane, <c>"helix": [R, pitch, turns, growth]</c> a coil around z (growth widens each
/// turn: a flat spiral with pitch 0).</item>
/// <item><c>{ "corner": 0.01, "steps": 2 }</c>: a box of the part's <c>size</c> with its edges and corners rounded (by
/// default one step per 4 mm of corner, 1 to 4).</item>
/// </list>
/// Outline and profile points are <c>[x, y]</c>, <c>[x, y, r]</c> (the corner rounded with radius r) or
/// <c>{ "arc": [cx, cy, r, fromDegrees, toDegrees] }</c> (points along a circle, anticlockwise when to &gt; from).
/// </summary>
[Unchanging]
public sealed class ShapeGeometry
{
    public MeshShape Kind { get; private init; }

    /// <summary>Lathe: the profile as (radius, height), rounded corners and arcs made into points.</summary>
    public IReadOnlyList<Vector2> Profile { get; private init; } = [];
    /// <summary>Lathe: the profile's last point is its first (a ring that does not reach the axis).</summary>
    public bool ClosedProfile { get; private init; }
    /// <summary>Lathe: steps around the axis.</summary>
    public int Segments { get; private init; } = DefaultSegments;

    /// <summary>Extrusion: the outline, anticlockwise, and its holes, clockwise.</summary>
    public IReadOnlyList<Vector2> Outline { get; private init; } = [];
    public IReadOnlyList<IReadOnlyList<Vector2>> Holes { get; private init; } = [];
    public float Depth { get; private init; }
    public float Bevel { get; private init; }

    /// <summary>Tube: the points of its centre line as drawn (bends already rounded).</summary>
    public IReadOnlyList<Vector3> Path { get; private init; } = [];
    public bool Closed { get; private init; }
    public float Radius { get; private init; }
    /// <summary>Tube: steps around the tube.</summary>
    public int Sides { get; private init; } = DefaultSides;

    /// <summary>Rounded box: the corner radius and the steps of each rounded edge.</summary>
    public float Corner { get; private init; }
    public int Steps { get; private init; } = 1;

    /// <summary>Every parameter that changes the mesh, exactly (float bits): equal keys make equal meshes.</summary>
    public string Key { get; private init; } = "";

    /// <summary>The box holding the shape (a rounded box: of unit size; it takes the part's size).</summary>
    public Vector3 Min { get; private init; }
    public Vector3 Max { get; private init; }

    public const int DefaultSegments = 24, DefaultSides = 10;
    /// <summary>The narrowest bevel and the shortest piece of a path (metres): finer ones only make slivers.</summary>
    public const float MinBevel = 1e-4f;
    public const int MaxPoints = 1024;
    /// <summary>Vertices a shape may have: its mesh is drawn with 16-bit indices.</summary>
    public const int MaxVertices = 60000;
    /// <summary>Corners whose normals are shared (a smooth curve) turn by less than this; sharper ones are creases.</summary>
    public const float CreaseDegrees = 40f;
    /// <summary>Rounded corners and arcs of 1 cm radius and more turn by at most this between points.</summary>
    public const float ArcStepDegrees = 10f;

    /// <summary>
    /// The turn between points of an arc of <paramref name="radius"/>: 10° from 1 cm up, coarser below (as
    /// the square root of the radius, at most 30°), for a small arc shows its facets no more than a large one.
    /// </summary>
    public static float ArcStep(float radius) => Math.Clamp(ArcStepDegrees * MathF.Sqrt(0.01f / MathF.Max(radius, 1e-6f)), ArcStepDegrees, 30f);

    /// <summary>Points round a ring of <paramref name="ring"/> radius made of a tube of <paramref name="radius"/>: about two tube radii apart, 16 to 36.</summary>
    private static int RingSteps(float ring, float radius) => Math.Clamp((int)MathF.Ceiling(MathF.PI * ring / radius), 16, 36);

    /// <summary>The keys that tell a shape object's kind.</summary>
    public static readonly IReadOnlyDictionary<string, MeshShape> KindKeys = new Dictionary<string, MeshShape>(StringComparer.Ordinal)
    {
        ["lathe"] = MeshShape.Lathe, ["outline"] = MeshShape.Extrusion, ["path"] = MeshShape.Tube,
        ["torus"] = MeshShape.Tube, ["helix"] = MeshShape.Tube, ["corner"] = MeshShape.RoundedBox,
    };

    private static readonly Dictionary<MeshShape, string[]> allowed = new()
    {
        [MeshShape.Lathe] = ["lathe", "segments"],
        [MeshShape.Extrusion] = ["outline", "holes", "depth", "bevel"],
        [MeshShape.Tube] = ["path", "torus", "helix", "radius", "closed", "smooth", "sides"],
        [MeshShape.RoundedBox] = ["corner", "steps"],
    };

    public static bool IsGenerated(MeshShape s) => s is MeshShape.Lathe or MeshShape.Extrusion or MeshShape.Tube or MeshShape.RoundedBox;

    /// <summary>The kind a shape object names, or null (with the reason) when it names none or several.</summary>
    public static MeshShape? KindOf(JsonElement o, out string? why)
    {
        why = null;
        if (o.ValueKind != JsonValueKind.Object) { why = "a shape is a name (Box, Cylinder…) or an object"; return null; }
        var found = o.EnumerateObject().Where(p => KindKeys.ContainsKey(p.Name)).Select(p => p.Name).ToList();
        if (found.Count == 1) return KindKeys[found[0]];
        why = found.Count == 0
            ? "a shape object needs one of \"lathe\", \"outline\", \"path\", \"torus\", \"helix\" or \"corner\""
            : $"a shape object has one of \"lathe\", \"outline\", \"path\", \"torus\", \"helix\" or \"corner\", not {string.Join(" and ", found.Select(f => "\"" + f + "\""))}";
        return null;
    }

    /// <summary>Reads and checks a shape object; null with one line per fault (the field, what is wrong).</summary>
    public static ShapeGeometry? Parse(JsonElement o, List<(string Field, string Message)> errors)
    {
        int before = errors.Count;
        var kind = KindOf(o, out var why);
        if (kind == null) { errors.Add(("", why!)); return null; }
        foreach (var p in o.EnumerateObject())
            if (p.Name != "comment" && !allowed[kind.Value].Contains(p.Name))
                errors.Add((p.Name, $"{Name(kind.Value)} takes {string.Join(", ", allowed[kind.Value])}, not \"{p.Name}\""));
        var r = new Reader(errors);
        ShapeGeometry? g = kind switch
        {
            MeshShape.Lathe => ParseLathe(o, r),
            MeshShape.Extrusion => ParseExtrusion(o, r),
            MeshShape.Tube => ParseTube(o, r),
            _ => ParseRoundedBox(o, r),
        };
        return errors.Count > before ? null : g;
    }

    private static string Name(MeshShape k) => k switch
    {
        MeshShape.Lathe => "a lathe",
        MeshShape.Extrusion => "an outline",
        MeshShape.Tube => "a tube",
        _ => "a rounded box",
    };

    // ---- lathe ----

    private static ShapeGeometry? ParseLathe(JsonElement o, Reader r)
    {
        int segments = r.Int(o, "segments", DefaultSegments, 3, 128);
        var raw = r.Points(o.GetProperty("lathe"), "lathe");
        if (raw == null) return null;
        foreach (var w in raw)
            if (w.P.X < -Polygon2D.Same) { r.Fail($"lathe[{w.Index}]", $"a profile point is [radius, height]; the radius {F(w.P.X)} is below 0"); return null; }
        bool closed = raw.Count > 2 && Vector2.Distance(raw[0].P, raw[^1].P) <= Polygon2D.Same;
        if (closed) raw.RemoveAt(raw.Count - 1);
        var pts = r.Round(raw, closed, "lathe");
        if (pts == null) return null;
        for (int i = 0; i < pts.Count; i++) pts[i] = new Vector2(MathF.Max(0, pts[i].X), pts[i].Y);
        pts = Polygon2D.WithoutRepeats(pts, closed);
        if (pts.Count < (closed ? 3 : 2)) { r.Fail("lathe", closed ? "a ring's profile needs at least 3 points" : "a profile needs at least 2 points"); return null; }
        // The region turned: the profile closed along the axis (or by itself, for a ring). It must be one simple loop.
        var region = new List<Vector2>(pts);
        if (closed)
        {
            if (pts.Any(p => p.X <= Polygon2D.Same)) { r.Fail("lathe", "a ring's profile (its last point is its first) must stay off the axis"); return null; }
        }
        else
        {
            if (pts[0].X > Polygon2D.Same) region.Insert(0, new Vector2(0, pts[0].Y));
            if (pts[^1].X > Polygon2D.Same) region.Add(new Vector2(0, pts[^1].Y));
            region = Polygon2D.WithoutRepeats(region, true);
        }
        if (region.Count < 3 || MathF.Abs(Polygon2D.Area(region)) <= 1e-12f) { r.Fail("lathe", "the profile encloses no area: nothing to turn"); return null; }
        if (Polygon2D.FirstCrossing(region) is var (a, b))
        {
            r.Fail("lathe", closed ? $"the profile crosses itself (near points {a} and {b})"
                : "the profile crosses itself or the axis (the axis joins its ends)");
            return null;
        }
        int rings = region.Count * 2;
        if (rings * (segments + 1) > MaxVertices) { r.Fail("lathe", "too many points for one shape; use fewer points or segments"); return null; }
        float rmax = pts.Max(p => p.X);
        return new ShapeGeometry
        {
            Kind = MeshShape.Lathe, Profile = region, ClosedProfile = closed, Segments = segments,
            Key = "L" + segments + (closed ? "c" : "o") + Bits(region),
            Min = new Vector3(-rmax, pts.Min(p => p.Y), -rmax), Max = new Vector3(rmax, pts.Max(p => p.Y), rmax),
        };
    }

    // ---- extrusion ----

    private static ShapeGeometry? ParseExtrusion(JsonElement o, Reader r)
    {
        float depth = r.Length(o, "depth", required: true);
        float bevel = o.TryGetProperty("bevel", out _) ? r.Length(o, "bevel", required: false, zeroAllowed: true) : 0;
        if (bevel > 0 && bevel < MinBevel) { r.Fail("bevel", $"a bevel under {F(MinBevel * 1000)} mm cannot be seen: leave it out or make it wider"); return null; }
        var outline = r.Loop(o.GetProperty("outline"), "outline");
        var holes = new List<List<Vector2>>();
        if (o.TryGetProperty("holes", out var hs))
        {
            if (hs.ValueKind != JsonValueKind.Array) r.Fail("holes", "holes are a list of outlines: [[[x, y], …], …]");
            else
            {
                int i = 0;
                foreach (var h in hs.EnumerateArray())
                {
                    var loop = r.Loop(h, $"holes[{i}]");
                    if (loop != null) holes.Add(loop);
                    i++;
                }
            }
        }
        if (outline == null || r.Failed) return null;
        if (bevel * 2 >= depth) { r.Fail("bevel", $"the bevel ({F(bevel)} m) must be less than half the depth ({F(depth)} m)"); return null; }
        if (Polygon2D.Area(outline) < 0) outline.Reverse();
        for (int i = 0; i < holes.Count; i++)
        {
            if (Polygon2D.Area(holes[i]) > 0) holes[i].Reverse();
            if (holes[i].Any(p => !Polygon2D.Inside(outline, p)) || Polygon2D.LoopsMeet(outline, holes[i]))
            { r.Fail($"holes[{i}]", "a hole must lie inside the outline without touching it"); return null; }
            for (int j = 0; j < i; j++)
                if (Polygon2D.LoopsMeet(holes[i], holes[j]) || Polygon2D.Inside(holes[j], holes[i][0]) || Polygon2D.Inside(holes[i], holes[j][0]))
                { r.Fail($"holes[{i}]", $"holes {j} and {i} overlap"); return null; }
        }
        if (bevel > 0)
        {
            // The faces are the outline drawn in by the bevel: it must still be a simple outline round its holes.
            var inset = Polygon2D.Inset(outline, bevel);
            var insetHoles = holes.Select(h => Polygon2D.Inset(h, bevel)).ToList();
            bool bad = Polygon2D.FirstCrossing(inset) != null || Polygon2D.Area(inset) <= 0 ||
                       insetHoles.Any(h => Polygon2D.FirstCrossing(h) != null || Polygon2D.Area(h) >= 0 || Polygon2D.LoopsMeet(inset, h) || !Polygon2D.Inside(inset, h[0]));
            for (int i = 0; i < insetHoles.Count && !bad; i++)
                for (int j = 0; j < i && !bad; j++) bad = Polygon2D.LoopsMeet(insetHoles[i], insetHoles[j]);
            if (bad) { r.Fail("bevel", $"a bevel of {F(bevel)} m is wider than the outline's narrowest part allows"); return null; }
        }
        int points = outline.Count + holes.Sum(h => h.Count);
        if (points * 16 > MaxVertices) { r.Fail("outline", "too many points for one shape"); return null; }
        var all = outline.Concat(holes.SelectMany(h => h)).ToList();
        var key = new StringBuilder("E").Append(Bits(depth)).Append(Bits(bevel)).Append(Bits(outline));
        foreach (var h in holes) key.Append('h').Append(Bits(h));
        return new ShapeGeometry
        {
            Kind = MeshShape.Extrusion, Outline = outline, Holes = holes, Depth = depth, Bevel = bevel, Key = key.ToString(),
            Min = new Vector3(all.Min(p => p.X), all.Min(p => p.Y), -depth / 2),
            Max = new Vector3(all.Max(p => p.X), all.Max(p => p.Y), depth / 2),
        };
    }

    // ---- tube ----

    private static ShapeGeometry? ParseTube(JsonElement o, Reader r)
    {
        float radius = r.Length(o, "radius", required: true);
        int sides = r.Int(o, "sides", DefaultSides, 3, 64);
        bool smooth = r.Bool(o, "smooth", true);
        bool closed = r.Bool(o, "closed", false);
        List<Vector3>? path = null;
        if (o.TryGetProperty("torus", out _))
        {
            float ring = r.Length(o, "torus", required: true);
            if (r.Failed) return null;
            if (ring <= radius) { r.Fail("torus", $"the ring's radius ({F(ring)} m) must be more than the tube's ({F(radius)} m)"); return null; }
            if (o.TryGetProperty("closed", out _)) { r.Fail("closed", "a torus is always closed"); return null; }
            int n = RingSteps(ring, radius);
            path = Enumerable.Range(0, n).Select(i => new Vector3(ring * MathF.Cos(2 * MathF.PI * i / n), ring * MathF.Sin(2 * MathF.PI * i / n), 0)).ToList();
            closed = true;
            smooth = false;
        }
        else if (o.TryGetProperty("helix", out var h))
        {
            var v = r.Numbers(h, "helix", 3, 4);
            if (v == null || r.Failed) return null;
            float ring = v[0], pitch = v[1], turns = v[2], grow = v.Length > 3 ? v[3] : 0;
            if (ring <= 0 || turns <= 0 || pitch < 0) { r.Fail("helix", "a helix is [radius > 0, pitch ≥ 0, turns > 0, growth per turn]"); return null; }
            if (turns > 200) { r.Fail("helix", "at most 200 turns"); return null; }
            if (ring + Math.Min(0, grow) * turns <= radius) { r.Fail("helix", "the coil's radius must stay more than the tube's"); return null; }
            if (o.TryGetProperty("closed", out _)) { r.Fail("closed", "a helix is open"); return null; }
            int n = Math.Max(2, (int)MathF.Ceiling(turns * RingSteps(ring + grow * turns / 2, radius))) + 1;
            path = new List<Vector3>(n);
            for (int i = 0; i < n; i++)
            {
                float turn = turns * i / (n - 1), a = 2 * MathF.PI * turn, rr = ring + grow * turn;
                path.Add(new Vector3(rr * MathF.Cos(a), rr * MathF.Sin(a), pitch * turn));
            }
            closed = false;
            smooth = false;
        }
        else
        {
            path = r.Points3(o.GetProperty("path"), "path");
            if (path == null || r.Failed) return null;
            // Points closer than a tenth of a millimetre are one point: a piece that short only makes slivers.
            const float same = MinBevel;
            var kept = new List<Vector3>();
            foreach (var p in path) if (kept.Count == 0 || Vector3.Distance(kept[^1], p) > same) kept.Add(p);
            if (closed) while (kept.Count > 1 && Vector3.Distance(kept[0], kept[^1]) <= same) kept.RemoveAt(kept.Count - 1);
            if (kept.Count < (closed ? 3 : 2)) { r.Fail("path", closed ? "a closed path needs at least 3 different points" : "a path needs at least 2 different points"); return null; }
            for (int i = 1; i + 1 < kept.Count || (closed && i < kept.Count); i++)
            {
                var a = kept[i - 1];
                var b = kept[i];
                var c = kept[(i + 1) % kept.Count];
                // A mitre this sharp would reach far out of the bend (a 150° turn already reaches four radii).
                if (Vector3.Dot(Vector3.Normalize(b - a), Vector3.Normalize(c - b)) < -0.866f)
                { r.Fail($"path[{i}]", "the path turns (almost) straight back on itself here: add a point to round the turn"); return null; }
            }
            path = smooth ? TubeMesh.Smooth(kept, closed) : kept;
            // Where a bend is tighter than the tube is thick, its inner side folds over itself.
            if (TubeMesh.TooTight(path, closed, radius) is int at)
            {
                var p = path[at];
                int near = Enumerable.Range(0, kept.Count).MinBy(i => Vector3.DistanceSquared(kept[i], p));
                r.Fail($"path[{near}]", $"the path bends more tightly here than the tube's radius ({F(radius)} m) allows: round the bend wider or make the tube thinner");
                return null;
            }
        }
        if (r.Failed) return null;
        if ((path.Count + 2) * (sides + 1) + 2 * (sides + 2) > MaxVertices) { r.Fail("path", "too many points for one shape; use fewer points or sides"); return null; }
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var reach = TubeMesh.Reach(path, closed);
        for (int i = 0; i < path.Count; i++)
        {
            lo = Vector3.Min(lo, path[i] - new Vector3(radius * reach[i]));
            hi = Vector3.Max(hi, path[i] + new Vector3(radius * reach[i]));
        }
        return new ShapeGeometry
        {
            Kind = MeshShape.Tube, Path = path, Closed = closed, Radius = radius, Sides = sides,
            Key = "T" + sides + (closed ? "c" : "o") + Bits(radius) + Bits(path),
            Min = lo, Max = hi,
        };
    }

    // ---- rounded box ----

    private static ShapeGeometry? ParseRoundedBox(JsonElement o, Reader r)
    {
        float corner = r.Length(o, "corner", required: true);
        // Unless given, one step of rounding per 4 mm of corner: a small part's corner needs few.
        int steps = r.Int(o, "steps", Math.Clamp((int)MathF.Round(corner / 0.004f), 1, 4), 1, 16);
        if (r.Failed) return null;
        return new ShapeGeometry
        {
            Kind = MeshShape.RoundedBox, Corner = corner, Steps = steps, Key = "B" + steps + Bits(corner),
            Min = new Vector3(-0.5f), Max = new Vector3(0.5f),
        };
    }

    /// <summary>The fault of a rounded box of this size, or null: its corner must fit half its thinnest side.</summary>
    public string? CheckSize(Vector3 size)
    {
        if (Kind != MeshShape.RoundedBox) return null;
        float least = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        if (least <= 0) return "a rounded box needs a size above 0 on every side";
        return Corner > least / 2 + Polygon2D.Same ? $"the corner radius ({F(Corner)} m) is more than half the box's thinnest side ({F(least)} m)" : null;
    }

    /// <summary>The bounds of the shape drawn with a renderer of this size (a rounded box takes the size; the others are stretched by it).</summary>
    public void BoundsFor(Vector3 size, out Vector3 min, out Vector3 max)
    {
        min = Min * size;
        max = Max * size;
    }

    /// <summary>The mesh: in metres, as placed in the part (a rounded box of <paramref name="size"/>, every other kind ignores it).</summary>
    public ShapeData Build(Vector3 size) => Kind switch
    {
        MeshShape.Lathe => LatheMesh.Build(this),
        MeshShape.Extrusion => ExtrusionMesh.Build(this),
        MeshShape.Tube => TubeMesh.Build(this),
        _ => RoundedBoxMesh.Build(size, Corner, Steps),
    };

    /// <summary>The key of the mesh a renderer of this size draws.</summary>
    public string MeshKey(Vector3 size) => Kind == MeshShape.RoundedBox ? Key + Bits(size.X) + Bits(size.Y) + Bits(size.Z) : Key;

    public override string ToString() => $"{Name(Kind)} {Key.Length} B";

    /// <summary>The code that turns a description into a mesh: a cache of meshes is only good for the version it was made by.</summary>
    public static IReadOnlyList<Type> GeneratorTypes { get; } =
    [
        typeof(ShapeGeometry), typeof(LatheMesh), typeof(ExtrusionMesh), typeof(TubeMesh), typeof(RoundedBoxMesh),
        typeof(Triangulator), typeof(Polygon2D), typeof(MeshBuilder),
    ];

    // ---- reading ----

    private static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    private static string Bits(float v) => BitConverter.SingleToUInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);

    private static string Bits(IEnumerable<Vector2> pts)
    {
        var sb = new StringBuilder();
        foreach (var p in pts) sb.Append(Bits(p.X)).Append(Bits(p.Y));
        return sb.ToString();
    }

    private static string Bits(IEnumerable<Vector3> pts)
    {
        var sb = new StringBuilder();
        foreach (var p in pts) sb.Append(Bits(p.X)).Append(Bits(p.Y)).Append(Bits(p.Z));
        return sb.ToString();
    }

    /// <summary>A point as written: where it is and the radius its corner is rounded with (0: sharp).</summary>
    private readonly record struct Written(Vector2 P, float Round, int Index);

    private sealed class Reader(List<(string Field, string Message)> errors)
    {
        /// <summary>No number of a shape reaches this far: whether a size is plausible is the content check's to say.</summary>
        public const float Far = 1000;

        private readonly int start = errors.Count;
        public bool Failed => errors.Count > start;

        public void Fail(string field, string message) => errors.Add((field, message));

        private static bool Finite(JsonElement e, out float v)
        {
            v = 0;
            if (e.ValueKind != JsonValueKind.Number) return false;
            v = e.GetSingle();
            return float.IsFinite(v);
        }

        public float Length(JsonElement o, string key, bool required, bool zeroAllowed = false)
        {
            if (!o.TryGetProperty(key, out var e))
            {
                if (required) Fail(key, $"a length in metres is needed");
                return 0;
            }
            if (!Finite(e, out var v) || v < 0 || (v == 0 && !zeroAllowed) || v > Far)
            { Fail(key, $"must be a length in metres {(zeroAllowed ? "from 0" : "above 0")} up to {Far}, found {Raw(e)}"); return 0; }
            return v;
        }

        public int Int(JsonElement o, string key, int fallback, int min, int max)
        {
            if (!o.TryGetProperty(key, out var e)) return fallback;
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v) || v < min || v > max) { Fail(key, $"must be a whole number from {min} to {max}, found {Raw(e)}"); return fallback; }
            return v;
        }

        public bool Bool(JsonElement o, string key, bool fallback)
        {
            if (!o.TryGetProperty(key, out var e)) return fallback;
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            Fail(key, "must be true or false");
            return fallback;
        }

        public float[]? Numbers(JsonElement e, string field, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            { Fail(field, $"must be a list of {min}{(max > min ? " or " + max : "")} numbers, found {Raw(e)}"); return null; }
            var v = new float[e.GetArrayLength()];
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (!Finite(x, out v[i]) || MathF.Abs(v[i]) > Far) { Fail(field, $"must be numbers up to {Far}, found {Raw(e)}"); return null; }
                i++;
            }
            return v;
        }

        /// <summary>2D points as written, arcs made into points; null (with the fault) when any entry is wrong.</summary>
        public List<Written>? Points(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Array) { Fail(field, "must be a list of points [x, y]"); return null; }
            if (e.GetArrayLength() > MaxPoints) { Fail(field, $"more than {MaxPoints} points"); return null; }
            var r = new List<Written>();
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                string f = $"{field}[{i}]";
                if (x.ValueKind == JsonValueKind.Object)
                {
                    if (!x.TryGetProperty("arc", out var arc) || x.EnumerateObject().Count() != 1) { Fail(f, "a point is [x, y], [x, y, radius] or { \"arc\": [cx, cy, r, from, to] }"); return null; }
                    var a = Numbers(arc, f + ".arc", 5, 5);
                    if (a == null) return null;
                    if (a[2] <= 0) { Fail(f + ".arc", "an arc's radius must be above 0"); return null; }
                    float sweep = a[4] - a[3];
                    if (sweep == 0 || MathF.Abs(sweep) > 360) { Fail(f + ".arc", "an arc turns by more than 0 and at most 360 degrees"); return null; }
                    int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / ArcStep(a[2])));
                    for (int k = 0; k <= n; k++)
                    {
                        float ang = (a[3] + sweep * k / n) * MathF.PI / 180f;
                        r.Add(new Written(new Vector2(a[0] + a[2] * MathF.Cos(ang), a[1] + a[2] * MathF.Sin(ang)), 0, i));
                    }
                }
                else
                {
                    var p = Numbers(x, f, 2, 3);
                    if (p == null) return null;
                    if (p.Length == 3 && p[2] < 0) { Fail(f, "a corner's radius must not be below 0"); return null; }
                    r.Add(new Written(new Vector2(p[0], p[1]), p.Length == 3 ? p[2] : 0, i));
                }
                i++;
            }
            if (r.Count > MaxPoints * 4) { Fail(field, "too many points once the arcs are drawn"); return null; }
            return r;
        }

        public List<Vector3>? Points3(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Array) { Fail(field, "must be a list of points [x, y, z]"); return null; }
            if (e.GetArrayLength() > MaxPoints) { Fail(field, $"more than {MaxPoints} points"); return null; }
            var r = new List<Vector3>();
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                var p = Numbers(x, $"{field}[{i++}]", 3, 3);
                if (p == null) return null;
                r.Add(new Vector3(p[0], p[1], p[2]));
            }
            return r;
        }

        /// <summary>A closed outline as points: rounded corners drawn, repeats dropped, checked to be one simple loop.</summary>
        public List<Vector2>? Loop(JsonElement e, string field)
        {
            var raw = Points(e, field);
            if (raw == null) return null;
            if (raw.Count > 1 && Vector2.Distance(raw[0].P, raw[^1].P) <= Polygon2D.Same) raw.RemoveAt(raw.Count - 1);
            var pts = Round(raw, true, field);
            if (pts == null) return null;
            pts = Polygon2D.WithoutRepeats(pts, true);
            if (pts.Count < 3) { Fail(field, "an outline needs at least 3 different points"); return null; }
            if (MathF.Abs(Polygon2D.Area(pts)) <= 1e-12f) { Fail(field, "the outline encloses no area"); return null; }
            if (Polygon2D.FirstCrossing(pts) is var (a, b)) { Fail(field, $"the outline crosses itself (its edges from points {Written(raw, pts, a)} and {Written(raw, pts, b)})"); return null; }
            return pts;
        }

        /// <summary>The written point nearest a drawn one, for a fault line that names what the designer wrote.</summary>
        private static int Written(List<Written> raw, List<Vector2> pts, int drawn)
        {
            var p = pts[drawn];
            return raw.OrderBy(w => Vector2.DistanceSquared(w.P, p)).First().Index;
        }

        /// <summary>Each corner with a radius replaced by an arc tangent to both its edges.</summary>
        public List<Vector2>? Round(List<Written> raw, bool closed, string field)
        {
            var r = new List<Vector2>(raw.Count);
            int n = raw.Count;
            for (int i = 0; i < n; i++)
            {
                var w = raw[i];
                if (w.Round <= 0) { r.Add(w.P); continue; }
                if (!closed && (i == 0 || i == n - 1)) { Fail($"{field}[{w.Index}]", "an end of a profile cannot be rounded"); return null; }
                var a = raw[(i + n - 1) % n].P;
                var c = raw[(i + 1) % n].P;
                var u1 = a - w.P;
                var u2 = c - w.P;
                float l1 = u1.Length(), l2 = u2.Length();
                if (l1 <= Polygon2D.Same || l2 <= Polygon2D.Same) { r.Add(w.P); continue; }
                u1 /= l1;
                u2 /= l2;
                float cos = Math.Clamp(Vector2.Dot(u1, u2), -1, 1);
                float half = MathF.Acos(cos) / 2;
                if (half > MathF.PI / 2 - 1e-4f) { r.Add(w.P); continue; } // a straight corner has nothing to round
                float along = w.Round / MathF.Tan(half);
                // Each edge lends at most half its length to the roundings at its two ends.
                if (along > l1 / 2 + Polygon2D.Same || along > l2 / 2 + Polygon2D.Same)
                { Fail($"{field}[{w.Index}]", $"a corner radius of {F(w.Round)} m does not fit the corner's edges; make it smaller"); return null; }
                var t1 = w.P + u1 * along;
                var t2 = w.P + u2 * along;
                var centre = w.P + Vector2.Normalize(u1 + u2) * (w.Round / MathF.Sin(half));
                float a1 = MathF.Atan2(t1.Y - centre.Y, t1.X - centre.X), a2 = MathF.Atan2(t2.Y - centre.Y, t2.X - centre.X);
                float sweep = a2 - a1;
                while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
                while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
                int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) * 180f / MathF.PI / ArcStep(w.Round)));
                for (int k = 0; k <= steps; k++)
                {
                    float ang = a1 + sweep * k / steps;
                    r.Add(centre + w.Round * new Vector2(MathF.Cos(ang), MathF.Sin(ang)));
                }
            }
            return r;
        }

        private static string Raw(JsonElement e)
        {
            var s = e.GetRawText();
            return s.Length > 40 ? s[..40] + "…" : s;
        }
    }
}
