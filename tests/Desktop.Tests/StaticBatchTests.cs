using System.Numerics;
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;

namespace Roomlock.Tests.Desktop;

/// <summary>Which renderers the merged meshes hold, frame by frame, as objects stay, move and change.</summary>
public class StaticBatchTests
{
    private static readonly Material Wood = new() { Color = new Color(0.6f, 0.4f, 0.2f), Texture = TextureKind.Wood };

    /// <summary>
    /// Each renderer gets its own clone of the material. Renderers that end up in one batch
    /// therefore match by the material's content, not by its instance, and a test can recolour one
    /// of them without touching its neighbours.
    /// </summary>
    private static MeshRenderer Add(Runtime rt, string name, Vector3 pos, Material? m = null, MeshShape shape = MeshShape.Box, GameObject? parent = null)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.LocalPosition = pos;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Material = (m ?? Wood).Clone();
        return mr;
    }

    private static List<Component> Renderers(Runtime rt) => rt.RawComponentsOf(typeof(MeshRenderer));

    /// <summary>
    /// The plan has no clock of its own here: a frame is one call of Update. The renderer list is
    /// fetched again for each call, so additions and removals show up in the next frame.
    /// </summary>
    private static void Frames(StaticBatchPlan plan, Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) plan.Update(Renderers(rt));
    }

    /// <summary>
    /// One Update is enough for renderers present in the first frame; the settling wait applies to
    /// those that move or appear later. Boxes a and b differ only in position, and each other
    /// object differs from a in one thing that must keep it apart: place, surface or opacity.
    /// </summary>
    [Fact]
    public void Still_renderers_are_merged_from_the_first_frame_by_surface_and_cell_of_space()
    {
        var rt = new Runtime(null, 640, 360);
        var a = Add(rt, "a", new Vector3(0.2f, 0.5f, 0.2f));
        var b = Add(rt, "b", new Vector3(0.8f, 0.5f, 0.4f));
        var far = Add(rt, "far", new Vector3(0.2f, 100.5f, 0.2f));
        var red = Add(rt, "red", new Vector3(0.4f, 0.5f, 0.4f), new Material { Color = new Color(1, 0, 0) });
        var glass = Add(rt, "glass", new Vector3(0.4f, 0.5f, 0.4f), new Material { Color = new Color(1, 1, 1, 0.4f) });
        var plan = new StaticBatchPlan();
        plan.Update(Renderers(rt));

        Assert.NotNull(plan.BatchOf(a));
        Assert.Same(plan.BatchOf(a), plan.BatchOf(b));
        Assert.NotSame(plan.BatchOf(a), plan.BatchOf(far));   // a hidden close-up 100 units up is not merged with the room
        Assert.NotSame(plan.BatchOf(a), plan.BatchOf(red));
        Assert.Null(plan.BatchOf(glass));                     // see-through surfaces are sorted and drawn one by one
        Assert.Equal([glass], plan.Loose);
        Assert.All(plan.Batches, batch => Assert.True(batch.Dirty));
    }

    /// <summary>
    /// Both objects have the same wood and stand close together, so only the shape can separate
    /// them: the box gets the planar mapping and the cylinder the box mapping.
    /// </summary>
    [Fact]
    public void Flat_and_round_members_of_a_patterned_surface_are_merged_apart()
    {
        var rt = new Runtime(null, 640, 360);
        var top = Add(rt, "top", new Vector3(0.5f, 0.8f, 0.5f));
        var leg = Add(rt, "leg", new Vector3(0.5f, 0.4f, 0.5f), shape: MeshShape.Cylinder);
        var plan = new StaticBatchPlan();
        plan.Update(Renderers(rt));
        Assert.Equal(SurfaceMapping.Planar, plan.BatchOf(top)!.Key.Mapping);
        Assert.Equal(SurfaceMapping.Box, plan.BatchOf(leg)!.Key.Mapping);
    }

    [Fact]
    public void Generated_shapes_merge_as_round_members_and_leave_when_their_description_changes()
    {
        var rt = new Runtime(null, 640, 360);
        var errors = new List<(string, string)>();
        ShapeGeometry Shape(string json) => ShapeGeometry.Parse(System.Text.Json.JsonDocument.Parse(json).RootElement, errors)!;
        var vase = Add(rt, "vase", new Vector3(0.5f, 0.8f, 0.5f), shape: MeshShape.Lathe);
        vase.Geometry = Shape("""{ "lathe": [[0.05, 0], [0.05, 0.2]] }""");
        var cup = Add(rt, "cup", new Vector3(0.6f, 0.8f, 0.5f), shape: MeshShape.Lathe);
        cup.Geometry = vase.Geometry;
        var lost = Add(rt, "lost", new Vector3(0.7f, 0.8f, 0.5f), shape: MeshShape.Tube); // no description: nothing to draw or merge
        var plan = new StaticBatchPlan();
        Frames(plan, rt, 3);
        Assert.Same(plan.BatchOf(vase), plan.BatchOf(cup));
        Assert.Equal(SurfaceMapping.Box, plan.BatchOf(vase)!.Key.Mapping);
        Assert.Null(plan.BatchOf(lost));

        var batch = plan.BatchOf(vase)!;
        vase.Geometry = Shape("""{ "lathe": [[0.05, 0], [0.06, 0.2]] }""");
        plan.Update(Renderers(rt));
        Assert.Null(plan.BatchOf(vase));
        Assert.Same(batch, plan.BatchOf(cup));
    }

    /// <summary>
    /// Each name must have a case in the switch of the test below. A name without one would change
    /// nothing, the renderer would stay in its batch, and the test would fail.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "turn", "scale", "move parent", "deactivate", "disable", "layer", "colour in place", "new material", "shape", "offset",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_renderer_that_changes_leaves_its_batch_in_the_same_frame(string change)
    {
        var rt = new Runtime(null, 640, 360);
        var holder = rt.CreateObject("holder");
        var mr = Add(rt, "drawer", new Vector3(0.5f, 0.5f, 0.5f), parent: holder);
        var stays = Add(rt, "desk", new Vector3(0.6f, 0.5f, 0.5f));
        var plan = new StaticBatchPlan();
        Frames(plan, rt, 3);
        // The batch is kept in a variable because BatchOf(mr) gives null after the change. Dirty
        // is cleared next so that finding it true at the end proves the change itself set it.
        var batch = plan.BatchOf(mr)!;
        batch.Dirty = false; // as the renderer leaves it after building the mesh

        switch (change)
        {
            case "move": mr.Transform.LocalPosition += new Vector3(0, 100, 0); break;
            case "turn": mr.Transform.LocalEulerAngles = new Vector3(0, 30, 0); break;
            case "scale": mr.Transform.LocalScale = new Vector3(2, 1, 1); break;
            // Only the parent moves, by 0.01, while the drawer's own local position stays the
            // same. The plan has to notice a change of place that comes from further up the
            // hierarchy.
            case "move parent": holder.Transform.LocalPosition = new Vector3(0, 0, 0.01f); break;
            case "deactivate": mr.GameObject.SetActive(false); break;
            case "disable": mr.Enabled = false; break;
            case "layer": mr.GameObject.Layer = 5; break;
            case "colour in place": mr.Material.Color = new Color(0.1f, 0.9f, 0.1f); break;
            case "new material": mr.Material = new Material { Color = new Color(0.2f, 0.2f, 0.2f) }; break;
            case "shape": mr.Shape = MeshShape.Sphere; break;
            case "offset": mr.Offset = new Vector3(0, 0.1f, 0); break;
        }
        plan.Update(Renderers(rt));

        Assert.Null(plan.BatchOf(mr));
        Assert.DoesNotContain(mr, batch.Members);
        Assert.True(batch.Dirty);
        // The desk did not change, so it stays in the very same batch object, which is only marked
        // for rebuilding.
        Assert.Same(batch, plan.BatchOf(stays));
        // A deactivated or disabled renderer is not drawn, so it must be missing from Loose as
        // well. The other nine changes leave it visible, and it has to be drawn alone from this
        // frame on, or it would vanish for a while.
        bool drawn = change is not ("deactivate" or "disable");
        Assert.Equal(drawn, plan.Loose.Contains(mr));
    }

    [Fact]
    public void A_moved_renderer_goes_back_in_once_still_and_stays_loose_after_moving_again_and_again()
    {
        var rt = new Runtime(null, 640, 360);
        var mr = Add(rt, "arrow", new Vector3(0.5f, 0.5f, 0.5f));
        var plan = new StaticBatchPlan();
        plan.Update(Renderers(rt));
        // Each round moves the renderer once, which counts as one drop from its batch. The still
        // frames are then counted from the Update after the move: SettleFrames - 1 of them leave
        // it loose, and the next one puts it back, except after the last permitted drop.
        for (int drop = 1; drop <= StaticBatchPlan.MaxDrops; drop++)
        {
            Assert.NotNull(plan.BatchOf(mr));
            mr.Transform.LocalPosition += new Vector3(0, 0.01f, 0);
            plan.Update(Renderers(rt));
            Assert.Null(plan.BatchOf(mr));
            Frames(plan, rt, StaticBatchPlan.SettleFrames - 1);
            Assert.Null(plan.BatchOf(mr));                      // not yet still for long enough
            plan.Update(Renderers(rt));
            if (drop < StaticBatchPlan.MaxDrops) Assert.NotNull(plan.BatchOf(mr));
        }
        // Three times the usual wait shows that the renderer is now loose for good and not merely
        // waiting longer.
        Frames(plan, rt, StaticBatchPlan.SettleFrames * 3);
        Assert.Null(plan.BatchOf(mr));
        Assert.Contains(mr, plan.Loose);
    }

    [Fact]
    public void A_destroyed_renderer_leaves_and_a_new_one_joins_when_still()
    {
        var rt = new Runtime(null, 640, 360);
        var gone = Add(rt, "gone", new Vector3(0.5f, 0.5f, 0.5f));
        var stays = Add(rt, "stays", new Vector3(0.6f, 0.5f, 0.5f));
        var plan = new StaticBatchPlan();
        plan.Update(Renderers(rt));
        var batch = plan.BatchOf(gone)!;
        rt.Destroy(gone.GameObject);
        // The destruction is flushed before the next Update, so the plan sees a list without the
        // object.
        rt.FlushDestroyed();
        var late = Add(rt, "late", new Vector3(0.7f, 0.5f, 0.5f));
        plan.Update(Renderers(rt));

        Assert.DoesNotContain(gone, batch.Members);
        Assert.Equal(1, plan.BakedCount);
        Assert.Null(plan.BatchOf(late));                        // appeared after the first frame: drawn alone until still
        Assert.Contains(late, plan.Loose);
        // The late renderer was first seen in the Update above; after SettleFrames more without a
        // change it joins the batch that already holds its neighbour.
        Frames(plan, rt, StaticBatchPlan.SettleFrames);
        Assert.Same(plan.BatchOf(stays), plan.BatchOf(late));
    }
}
