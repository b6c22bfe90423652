using System.Numerics;
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The window's input through the X server, as a player's mouse and keyboard send it: a click whose
/// press and release fall in one frame, a key's repeat and release in one frame, a click in the first
/// frame of a new room, the arrow keys, and the pointer cue and Space frames in the tutorial and the
/// Prison. The game runs in its own process; what it did is read off the screen.
/// </summary>
public class WindowInputTests
{
    private const int W = 1280, H = 720;

    /// <summary>The headless game at the window's size, for where things are on the screen.</summary>
    private static HeadlessGame Headless(string scene)
    {
        GameTypes.Register();
        Log.Clear();
        var g = HeadlessGame.Start(new HarnessOptions { Width = W, Height = H });
        Assert.True(g.LoadScene(scene), string.Join("\n", Log.Lines));
        g.Step();
        return g;
    }

    /// <summary>Where a press on the object lands, in window pixels (top-left origin).</summary>
    private static Vector2 WindowPointOf(HeadlessGame g, string name)
    {
        Assert.True(Aim.TryAim(g.Runtime, name, out var p, out var error), error);
        return new Vector2(p.X, H - p.Y);
    }

    /// <summary>The screen rectangles (window pixels) of what Space frames now, as the renderer frames them.</summary>
    private static List<(Vector2 Min, Vector2 Max, string Name)> FramedRects(HeadlessGame g)
    {
        var cue = PointerCue.For(g.Runtime);
        g.Input.KeyDown(Key.Space);
        g.StepSeconds(0.5f);                                    // a large room is looked over in a few frames
        var main = Camera.Main(g.Runtime)!;
        var cams = g.Runtime.ComponentsOf<Camera>().Where(c => c.IsActiveAndEnabled && c != main).OrderBy(c => c.Depth).Prepend(main).ToList();
        var rects = new List<(Vector2, Vector2, string)>();
        foreach (var go in cue.Hotspots)
            if (HotspotFrames.ScreenRect(go, cams, out var min, out var max))
                rects.Add((new Vector2(min.X, H - max.Y), new Vector2(max.X, H - min.Y), go.Name));
        g.Input.KeyUp(Key.Space);
        g.Step();
        Assert.NotEmpty(rects);
        return rects;
    }

    /// <summary>
    /// The share of the points along a rectangle's frame (drawn 6 pixels outside it) that differ between the
    /// pictures: a band across each edge is looked at, and an edge pushed against the window's border
    /// (where the frame hardly shows) is left out.
    /// </summary>
    private static double FrameDiffers(ScreenPicture a, ScreenPicture b, Vector2 min, Vector2 max)
    {
        int n = 0, differ = 0;
        float x0 = min.X - 6, x1 = max.X + 6, y0 = min.Y - 6, y1 = max.Y + 6;
        float cx0 = Math.Max(x0, 2), cx1 = Math.Min(x1, W - 3), cy0 = Math.Max(y0, 2), cy1 = Math.Min(y1, H - 3);
        void Probe(float x, float y, bool across)
        {
            n++;
            for (int d = -5; d <= 5; d++)
            {
                int px = (int)x + (across ? d : 0), py = (int)y + (across ? 0 : d);
                if (px < 0 || py < 0 || px >= W || py >= H) continue;
                if (a.Differs(b, px, py)) { differ++; return; }
            }
        }
        // The straight parts of the edges (the corners are rounded).
        if (cx1 - cx0 > 70)
            for (float x = cx0 + 30; x < cx1 - 30; x += 8)
            {
                if (y0 > 8) Probe(x, y0, across: false);
                if (y1 < H - 8) Probe(x, y1, across: false);
            }
        if (cy1 - cy0 > 70)
            for (float y = cy0 + 30; y < cy1 - 30; y += 8)
            {
                if (x0 > 8) Probe(x0, y, across: true);
                if (x1 < W - 8) Probe(x1, y, across: true);
            }
        return n == 0 ? 0 : (double)differ / n;
    }

    private static void SaveOnFailure(bool ok, string name, params ScreenPicture[] pictures)
    {
        if (ok) return;
        for (int i = 0; i < pictures.Length; i++) pictures[i].SavePng(Path.Combine(Path.GetTempPath(), $"{name}-{i}.png"));
    }

    [XKeysFact]
    public void A_press_and_release_within_one_frame_select_the_object()
    {
        Vector2 chest;
        using (var g = Headless("Level_01")) chest = WindowPointOf(g, "View_Chest");
        using var game = new GameWindowProcess(["--scene", "Level_01"]);
        game.WaitUntilPlaying();
        Assert.Contains("Input: window events taken as they come", game.Log);
        using var x = new XSession();
        x.Move(chest.X, chest.Y).Flush();
        Thread.Sleep(600);
        var before = x.Grab();
        x.Button(true).Button(false).Flush();               // one flush: the game reads both in one frame
        Thread.Sleep(3000);
        var after = x.Grab();
        double changed = after.ShareDiffering(before);
        SaveOnFailure(changed > 0.5, "quick-click", before, after);
        Assert.True(changed > 0.5, $"the view did not zoom onto the chest ({changed:P0} of the screen changed)");
    }

