/*
 * Compares what the pointer cue and the Space frames announce with what a tap or drag then does,
 * mainly in the Tutorial and Prison rooms. Start loads a scene with its cue, and PlayPrefix brings
 * a room to a chosen point of its walkthrough. The tests then move the pointer or hold Space, step
 * the game so that the cue can update, and read it before they press. Two tests bring in a
 * standard room, one for its drag frames and one as the reference for the inventory slot's place.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// The pointer cue and the Space frames in the rooms with their own controllers (the tutorial, the
/// Prison) ask the same rules as the click there, and while an icon is dragged Space frames where it goes.
/// </summary>
public class CueEverywhereTests
{
    private static HeadlessGame Start(string scene)
    {
        var game = HeadlessGame.Start();
        Assert.True(game.LoadScene(scene), string.Join("\n", game.Log.Lines));
        PointerCue.For(game.Runtime);
        game.Step();
        return game;
    }

    /// <summary>The first <paramref name="steps"/> steps of the room's walkthrough and a short wait, played.</summary>
    private static void PlayPrefix(HeadlessGame g, string scene, int steps)
    {
        var file = Walkthrough.FileFor(g.Content, g.Content.BuildList.Single(b => b.Name == scene));
        // The player loads walkthroughs from a file, so the shortened one is written out; the Guid
        // keeps parallel runs from sharing a name.
        var tmp = Path.Combine(Path.GetTempPath(), $"prefix-{Guid.NewGuid():N}.json");
        try
        {
            using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)))
            {
                // This query is lazy and runs inside the Serialize call below, so that call must
                // stay within the using block while the document is still open. Take yields the
                // whole list if it is shorter than asked.
                var prefix = doc.RootElement.GetProperty("steps").EnumerateArray().Take(steps).Select(e => System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(e.GetRawText()));
                File.WriteAllText(tmp, System.Text.Json.JsonSerializer.Serialize(new { scene, steps = prefix.Append(System.Text.Json.JsonSerializer.SerializeToElement(new { wait = 0.6 })) }));
            }
            var player = g.Play(Walkthrough.Load(tmp));
            Assert.True(player.Done, player.Message);
        }
        finally { File.Delete(tmp); }
    }

    /// <summary>
    /// Feeds the theories that run once per room; a room added here must also reach a state with
    /// hotspots in the Space test, as the Prison does by its extra steps.
    /// </summary>
    public static TheoryData<string> OwnControllers => new() { "Tutorial", "Prison" };

    [Theory]
    [MemberData(nameof(OwnControllers))]
    public void Every_tap_of_the_walkthrough_lands_on_a_hand_and_every_drag_starts_on_the_grab_cue(string scene)
    {
        using var g = Start(scene);
        var wt = Walkthrough.Load(Walkthrough.FileFor(g.Content, g.Content.BuildList.Single(b => b.Name == scene)));
        var cue = PointerCue.For(g.Runtime);
        var problems = new List<string>();
        int checkedSteps = 0;
        Walkthrough.Step? hovering = null;
        // The callback sees a step twice. The first time it moves the pointer there and returns
        // Hold, so that the game runs on and the cue can react; the second time it checks the cue
        // and returns null, which lets the step play.
        var player = g.Play(wt, beforeStep: step =>
        {
            // Other kinds of step, and steps after the walkthrough has left the room, play
            // unchecked.
            if (step.Kind is not ("tap" or "drag") || g.ActiveScene.Name != scene) return null;
            if (!Aim.TryAim(g.Runtime, step.Object!, out var p, out _)) return null; // the player reports it
            if (hovering != step)
            {
                hovering = step;
                g.PointerMove(0, p);
                return WalkthroughPlayer.Hold;
            }
            checkedSteps++;
            var obj = g.Find(step.Object!);
            // A drag needs the grab cue on the very object. A tap needs a hand, on the object or
            // with no target named, but a hand on a different object is a problem.
            bool ok = step.Kind == "drag"
                ? cue.Kind == CueKind.Grab && cue.Target == obj
                : cue.Hand && (cue.Target == obj || cue.Target == null);
            if (!ok) problems.Add($"{step}: cue {cue.Kind} {cue.Action} on {cue.Target?.Name ?? "-"}");
            return null;
        });
        Assert.True(player.Done, player.Message);
        // Guards against a pass in which hardly any step was checked.
        Assert.True(checkedSteps > 10);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>What can be seen of the tutorial's state that a tap changes.</summary>
    private static string State(HeadlessGame g, int clicks)
    {
        var m = g.Find("_GUI")!.GetComponent<PMenuTutorial>()!;
        var cam = g.Find("_Scripts")!.GetComponent<Camera_MoveTutorial>()!;
        var wheels = string.Concat(g.Find("_Scripts")!.GetComponent<GadgetsListTutorial>()!.CodeText.Select(t => t.Text));
        // One string holds the whole state, so a plain comparison before and after a tap reveals
        // any change. The click count is part of it because a button press may alter none of the
        // other values.
        return $"zoom={(cam.ScalingCamera ? cam.ScalePlane?.Name : "-")} showing={m.Showing} coding={m.Coding} wheels={wheels} paused={m.SetPause} clicks={clicks}";
    }

    [Fact]
    public void In_the_tutorial_a_hand_shows_exactly_where_a_tap_then_does_something_over_the_whole_window()
    {
        // Looking around; zoomed onto the table; the card close up; zoomed onto the door with the card in hand; the code plane open.
        int[] stops = [1, 3, 5, 9, 13];
        int clicks = 0;
        // The counter runs on across the games; only its change within one grid cell matters.
        void Count(Button _) => clicks++;
        var mismatches = new List<string>();
        int acted = 0;
        foreach (int stop in stops)
        {
            for (int r = 0; r < 6; r++)
                for (int c = 0; c < 9; c++)
                {
                    // Each cell gets a fresh game, since a tap changes the room for whatever
                    // follows: 5 stops of 54 cells make 270 games.
                    using var g = Start("Tutorial");
                    UiSystem.For(g.Runtime).ButtonClicked += Count;
                    PlayPrefix(g, "Tutorial", stop);
                    // The centre of the cell: in a window 900 wide, column 0 gives x = 50 and
                    // column 8 gives x = 850.
                    var p = new Vector2((c + 0.5f) * g.Options.Width / 9, (r + 0.5f) * g.Options.Height / 6);
                    g.PointerMove(0, p);
                    g.Step();
                    var cue = PointerCue.For(g.Runtime);
                    bool hand = cue.Hand && cue.Kind != CueKind.Grab;
                    string before = State(g, clicks);
                    if (cue.Kind == CueKind.Grab) continue; // a press there starts a drag: the drag tests cover it
                    g.TapAt(p);
                    g.Step(3);
                    bool did = State(g, clicks) != before;
                    if (did) acted++;
                    // Both directions count: a hand where the tap does nothing, and a tap that
                    // acts where no hand showed.
                    if (hand != did) mismatches.Add($"after {stop} steps at {p}: cue {cue.Kind} {cue.Action} on {cue.Target?.Name ?? "-"}, the tap {(did ? "acted" : "did nothing")}");
                }
        }
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
        Assert.True(acted > 10, $"the grid reached too few targets ({acted})");
    }

    [Theory]
    [MemberData(nameof(OwnControllers))]
    public void Holding_space_frames_only_what_a_press_acts_on(string scene)
    {
        using var g = Start(scene);
        // The Prison's intro has to be dismissed first. The drag then turns the view, ending at
        // (-37, 693), past the window's left edge, and the wait lets the camera settle.
        if (scene == "Prison")
        {
            g.StepSeconds(1f);
            g.Tap("Button-OK");
            g.StepSeconds(1f);
            g.Tap("IntroStart");
            g.StepSeconds(1f);
            var mid = new Vector2(640, 360);
            g.DragAt(mid, mid + new Vector2(-677, 333), moves: 20);
            g.StepSeconds(3f);
        }
        var cue = PointerCue.For(g.Runtime);
        g.Input.KeyDown(Key.Space);
        g.StepSeconds(0.5f);                                    // a large room is looked over in a few frames
        var menu = RoomControls.Controller(g.Runtime)!;
        Assert.True(cue.ShowingHotspots);
        // Needed beside the next check, because Assert.All passes on an empty list.
        Assert.NotEmpty(cue.Hotspots);
        Assert.All(cue.Hotspots, h => Assert.True(menu.IsIcon(h) || menu.TapActionFor(h) != TapAction.None || menu.InterfaceTapActionFor(h) != TapAction.None, h.Path));
        g.Input.KeyUp(Key.Space);
        g.Step();
        Assert.Empty(cue.Hotspots);
    }

    [Fact]
    public void While_the_card_is_dragged_with_space_held_the_reader_is_framed_and_nothing_else()
    {
        using var g = Start("Tutorial");
        PlayPrefix(g, "Tutorial", 9);
        var cue = PointerCue.For(g.Runtime);
        // The icon's point is taken before the press and reused for the whole drag, as the icon
        // may move with the pointer.
        Assert.True(Aim.TryAim(g.Runtime, "Icon_AccessCard", out var icon, out var error), error);
        g.Input.KeyDown(Key.Space);
        g.Step();
        Assert.Contains(cue.Hotspots, h => h.Name == "Icon_AccessCard");   // before the press: the icon can be picked up
        g.PointerDown(0, icon);
        g.Step();
        g.PointerMove(0, icon + new Vector2(60, 60));
        g.Step();
        Assert.True(RoomControls.Controller(g.Runtime)!.Dragging);
        // The whole list is compared, so the icon's own frame must have gone as well.
        Assert.Equal(["ReaderFace"], cue.Hotspots.Select(h => h.Name));
        g.PointerUp(0, icon + new Vector2(60, 60));
        g.Step();
        Assert.DoesNotContain(cue.Hotspots, h => h.Name == "ReaderFace");
    }

    [Fact]
    public void In_a_standard_room_space_during_a_drag_frames_the_items_use_target()
    {
        using var r = new RoomFixture();
        var cue = PointerCue.For(r.Game.Runtime);
        // The key must be taken to have an icon to drag, and the zoom comes before the icon's
        // point is read.
        r.TakeKey();
        r.Zoom();
        var icon = r.Game.ScreenPointOf("Icon0");
        r.Game.Input.KeyDown(Key.Space);
        r.Game.PointerDown(0, icon);
        r.Game.Step();
        r.Game.PointerMove(0, icon + new Vector2(40, 40));
        r.Game.Step();
        Assert.Equal(["Lock"], cue.Hotspots.Select(h => h.Name));
    }

    [Theory]
    [MemberData(nameof(OwnControllers))]
    public void The_inventory_slot_sits_bottom_left_as_in_the_other_rooms(string scene)
    {
        using var g = Start(scene);
        using var room = Start("Level_01");
        Assert.Equal(room.ScreenPointOf("Menu_Plane"), g.ScreenPointOf("Menu_Plane"));
        // Screen y counts up from the bottom, so two small values mean bottom left.
        Assert.True(g.ScreenPointOf("Menu_Plane").X < 150 && g.ScreenPointOf("Menu_Plane").Y < 150);
    }
}
