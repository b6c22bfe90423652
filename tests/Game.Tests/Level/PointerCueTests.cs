/*
 * Compares what the pointer cue announces with what the input then does. For the grid test, States
 * plays a room's walkthrough once to find its distinct states, and Reach replays the steps up to
 * one of them in a new game. At each grid point Said turns the cue into a word, and Observed names
 * the difference between the snapshots taken before and after the tap; the two words must agree.
 * The other tests cover the walkthrough's own taps and drags, the dragging of an icon, the shake
 * after a wrong drop, allocations, and the hotspots shown while a key is held.
 */
using System.Numerics;
using System.Text.Json;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>
/// The pointer cue against what a press then really does, in the shipped rooms: at every point of a grid
/// over the window, in each distinct state the room's walkthrough passes through (looking around, zoomed,
/// a close-up open, an item in hand, the other camera position), the cue is read and a tap is sent.
/// </summary>
[Collection(Roomlock.Tests.Game.AllocationMeasures.Name)]
public class PointerCueTests
{
    private const int Columns = 9, Rows = 6;

    /// <summary>
    /// PointerCue.For is called before the first step, so the cue is already in use during that
    /// step.
    /// </summary>
    private static HeadlessGame Start(string scene)
    {
        var game = HeadlessGame.Start();
        Assert.True(game.LoadScene(scene), string.Join("\n", game.Log.Lines));
        PointerCue.For(game.Runtime);
        game.Step();
        return game;
    }

    private static Pleyer_Menu Menu(HeadlessGame g) => g.Find("_GUI")!.GetComponent<Pleyer_Menu>()!;
    private static Camera_Move Cam(HeadlessGame g) => g.Find("_Scripts")!.GetComponent<Camera_Move>()!;
    private static GadgetsList List(HeadlessGame g) => g.Find("_Scripts")!.GetComponent<GadgetsList>()!;

    /// <summary>
    /// Yields the centres of the grid's cells row by row, so no point lies on the window's edge. In
    /// a 1280×720 window the first is about (71, 60).
    /// </summary>
    private static IEnumerable<Vector2> Grid(HeadlessGame g)
    {
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                yield return new Vector2((c + 0.5f) * g.Options.Width / Columns, (r + 0.5f) * g.Options.Height / Rows);
    }

    /// <summary>
    /// While the camera is zooming, unzooming or moving, the room is between two states, and States
    /// records nothing.
    /// </summary>
    private static bool Settled(HeadlessGame g)
    {
        var cam = Cam(g);
        return !cam.ScalingCamera && !cam.UscalingCamera && !cam.CameraChangingPosition && !cam.MovingCamera;
    }

    /// <summary>The room's state classes, each with the number of walkthrough steps that first reaches it.</summary>
    private static List<(string State, int Steps)> States(string scene, string walkthrough)
    {
        // One full play finds the states. The callback looks at the room before each step and
        // returns null, so the walkthrough runs on undisturbed.
        using var g = Start(scene);
        var seen = new List<(string, int)>();
        var keys = new HashSet<string>();
        var player = g.Play(Walkthrough.Load(walkthrough), beforeStep: step =>
        {
            if (g.ActiveScene.Name != scene || g.Find("_GUI") == null) return null; // past the room's end
            var menu = Menu(g);
            if (!Settled(g) || menu.MenuDragging) return null;
            // Gadget_Number can lie past the last item, so it is checked before it is used as an
            // index.
            var item = menu.Gadget_Number < List(g).Gadget.Length ? List(g).Gadget[menu.Gadget_Number] : null;
            // The height of the item's icon tells whether the player holds it: below 1000 it
            // counts as in hand.
            bool inHand = item?.Menu_Gadget != null && item.Menu_Gadget.Transform.Position.Y < 1000;
            var key = $"scaling={menu.Scaling} showing={menu.Showing} firstPos={Cam(g).FirstPos} inHand={inHand}";
            // Only the first sighting of a key is kept. The callback runs before the step, so a
            // state seen before step 5 is reached by playing 4 steps.
            if (keys.Add(key)) seen.Add((key, step.Number - 1));
            return null;
        });
        Assert.True(player.Done, player.Message);
        return seen;
    }

