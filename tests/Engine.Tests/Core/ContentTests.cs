/*
 * Tests ContentLibrary and the scene manager on the fixture content: how scenes, prefabs,
 * references and method bindings become live objects, and how broken files are reported. Tests
 * that need a running scene give a Runtime the fixture library as its source and load Main with
 * LoadNow, or ask with LoadScene and step a frame to make the switch happen. The tests of broken
 * files call PrepareScene directly, which needs no Runtime, and inspect the problems it hands
 * back. The last two tests copy a loaded lamp with Runtime.Instantiate and follow where its
 * references and bindings lead.
 */
using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Tests.Engine;

public class ContentTests
{
    [Fact]
    public void A_scene_with_prefabs_references_records_and_bindings_loads()
    {
        var rt = new Runtime();
        rt.Scenes.Source = Fixtures.Library();
        // The name is asked for in lower case and found as "Main", so the lookup ignores case.
        Assert.True(rt.Scenes.LoadNow("main"), string.Join("\n", rt.Log.Lines));
        Assert.Equal("Main", rt.Scenes.ActiveScene.Name);
        var logic = rt.Find("Logic")!.GetComponent<Probe>()!;
        Assert.Equal(3, logic.Count);
        // References in the file must lead to the very objects in the scene, not to equal copies,
        // hence Same here and below.
        Assert.Same(rt.FindPath("Room/Desk/Drawer"), logic.Other);
        Assert.Same(rt.Find("Cam")!.GetComponent<Camera>(), logic.Cam);
        Assert.Equal(2, logic.Items.Length);
        Assert.Same(rt.FindPath("Room/Desk"), logic.Items[0].Target);
        logic.Click.Invoke();
        // One Invoke must call the bound method once and hand it the argument from the file, 5.
        Assert.Equal((1, 5), (logic.Clicks, logic.LastArg));
        Assert.Equal("SelfOpen", rt.FindPath("Room/Desk/Drawer")!.Tag);

        var lampA = rt.Find("LampA")!;
        Assert.Equal(new Vector3(1, 2, 3), lampA.Transform.Position);
        var bulbA = lampA.FindChild("Bulb")!.GetComponent<Probe>()!;
        Assert.Same(lampA, bulbA.Other); // "@." in a prefab is the instance's own root
        var lampB = rt.Find("LampB")!;
        var bulbB = lampB.FindChild("Bulb")!;
        Assert.False(bulbB.ActiveSelf);
        Assert.Equal(7, bulbB.GetComponent<Probe>()!.Count);
        // This bulb's reference leads out of its lamp to the desk, while LampA's leads to its own
        // root, so the two instances must not share field values.
        Assert.Same(rt.FindPath("Room/Desk"), bulbB.GetComponent<Probe>()!.Other);
        var mat = rt.FindPath("Room/Desk")!.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(TextureKind.Wood, mat.Texture);
    }

    [Fact]
    public void Loading_builds_fresh_records_every_time_and_keeps_persistent_objects()
    {
        var rt = new Runtime();
        rt.Scenes.Source = Fixtures.Library();
        rt.Scenes.LoadNow("Main");
        var keep = rt.CreateObject("Keeper");
        rt.DontDestroyOnLoad(keep);
        var first = rt.Find("Logic")!.GetComponent<Probe>()!;
        // Changes a record inside the running scene. If loading handed out the prepared record
        // itself, this name would still be there after Main is loaded again, and the last
        // assertion would fail.
        first.Items[0].Name = "changed";
        rt.Scenes.LoadScene(1);
        Assert.NotNull(rt.Find("Logic")); // deferred to the end of the frame
        rt.Step(0.016f);
        Assert.Null(rt.Find("Logic"));
        // Logic belonged to the old scene and goes with it; Keeper stays because it was passed to
        // DontDestroyOnLoad.
        Assert.NotNull(rt.Find("Keeper"));
        rt.Scenes.LoadScene("Main");
        rt.Step(0.016f);
        Assert.Equal("key", rt.Find("Logic")!.GetComponent<Probe>()!.Items[0].Name);
    }

    [Fact]
    public void A_missing_scene_is_logged_and_the_game_stays_in_its_scene()
    {
        var rt = new Runtime();
        rt.Scenes.Source = Fixtures.Library();
        rt.Scenes.LoadNow("Main");
        // Empties the log so that the lines found below can only come from the two failed loads.
        rt.Log.Clear();
        rt.Scenes.LoadScene("Missing");
        rt.Step(0.016f);
        rt.Scenes.LoadScene("NoSuchScene");
        rt.Step(0.016f);
        Assert.Equal("Main", rt.Scenes.ActiveScene.Name);
        Assert.NotNull(rt.Find("Logic"));
        // A load that fails in play must not throw from LoadScene or Step; the log is where it
        // shows. For "Missing" the line must also give the reason, for "NoSuchScene" the name is
        // enough.
        Assert.Contains(rt.Log.Lines, l => l.Contains("Missing") && l.Contains("file not found"));
        Assert.Contains(rt.Log.Lines, l => l.Contains("NoSuchScene"));
    }

