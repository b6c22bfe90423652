/*
 * Checks the decisions the renderer makes before anything reaches the graphics card, so no window
 * or display is needed. Small inputs with answers worked out by hand go into the light selection,
 * the culling and bounds maths, the shape builders, the multisampling choice and the texture
 * projection. Shapes are judged by their geometry, not by comparing stored vertices, so a builder
 * may order its vertices differently as long as the triangles stay right.
 */
using System.Numerics;
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;

namespace Roomlock.Tests.Desktop;

/// <summary>The renderer's CPU-side choices: which lights a draw gets, what is culled, the shapes' triangles, multisampling.</summary>
public class RenderMathTests
{
    /// <summary>
    /// The box that stands for the drawn object in the light tests: the unit cube from the origin.
    /// </summary>
    private static readonly Vector3 Min = new(0, 0, 0), Max = new(1, 1, 1);

    /// <summary>
    /// Distance counts from the nearest point of the box, not its centre. The light at x 1.5 is 1.0
    /// from the centre but 0.5 from the face, so a range of 0.6 reaches.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.1f, true)]    // inside the box
    [InlineData(1.5f, 0.5f, 0.5f, 0.6f, true)]    // 0.5 from the nearest face, range 0.6
    [InlineData(1.5f, 0.5f, 0.5f, 0.5f, false)]   // exactly at the range: the falloff is zero there
    [InlineData(2f, 2f, 2f, 1.7f, false)]         // corner distance √3 ≈ 1.73
    [InlineData(2f, 2f, 2f, 1.8f, true)]
    public void A_draw_gets_a_point_light_only_when_its_range_reaches_the_box(float x, float y, float z, float range, bool expected)
    {
        var into = new PointLight[LitShader.MaxPointLights];
        // The last argument is scratch space, as long as the result array, so that selecting needs
        // no allocation of its own.
        int n = LightSelection.Select([new PointLight(new Vector3(x, y, z), Vector3.One, range)], Min, Max, into, new float[into.Length]);
        Assert.Equal(expected ? 1 : 0, n);
    }

    [Fact]
    public void With_more_lights_in_reach_than_the_shader_takes_the_strongest_at_the_box_are_kept()
    {
        var all = new List<PointLight>();
        // Light i sits 0.2 · i in front of the box with brightness 0.1 · (i + 1): the first
        // touches the box with 0.1, the last is 2.2 away with 1.2. All are within the range of 5.
        for (int i = 0; i < 12; i++) all.Add(new PointLight(new Vector3(0.5f, 0.5f, -0.2f * i), new Vector3(0.1f * (i + 1)), 5f));
        // It is 29 from the box with a range of 5, so despite its brightness it has to be dropped
        // before strengths are compared.
        all.Add(new PointLight(new Vector3(0.5f, 0.5f, 30f), new Vector3(50f), 5f)); // strong but out of reach
        var into = new PointLight[LitShader.MaxPointLights];
        int n = LightSelection.Select(all, Min, Max, into, new float[into.Length]);
        Assert.Equal(LitShader.MaxPointLights, n);
        // Strength falls with distance more slowly than it grows with i here: the brightest eight are kept, strongest first.
        Assert.Equal(all[11], into[0]);
        Assert.DoesNotContain(all[12], into);
        // The weakest of the twelve must be pushed out although it comes first in the list and is
        // nearest to the box.
        Assert.DoesNotContain(all[0], into);
    }

    [Fact]
    public void Boxes_outside_the_view_volume_are_culled_and_boxes_touching_it_are_not()
    {
        var rt = new Runtime(null, 1280, 720);
        var camGo = rt.CreateObject("cam");
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.LocalPosition = Vector3.Zero; // looks along +z
        // System.Numerics multiplies row vectors from the left, so the view comes first, and the
        // projection is transposed to fit that order.
        var viewProj = ViewMath.ViewMatrix(cam) * Matrix4x4.Transpose(ViewMath.ProjectionMatrix(cam));

        Assert.True(ViewMath.Visible(new Vector3(-0.5f, -0.5f, 4), new Vector3(0.5f, 0.5f, 5), viewProj));
        Assert.False(ViewMath.Visible(new Vector3(-0.5f, -0.5f, -5), new Vector3(0.5f, 0.5f, -4), viewProj)); // behind
        Assert.False(ViewMath.Visible(new Vector3(40, -0.5f, 4), new Vector3(41, 0.5f, 5), viewProj));        // far to the right
        Assert.False(ViewMath.Visible(new Vector3(-0.5f, 100, 4), new Vector3(0.5f, 101, 5), viewProj));      // a hidden close-up
        // All corners of this box lie outside the view, yet it must stay visible. Testing for
        // corners inside the volume would wrongly drop it.
        Assert.True(ViewMath.Visible(new Vector3(-50, -1, -50), new Vector3(50, 0, 50), viewProj));           // a floor around the camera
    }