    [XKeysFact]
    public void A_click_in_the_first_frame_of_a_new_room_counts()
    {
        Vector2 table;
        using (var g = Headless("Tutorial")) table = WindowPointOf(g, "View_Table");
        Vector2 play;
        using (var g = Headless("Main")) play = WindowPointOf(g, "PlayButton");
        using var game = new GameWindowProcess([]);
        game.WaitUntilPlaying();
        using var x = new XSession();
        x.Click(480, 517);                                   // "Don't allow" on the first start's consent question (nothing there without it)
        Thread.Sleep(1000);
        x.Click(play.X, play.Y);
        // The moment the tutorial's first picture is being made, a quick click on the table.
        Assert.True(game.WaitFor(() => game.ScenesDrawn >= 2, 30, pollMs: 5), "Play did not open the tutorial\n" + game.Log);
        x.Move(table.X, table.Y).Button(true).Button(false).Flush();
        Thread.Sleep(3000);
        var zoomed = x.Grab();
        x.Key(XSession.Escape, true).Key(XSession.Escape, false).Flush();   // one step back
        Thread.Sleep(3000);
        var room = x.Grab();
        double changed = zoomed.ShareDiffering(room);
        SaveOnFailure(changed > 0.4, "first-frame-click", zoomed, room);
        Assert.True(changed > 0.4, $"the first click of the tutorial did not zoom onto the table ({changed:P0} changed when Esc went back)");
    }

    [XKeysFact]
    public void A_key_repeat_and_release_in_one_frame_clear_the_space_frames()
    {
        List<(Vector2 Min, Vector2 Max, string Name)> rects;
        using (var g = Headless("Level_02")) rects = FramedRects(g);
        using var game = new GameWindowProcess(["--scene", "Level_02"]);
        game.WaitUntilPlaying();
        using var x = new XSession();
        x.Move(W - 2, H - 2).Flush();
        Thread.Sleep(1500);
        var plain = x.Grab();
        for (int round = 0; round < 3; round++)
        {
            x.Key(XSession.Space, true).Flush();
            Thread.Sleep(900);
            var held = x.Grab();
            x.Key(XSession.Space, true).Key(XSession.Space, false).Flush();   // a repeat and the release together
            Thread.Sleep(700);
            var released = x.Grab();
            double shown = rects.Max(r => FrameDiffers(plain, held, r.Min, r.Max));
            double left = rects.Max(r => FrameDiffers(plain, released, r.Min, r.Max));
            SaveOnFailure(shown > 0.6 && left < 0.2, "space-repeat", plain, held, released);
            Assert.True(shown > 0.6, $"round {round}: Space held frames nothing ({shown:P0} of the best frame's edge changed)");
            Assert.True(left < 0.2, $"round {round}: the frames stayed after the release ({left:P0} of a frame's edge still differs)");
        }
    }

    [XKeysFact]
    public void The_arrow_keys_and_A_and_D_turn_the_view()
    {
        using var game = new GameWindowProcess(["--scene", "Level_01"]);
        game.WaitUntilPlaying(3);
        using var x = new XSession();
        x.Move(W - 2, H - 2).Flush();
        Thread.Sleep(500);
        var start = x.Grab();
        x.Hold(XSession.Right, 500);
        Thread.Sleep(1500);
        var right = x.Grab();
        x.Hold(XSession.Left, 500);
        Thread.Sleep(1500);
        var back = x.Grab();
        x.Hold(XSession.KeyD, 500);
        Thread.Sleep(1500);
        var d = x.Grab();
        double turned = right.ShareDiffering(start), returned = back.ShareDiffering(start), withD = d.ShareDiffering(right);
        bool ok = turned > 0.5 && returned < turned / 2 && withD < turned / 2;
        SaveOnFailure(ok, "arrow-keys", start, right, back, d);
        Assert.True(turned > 0.5, $"Right did not turn the view ({turned:P0} changed)");
        // Left as long turns it back, and D turns as Right does (small leftovers: the smoothing's last tenth of a degree).
        Assert.True(returned < turned / 2, $"Left did not turn the view back ({returned:P0} still differs)");
        Assert.True(withD < turned / 2, $"D did not turn the view as Right did ({withD:P0} differs)");
    }

    [XKeysFact]
    public void The_pointer_cue_and_the_space_frames_show_in_the_tutorial()
    {
        List<(Vector2 Min, Vector2 Max, string Name)> rects;
        Vector2 table;
        using (var g = Headless("Tutorial"))
        {
            rects = FramedRects(g);
            table = WindowPointOf(g, "View_Table");
        }
        using var game = new GameWindowProcess(["--scene", "Tutorial"]);
        game.WaitUntilPlaying();
        CheckCueAndFrames(rects, table, "tutorial");
    }

