/*
 * Feeds JSON shape descriptions to ShapeGeometry.Parse and examines the mesh that Build makes, the
 * keys and bounds, or the errors collected. Tests of valid shapes go through the Parse helper,
 * which fails on a refusal; the fault tests and the random outlines and paths call
 * ShapeGeometry.Parse directly, because there a null result is an outcome to inspect. Built meshes
 * are checked by MeshChecks, first for sound triangles and normals, then for closed edges and
 * enclosed volume. Fixed tables cover known shapes and faults, and CsCheck generators cover random
 * ones.
 */
using System.Numerics;
using System.Text.Json;
using CsCheck;
using Roomlock.Engine;

namespace Roomlock.Tests.Engine;

/// <summary>Lathes, outlines, tubes and rounded boxes: closed meshes facing out, the sizes written, and faults told by field.</summary>
public class ShapeGeometryTests
{
    /// <summary>
    /// Fails the calling test when the shape is refused, with the collected errors as the message,
    /// so callers can use the result without a null check.
    /// </summary>
    internal static ShapeGeometry Parse(string json)
    {
        var errors = new List<(string, string)>();
        var g = ShapeGeometry.Parse(JsonDocument.Parse(json).RootElement, errors);
        Assert.True(g != null, string.Join("\n", errors));
        return g!;
    }

    /// <summary>Shapes of every kind, with the volume each encloses (metres³) where it is plain to work out.</summary>
    public static TheoryData<string, string, float> Shapes => new()
    {
        { "a cylinder turned from a rectangle", """{ "lathe": [[0.05, 0], [0.05, 0.2]], "segments": 48 }""", MathF.PI * 0.05f * 0.05f * 0.2f },
        { "a cone, its apex on the axis", """{ "lathe": [[0.1, 0], [0, 0.3]], "segments": 64 }""", MathF.PI * 0.01f * 0.3f / 3 },
        { "a bottle from the axis to the axis with rounded shoulders", """{ "lathe": [[0, 0], [0.035, 0], [0.035, 0.15, 0.02], [0.012, 0.2, 0.006], [0.012, 0.24], [0, 0.24]] }""", float.NaN },
        { "a goblet, its bowl hollow", """{ "lathe": [[0.03, 0], [0.004, 0.01], [0.004, 0.07], [0.035, 0.1], [0.04, 0.16], [0.036, 0.16], [0.031, 0.105], [0, 0.085]] }""", float.NaN },
        { "a washer, its profile a closed ring", """{ "lathe": [[0.01, 0], [0.02, 0], [0.02, 0.003], [0.01, 0.003], [0.01, 0]], "segments": 64 }""", MathF.PI * (0.0004f - 0.0001f) * 0.003f },
        { "a profile written clockwise", """{ "lathe": [[0.05, 0.2], [0.05, 0]], "segments": 48 }""", MathF.PI * 0.05f * 0.05f * 0.2f },
        { "a square plate", """{ "outline": [[0, 0], [0.1, 0], [0.1, 0.1], [0, 0.1]], "depth": 0.01 }""", 0.0001f },
        { "a plate written clockwise", """{ "outline": [[0, 0], [0, 0.1], [0.1, 0.1], [0.1, 0]], "depth": 0.01 }""", 0.0001f },
        { "a plate with two holes", """{ "outline": [[0, 0], [0.1, 0], [0.1, 0.05], [0, 0.05]], "holes": [[[0.01, 0.01], [0.03, 0.01], [0.03, 0.03], [0.01, 0.03]], [[0.06, 0.01], [0.08, 0.01], [0.08, 0.03], [0.06, 0.03]]], "depth": 0.01 }""", (0.005f - 0.0008f) * 0.01f },
        { "a key's bow, round with a round hole and a bevel", """{ "outline": [{ "arc": [0, 0, 0.016, 0, 360] }], "holes": [[{ "arc": [0, 0, 0.007, 0, 360] }]], "depth": 0.004, "bevel": 0.001 }""", float.NaN },
        { "a cheese wedge with rounded corners", """{ "outline": [[0, 0, 0.004], [0.1, 0.02, 0.004], [0.1, 0.06, 0.004], [0, 0.06, 0.004]], "depth": 0.05, "bevel": 0.002 }""", float.NaN },
        { "an L-shaped bracket, a concave corner", """{ "outline": [[0, 0], [0.1, 0], [0.1, 0.02], [0.02, 0.02], [0.02, 0.1], [0, 0.1]], "depth": 0.005, "bevel": 0.001 }""", float.NaN },
        { "a star", """{ "outline": [[0, 0.05], [0.012, 0.016], [0.048, 0.015], [0.019, -0.006], [0.029, -0.04], [0, -0.02], [-0.029, -0.04], [-0.019, -0.006], [-0.048, 0.015], [-0.012, 0.016]], "depth": 0.004 }""", float.NaN },
        { "a straight rod", """{ "path": [[0, 0, 0], [0.1, 0, 0]], "radius": 0.004, "sides": 32 }""", MathF.PI * 0.004f * 0.004f * 0.1f },
        { "a bent nail", """{ "path": [[0, 0, 0], [0.05, 0, 0], [0.08, 0.03, 0]], "radius": 0.002 }""", float.NaN },
        { "a hook with a sharp corner", """{ "path": [[0, 0, 0], [0, 0.05, 0], [0.02, 0.05, 0]], "radius": 0.002, "smooth": false }""", float.NaN },
        { "a closed chain link", """{ "path": [[-0.012, 0, 0], [-0.006, 0.007, 0], [0.006, 0.007, 0], [0.012, 0, 0], [0.006, -0.007, 0], [-0.006, -0.007, 0]], "closed": true, "radius": 0.0015 }""", float.NaN },
        { "a torus", """{ "torus": 0.03, "radius": 0.005, "sides": 24 }""", 2 * MathF.PI * MathF.PI * 0.03f * 0.005f * 0.005f },
        { "a rope coil", """{ "helix": [0.02, 0.012, 4, 0.004], "radius": 0.005 }""", float.NaN },
        { "a path through space", """{ "path": [[0, 0, 0], [0.05, 0.02, 0.01], [0.06, 0.05, 0.05], [0.02, 0.07, 0.06]], "radius": 0.003 }""", float.NaN },
        { "a cushion", """{ "corner": 0.04 }""", float.NaN },
    };