    /// <summary>
    /// Each row gives a file, the path of the object at fault and a part of the message. The path
    /// is empty where the problem names no object, reaches into a prefab instance as in A/Bulb, and
    /// keeps the "$" of a name that could not be resolved.
    /// </summary>
    [Theory]
    [InlineData("broken/unknown_type.json", "A", "unknown component type \"NoSuchType\"")]
    [InlineData("broken/unknown_field.json", "A", "Probe has no field \"Cuont\"")]
    [InlineData("broken/bad_reference.json", "A", "reference \"@Nowhere/Thing\" names no object")]
    [InlineData("broken/unknown_tag.json", "A", "unknown tag \"Shiny\"")]
    [InlineData("broken/wrong_value_type.json", "A", "expected an integer, found \"three\"")]
    [InlineData("broken/renamed_handler.json", "A", "no component of \"A\" has a method Clikced")]
    [InlineData("broken/missing_component.json", "A", "\"@A\" has no Camera component")]
    [InlineData("broken/cut_off.json", "", "not valid JSON")]
    [InlineData("broken/missing_prefab.json", "", "prefab \"prefabs/none.json\": file not found")]
    [InlineData("broken/unknown_material.json", "A", "no material \"marble\"")]
    [InlineData("broken/text_handler_takes_int.json", "A", "no component of \"A\" has a method Clicked(String)")]
    [InlineData("broken/bad_enum.json", "A", "expected one of Box, Plane, Quad, Cylinder, Sphere, Cone")]
    [InlineData("broken/prefab_not_text.json", "A", "must be the text of a prefab file, found 3")]
    [InlineData("broken/enabled_not_bool.json", "A", "must be true or false")]
    [InlineData("broken/override_enabled_not_bool.json", "A/Bulb", "must be true or false")]
    [InlineData("broken/size_not_vector.json", "A", "must be [x, y, z] in metres or one number")]
    [InlineData("broken/shape_without_material.json", "A", "a part's shape needs a \"material\"")]
    [InlineData("broken/dollar_outside_instance.json", "$A", "takes the name of its prefab instance")]
    [InlineData("broken/remap_unknown_material.json", "A", "no material \"gold\"")]
    [InlineData("broken/remap_file_missing.json", "A", "remap file \"kit/none.json\": file not found")]
    [InlineData("broken/shell_no_footprint.json", "A", "needs \"size\"")]
    [InlineData("broken/opening_off_wall.json", "A", "from the nearest wall")]
    [InlineData("broken/opening_past_wall_end.json", "A", "runs past the end of its wall")]
    [InlineData("broken/shell_too_many_corners.json", "A", "a footprint has at most 64 corners")]
    public void Broken_files_fail_with_a_message_naming_file_object_and_problem(string file, string objectPath, string message)
    {
        var lib = Fixtures.Library();
        Assert.Null(lib.PrepareScene(file, out var problems));
        // Exactly one problem is allowed, so a fault that sets off follow-on errors fails the test
        // even when the right message is among them.
        var p = Assert.Single(problems);
        Assert.Equal(file, p.File);
        Assert.Equal(objectPath, p.ObjectPath);
        Assert.Contains(message, p.Message);
    }

    [Fact]
    public void A_prefab_that_contains_itself_is_a_problem_where_it_does_so()
    {
        var lib = Fixtures.Library();
        Assert.Null(lib.PrepareScene("broken/prefab_contains_itself.json", out var problems));
        var p = Assert.Single(problems);
        // The circle runs from loop_a to loop_b and back, and the problem is placed where it
        // closes: in loop_b.json at LoopB/Back, not in the scene that was asked for. Without the
        // check, expanding the prefabs would never end.
        Assert.Equal(("kit/loop_b.json", "LoopB/Back", "prefab"), (p.File, p.ObjectPath, p.Field));
        Assert.Contains("prefab \"kit/loop_a.json\" contains an instance of itself", p.Message);
    }

    [Fact]
    public void Copies_of_templates_refer_into_the_copy()
    {
        var rt = new Runtime();
        rt.Scenes.Source = Fixtures.Library();
        rt.Scenes.LoadNow("Main");
        var lamp = rt.Find("LampA")!;
        var copy = rt.Instantiate(lamp);
        var bulb = copy.FindChild("Bulb")!.GetComponent<Probe>()!;
        // In the template this reference points to LampA's own root. Copied as it stands it would
        // still lead to the old lamp, so Instantiate has to turn it to the matching object in the
        // copy.
        Assert.Same(copy, bulb.Other);
        Assert.NotSame(lamp, copy);
    }

    [Fact]
    public void Copied_bindings_to_objects_inside_the_template_call_the_copy_and_others_keep_their_target()
    {
        var rt = new Runtime();
        rt.Scenes.Source = Fixtures.Library();
        rt.Scenes.LoadNow("Main");
        var lamp = rt.Find("LampA")!;
        var outside = rt.CreateObject("Outside");
        var probe = lamp.FindChild("Bulb")!.GetComponent<Probe>()!;
        // Sets up both cases on one probe: a binding whose target is the template's own root, and
        // a reference in a record of an array to an object outside the template.
        probe.Click = new MethodBinding(lamp, "Clicked", ArgKind.Int, "1");
        probe.Items = [new ProbeItem { Target = outside }];
        var copy = rt.Instantiate(lamp);
        var copied = copy.FindChild("Bulb")!.GetComponent<Probe>()!;
        Assert.Same(copy, copied.Click.Target);
        Assert.Equal("Clicked", copied.Click.Method);
        // The copy needs a binding of its own: if both probes shared one, turning its target to
        // the copy would change the template as well.
        Assert.Same(lamp, probe.Click.Target);
        // An object outside the template has no counterpart in the copy, so the reference must
        // stay as it was.
        Assert.Same(outside, copied.Items[0].Target);
    }
}