    [XKeysFact]
    public void The_pointer_cue_and_the_space_frames_show_in_the_prison()
    {
        // Past the chapter's notice and intro, the view turned up and left onto the cell's shelf, as the walkthrough does.
        var look = new Vector2(-677, 333);
        // The drag starts right of the middle so that it ends inside the window: a pointer pushed past the
        // window's edge stops there, and the window's view would turn less than the headless one it is checked against.
        var from = new Vector2(W / 2f + 60, H / 2f);
        List<(Vector2 Min, Vector2 Max, string Name)> rects;
        Vector2 ok, start, shelf;
        using (var g = Headless("Prison"))
        {
            g.StepSeconds(1f);
            ok = WindowPointOf(g, "Button-OK");
            g.Tap("Button-OK");
            g.StepSeconds(1f);
            start = WindowPointOf(g, "IntroStart");
            g.Tap("IntroStart");
            g.StepSeconds(1f);
            g.DragAt(from, from + look, moves: 20);
            g.StepSeconds(3f);
            rects = FramedRects(g);
            shelf = WindowPointOf(g, "View_CellShelf");
        }
        using var game = new GameWindowProcess(["--scene", "Prison"]);
        game.WaitUntilPlaying();
        using (var x = new XSession())
        {
            x.Click(ok.X, ok.Y);
            Thread.Sleep(1200);
            x.Click(start.X, start.Y);
            Thread.Sleep(1200);
            // The drag, in window pixels (y down).
            x.Move(from.X, H - from.Y).Flush();
            Thread.Sleep(100);
            x.Button(true).Flush();
            for (int i = 1; i <= 20; i++)
            {
                x.Move(from.X + look.X * i / 20, H - from.Y - look.Y * i / 20).Flush();
                Thread.Sleep(30);
            }
            Thread.Sleep(100);
            x.Button(false).Flush();
            Thread.Sleep(3000);
        }
        CheckCueAndFrames(rects, shelf, "prison");
    }

    /// <summary>Space frames what a tap acts on (and only there), its release takes the frames away, and a pointer over a target frames it.</summary>
    private static void CheckCueAndFrames(List<(Vector2 Min, Vector2 Max, string Name)> rects, Vector2 target, string name)
    {
        using var x = new XSession();
        x.Move(W - 2, H - 2).Flush();
        Thread.Sleep(1000);
        var plain = x.Grab();
        Thread.Sleep(300);
        var plainAgain = x.Grab();
        x.Key(XSession.Space, true).Flush();
        Thread.Sleep(800);
        var held = x.Grab();
        x.Key(XSession.Space, false).Flush();
        Thread.Sleep(800);
        var released = x.Grab();
        x.Move(target.X, target.Y).Flush();
        Thread.Sleep(800);
        var hover = x.Grab();

        var framed = rects.Select(r => (r.Name, Share: FrameDiffers(plain, held, r.Min, r.Max))).ToList();
        bool anyFramed = framed.Any(f => f.Share > 0.6);
        // Away from the framed objects, holding Space changes nothing beyond what changes by itself.
        int outside = 0, count = 0;
        for (int y = 2; y < H - 2; y += 4)
            for (int x0 = 2; x0 < W - 2; x0 += 4)
            {
                if (rects.Any(r => x0 > r.Min.X - 16 && x0 < r.Max.X + 16 && y > r.Min.Y - 16 && y < r.Max.Y + 16)) continue;
                count++;
                if (held.Differs(plain, x0, y) && !plainAgain.Differs(plain, x0, y)) outside++;
            }
        double stray = (double)outside / count;
        double afterRelease = rects.Max(r => FrameDiffers(plain, released, r.Min, r.Max));
        var hovered = rects.Where(r => target.X > r.Min.X && target.X < r.Max.X && target.Y > r.Min.Y && target.Y < r.Max.Y).ToList();
        double hoverFrame = hovered.Count == 0 ? 0 : hovered.Max(r => FrameDiffers(released, hover, r.Min, r.Max));
        bool ok = anyFramed && stray < 0.01 && afterRelease < 0.2 && hoverFrame > 0.5;
        SaveOnFailure(ok, "cue-" + name, plain, held, released, hover);
        Assert.True(anyFramed, $"{name}: Space framed none of {string.Join(", ", framed.Select(f => $"{f.Name} {f.Share:P0}"))}");
        Assert.True(stray < 0.01, $"{name}: holding Space changed {stray:P1} of the screen away from the clickable objects");
        Assert.True(afterRelease < 0.2, $"{name}: the frames stayed after Space was let go ({afterRelease:P0})");
        Assert.True(hoverFrame > 0.5, $"{name}: the pointer over the target framed nothing ({hoverFrame:P0}; targets {hovered.Count})");
    }
}