    private static ShapeData Build(string json, out ShapeGeometry g)
    {
        // The size passed to Build has to suit the cushion in the table: its corner of 0.04 must
        // not exceed half the thinnest side, 0.12 / 2 = 0.06.
        g = Parse(json);
        return g.Build(new Vector3(0.4f, 0.12f, 0.4f));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_is_closed_faces_out_and_has_no_sliver(string what, string json, float volume)
    {
        var d = Build(json, out _);
        // Runs before the volume check because it proves that the index count is a multiple of 3,
        // which the loop in ClosedVolume relies on when it reads t + 1 and t + 2.
        MeshChecks.FacesAndNormals(d, what);
        float v = MeshChecks.ClosedVolume(d, what);
        Assert.True(v > 0, $"{what}: the faces point inwards (volume {v})");
        // Flat-sided meshes enclose a little less than the round solid they stand for, so the
        // range reaches further down than up. A 48-sided cylinder holds 48 / 2π · sin 7.5° ≈ 0.997
        // of the true volume. Rows with NaN are checked for a positive volume only.
        if (!float.IsNaN(volume)) Assert.InRange(v, volume * 0.97f, volume * 1.01f);
        // Keeps the vertex count below 65,535, so that each index fits in 16 bits.
        Assert.True(d.Positions.Length < ushort.MaxValue);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_lies_within_its_bounds_and_fills_them(string what, string json, float _)
    {
        var d = Build(json, out var g);
        var size = new Vector3(0.4f, 0.12f, 0.4f);
        // A rounded box takes its bounds from the size it is built with, so the same size as in
        // Build must be given. The other kinds carry their lengths in the JSON, and Vector3.One
        // stands in for the size.
        g.BoundsFor(g.Kind == MeshShape.RoundedBox ? size : Vector3.One, out var min, out var max);
        d.Bounds(out var lo, out var hi);
        var slack = new Vector3(1e-5f);
        // Vector3.Min and Max work per component, so each equality holds only if the mesh stays
        // inside the bounds on all three axes at once, give or take 0.00001.
        Assert.True(Vector3.Min(lo, min - slack) == min - slack && Vector3.Max(hi, max + slack) == max + slack, $"{what}: mesh {lo}..{hi} outside its bounds {min}..{max}");
        // Colliders are fitted to the bounds: they must not be much larger than what is drawn.
        var drawn = hi - lo;
        var said = max - min;
        // Negative differences are clamped to zero first, so an axis where the mesh slightly
        // exceeds the bounds cannot hide slack on another. The excess may reach a tenth of the
        // bounds' diagonal plus 0.0001: for a diagonal of 0.2 that is 0.0201.
        Assert.True(Vector3.Max(said - drawn, Vector3.Zero).Length() <= 0.1f * said.Length() + 1e-4f, $"{what}: bounds {min}..{max} much larger than the mesh {lo}..{hi}");
    }

    [Fact]
    public void An_outline_faces_minus_z_and_a_profile_stands_on_y()
    {
        // The depth of 0.01 is centred on z = 0, so the front lies at -0.005, while x keeps the
        // written coordinates and ends at 0.1.
        var plate = Parse("""{ "outline": [[0, 0], [0.1, 0], [0.1, 0.1], [0, 0.1]], "depth": 0.01 }""").Build(Vector3.One);
        Assert.Contains(plate.Normals, n => n == -Vector3.UnitZ);
        Assert.Equal(-0.005f, plate.Positions.Min(p => p.Z), 5);
        Assert.Equal(0.1f, plate.Positions.Max(p => p.X), 5);
        // Heights of a profile are kept as written and not centred: the solid stands on y = 0 and
        // reaches 0.2.
        var rod = Parse("""{ "lathe": [[0.05, 0], [0.05, 0.2]] }""").Build(Vector3.One);
        Assert.Equal(0f, rod.Positions.Min(p => p.Y), 5);
        Assert.Equal(0.2f, rod.Positions.Max(p => p.Y), 5);
    }

    [Fact]
    public void A_rounded_box_keeps_its_flat_faces_whole_and_its_size()
    {
        var d = Parse("""{ "corner": 0.02, "steps": 4 }""").Build(new Vector3(0.5f, 0.1f, 0.3f));
        d.Bounds(out var lo, out var hi);
        Assert.Equal(new Vector3(0.5f, 0.1f, 0.3f), hi - lo);
        // Each flat face is one quad: two triangles whose normal is exactly the face's axis.
        int flat = 0;
        // Counts triangles whose three corner normals are all exactly +Y. Triangles in the rounded
        // edges have at least one tilted normal and drop out, so only the top face is counted;
        // more than 2 would mean that the rounding steps cut up the flat part.
        for (int t = 0; t < d.Indices.Length; t += 3)
            if (d.Normals[d.Indices[t]] == Vector3.UnitY && d.Normals[d.Indices[t + 1]] == Vector3.UnitY && d.Normals[d.Indices[t + 2]] == Vector3.UnitY) flat++;
        Assert.Equal(2, flat);
    }

    [Fact]
    public void Written_alike_is_one_key_and_any_change_is_another()
    {
        string a = """{ "lathe": [[0.05, 0], [0.05, 0.2]] }""";
        // The key follows the values read and not the text: 0.050 and 0.05, or other spacing, give
        // the same key.
        Assert.Equal(Parse(a).Key, Parse("""{"lathe":[[0.05,0.0],[0.050,0.2]]}""").Key);
        // Neighbouring entries differ in a single length or one added field, so a field left out
        // of the key would make two of them equal and lower the distinct count.
        var keys = new[]
        {
            a, """{ "lathe": [[0.05, 0], [0.05, 0.21]] }""", """{ "lathe": [[0.05, 0], [0.05, 0.2]], "segments": 12 }""",
            """{ "torus": 0.03, "radius": 0.005 }""", """{ "torus": 0.03, "radius": 0.006 }""", """{ "torus": 0.03, "radius": 0.005, "sides": 6 }""",
            """{ "outline": [[0, 0], [0.1, 0], [0, 0.1]], "depth": 0.01 }""", """{ "outline": [[0, 0], [0.1, 0], [0, 0.1]], "depth": 0.01, "bevel": 0.001 }""",
        }.Select(j => Parse(j).Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        var box = Parse("""{ "corner": 0.01 }""");
        // One parsed box can be built at many sizes, and its mesh depends on the size, so MeshKey
        // has to tell the sizes apart even though the geometry is the same object.
        Assert.NotEqual(box.MeshKey(new Vector3(1, 1, 1)), box.MeshKey(new Vector3(1, 2, 1)));
    }

    /// <summary>
    /// Several rows sit right on a limit to pin which side is refused: a bevel of 0.005 at depth
    /// 0.01 is exactly half the depth, and a torus of 0.01 with a tube of 0.01 is exactly equal,
    /// and both are faults. The 1e39 in the last row is beyond what a float can hold, whose largest
    /// value is about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // the shape, the field named, a part of the message
        { """{ "lathe": [[0.05, 0]] }""", "lathe", "at least 2 points" },
        { """{ "lathe": [[0.05, 0], [-0.02, 0.1]] }""", "lathe[1]", "below 0" },
        { """{ "lathe": [[0.05, 0], [0.05, 0.1], [0.08, 0.05], [0.02, 0.05]] }""", "lathe", "crosses itself" },
        { """{ "lathe": [[0, 0], [0, 0.1]] }""", "lathe", "no area" },
        { """{ "lathe": [[0.05, 0, 0.01], [0.05, 0.1]] }""", "lathe[0]", "cannot be rounded" },
        { """{ "lathe": [[0.05, 0], [0.05, 0.1]], "segments": 2 }""", "segments", "from 3 to 128" },
        { """{ "outline": [[0, 0], [0.1, 0.1], [0.1, 0], [0, 0.05]], "depth": 0.01 }""", "outline", "crosses itself" },
        { """{ "outline": [[0, 0], [0.1, 0], [0.1, 0.1]], "depth": 0.01, "bevel": 0.00001 }""", "bevel", "cannot be seen" },
        { """{ "path": [[0, 0, 0], [0.01, 0, 0], [0.012, 0.002, 0], [0.01, 0.004, 0], [0, 0.004, 0]], "radius": 0.003 }""", "path[1]", "more tightly" },
        { """{ "path": [[0, 0, 0], [0.05, 0, 0], [0.05, 0.002, 0]], "radius": 0.003, "smooth": false }""", "path[1]", "more tightly" },
        { """{ "outline": [[0, 0], [0.1, 0], [0.1, 0.1]], "depth": 0 }""", "depth", "above 0" },
        { """{ "outline": [[0, 0], [0.1, 0], [0.1, 0.1]] }""", "depth", "length in metres is needed" },
        { """{ "outline": [[0, 0], [0.1, 0]], "depth": 0.01 }""", "outline", "at least 3" },
        { """{ "outline": [[0, 0], [0.1, 0], [0.2, 0]], "depth": 0.01 }""", "outline", "" },
        { """{ "outline": [[0, 0], [0.1, 0], [0.1, 0.1]], "holes": [[[0.2, 0.2], [0.3, 0.2], [0.3, 0.3]]], "depth": 0.01 }""", "holes[0]", "inside the outline" },
        { """{ "outline": [[0, 0], [0.1, 0], [0.1, 0.1], [0, 0.1]], "holes": [[[0.02, 0.02], [0.06, 0.02], [0.06, 0.06]], [[0.04, 0.03], [0.08, 0.03], [0.08, 0.08]]], "depth": 0.01 }""", "holes[1]", "overlap" },
        { """{ "outline": [[0, 0], [0.1, 0], [0.1, 0.1]], "depth": 0.01, "bevel": 0.005 }""", "bevel", "half the depth" },
        { """{ "outline": [[0, 0], [0.1, 0], [0.1, 0.004], [0, 0.004]], "depth": 0.02, "bevel": 0.003 }""", "bevel", "narrowest part" },
        { """{ "outline": [[0, 0], [0.01, 0, 0.02], [0.01, 0.01]], "depth": 0.01 }""", "outline[1]", "does not fit" },
        { """{ "outline": [{ "arc": [0, 0, 0.01, 0, 0] }], "depth": 0.01 }""", "outline[0].arc", "more than 0" },
        { """{ "outline": [[0, 0], [0.1, "x"], [0.1, 0.1]], "depth": 0.01 }""", "outline[1]", "numbers" },
        { """{ "path": [[0, 0, 0]], "radius": 0.01 }""", "path", "at least 2" },
        { """{ "path": [[0, 0, 0], [0.1, 0, 0]], "radius": 0 }""", "radius", "above 0" },
        { """{ "path": [[0, 0, 0], [0.1, 0, 0]], "radius": -1 }""", "radius", "above 0" },
        { """{ "path": [[0, 0, 0], [0.1, 0, 0], [0, 0, 0]], "radius": 0.01 }""", "path[1]", "straight back" },
        { """{ "path": [[0, 0], [0.1, 0]], "radius": 0.01 }""", "path[0]", "3 numbers" },
        { """{ "torus": 0.01, "radius": 0.01 }""", "torus", "more than the tube's" },
        { """{ "helix": [0.02, 0.01], "radius": 0.005 }""", "helix", "3 or 4 numbers" },
        { """{ "helix": [0.02, 0.01, 3, -0.01], "radius": 0.005 }""", "helix", "stay more than the tube's" },
        { """{ "corner": 0 }""", "corner", "above 0" },
        { """{ "corner": 0.01, "bevel": 0.1 }""", "bevel", "not \"bevel\"" },
        { """{ "lathe": [[0.05, 0], [0.05, 0.1]], "outline": [] }""", "", "not \"lathe\" and \"outline\"" },
        { """{ "radius": 0.01 }""", "", "needs one of" },
        { """{ "lathe": [[0.05, 0], [0.05, 1e39]] }""", "lathe[1]", "numbers up to" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_shape_is_refused_naming_its_field(string json, string field, string message)
    {
        var errors = new List<(string Field, string Message)>();
        Assert.Null(ShapeGeometry.Parse(JsonDocument.Parse(json).RootElement, errors));
        // One matching error is enough, so a shape may report further faults beside the expected
        // one. The field must match in full, index included, as in "lathe[1]"; the message only in
        // part.
        Assert.Contains(errors, e => e.Field == field && e.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_rounded_box_refuses_a_corner_wider_than_half_its_thinnest_side()
    {
        // The JSON alone is accepted because the limit depends on a size that is known only later,
        // which is why CheckSize exists beside Parse. Half of 0.06 is 0.03, equal to the corner
        // and still allowed, so the result is null. Half of 0.05 is 0.025, less than the corner,
        // so a message comes back.
        var g = Parse("""{ "corner": 0.03 }""");
        Assert.Null(g.CheckSize(new Vector3(0.2f, 0.06f, 0.2f)));
        Assert.Contains("more than half", g.CheckSize(new Vector3(0.2f, 0.05f, 0.2f)));
    }

    /// <summary>Random outlines round a centre (every such outline is simple), with round holes that fit.</summary>
    private static readonly Gen<(float[] Radii, float Depth, float Bevel, int Holes)> Outlines =
        Gen.Select(Gen.Float[0.02f, 0.08f].Array[5, 40], Gen.Float[0.003f, 0.05f], Gen.OneOf(Gen.Const(0f), Gen.Float[0.05f, 0.4f]), Gen.Int[0, 3]);

    [Fact]
    public void Random_outlines_with_holes_fill_exactly_their_area_and_close()
    {
        Outlines.Sample(o =>
        {
            // Corner i lies at angle 2πi / n with its own radius. The angles only increase round
            // the centre, so the edges cannot cross whatever the radii are.
            var pts = o.Radii.Select((r, i) => (r * MathF.Cos(2 * MathF.PI * i / o.Radii.Length), r * MathF.Sin(2 * MathF.PI * i / o.Radii.Length))).ToList();
            // Radius of a circle that fits inside the outline: an edge between two corners at the
            // smallest radius comes nearest to the centre at its middle, at that radius times
            // cos(π / n). With 5 corners and a smallest radius of 0.02 this is 0.02 · cos 36° ≈
            // 0.0162.
            float inner = o.Radii.Min() * MathF.Cos(MathF.PI / o.Radii.Length);
            // Holes on a circle well inside the outline, each small enough to keep apart from the others.
            var holes = Enumerable.Range(0, o.Holes).Select(h =>
            {
                // Turned off the outline's own angles: a hole exactly tangent to a line through two corners only makes a hairline T-joint.
                float a = 2 * MathF.PI * h / Math.Max(1, o.Holes) + 0.3f, at = o.Holes == 1 ? 0 : inner * 0.5f;
                // A single hole sits in the centre with half the inner radius. Otherwise centres
                // lie at 0.5 and radii are 0.25 of it, so holes reach out to 0.75. Three centres
                // are then about 0.87 of the inner radius apart, more than the 0.5 that two hole
                // radii take up, so holes never overlap.
                return (X: at * MathF.Cos(a), Y: at * MathF.Sin(a), R: inner * (o.Holes == 1 ? 0.5f : 0.25f));
            }).ToList();
            // The R format writes a float so that it reads back as the same value, which keeps the
            // parsed shape equal to the sampled one.
            string P(float x, float y) => $"[{x:R}, {y:R}]";
            // The sampled bevel is a fraction of the depth, at most 0.4, so it stays under half
            // the depth. It is also capped at a tenth of the inner radius, then reduced by 0.9.
            // With depth 0.05, fraction 0.4 and inner radius 0.0162, the cap 0.00162 wins over
            // 0.02 and gives about 0.00146. A bevel that was asked for is raised to MinBevel at
            // least, while 0 stays 0 and selects the exact volume check below.
            float bevel = MathF.Max(MathF.Min(o.Bevel * o.Depth, inner * 0.1f) * 0.9f, o.Bevel > 0 ? ShapeGeometry.MinBevel : 0);
            var json = $$"""{ "outline": [{{string.Join(", ", pts.Select(p => P(p.Item1, p.Item2)))}}], "holes": [{{string.Join(", ", holes.Select(h => $$"""[{ "arc": [{{h.X:R}}, {{h.Y:R}}, {{h.R:R}}, 7, 367] }]"""))}}], "depth": {{o.Depth:R}}, "bevel": {{bevel:R}} }""";
            var errors = new List<(string, string)>();
            // Called directly and not through the helper, since a refusal for the bevel is a valid
            // outcome here.
            var g = ShapeGeometry.Parse(JsonDocument.Parse(json).RootElement, errors);
            if (g == null)
            {
                // Only a bevel too wide for a sharp, narrow spike may be refused.
                Assert.All(errors, e => Assert.Equal("bevel", e.Item1));
                return;
            }
            var d = g.Build(Vector3.One);
            // Random corners can give very thin triangles, so the usual least area is lowered to
            // 0; a triangle with no area at all still fails.
            MeshChecks.FacesAndNormals(d, json, minArea: 0);
            float v = MeshChecks.ClosedVolume(d, json);
            if (bevel == 0)
            {
                // Uses the outline and holes as the parsed shape holds them, arcs already turned
                // into points, so the expected area matches the mesh and 0.1 % of tolerance
                // suffices. The absolute values make the winding of either loop irrelevant.
                float area = MathF.Abs(Area(g.Outline)) - g.Holes.Sum(h => MathF.Abs(Area(h)));
                Assert.InRange(v, area * o.Depth * 0.999f, area * o.Depth * 1.001f);
            }
            else Assert.True(v > 0);
        }, iter: 300);
    }

    [Fact]
    public void Random_profiles_turn_into_closed_solids()
    {
        // Radii start at 0.005, so the sampled points themselves never touch the axis; toAxis
        // decides whether the profile is led there at both ends.
        Gen.Select(Gen.Float[0.005f, 0.1f].Array[2, 20], Gen.Int[3, 64], Gen.Bool).Sample((radii, segments, toAxis) =>
        {
            var pts = radii.Select((r, i) => $"[{r:R}, {0.02f * i:R}]").ToList();
            // The added points lie on the axis at the first and last heights and close the ends
            // with flat discs: three radii end at 0.02 · 2 = 0.04. The height is taken from
            // radii.Length because pts has already grown by the inserted point.
            if (toAxis) { pts.Insert(0, "[0, 0]"); pts.Add($"[0, {0.02f * (radii.Length - 1):R}]"); }
            // Goes through the asserting helper: the heights of the sampled points rise strictly,
            // so the profile cannot cross itself and must be accepted.
            var g = Parse($$"""{ "lathe": [{{string.Join(", ", pts)}}], "segments": {{segments}} }""");
            var d = g.Build(Vector3.One);
            MeshChecks.FacesAndNormals(d, "profile", minArea: 0);
            Assert.True(MeshChecks.ClosedVolume(d, "profile") > 0);
        }, iter: 200);
    }

    [Fact]
    public void Random_paths_make_tubes_that_close_and_face_out()
    {
        Gen.Select(Gen.Float[-0.1f, 0.1f].Array[3].Array[2, 8], Gen.Bool).Sample((points, smooth) =>
        {
            // The pairs compared below start two segments apart, because neighbours share a point
            // and would always measure 0. The limit of 0.02 is well above the tube's diameter of
            // 0.006.
            var path = points.Select(p => new Vector3(p[0], p[1], p[2])).ToList();
            // A tube that runs into itself is allowed and not closed; such paths are left out.
            for (int i = 0; i + 1 < path.Count; i++)
                for (int j = i + 2; j + 1 < path.Count; j++)
                    if (SegmentDistance(path[i], path[i + 1], path[j], path[j + 1]) < 0.02f) return;
            // The flag is spelled out because C# formats a bool as "True" or "False", which is not
            // valid JSON.
            var json = $$"""{ "path": [{{string.Join(", ", path.Select(p => $"[{p.X:R}, {p.Y:R}, {p.Z:R}]"))}}], "radius": 0.003, "smooth": {{(smooth ? "true" : "false")}} }""";
            var errors = new List<(string Field, string Message)>();
            var g = ShapeGeometry.Parse(JsonDocument.Parse(json).RootElement, errors);
            // Bends too tight for the tube, turning straight back or points all in one place are refused; every other path makes a tube.
            if (g == null)
            {
                Assert.All(errors, e => Assert.True(e.Message.Contains("more tightly") || e.Message.Contains("straight back") || e.Message.Contains("different points"), e.Message));
                return;
            }
            var d = g.Build(Vector3.One);
            MeshChecks.FacesAndNormals(d, json, minArea: 0);
            Assert.True(MeshChecks.ClosedVolume(d, json) > 0);
        }, iter: 200);
    }

    /// <summary>The least distance between two segments, by sampling (close enough to tell a tube that runs into itself).</summary>
    private static float SegmentDistance(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Compares 41 × 41 sampled point pairs, so the result can be too large but not too small.
        // A segment of these paths is at most 0.2 · √3 ≈ 0.346 long, so samples lie up to 0.0087
        // apart and the result is off by at most about that much. A reading of 0.02 therefore
        // still means more than 0.011 of real distance, beyond the 0.006 where two tubes touch.
        float best = float.MaxValue;
        for (int i = 0; i <= 40; i++)
            for (int j = 0; j <= 40; j++)
                best = MathF.Min(best, Vector3.Distance(Vector3.Lerp(a, b, i / 40f), Vector3.Lerp(c, d, j / 40f)));
        return best;
    }

    /// <summary>
    /// Signed area by the shoelace sum: positive for a counter-clockwise loop, negative for a
    /// clockwise one, so callers take the absolute value. The modulo joins the last point to the
    /// first.
    /// </summary>
    private static float Area(IReadOnlyList<Vector2> loop)
    {
        double a = 0;
        for (int i = 0; i < loop.Count; i++)
        {
            var p = loop[i];
            var q = loop[(i + 1) % loop.Count];
            // For a square of side 0.1 from the origin the four terms are 0, 0.01, 0.01 and 0;
            // half their sum is 0.01. The products are taken in double so that small differences
            // between them are not lost to rounding.
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return (float)(a / 2);
    }
}
