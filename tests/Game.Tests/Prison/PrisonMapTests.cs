/*
 * Checks that the Prison's hint map points at the next thing to do and that going there really
 * shows it, then checks the password monitor. The saved item, its used mark, the switches, the
 * code bars and the password together decide one marker, one line, one jump point and one object
 * to look at. A hint opens the map after a short delay, and its buttons either close it or move
 * the camera, so the tests wait between the steps. The monitor tests write into the input field
 * and read the cells, the cell materials and the saved mark.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Game;
using static Roomlock.Tests.Game.PrisonFixture;

namespace Roomlock.Tests.Game;

/// <summary>The Prison's hint: the map's marker and line, the go-there move, and the password monitor's cells.</summary>
public sealed class PrisonMapTests
{
    /// <summary>
    /// An item in hand marks its use place (5 unused gives MapEvent5), and a used one marks the
    /// next item (5 used gives MapGadget6). Two steps come in between: after item 13 the code bars
    /// must be solved first, and after item 14 the power comes first, then the password, then item
    /// 15. A null item is a new chapter, which starts at item 0.
    /// </summary>
    public static TheoryData<int?, int, bool, bool, bool, string, string, int, string> Rows => new()
    {
        // item, used, code bars solved, switch 43 on, password entered → marker, line, jump point, looked at
        { null, 0, false, false, false, "MapGadget0", Pleyer_Menu_Prison.FindTexts[0], 12, "Item0" },
        { 5, 0, false, false, false, "MapEvent5", Pleyer_Menu_Prison.TaskTexts[5], 1, "Target5" },
        { 5, 1, false, false, false, "MapGadget6", Pleyer_Menu_Prison.FindTexts[6], 6, "Item6" },
        { 11, 1, false, false, false, "MapGadget12", Pleyer_Menu_Prison.FindTexts[12], 22, "After11" },
        { 13, 1, false, false, false, "MapCodeBar", Pleyer_Menu_Prison.CodeBarsLine, 3, "After13" },
        { 13, 1, true, false, false, "MapGadget14", Pleyer_Menu_Prison.FindTexts[14], 5, "After13" },
        { 14, 1, true, false, false, "MapEvent14", Pleyer_Menu_Prison.PowerLine, 5, "Switch43" },
        { 14, 1, true, true, false, "MapPassword", Pleyer_Menu_Prison.PasswordLine, 5, "MonitorPasswording" },
        { 14, 1, true, true, true, "MapGadget15", Pleyer_Menu_Prison.FindTexts[15], 2, "TitaniumKey" },
        // The password in and the power lever turned back off: the line and the move both go on to the keypad
        // (the line said to turn the power on while the move went to the keypad).
        { 14, 1, true, false, true, "MapGadget15", Pleyer_Menu_Prison.FindTexts[15], 2, "TitaniumKey" },
        { 15, 1, true, true, true, "MapGadget16", Pleyer_Menu_Prison.FindTexts[16], 2, "Item16" },
        { 16, 0, true, true, true, "MapEvent16", Pleyer_Menu_Prison.TaskTexts[16], 7, "Target16" },
    };

    [Fact]
    public void Every_map_line_says_what_to_do_and_where_in_words_a_player_reads()
    {
        var lines = Pleyer_Menu_Prison.TaskTexts.Concat(Pleyer_Menu_Prison.FindTexts)
            .Append(Pleyer_Menu_Prison.CodeBarsLine).Append(Pleyer_Menu_Prison.PowerLine).Append(Pleyer_Menu_Prison.PasswordLine).ToList();
        // One line for each item from 0 to 16 in both arrays, as they are indexed by the item's
        // number.
        Assert.Equal(17, Pleyer_Menu_Prison.TaskTexts.Length);
        Assert.Equal(17, Pleyer_Menu_Prison.FindTexts.Length);
        var places = new[] { "cell 7", "cell block A", "guard room", "office", "infirmary", "showers", "cell blocks", "yard", "generator room", "control room", "stores" };
        Assert.All(lines, l =>
        {
            // This has to come before the look at the first character, because l[0] throws on an
            // empty line.
            Assert.False(string.IsNullOrWhiteSpace(l));
            Assert.Equal(l.Trim(), l);
            Assert.DoesNotContain("  ", l);
            Assert.True(char.IsUpper(l[0]), l);
            // The comparison is case-sensitive, so a place has to be written just as in the list.
            Assert.Contains(places, w => l.Contains(w, StringComparison.Ordinal));
            Assert.DoesNotMatch("[a-z][A-Z]", l); // no internal names such as "TitaniumKey"
        });
    }

    [Fact]
    public void After_a_wrong_door_code_the_map_names_the_keypad_and_going_there_stands_beside_it()
    {
        // The string has 44 characters, 43 zeros and a final 1, so only switch 43, the power, is
        // on.
        using var p = new PrisonFixture(before: Saved(14, 1, new string('0', 43) + "1", codeBars: true, password: true));
        p.Zoom();
        p.Game.Tap("TitaniumKey");
        p.TypeCode("1111");
        RequesterCode.instance!.exit(); // the player closes the keypad after its "WRONG"
        p.Game.StepSeconds(1f);
        Assert.Contains("Retur code is: False", p.Game.LogLines);
        // The wrong code leaves item 15 current but unused, and that state is what selects
        // MapEvent15 below.
        Assert.Equal(15, p.Menu.Gadget_Number);
        Assert.False(p.List.Gadget[15].GadgetUsed);
        p.Menu.tsShowHint();
        p.Game.StepSeconds(0.2f);
        Assert.True(p.Obj("Interface/Map/MapEvent15").ActiveSelf);
        Assert.Equal(Pleyer_Menu_Prison.TaskTexts[15], GadgetsList_Prison.TextOf(p.Obj("Interface/Map/MapNeedToFind")));
        Assert.Equal(2, p.Menu.GoTherePoint()); // was jump point 12, across the whole prison
        p.Game.Tap("GoThereButton");
        p.Game.StepSeconds(0.5f);
        Assert.Equal(2, p.Menu.arownumber);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_map_marks_one_place_and_going_there_looks_at_it(int? item, int used, bool bars, bool power, bool password, string marker, string line, int point, string target)
    {
        // Index 43 is the last character, so the power flag changes switch 43 and leaves the
        // others off.
        var switches = new string('0', 43) + (power ? "1" : "0");
        using var p = new PrisonFixture(before: Saved(item, used, switches, bars, password));
        // Only a new chapter shows the intro; for the other rows this returns at once.
        p.CloseIntro();
        p.Menu.tsShowHint();
        p.Game.StepSeconds(0.2f);
        // The map has other children too, such as its arrow and its text, so only the marker names
        // are kept. Comparing with a list of one fails on a second marker as well as on a missing
        // one.
        var shown = p.Obj("Interface/Map").Children.Where(c => c.ActiveSelf && (c.Name.StartsWith("MapGadget") || c.Name.StartsWith("MapEvent") || c.Name is "MapCodeBar" or "MapPassword")).Select(c => c.Name);
        Assert.Equal([marker], shown);
        Assert.Equal(line, GadgetsList_Prison.TextOf(p.Obj("Interface/Map/MapNeedToFind")));

        p.Game.Tap("GoThereButton");
        p.Game.StepSeconds(0.1f);
        Assert.True(p.Obj("Interface/Map").ActiveSelf); // the map closes 0.2 s after the tap
        p.Game.StepSeconds(0.4f);
        Assert.False(p.Obj("Interface/Map").ActiveSelf);
        Assert.False(p.Menu.SetPause);
        Assert.Equal(point, p.Menu.arownumber);
        // The arrow of the point where the player stands is hidden, as after walking there by an
        // arrow.
        Assert.False(p.Obj($"Arrows/Arrow{point}").ActiveSelf);
        var cam = p.Game.Runtime.FindPath("Main Camera")!.Transform;
        Assert.True(cam.GameObject.ActiveSelf);
        Assert.Equal(p.Menu.ArrPointofChangaPosition[point], cam.Position);
        var to = Vector3.Normalize(p.Obj(target).Transform.Position - cam.Position);
        // Both vectors have length 1, so the product is the cosine of the angle between them;
        // 0.999 allows about 2.5 degrees.
        Assert.True(Vector3.Dot(MathX.Forward(cam.Rotation), to) > 0.999f, $"the camera does not look at {target}");
        // The camera's helper object must carry the same rotation as the camera after the move.
        Assert.Equal(cam.Rotation, p.Cam.Tmp!.Transform.Rotation);
    }

    [Theory]
    [InlineData(true)]  // zoomed in
    [InlineData(false)] // on the way in: the zoom went on from the new place once the map closed
    public void Going_there_from_a_zoomed_view_arrives_in_a_view_to_look_around_and_walk_from(bool arrived)
    {
        using var p = new PrisonFixture(before: Saved(5, 0));
        p.Game.Tap("Plane");
        // After 2.5 seconds the zoom has arrived; after 0.1 it is still on its way and Scaling is
        // not yet set.
        p.Game.StepSeconds(arrived ? 2.5f : 0.1f);
        Assert.Equal(arrived, p.Menu.Scaling);
        p.Menu.tsShowHint(); // the timed offer's hint comes whatever the view
        p.Game.StepSeconds(0.2f);
        p.Game.Tap("GoThereButton");
        p.Game.StepSeconds(0.5f);
        Assert.False(p.Menu.Scaling);
        // None of the three camera moves may still be running, or it would carry the camera off
        // from its new place.
        Assert.False(p.Cam.ScalingCamera || p.Cam.UscalingCamera || p.Cam.CameraChangingPosition);
        var hud = CanvasGame.instance!;
        Assert.False(hud.backButton!.ActiveSelf);
        Assert.True(hud.hintButton!.ActiveSelf && hud.menuButton!.ActiveSelf);
        var cam = p.Game.Runtime.FindPath("Main Camera")!.Transform;
        // Two more seconds give a leftover zoom the time to show itself; the camera must still be
        // exactly on the point.
        p.Game.StepSeconds(2f);
        Assert.Equal(p.Menu.ArrPointofChangaPosition[1], cam.Position);

        // The pivot turns within the drag call itself, so it can be compared without a step, while
        // the camera follows over the next frames.
        var before = p.Cam.Pivot!.Transform.Rotation;
        p.Cam.OnDragMain(new DragGesture { Phase = GesturePhase.Updated, DeltaMove = new Vector2(100, 0) });
        Assert.True(MathX.Angle(before, p.Cam.Pivot.Transform.Rotation) > 5f, "the view does not turn");
        p.Game.StepSeconds(1.5f);
        p.Game.Tap("Arrow13");
        p.Game.StepSeconds(3f);
        Assert.Equal(13, p.Menu.arownumber);
        // An arrow's glide ends near its point, hence the tolerance here and the exact match
        // above.
        Assert.True(Vector3.Distance(p.Menu.ArrPointofChangaPosition[13], cam.Position) < 0.1f);
    }

    [Fact]
    public void Closing_the_map_in_a_zoomed_view_gives_back_its_way_out()
    {
        using var p = new PrisonFixture(before: Saved(5, 0));
        p.Zoom();
        p.Menu.tsShowHint();
        p.Game.StepSeconds(0.2f);
        // Resuming closes the map without moving the camera, so the HUD has to return to its
        // zoomed state: back button shown, hint button hidden.
        p.Game.Tap("MapResumeButton");
        Assert.True(p.Menu.Scaling);
        Assert.True(CanvasGame.instance!.backButton!.ActiveSelf); // it stayed hidden: no way out of the zoom
        Assert.False(CanvasGame.instance.hintButton!.ActiveSelf);
        p.Game.Tap("BackButton");
        p.Game.StepSeconds(2.5f);
        Assert.False(p.Menu.Scaling);
        Assert.True(CanvasGame.instance.hintButton.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(250f)]
    public void The_map_arrow_stands_at_the_jump_point_and_turns_with_the_camera(float yaw)
    {
        using var p = new PrisonFixture(before: Saved(3, 1));
        // The camera is also tilted by 12 degrees, to show that the map arrow takes only the yaw.
        p.Game.Runtime.FindPath("Main Camera")!.Transform.Rotation = MathX.Euler(12f, yaw, 0f);
        p.Menu.ShowMap();
        var arrow = p.Obj("Interface/Map/MapArrow").Transform;
        // Jump point 12 is where the camera stands when the chapter is opened, so the arrow
        // belongs on MapPos12.
        Assert.Equal(p.Obj("Interface/Map/MapPos12").Transform.Position, arrow.Position);
        Assert.True(MathX.Angle(MathX.Euler(0f, yaw, 0f), arrow.LocalRotation) < 0.05f);
        p.Menu.HideMap();
        Assert.False(p.Obj("Interface/Map").ActiveSelf);
        Assert.False(p.Menu.SetPause);
        Assert.True(p.Cam.MovingCamera);
    }

    /// <summary>
    /// The password has an e at 2 and 3, so an e there is right, while at 0 or 5 it is only
    /// elsewhere. Case counts: a capital F is not in the password at all. Positions start at 0.
    /// </summary>
    [Theory]
    [InlineData("f", 0, Pleyer_Menu_Prison.RightHere)]
    [InlineData("e", 0, Pleyer_Menu_Prison.ElsewhereInPassword)]
    [InlineData("e", 2, Pleyer_Menu_Prison.RightHere)]
    [InlineData("e", 3, Pleyer_Menu_Prison.RightHere)]
    [InlineData("e", 5, Pleyer_Menu_Prison.ElsewhereInPassword)]
    [InlineData("7", 7, Pleyer_Menu_Prison.RightHere)]
    [InlineData("7", 1, Pleyer_Menu_Prison.ElsewhereInPassword)]
    [InlineData("x", 1, Pleyer_Menu_Prison.NotInPassword)]
    [InlineData("F", 0, Pleyer_Menu_Prison.NotInPassword)]
    public void A_typed_character_is_coloured_by_where_it_stands_in_the_password(string c, int at, int colour) =>
        Assert.Equal(colour, Pleyer_Menu_Prison.CellColour("freedom7", at, c[0]));

    [Fact]
    public void Typing_fills_the_cells_a_ninth_character_is_dropped_and_the_right_password_opens_the_exit_code()
    {
        using var p = new PrisonFixture(before: Saved(14, 1, new string('0', 43) + "1"));
        var holder = p.Obj("PasswordField").GetComponent<InputFieldEventHolder>()!;
        var field = holder.InputField!;
        // The materials are kept from before the typing, to compare with the cells once they are
        // emptied again.
        var untyped = p.Menu.PasswordTexts.Select(c => c.GetComponentInChildren<MeshRenderer>()!.Material).ToArray();
        p.Game.Tap("MonitorInsertCode");
        Assert.True(p.Menu.GUIStringOn);
        Assert.True(field.GameObject.ActiveSelf);
        // Nine characters are written and the field keeps eight: the z is dropped and the notice
        // that it is full appears.
        field.Text = "feedom7xz";
        Assert.Equal("feedom7x", field.Text);
        var cells = p.Menu.PasswordTexts.Select(GadgetsList_Prison.TextOf);
        Assert.Equal(["f", "e", "e", "d", "o", "m", "7", "x"], cells);
        // Cell 1 holds an e, which the password has only further on, so it gets the colour for
        // elsewhere.
        Assert.Same(p.Menu.ArrMaterial[Pleyer_Menu_Prison.ElsewhereInPassword], p.Menu.PasswordTexts[1].GetComponentInChildren<MeshRenderer>()!.Material);
        Assert.True(holder.IsFull);
        Assert.Equal(InputFieldEventHolder.FullText(8), holder.FullNotice!.Text);
        Assert.True(holder.FullNotice.GameObject.ActiveInHierarchy);
        // Shortening the text must also empty cells 2 to 7, not just rewrite the first two.
        field.Text = "fe";
        Assert.Equal(["f", "e", "", "", "", "", "", ""], p.Menu.PasswordTexts.Select(GadgetsList_Prison.TextOf));
        // An emptied cell loses its mark, as it was before anything was typed.
        for (int i = 2; i < 8; i++) Assert.Same(untyped[i], p.Menu.PasswordTexts[i].GetComponentInChildren<MeshRenderer>()!.Material);
        Assert.False(holder.IsFull);
        // The last right character is enough, with no confirming key: the field closes, the cells
        // are cleared and the result is saved.
        field.Text = "freedom7";
        Assert.False(p.Menu.GUIStringOn);
        Assert.False(field.GameObject.ActiveSelf);
        Assert.All(p.Menu.PasswordTexts, c => Assert.Equal("", GadgetsList_Prison.TextOf(c)));
        Assert.True(p.Menu.PassworBrocken);
        Assert.Equal(1, p.Prefs.GetInt("PasswordBrocken"));
        Assert.True(p.Obj("Monitor/MonitorWithExitCode").ActiveSelf);
        // What the player typed must not end up in the game's log.
        Assert.DoesNotContain(p.Game.LogLines, l => l.Contains("freedom7"));
    }

    [Fact]
    public void Any_other_scene_tap_closes_the_password_field_and_the_typing_is_lost()
    {
        using var p = new PrisonFixture(before: Saved(14, 1, new string('0', 43) + "1"));
        var field = p.Obj("PasswordField").GetComponent<InputFieldEventHolder>()!.InputField!;
        p.Game.Tap("MonitorInsertCode");
        field.Text = "free";
        // One tap does two things: it closes the field, losing the four typed characters, and
        // still turns switch 3, which was saved as off, on.
        p.Game.Tap("Switch3");
        Assert.False(p.Menu.GUIStringOn);
        Assert.False(field.GameObject.ActiveSelf);
        Assert.Equal("", field.Text);
        Assert.True(p.List.Switches[3].SwitchOnOF); // the tap still toggles
        Assert.All(p.Menu.PasswordTexts, c => Assert.Equal("", GadgetsList_Prison.TextOf(c)));
    }
}