    /// <summary>
    /// Starts a new game and plays the first steps of the walkthrough from a shortened copy. The
    /// copy at tmp is overwritten on each call and deleted by the caller, who also has to dispose
    /// the returned game.
    /// </summary>
    private static HeadlessGame Reach(string scene, string walkthrough, int steps, string tmp)
    {
        var g = Start(scene);
        using (var doc = JsonDocument.Parse(File.ReadAllText(walkthrough)))
        {
            // This query is lazy and reads from doc, so it has to be serialized before the using
            // block closes the document.
            var prefix = doc.RootElement.GetProperty("steps").EnumerateArray().Take(steps).Select(e => JsonSerializer.Deserialize<JsonElement>(e.GetRawText()));
            // The added wait gives the last step time to take effect, and keeps the list from
            // being empty when steps is 0.
            File.WriteAllText(tmp, JsonSerializer.Serialize(new { scene, steps = prefix.Append(JsonSerializer.SerializeToElement(new { wait = 0.5 })) }));
        }
        var player = g.Play(Walkthrough.Load(tmp));
        Assert.True(player.Done, player.Message);
        g.StepSeconds(0.2f);
        return g;
    }

    /// <summary>What can be seen of the room's state that a tap changes.</summary>
    private sealed record Snapshot(bool ScalingCamera, GameObject? Plane, bool Showing, bool Coding, string Switches, int Untagged, bool Walking, int Clicks, int Loads, bool Dragging);

    // This case's button clicks (a case has its own instance of the class).
    private int clicks;

    /// <summary>
    /// Reduces the room to values that can be compared after a tap. The switches become a string
    /// with one digit each, so three switches with only the second on read "010".
    /// </summary>
    private Snapshot Take(HeadlessGame g)
    {
        var menu = Menu(g);
        var cam = Cam(g);
        var list = List(g);
        return new Snapshot(cam.ScalingCamera, cam.ScalePlane, menu.Showing, menu.Coding,
            string.Concat(list.Switches.Select(s => s.SwitchOnOF ? '1' : '0')),
            list.Gadget.Count(i => i.Event_Gadget != null && i.Event_Gadget.Tag == Tags.Untagged),
            cam.CameraChangingPosition, clicks, g.Runtime.Scenes.LoadRequests.Count, menu.MenuDragging);
    }

    /// <summary>What the tap did, named as the cue names it ("none" when nothing changed).</summary>
    private static string Observed(Snapshot a, Snapshot b)
    {
        // The first difference found names the tap, so the order matters: a button click that also
        // closes a close-up counts as Widget, not as Dismiss.
        if (b.Clicks != a.Clicks) return "Widget";
        if (a.Showing && !b.Showing) return "Dismiss";
        if (!a.Showing && b.Showing) return "Pickup";
        // A zoom is a camera that has just begun to scale, or one that is scaling towards another
        // plane than before.
        if (b.ScalingCamera && (!a.ScalingCamera || a.Plane != b.Plane)) return "Zoom";
        if (!a.Coding && b.Coding) return "Code";
        if (a.Switches != b.Switches) return "Switch";
        if (b.Untagged != a.Untagged) return "SelfOpen";
        if (!a.Walking && b.Walking) return "Walk";
        if (b.Loads != a.Loads) return "ChangeLevel";
        return "none";
    }

    /// <summary>
    /// Gives the cue in the words Observed uses, so the names of the TapAction values have to match
    /// the strings there. Kinds without an arm of their own become "none".
    /// </summary>
    private static string Said(PointerCue cue) => cue.Kind switch
    {
        CueKind.Tap => cue.Action.ToString(),
        CueKind.Widget => "Widget",
        CueKind.Grab => "Grab",
        _ => "none",
    };