    [Fact]
    public void Transformed_bounds_hold_every_transformed_corner()
    {
        // The scale is uneven and the rotation uses three angles, so the box ends up askew, and
        // transforming just its two extreme corners would give bounds that are too small.
        var m = Matrix4x4.CreateScale(2, 0.5f, 1) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        ViewMath.TransformBounds(new Vector3(-0.5f), new Vector3(0.5f), m, out var min, out var max);
        for (int k = 0; k < 8; k++)
        {
            // The three low bits of k choose the corner: k = 5 is binary 101 and gives (0.5, −0.5,
            // 0.5).
            var p = Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), m);
            Assert.True(p.X >= min.X - 1e-5f && p.Y >= min.Y - 1e-5f && p.Z >= min.Z - 1e-5f, $"{p} below {min}");
            Assert.True(p.X <= max.X + 1e-5f && p.Y <= max.Y + 1e-5f && p.Z <= max.Z + 1e-5f, $"{p} above {max}");
        }
    }

    public static TheoryData<string> ShapeNames => new() { "cylinder", "cone", "sphere" };

    private static ShapeData Shape(string name) => name switch
    {
        "cylinder" => ShapeMeshes.Cylinder(0.5f, 1f, 24),
        "cone" => ShapeMeshes.Cone(0.5f, 1f, 24),
        _ => ShapeMeshes.Sphere(0.5f, 16, 24),
    };

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Round_shapes_have_outward_counter_clockwise_triangles_and_unit_normals_in_the_unit_size(string name)
    {
        var d = Shape(name);
        // Cylinder and cone stand on y = 0 and reach up to 1, so their middle is at 0.5, while the
        // sphere is centred on the origin.
        var centre = name == "sphere" ? Vector3.Zero : new Vector3(0, 0.5f, 0);
        for (int t = 0; t < d.TriangleCount; t++)
        {
            var a = d.Positions[d.Indices[3 * t]];
            var b = d.Positions[d.Indices[3 * t + 1]];
            var c = d.Positions[d.Indices[3 * t + 2]];
            // The cross product points to the side from which a, b, c run counter-clockwise, and
            // its length is twice the area. One vector thus shows both winding and degenerate
            // triangles.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {t} is degenerate");
            // Comparing with the direction from the middle to the triangle works because these
            // shapes are convex.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {t} faces inwards");
            // Vertex normals lean the same way as their face.
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(d.Normals[d.Indices[3 * t + k]], face) > 0, $"{name}: normal against its face at {t}");
        }
        foreach (var n in d.Normals) Assert.Equal(1f, n.Length(), 3);
        var min = d.Positions.Aggregate(Vector3.Min);
        var max = d.Positions.Aggregate(Vector3.Max);
        var (emin, emax) = name == "sphere" ? (new Vector3(-0.5f), new Vector3(0.5f)) : (new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1, 0.5f));
        // A small distance is allowed for rounding. Bounds that fit also show that the round sides
        // reach the full radius along both axes.
        Assert.True(Vector3.Distance(min, emin) < 1e-4f && Vector3.Distance(max, emax) < 1e-4f, $"{name}: bounds {min}..{max}");
    }

    /// <summary>
    /// With 24 segments, the cylinder has 48 side triangles and 24 in each cap, and the cone 24 at
    /// the side and 24 in the base. The sphere has 24 at each pole and 48 in each of the 14 bands
    /// between.
    /// </summary>
    [Theory]
    [InlineData("cylinder", 96)]
    [InlineData("cone", 48)]
    [InlineData("sphere", 720)]
    public void Straight_sides_take_one_band_of_triangles(string name, int triangles) =>
        Assert.Equal(triangles, Shape(name).TriangleCount);

    /// <summary>
    /// Just "1" and "0" force the choice. An unset, empty or unknown value leaves it to the
    /// renderer's name, so "maybe" on llvmpipe gives false.
    /// </summary>
    [Theory]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(null, "AMD Radeon RX 6600 (radeonsi, navi23)", true)]
    [InlineData(null, "SwiftShader Device (Subzero)", false)]
    [InlineData("1", "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("0", "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData("maybe", "llvmpipe", false)]
    public void Multisampling_is_on_for_hardware_off_for_software_unless_forced(string? env, string renderer, bool expected) =>
        Assert.Equal(expected, GameWindow.WantsMsaa(GameWindow.ForcedMsaa(env), renderer));

    /// <summary>
    /// The normal chooses which two coordinates of the point (0.2, 0.3, 0.4) become the texture
    /// position. The side faces negate y, while the face with a normal along y takes x and z as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0.4f, -0.3f)]   // ±x faces: (z, −y)
    [InlineData(0, -1, 0, 0.2f, 0.4f)]   // ±y faces: (x, z)
    [InlineData(0, 0, 1, 0.2f, -0.3f)]   // ±z faces: (x, −y)
    public void A_flat_face_takes_the_projection_its_normal_points_along(float nx, float ny, float nz, float u, float v) =>
        Assert.Equal(new Vector2(u, v), MergedMeshes.PlanarProjection(new Vector3(0.2f, 0.3f, 0.4f), new Vector3(nx, ny, nz)));
}
