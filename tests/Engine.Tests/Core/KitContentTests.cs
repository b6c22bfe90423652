using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Tests.Engine;

/// <summary>Parts sized in metres, instances used more than once, layers and material remaps over instances, room shells.</summary>
public class KitContentTests
{
    private static Runtime Load(string scene)
    {
        var rt = new Runtime();
        rt.Scenes.Source = Fixtures.Library();
        Assert.True(rt.Scenes.LoadNow(scene), string.Join("\n", Log.Lines));
        return rt;
    }

    private static GameObject At(Runtime rt, string path) => rt.FindPath(path) ?? throw new Xunit.Sdk.XunitException("no object " + path);

    [Fact]
    public void A_prefab_used_twice_keeps_its_references_and_its_dollar_names_inside_each_instance()
    {
        var rt = Load("Kit");
        var knobA = At(rt, "Room/DeskA/DeskAKnob");
        var knobB = At(rt, "Room/DeskB/DeskBKnob");
        Assert.NotSame(knobA, knobB);
        Assert.Same(knobA, At(rt, "Room/DeskA").GetComponent<Probe>()!.Other);
        // A child added inside the instance by an override resolves "@./" from the instance as well.
        Assert.Same(knobA, At(rt, "Room/DeskA/Front/Letter").GetComponent<Probe>()!.Other);
        // The scene's override of the second instance resolves "@./" from that instance.
        var probeB = At(rt, "Room/DeskB").GetComponent<Probe>()!;
        Assert.Equal(2, probeB.Count);
        Assert.Same(At(rt, "Room/DeskB/Front"), probeB.Other);

        var logic = At(rt, "Logic").GetComponent<Probe>()!;
        Assert.Same(knobB, logic.Other);                      // final name in a path
        Assert.Same(knobA, logic.Items[0].Target);            // "$Knob" in a path
        Assert.Same(At(rt, "Room/Cab/Bottom/BottomKnob"), logic.Items[1].Target);

        // Instances nested in a prefab: each drawer of the cabinet names its knob after itself.
        var cab = At(rt, "Room/Cab").GetComponent<Probe>()!;
        Assert.Same(At(rt, "Room/Cab/Top/TopKnob"), cab.Other);
        Assert.Same(At(rt, "Room/Cab/Bottom/BottomKnob"), cab.Items[0].Target);
        Assert.Same(At(rt, "Room/Cab/Top/TopKnob"), At(rt, "Room/Cab/Top").GetComponent<Probe>()!.Other);
        Assert.Equal(Color.TryParseHex("#55555C", out var iron) ? iron : default,
            At(rt, "Room/Cab/Bottom/BottomKnob").GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void One_item_model_serves_as_pickup_and_icon_with_a_layer_and_a_remap_on_the_instance()
    {
        var rt = Load("Kit");
        Color.TryParseHex("#C8A040", out var brass);
        Color.TryParseHex("#E0B83A", out var iconBrass);
        foreach (var part in new[] { "Pickup/Bow", "Pickup/Shaft" })
        {
            Assert.Equal(Layers.Default, At(rt, part).Layer);
            Assert.Equal(brass, At(rt, part).GetComponent<MeshRenderer>()!.Material.Color);
        }
        foreach (var part in new[] { "Icon", "Icon/Bow", "Icon/Shaft", "Icon/Glow" }) // Glow is added in the scene
            Assert.Equal(Layers.Interface, At(rt, part).Layer);
        foreach (var part in new[] { "Icon/Bow", "Icon/Shaft", "Icon/Glow" })
        {
            var mat = At(rt, part).GetComponent<MeshRenderer>()!.Material;
            Assert.Equal(iconBrass, mat.Color);
            Assert.True(mat.Unlit);
        }
        Color.TryParseHex("#3A2414", out var darkOak);
        Color.TryParseHex("#8B5A2B", out var oak);
        Assert.Equal(darkOak, At(rt, "Room/DeskB/Front").GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(oak, At(rt, "Room/DeskA/Front").GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(new Vector3(600), At(rt, "Icon").Transform.LocalScale);
        Assert.Equal(new Vector3(0.1f, 0.02f, 0.04f), At(rt, "Pickup").GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void A_part_is_sized_in_metres_and_its_children_are_placed_in_metres()
    {
        var rt = Load("Kit");
        var table = At(rt, "Table");
        Assert.Equal(Vector3.One, table.Transform.LocalScale);
        Assert.Equal(new Vector3(1.2f, 0.05f, 0.6f), table.GetComponent<MeshRenderer>()!.Size);
        var leg = At(rt, "Table/Leg");
        Assert.Equal(MeshShape.Cylinder, leg.GetComponent<MeshRenderer>()!.Shape);
        Assert.True(Vector3.Distance(new Vector3(0.55f, 0.38f, 0.25f), leg.Transform.Position) < 1e-5f);
        var knob = At(rt, "Room/DeskA/DeskAKnob");
        Assert.Equal(new Vector3(0.03f), knob.GetComponent<MeshRenderer>()!.Size);
        Assert.Equal(new Vector3(0.03f), knob.GetComponent<BoxCollider>()!.Size); // "collider": true takes the part's size
    }

    /// <summary>World boxes of the generated parts whose names start with the prefix (axis-aligned walls only).</summary>
    private static List<(string Name, Vector3 Min, Vector3 Max)> Boxes(Runtime rt, string root, string prefix) =>
        At(rt, root).Children.Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(c =>
        {
            var half = c.GetComponent<MeshRenderer>()!.Size / 2;
            return (c.Name, c.Transform.Position - half, c.Transform.Position + half);
        }).ToList();

    private static bool Solid(List<(string Name, Vector3 Min, Vector3 Max)> boxes, Vector3 p) =>
        boxes.Any(b => p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y && p.Z >= b.Min.Z && p.Z <= b.Max.Z);

    [Theory]
    [InlineData(2.05f, 1.0f, 0.5f, false)]   // through the door
    [InlineData(2.05f, 2.2f, 0.5f, true)]    // above the door
    [InlineData(2.05f, 1.0f, -1.0f, true)]   // beside the door
    [InlineData(2.05f, 1.0f, 1.45f, true)]   // beside the door, near the corner
    [InlineData(2.05f, 1.0f, 1.55f, true)]   // the corner itself is closed
    [InlineData(0.3f, 1.4f, 1.55f, false)]   // through the window
    [InlineData(0.3f, 0.5f, 1.55f, true)]    // under the window
    [InlineData(0.3f, 2.2f, 1.55f, true)]    // above the window
    [InlineData(-1.5f, 1.0f, -1.55f, true)]  // back wall
    [InlineData(0f, 1.0f, 0f, false)]        // the room itself is empty
    public void A_rectangular_shell_has_walls_with_its_openings_cut_out(float x, float y, float z, bool solid)
    {
        var rt = Load("Kit");
        Assert.Equal(solid, Solid(Boxes(rt, "Room", "Wall"), new Vector3(x, y, z)));
    }

    [Fact]
    public void A_shell_has_floor_ceiling_and_skirting_that_stops_at_doors_only()
    {
        var rt = Load("Kit");
        var floor = At(rt, "Room/Floor");
        Assert.Equal(0f, floor.Transform.Position.Y + floor.GetComponent<MeshRenderer>()!.Size.Y / 2, 4);
        var ceiling = At(rt, "Room/Ceiling");
        Assert.Equal(2.5f, ceiling.Transform.Position.Y - ceiling.GetComponent<MeshRenderer>()!.Size.Y / 2, 4);
        var skirting = Boxes(rt, "Room", "Skirting");
        Assert.False(Solid(skirting, new Vector3(1.985f, 0.07f, 0.5f)));  // door
        Assert.True(Solid(skirting, new Vector3(1.985f, 0.07f, -0.5f)));
        Assert.True(Solid(skirting, new Vector3(0.3f, 0.07f, 1.485f)));  // under the window it runs on
        Assert.Empty(Boxes(rt, "Room", "Cornice"));                      // "cornice": false

        // The dado: walls below 1 m are of its material, its rail runs at 1 m and stops at openings.
        Color.TryParseHex("#55555C", out var iron);
        Color.TryParseHex("#8B5A2B", out var oak);
        var walls = At(rt, "Room").Children.Where(c => c.Name.StartsWith("Wall", StringComparison.Ordinal)).ToList();
        Assert.All(walls, w =>
        {
            var mr = w.GetComponent<MeshRenderer>()!;
            bool below = w.Transform.Position.Y + mr.Size.Y / 2 <= 1.0001f;
            Assert.Equal(below ? iron : oak, mr.Material.Color);
        });
        var rail = Boxes(rt, "Room", "DadoRail");
        Assert.True(Solid(rail, new Vector3(0f, 1f, -1.49f)));
        Assert.False(Solid(rail, new Vector3(1.99f, 1f, 0.5f)));   // door
        Assert.False(Solid(rail, new Vector3(0f, 1f, 1.49f)));     // window
        Assert.True(Solid(rail, new Vector3(1f, 1f, 1.49f)));
    }

    [Theory]
    [InlineData(1.9f, 1f, 1.9f, false)]   // inside, next to the inner corner: no wall pokes into the room
    [InlineData(2.05f, 1f, 3f, true)]     // the wall of the inner corner's arm
    [InlineData(3f, 1f, 2.05f, true)]
    [InlineData(3f, 1f, 3f, false)]       // outside the L, where no wall belongs
    [InlineData(4.05f, 1f, -0.05f, true)] // an outer corner is closed
    [InlineData(1.95f, 2.45f, 1.95f, true)] // cornice meets in the inner corner
    public void An_L_shaped_shell_closes_outer_corners_and_keeps_inner_corners_clear(float x, float y, float z, bool solid)
    {
        var rt = Load("KitL");
        var boxes = Boxes(rt, "Room", "Wall").Concat(Boxes(rt, "Room", "Cornice")).ToList();
        Assert.Equal(solid, Solid(boxes, new Vector3(x, y, z)));
    }

    [Fact]
    public void A_shell_with_colliders_stops_taps_at_its_walls_floor_and_ceiling_only()
    {
        var solid = At(Load("KitL"), "Room").Children;
        foreach (var part in solid)
        {
            var collider = part.GetComponent<BoxCollider>();
            bool blocks = part.Name.StartsWith("Wall", StringComparison.Ordinal) || part.Name is "Floor" or "Ceiling";
            Assert.True(blocks == (collider != null), part.Name);
            if (collider != null) Assert.Equal(part.GetComponent<MeshRenderer>()!.Size, collider.Size);
        }
        Assert.Contains(solid, p => p.Name.StartsWith("Skirting", StringComparison.Ordinal));
        // Without the flag a shell is drawn only.
        Assert.All(At(Load("Kit"), "Room").Children.Where(c => c.Name.StartsWith("Wall", StringComparison.Ordinal) || c.Name == "Floor"),
            part => Assert.Null(part.GetComponent<BoxCollider>()));
    }
}