    public static TheoryData<string> Rooms => new() { "Level_01", "Level_02" };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void What_the_cue_says_is_what_a_tap_then_does_over_the_whole_window(string scene)
    {
        string walkthrough;
        // This game serves only to look up the walkthrough's file and is disposed at once.
        using (var probe = Start(scene))
            walkthrough = Walkthrough.FileFor(probe.Content, probe.Content.BuildList.Single(b => b.Name == scene));
        var states = States(scene, walkthrough);
        // With too few states the sweep would prove little even if all its points agreed.
        Assert.True(states.Count >= 4, "the walkthrough passes through too few states: " + string.Join("; ", states));
        var tmp = Path.Combine(Path.GetTempPath(), $"cue-{Guid.NewGuid():N}.json");
        void Count(Button _) => clicks++;
        var mismatches = new List<string>();
        var acted = new HashSet<string>();
        try
        {
            foreach (var (state, steps) in states)
            {
                // Each game counts its own buttons' clicks.
                HeadlessGame Reached()
                {
                    // The click handler is attached after the replay, so clicks made by the
                    // walkthrough are not counted. The counter is not reset between games, because
                    // only the difference between two snapshots is used.
                    var reached = Reach(scene, walkthrough, steps, tmp);
                    UiSystem.For(reached.Runtime).ButtonClicked += Count;
                    return reached;
                }
                var g = Reached();
                try
                {
                    // The points are worked out up front, since g may be disposed and replaced
                    // inside the loop.
                    foreach (var p in Grid(g).ToList())
                    {
                        // The cue is read after a step with the pointer in place, and the snapshot
                        // is taken before the press, so both describe the same moment.
                        g.PointerMove(0, p);
                        g.Step();
                        var cue = PointerCue.For(g.Runtime);
                        string said = Said(cue), what = cue.Target?.Name ?? "-";
                        var before = Take(g);
                        // An icon is judged by a press held for one frame, because a grab shows as
                        // MenuDragging during the press and not as the outcome of a tap.
                        if (said == "Grab")
                        {
                            g.PointerDown(0, p);
                            g.Step();
                            bool dragging = Menu(g).MenuDragging;
                            g.PointerUp(0, p);
                            g.Step();
                            if (!dragging) mismatches.Add($"{state} at {p}: the cue offered the icon {what}, a press did not pick it up");
                            // The release is a tap on the room behind the bar as well: start again.
                            g.Dispose();
                            g = Reached();
                            continue;
                        }
                        g.TapAt(p);
                        // Three frames give the tap time to show in the room's state.
                        g.Step(3);
                        string did = Observed(before, Take(g));
                        if (said != did) mismatches.Add($"{state} at {p}: the cue says {said} ({what}), the tap did {did}");
                        // A tap that changed something has left the state under test, so the next
                        // point gets a newly replayed game. After a tap without effect the same
                        // game goes on, which saves the replay.
                        if (did != "none")
                        {
                            acted.Add(did);
                            g.Dispose();
                            g = Reached();
                        }
                    }
                }
                finally { g.Dispose(); }
            }
        }
        finally
        {
            File.Delete(tmp);
        }
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
        // The grid does reach the room's main kinds of target.
        Assert.Contains("Zoom", acted);
        Assert.Contains("Widget", acted);
        Assert.Contains("Dismiss", acted);
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_tap_of_the_walkthrough_lands_on_a_hand_and_every_drag_starts_on_the_grab_cue(string scene)
    {
        using var g = Start(scene);
        var wt = Walkthrough.Load(Walkthrough.FileFor(g.Content, g.Content.BuildList.Single(b => b.Name == scene)));
        var cue = PointerCue.For(g.Runtime);
        var problems = new List<string>();
        int checkedSteps = 0;
        // Each checked step passes through the callback twice. The first time, the pointer is
        // moved to the target and Hold delays the step, so the cue can catch up; the second time,
        // hovering already equals the step and the cue is read.
        Walkthrough.Step? hovering = null;
        var player = g.Play(wt, beforeStep: step =>
        {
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
            // A drag must find the grab cue on the very object it moves. A tap needs the hand, and
            // the cue may name the object or no target, but not a different one.
            bool ok = step.Kind == "drag"
                ? cue.Kind == CueKind.Grab && cue.Target == obj
                : cue.Hand && (cue.Target == obj || cue.Target == null);
            if (!ok) problems.Add($"{step}: cue {cue.Kind} {cue.Action} on {cue.Target?.Name ?? "-"}");
            return null;
        });
        Assert.True(player.Done, player.Message);
        // Guards against a run in which hardly any step was checked.
        Assert.True(checkedSteps > 10);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void While_an_icon_is_dragged_its_use_target_under_the_pointer_is_the_cue_and_nothing_else_is()
    {
        using var r = new RoomFixture();
        var cue = PointerCue.For(r.Game.Runtime);
        r.TakeKey();
        r.Zoom();
        var icon = r.Game.ScreenPointOf("Icon0");
        var lockAt = r.Game.ScreenPointOf("Lock");
        var drawerAt = r.Game.ScreenPointOf("Drawer");
        r.Game.PointerMove(0, icon);
        r.Game.Step();
        Assert.Equal((CueKind.Grab, "Icon0"), (cue.Kind, cue.Target?.Name));
        r.Game.PointerDown(0, icon);
        r.Game.Step();
        // The pointer goes to the drawer, to the lock and back to the drawer. The last leg shows
        // that the drop cue is withdrawn when the pointer leaves the lock with the icon still
        // held.
        foreach (var (to, kind, target) in new[] { (drawerAt, CueKind.Dragging, (string?)null), (lockAt, CueKind.Drop, "Lock"), (drawerAt, CueKind.Dragging, null) })
        {
            r.Game.PointerMove(0, to);
            r.Game.Step();
            Assert.Equal((kind, target), (cue.Kind, cue.Target?.Name));
            Assert.True(cue.Hand);
        }
        r.Game.PointerUp(0, drawerAt);
        r.Game.Step();
        Assert.False(cue.Kind is CueKind.Drop or CueKind.Dragging);
    }

    [Fact]
    public void A_wrong_drop_shakes_the_icon_back_into_the_bar_with_a_sound_and_a_drop_on_the_slot_does_not()
    {
        using var r = new RoomFixture();
        r.TakeKey();
        r.Zoom();
        var icon = r.Game.Find("Icon0")!;
        var home = icon.Transform.Position;
        // The key belongs to the lock, so the drawer is a wrong target for it.
        r.Game.DragAt(r.Game.ScreenPointOf("Icon0"), r.Game.ScreenPointOf("Drawer"));
        Assert.Same(icon, r.Menu.ShakingIcon);
        Assert.Contains(r.Game.Played, p => p.Clip == Pleyer_Menu.DropBackSound);
        // The shake is followed for thirty frames. It may move the icon along X only and within
        // the amplitude, and the widest swing is kept to show that the icon moved at all.
        float widest = 0;
        for (int i = 0; i < 30; i++)
        {
            r.Game.Step();
            var d = icon.Transform.Position - home;
            Assert.Equal(0, d.Y, 3);
            Assert.Equal(0, d.Z, 3);
            Assert.True(MathF.Abs(d.X) <= Pleyer_Menu.ShakeAmplitude + 0.01f);
            widest = MathF.Max(widest, MathF.Abs(d.X));
        }
        Assert.True(widest > Pleyer_Menu.ShakeAmplitude * 0.4f, $"the icon hardly moved ({widest})");
        Assert.Null(r.Menu.ShakingIcon);
        Assert.Equal(home, icon.Transform.Position); // at rest in the bar again

        // Played still holds the sound of the wrong drop, so the later check compares counts
        // instead of looking for no sound.
        int sounds = r.Game.Played.Count(p => p.Clip == Pleyer_Menu.DropBackSound);
        var slot = r.Game.ScreenPointOf("Icon0");
        r.Game.DragAt(slot, slot + new Vector2(14, 10)); // picked up and put straight back
        Assert.Null(r.Menu.ShakingIcon);
        Assert.Equal(sounds, r.Game.Played.Count(p => p.Clip == Pleyer_Menu.DropBackSound));
        Assert.Equal(home, icon.Transform.Position);

        r.Game.Drag("Icon0", "Lock"); // a right drop: used, no shake
        Assert.Null(r.Menu.ShakingIcon);
        // A used icon leaves the bar, which shows in its height.
        Assert.True(r.Y("Icon0") > 500);
    }

    [Fact]
    public void The_cue_allocates_nothing_per_frame_with_or_without_the_hotspots()
    {
        using var g = Start("Level_02");
        var cue = PointerCue.For(g.Runtime);
        var points = Grid(g).ToArray();
        // Ticks the input and the cue directly instead of stepping the game, so the rest of a
        // frame's work does not enter the measurement.
        void Sweep()
        {
            foreach (var p in points)
            {
                g.Input.PointerMove(0, p);
                g.Input.Tick(g.Runtime, 0);
                cue.Tick(g.Runtime, 0);
            }
        }
        // The first sweeps, without and then with the hotspots, are a warm-up, so that one-time
        // allocations fall before the count starts.
        Sweep();
        g.Input.KeyDown(Key.Space);
        g.Input.Tick(g.Runtime, 0);
        Sweep(); // lists grow to their size
        Assert.True(cue.ShowingHotspots);
        Assert.NotEmpty(cue.Hotspots);
        // The count is kept per thread, so work on other threads does not disturb it. It covers
        // one sweep with Space held, the release, and one sweep without the hotspots.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();
        g.Input.KeyUp(Key.Space);
        g.Input.Tick(g.Runtime, 0);
        Sweep();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(cue.ShowingHotspots);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Holding_space_lists_what_a_tap_acts_on_and_nothing_a_tap_ignores()
    {
        using var g = Start("Level_02");
        var cue = PointerCue.For(g.Runtime);
        g.Input.KeyDown(Key.Space);
        g.Step();
        Assert.True(cue.ShowingHotspots);
        var menu = Menu(g);
        var names = cue.Hotspots.Select(h => h.Name).ToList();
        Assert.Contains("View_Counter", names);
        Assert.All(cue.Hotspots, h => Assert.NotEqual(TapAction.None, menu.TapActionFor(h)));
        Assert.DoesNotContain("Knife", names); // a pickup is taken only in its zoomed view
        g.Input.KeyUp(Key.Space);
        // Tab goes down before the next step, and the list must then hold the same names in the
        // same order as under Space.
        g.Input.KeyDown(Key.Tab);
        g.Step();
        Assert.Equal(names, cue.Hotspots.Select(h => h.Name).ToList());
        g.Input.KeyUp(Key.Tab);
        g.Step();
        Assert.Empty(cue.Hotspots);
    }
}
