/*
 * Turns a "shell" object into a flat list of box parts as JSON elements. Generate first settles
 * the footprint, the numbers and the materials, then derives for each wall a direction, an outward
 * normal, a length and whether its far corner is convex. Those arrays share one index: wall i runs
 * from corner i to the next, and openings and per-wall materials refer to it by that index.
 * Openings are placed before any wall is built, because walls, skirting and dado rail are split
 * around them. Boxes go through WallPiece, which maps a stretch of wall to a position and size,
 * and Part, which writes the JSON. Mistakes are collected in the problem list rather than thrown.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Roomlock.Engine;

/// <summary>
/// Generates a room's shell from its footprint: floor, ceiling, walls with openings for doors and windows,
/// skirting and cornice, each a part of a named material sized in metres. The generated objects are
/// ordinary children (parsed and checked like hand-written ones) of the object that carries "shell".
///
/// <code>
/// "shell": { "size": [6, 6] | "corners": [[x, z], …], "height": 3, "thickness": 0.1,
///            "wall": "wallpaper", "walls": { "Right": "brick" }, "floor": "floor", "ceiling": "ceiling",
///            "skirting": "skirting", "cornice": "plaster",      (false leaves a part out)
///            "dado": "wall_tiles", "dadoHeight": 1.2, "dadoRail": "walnut",   (a lower band of the walls and its rail)
///            "openings": [ { "at": [x, z], "width": 1, "height": 2.1, "sill": 0 } ],
///            "colliders": true }                                 (walls, floor and ceiling stop taps)
/// </code>
/// The footprint is the inner face of the walls, in the object's local metres (y = 0 is the floor's top).
/// With "size" the room is centred on the object and its walls are Back (−z), Right (+x), Front (+z) and
/// Left (−x); with "corners" they are Wall1 … WallN, from each corner to the next. An opening is cut
/// into the wall nearest to its "at" point; a "sill" above the skirting makes it a window.
/// </summary>
internal static class RoomShell
{
    /// <summary>
    /// Matching is ordinal, so "Height" is reported as unknown. A new shell property must be added
    /// here as well as read in Generate, or using it raises a problem. "comment" is accepted and
    /// not read.
    /// </summary>
    private static readonly HashSet<string> keys = new(StringComparer.Ordinal)
    {
        "size", "corners", "height", "thickness", "wall", "walls", "floor", "ceiling", "skirting", "cornice",
        "skirtingHeight", "skirtingDepth", "corniceHeight", "corniceDepth", "openings", "dado", "dadoHeight", "dadoRail",
        "dadoRailHeight", "dadoRailDepth", "colliders", "comment",
    };

    /// <summary>Limits that keep a mistaken footprint from generating without end.</summary>
    public const int MaxCorners = 64, MaxOpenings = 64;

    /// <summary>
    /// S is the distance in metres from the wall's start corner to the middle of the opening, so it
    /// spans S − Width/2 to S + Width/2. Sill is the height of its lower edge above the floor.
    /// ParseOpening creates one after checking that it fits the wall, within a small tolerance.
    /// </summary>
    private sealed record Opening(int Wall, float S, float Width, float Height, float Sill);

    /// <summary>
    /// The early returns all come before the first part is added, so an unusable footprint or
    /// height gives an empty list. Lesser mistakes add a problem and generation goes on with a
    /// default or without the faulty item.
    /// </summary>
    public static List<JsonElement> Generate(JsonElement shell, string file, string path, List<ContentProblem> problems)
    {
        var output = new List<JsonElement>();
        // Recording a problem does not stop anything; the caller decides whether to return. An
        // empty field points at "shell" itself, otherwise the field is appended, as in
        // "shell.size".
        void Fail(string field, string message) => problems.Add(new(file, path, "shell" + (field.Length > 0 ? "." + field : ""), message));
        if (shell.ValueKind != JsonValueKind.Object) { Fail("", "must be an object describing the footprint"); return output; }
        foreach (var p in shell.EnumerateObject())
            if (!keys.Contains(p.Name)) Fail(p.Name, "unknown shell property");

        List<Vector2> corners;
        string[] wallNames;
        // "size" is looked up first, so "corners" is not read when both are present.
        if (shell.TryGetProperty("size", out var size))
        {
            // The kind checks must come before the values are read, since GetArrayLength and
            // GetSingle throw on the wrong kind of element.
            if (size.ValueKind != JsonValueKind.Array || size.GetArrayLength() != 2 || !size.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number)
                || size[0].GetSingle() <= 0 || size[1].GetSingle() <= 0)
            { Fail("size", "must be [width, depth] in metres"); return output; }
            float hx = size[0].GetSingle() / 2, hz = size[1].GetSingle() / 2;
            // The corner order fixes the wall indices and must match the names below. [6, 4] gives
            // (−3, −2), (3, −2), (3, 2), (−3, 2), so wall 0 runs along z = −2 and is "Back".
            corners = [new(-hx, -hz), new(hx, -hz), new(hx, hz), new(-hx, hz)];
            wallNames = ["Back", "Right", "Front", "Left"];
        }
        else if (shell.TryGetProperty("corners", out var cs))
        {
            corners = new();
            if (cs.ValueKind == JsonValueKind.Array)
                foreach (var c in cs.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 2 || !c.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
                    { Fail("corners", "each corner is [x, z]"); return output; }
                    corners.Add(new(c[0].GetSingle(), c[1].GetSingle()));
                }
            // The area's sign depends on the direction in which the corners are listed, so its
            // absolute value is tested and either winding is accepted. Corners all on one line
            // have no area and are refused.
            if (corners.Count < 3 || MathF.Abs(Area(corners)) < 1e-4f) { Fail("corners", "a footprint needs at least three corners around an area"); return output; }
            if (corners.Count > MaxCorners) { Fail("corners", $"a footprint has at most {MaxCorners} corners"); return output; }
            // These names are bare numbers, "1" to "N". They are the keys looked up in "walls";
            // the "Wall" prefix is added when a part is named.
            wallNames = Enumerable.Range(1, corners.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        }
        else { Fail("", "needs \"size\": [width, depth] or \"corners\": [[x, z], …]"); return output; }
        // Each wall's direction is later divided by its length, so neighbouring corners must be at
        // least a millimetre apart. The modulo includes the closing wall from the last corner to
        // the first.
        for (int i = 0; i < corners.Count; i++)
            if (Vector2.Distance(corners[i], corners[(i + 1) % corners.Count]) < 1e-3f) { Fail("corners", $"corners {i + 1} and {(i + 1) % corners.Count + 1} are the same point"); return output; }

        bool solid = false;
        if (shell.TryGetProperty("colliders", out var sc))
        {
            if (sc.ValueKind is JsonValueKind.True or JsonValueKind.False) solid = sc.GetBoolean();
            else Fail("colliders", "must be true or false");
        }
        float height = Num(shell, "height", 3f, Fail);
        float t = Num(shell, "thickness", 0.1f, Fail);
        float skH = Num(shell, "skirtingHeight", 0.14f, Fail), skD = Num(shell, "skirtingDepth", 0.03f, Fail);
        float coH = Num(shell, "corniceHeight", 0.1f, Fail), coD = Num(shell, "corniceDepth", 0.06f, Fail);
        if (height <= 0 || t <= 0) { Fail("height", "height and thickness must be above 0"); return output; }
        var wallMat = Mat(shell, "wall", "wallpaper");
        var floorMat = Mat(shell, "floor", "floor");
        var ceilMat = Mat(shell, "ceiling", "ceiling");
        var skirtMat = Mat(shell, "skirting", "skirting");
        var corniceMat = Mat(shell, "cornice", "plaster");
        // Unlike the other materials, these two have no default when absent: without its key there
        // is no dado or no rail.
        var dadoMat = shell.TryGetProperty("dado", out _) ? Mat(shell, "dado", "wall_tiles") : null;
        var railMat = shell.TryGetProperty("dadoRail", out _) ? Mat(shell, "dadoRail", "walnut") : null;
        float dadoH = Num(shell, "dadoHeight", 1.2f, Fail);
        float railH = Num(shell, "dadoRailHeight", 0.04f, Fail), railD = Num(shell, "dadoRailDepth", 0.02f, Fail);
        // A dado height outside the wall drops both the dado and the rail, and the rest of the
        // shell is still built.
        if ((dadoMat != null || railMat != null) && (dadoH <= 0 || dadoH >= height)) { Fail("dadoHeight", "must lie between the floor and the ceiling"); dadoMat = railMat = null; }
        var perWall = new Dictionary<int, JsonNode?>();
        if (shell.TryGetProperty("walls", out var wl))
        {
            if (wl.ValueKind != JsonValueKind.Object) Fail("walls", "must be { \"WallName\": material }");
            else
                foreach (var p in wl.EnumerateObject())
                {
                    int wi = Array.IndexOf(wallNames, p.Name);
                    // A JSON null parses to a null node, which makes the wall loop skip that wall.
                    if (wi < 0) Fail("walls." + p.Name, $"no wall \"{p.Name}\" (walls: {string.Join(", ", wallNames)})");
                    else perWall[wi] = JsonNode.Parse(p.Value.GetRawText());
                }
        }

        int n = corners.Count;
        var dir = new Vector2[n];
        var normal = new Vector2[n];
        var len = new float[n];
        for (int i = 0; i < n; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % n];
            len[i] = Vector2.Distance(a, b);
            dir[i] = (b - a) / len[i];
            var left = new Vector2(-dir[i].Y, dir[i].X);
            // A point 1 cm to one side of the wall's middle is tested against the footprint, so
            // the normal comes out right for either winding. In a 6 by 6 room the Back wall has
            // direction (1, 0) and left (0, 1); the point (0, −2.99) is inside, so outward is (0,
            // −1).
            normal[i] = Inside(corners, (a + b) * 0.5f + left * 0.01f) ? -left : left; // outward
        }
        // A corner is convex when the outside of both walls meets there: those walls run on by the thickness.
        var convexEnd = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var b = corners[(i + 1) % n];
            // The tested point lies half a thickness past the wall's end and half a thickness
            // outward. At the corner (3, −3) with thickness 0.1 it is (3.05, −3.05), outside, so
            // the corner is convex. Where the room turns around a projecting corner the point
            // falls inside the room, and running the wall on would push it into that space.
            convexEnd[i] = !Inside(corners, b + dir[i] * (t * 0.5f) + normal[i] * (t * 0.5f));
        }

        var openings = new List<Opening>();
        if (shell.TryGetProperty("openings", out var ops))
        {
            if (ops.ValueKind != JsonValueKind.Array) Fail("openings", "must be an array");
            else if (ops.GetArrayLength() > MaxOpenings) Fail("openings", $"a shell has at most {MaxOpenings} openings");
            else
            {
                int k = 0;
                foreach (var o in ops.EnumerateArray())
                {
                    // The index advances for rejected openings too, so a message names the entry's
                    // position in the source array.
                    var op = ParseOpening(o, corners, dir, len, height, $"openings[{k++}]", Fail);
                    if (op != null) openings.Add(op);
                }
            }
        }

        var min = corners.Aggregate(new Vector2(float.MaxValue), Vector2.Min);
        var max = corners.Aggregate(new Vector2(float.MinValue), Vector2.Max);
        var mid = (min + max) * 0.5f;
        // Floor and ceiling are one rectangle each, around the footprint's bounds plus the wall
        // thickness on every side; a 6 by 6 room with 0.1 walls gives 6.2 by 6.2. For an L-shaped
        // footprint they also cover the notch.
        var span = max - min + new Vector2(2 * t);
        // The slab is 0.1 thick and centred at −0.05, which puts its top at y = 0. The ceiling
        // mirrors this, with its underside at the wall height.
        if (floorMat != null) output.Add(Part("Floor", new(mid.X, -0.05f, mid.Y), new(span.X, 0.1f, span.Y), 0, floorMat, solid));
        if (ceilMat != null) output.Add(Part("Ceiling", new(mid.X, height + 0.05f, mid.Y), new(span.X, 0.1f, span.Y), 0, ceilMat, solid));

        for (int i = 0; i < n; i++)
        {
            string name = "Wall" + wallNames[i];
            var mat = perWall.TryGetValue(i, out var pm) ? pm : wallMat;
            // Skipping a wall also skips its dado, but the loop below still gives it skirting,
            // rail and cornice.
            if (mat == null) continue;
            // convexEnd describes the end of a wall, so the start of wall i is looked up as the
            // end of the wall before it; for wall 0 that is wall n − 1.
            bool convexStart = convexEnd[(i + n - 1) % n];
            float s0 = convexStart ? -t : 0, s1 = len[i] + (convexEnd[i] ? t : 0);
            // Both the overlap check and the cutting below walk from the wall's start to its end
            // and rely on this order. Openings that just touch are allowed.
            var mine = openings.Where(o => o.Wall == i).OrderBy(o => o.S).ToList();
            for (int k = 1; k < mine.Count; k++)
                if (mine[k].S - mine[k].Width / 2 < mine[k - 1].S + mine[k - 1].Width / 2)
                    Fail("openings", $"two openings overlap on wall {wallNames[i]}");
            float cur = s0;
            int piece = 0;
            var pieces = new List<(float S0, float S1, float Y0, float Y1)>();
            // The wall is cut into full-height stretches between openings plus a piece under and a
            // piece over each one. A 6 m Back wall, 3 m high and 0.1 thick, with a 1 by 2.1 door
            // at its middle gives −0.1 to 2.5 in full height, 2.5 to 3.5 from 2.1 to 3, and 3.5 to
            // 6.1 in full height. The 1e-4 margins keep rounding from producing sliver boxes.
            foreach (var o in mine)
            {
                float a = o.S - o.Width / 2, b = o.S + o.Width / 2;
                if (a > cur + 1e-4f) pieces.Add((cur, a, 0, height));
                if (o.Sill > 1e-4f) pieces.Add((a, b, 0, o.Sill));
                if (o.Sill + o.Height < height - 1e-4f) pieces.Add((a, b, o.Sill + o.Height, height));
                cur = b;
            }
            if (s1 > cur + 1e-4f) pieces.Add((cur, s1, 0, height));
            foreach (var pc in pieces)
            {
                // An uncut wall keeps its plain name; otherwise pieces are numbered from 1, as in
                // "WallBack_1". Adding an opening therefore changes the names of the wall's parts.
                string pn = pieces.Count == 1 ? name : $"{name}_{++piece}";
                // With a dado the part of a piece below its height is of the dado's material.
                if (dadoMat != null && pc.Y0 < dadoH - 1e-4f && pc.Y1 > dadoH + 1e-4f)
                {
                    output.Add(WallPiece(pn + "Dado", corners[i], dir[i], normal[i], pc.S0, pc.S1, pc.Y0, dadoH, t, dadoMat, solid));
                    output.Add(WallPiece(pn, corners[i], dir[i], normal[i], pc.S0, pc.S1, dadoH, pc.Y1, t, mat, solid));
                }
                else
                    output.Add(WallPiece(pc.Y1 <= dadoH + 1e-4f && dadoMat != null ? pn + "Dado" : pn, corners[i], dir[i], normal[i], pc.S0, pc.S1, pc.Y0, pc.Y1, t,
                        pc.Y1 <= dadoH + 1e-4f && dadoMat != null ? dadoMat : mat, solid));
            }
        }
        // Trim passes the inward normal, so its depth reaches into the room, and it gets no
        // collider even when "colliders" is true.
        for (int i = 0; i < n; i++)
        {
            bool reflexStart = !convexEnd[(i + n - 1) % n], reflexEnd = !convexEnd[i];
            // Trim extends at the opposite corners to the walls. At a convex corner the two strips
            // already overlap inside the room, while around a projecting corner a square gap of
            // the trim's own depth would remain, so both strips run on by that depth.
            float s0 = reflexStart ? -skD : 0, s1 = len[i] + (reflexEnd ? skD : 0);
            if (skirtMat != null)
            {
                // Skirting stops at doors (openings that reach the floor past its top).
                var cuts = openings.Where(o => o.Wall == i && o.Sill < skH).OrderBy(o => o.S).ToList();
                float cur = s0;
                int piece = 0;
                string name = "Skirting" + wallNames[i];
                // The number rises only when a piece is emitted, so a door flush with the wall's
                // start leaves no gap in the numbering.
                string Next() => cuts.Count == 0 ? name : $"{name}_{++piece}";
                foreach (var o in cuts)
                {
                    float a = o.S - o.Width / 2;
                    if (a > cur + 1e-4f) output.Add(WallPiece(Next(), corners[i], dir[i], -normal[i], cur, a, 0, skH, skD, skirtMat));
                    cur = o.S + o.Width / 2;
                }
                if (s1 > cur + 1e-4f) output.Add(WallPiece(Next(), corners[i], dir[i], -normal[i], cur, s1, 0, skH, skD, skirtMat));
            }
            if (railMat != null)
            {
                // The rail stops at openings that reach across its height.
                float r0 = dadoH - railH / 2, r1 = dadoH + railH / 2;
                var cuts = openings.Where(o => o.Wall == i && o.Sill < r1 && o.Sill + o.Height > r0).OrderBy(o => o.S).ToList();
                float cur = reflexStart ? -railD : 0, end = len[i] + (reflexEnd ? railD : 0);
                int piece = 0;
                string name = "DadoRail" + wallNames[i];
                string Next() => cuts.Count == 0 ? name : $"{name}_{++piece}";
                foreach (var o in cuts)
                {
                    float a = o.S - o.Width / 2;
                    if (a > cur + 1e-4f) output.Add(WallPiece(Next(), corners[i], dir[i], -normal[i], cur, a, r0, r1, railD, railMat));
                    cur = o.S + o.Width / 2;
                }
                if (end > cur + 1e-4f) output.Add(WallPiece(Next(), corners[i], dir[i], -normal[i], cur, end, r0, r1, railD, railMat));
            }
            if (corniceMat != null)
            {
                float c0 = reflexStart ? -coD : 0, c1 = len[i] + (reflexEnd ? coD : 0);
                // The cornice is one unbroken strip per wall; openings do not cut it, even one
                // that reaches the ceiling.
                output.Add(WallPiece("Cornice" + wallNames[i], corners[i], dir[i], -normal[i], c0, c1, height - coH, height, coD, corniceMat));
            }
        }
        return output;
    }

    private static Opening? ParseOpening(JsonElement o, List<Vector2> corners, Vector2[] dir, float[] len, float height, string field, Action<string, string> fail)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("at", out var at) || at.ValueKind != JsonValueKind.Array || at.GetArrayLength() != 2
            || !at.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            fail(field, "an opening is { \"at\": [x, z], \"width\": w, \"height\": h, \"sill\": s }");
            return null;
        }
        foreach (var p in o.EnumerateObject())
            if (p.Name is not ("at" or "width" or "height" or "sill" or "comment")) fail(field + "." + p.Name, "unknown opening property");
        var pt = new Vector2(at[0].GetSingle(), at[1].GetSingle());
        float w = Num(o, "width", 1f, fail), h = Num(o, "height", 2.1f, fail), sill = Num(o, "sill", 0f, fail);
        int best = -1;
        float bestD = float.MaxValue, bestS = 0;
        // Distance is measured to the wall segment, so the foot point is clamped to its ends,
        // while the stored s stays unclamped for the range check below. In a 6 by 6 room [0, −2.8]
        // is 0.2 m from Back and gives s = 3. On a tie the wall with the lower index wins.
        for (int i = 0; i < corners.Count; i++)
        {
            float s = Vector2.Dot(pt - corners[i], dir[i]);
            var foot = corners[i] + dir[i] * Math.Clamp(s, 0, len[i]);
            float d = Vector2.Distance(pt, foot);
            if (d < bestD) { bestD = d; best = i; bestS = s; }
        }
        if (bestD > 0.3f) { fail(field + ".at", $"[{pt.X}, {pt.Y}] is {bestD:0.##} m from the nearest wall; put it on a wall"); return null; }
        if (w <= 0 || h <= 0 || sill < 0 || sill + h > height + 1e-4f) { fail(field, "width and height above 0, sill + height within the wall"); return null; }
        // Openings must lie within the inner length of the wall; the extra thickness added at
        // convex corners does not count.
        if (bestS - w / 2 < -1e-4f || bestS + w / 2 > len[best] + 1e-4f) { fail(field, "the opening runs past the end of its wall"); return null; }
        return new Opening(best, bestS, w, h, sill);
    }

    /// <summary>A box along a wall between distances s0 and s1 from its start, from height y0 to y1, reaching depth d to the side of n.</summary>
    private static JsonElement WallPiece(string name, Vector2 start, Vector2 u, Vector2 n, float s0, float s1, float y0, float y1, float d, JsonNode mat, bool solid = false)
    {
        // The centre is half the depth away from the wall line, so one face of the box lies
        // exactly on the footprint, whichever side n points to.
        var c = start + u * ((s0 + s1) * 0.5f) + n * (d * 0.5f);
        float l = s1 - s0, h = y1 - y0;
        var pos = new Vector3(c.X, (y0 + y1) * 0.5f, c.Y);
        // Walls parallel to an axis need no rotation: the length goes to x or z directly. The sign
        // of u does not matter because the box is symmetric about its centre.
        if (MathF.Abs(u.Y) < 1e-5f) return Part(name, pos, new(l, h, d), 0, mat, solid);
        if (MathF.Abs(u.X) < 1e-5f) return Part(name, pos, new(d, h, l), 0, mat, solid);
        // Local x along the wall: a yaw of θ turns +x to (cos θ, 0, −sin θ).
        float yaw = MathF.Atan2(-u.Y, u.X) * 180f / MathF.PI;
        // For a wall running along (0.707, 0.707) the yaw is −45 degrees, which turns local +x
        // onto that direction.
        return Part(name, pos, new(l, h, d), yaw, mat, solid);
    }

    private static JsonElement Part(string name, Vector3 pos, Vector3 size, float yaw, JsonNode mat, bool solid = false)
    {
        var o = new JsonObject
        {
            ["name"] = name,
            ["position"] = Vec(pos),
        };
        if (MathF.Abs(yaw) > 1e-4f) o["rotation"] = new JsonArray(0, R(yaw), 0);
        o["size"] = Vec(size);
        // A JsonNode can have only one parent, and the same material node is used for many parts,
        // so each part needs its own copy.
        o["material"] = mat.DeepClone();
        if (solid) o["collider"] = true;
        // The element reads from its JsonDocument, so that document must not be disposed while the
        // returned element is in use.
        return JsonDocument.Parse(o.ToJsonString()).RootElement;
    }

    private static JsonArray Vec(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    /// <summary>
    /// Four decimals are a tenth of a millimetre. Rounding also removes float noise, so 0.1f is
    /// written as 0.1 and not as 0.10000000149.
    /// </summary>
    private static double R(float v) => Math.Round(v, 4);

    /// <summary>
    /// A value of the wrong kind is reported and then replaced by the fallback, so one bad number
    /// does not stop the shell. Ranges are left to the callers.
    /// </summary>
    private static float Num(JsonElement o, string key, float fallback, Action<string, string> fail)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        fail(key, "must be a number (metres)");
        return fallback;
    }

    /// <summary>A part's material from the shell (name or inline), the default when absent, null when false.</summary>
    private static JsonNode? Mat(JsonElement shell, string key, string fallback)
    {
        if (!shell.TryGetProperty(key, out var v)) return JsonValue.Create(fallback);
        if (v.ValueKind is JsonValueKind.False or JsonValueKind.Null) return null;
        return JsonNode.Parse(v.GetRawText());
    }

    /// <summary>
    /// Signed area by the shoelace sum; reversing the corner order flips the sign. The corners
    /// built from "size" [6, 6] give +36.
    /// </summary>
    private static float Area(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) a += p[i].X * p[(i + 1) % p.Count].Y - p[(i + 1) % p.Count].X * p[i].Y;
        return a / 2;
    }

    /// <summary>
    /// Casts a ray from q towards +x and flips the result at each edge it crosses, so an odd count
    /// means inside. Concave footprints work too. A point exactly on an edge may go either way,
    /// which is why the callers test points set off from the walls.
    /// </summary>
    private static bool Inside(List<Vector2> poly, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // Comparing both ends with the same strict test counts a shared corner once and skips
            // edges parallel to the ray, so the division by b.Y − a.Y is never by zero.
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
