/*
 * Starts rooms in windows of different shapes and checks where the slot, the icons and the HUD
 * buttons land and how wide the camera sees. Start loads a scene at a given size, ScreenBox
 * projects a collider to pixels, and AtTheEdge judges such a box or a button's rectangle. Two
 * tests also resize the window of a running game, to show that the layout and the field of view
 * follow the change.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The room on windows of every shape: the bar and the HUD stay at the edges, the view keeps the room.</summary>
public class WindowShapeTests
{
    /// <summary>
    /// Two rooms, each in a 16:9, a 4:3, a portrait and an extra-wide window.
    /// </summary>
    public static TheoryData<string, int, int> Shapes => new()
    {
        { "Level_01", 1280, 720 }, { "Level_01", 800, 600 }, { "Level_01", 400, 700 }, { "Level_01", 2560, 1080 },
        { "Level_02", 1280, 720 }, { "Level_02", 800, 600 }, { "Level_02", 400, 700 }, { "Level_02", 2560, 1080 },
    };

    private static HeadlessGame Start(string scene, int w, int h)
    {
        var g = HeadlessGame.Start(new HarnessOptions { Width = w, Height = h });
        Assert.True(g.LoadScene(scene), string.Join("\n", g.Log.Lines));
        g.Step(2);
        return g;
    }

    /// <summary>The on-screen box of an object's collider through the camera that draws its layer.</summary>
    private static (Vector2 Min, Vector2 Max) ScreenBox(HeadlessGame g, GameObject go)
    {
        var cam = Aim.CameraFor(g.Runtime, go)!;
        var box = go.GetComponent<BoxCollider>()!;
        // Starts inverted, so the first corner replaces both limits.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            // The three low bits of k pick the sign for X, Y and Z, which visits the eight
            // corners: k = 5 gives (+, -, +).
            var c = box.Center + box.Size * 0.5f * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
            var s = cam.WorldToScreenPoint(go.Transform.TransformPoint(c));
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return (min, max);
    }

    private static void AtTheEdge(string what, Vector2 min, Vector2 max, int w, int h)
    {
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= w && max.Y <= h, $"{what} ({min}–{max}) is not inside the {w}×{h} window");
        // Counts as covering the middle only if the box overlaps it on both axes, so a button
        // halfway along an edge passes. In 1280×720 the middle runs from about 427 to 853 across
        // and from 240 to 480 up.
        bool overlapsMiddle = min.X < w * 2f / 3 && max.X > w / 3f && min.Y < h * 2f / 3 && max.Y > h / 3f;
        Assert.False(overlapsMiddle, $"{what} ({min}–{max}) covers the middle third of the {w}×{h} window");
        Assert.True(max.X - min.X >= 24 && max.Y - min.Y >= 24, $"{what} is too small to use ({max - min})");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_bar_and_the_HUD_buttons_lie_inside_the_window_and_outside_its_middle(string scene, int w, int h)
    {
        using var g = Start(scene, w, h);
        var (min, max) = ScreenBox(g, g.Find("Menu_Plane")!);
        AtTheEdge("the inventory slot", min, max, w, h);
        var hud = g.Instance<CanvasGame>()!;
        foreach (var (name, button) in new[] { ("hint", hud.hintButton), ("menu", hud.menuButton), ("back", hud.backButton) })
        {
            var rect = button!.GetComponent<RectLayout>()!.ScreenRect;
            AtTheEdge("the HUD's " + name + " button", rect.Min, rect.Max, w, h);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_icon_in_the_bar_follows_the_slot_when_the_window_changes_shape(string scene, int w, int h)
    {
        using var g = Start(scene, 1280, 720);
        var list = g.Find("_Scripts")!.GetComponent<GadgetsList>()!;
        // Items without an icon are skipped; the room must have at least two with one, for the
        // icon in the bar and the one left out of it.
        var icons = list.Gadget.Select(i => i.Menu_Gadget).Where(i => i != null).ToList();
        var (icon, other) = (icons[0], icons[1]);
        var away = other.Transform.Position;
        // Placed by hand where a taken item lies, then stepped once before the resize.
        icon.Transform.Position = g.Find("Menu_Plane")!.Transform.Position + new Vector3(0, 0, -5); // in the bar
        g.Step();
        g.Runtime.SetScreenSize(w, h);
        g.Step(2);
        Assert.Equal(g.Find("Menu_Plane")!.Transform.Position + new Vector3(0, 0, -5), icon.Transform.Position);
        Assert.Equal(away, other.Transform.Position); // an icon out of view stays there
        Assert.True(Aim.TryAim(g.Runtime, icon.Name, out _, out var why), why);
    }

    [Theory]
    [InlineData(1280, 720, 60f)]
    [InlineData(2560, 1080, 60f)]   // wider: the same vertical angle, more of the sides
    [InlineData(800, 600, 75.2f)]   // 4:3: the 16:9 width kept
    [InlineData(400, 700, 105f)]    // portrait: as wide as it can go without bending the picture too much
    public void The_field_of_view_keeps_the_rooms_width_on_narrow_windows(int w, int h, float expected)
    {
        // The 4:3 row: tan 30° × (16/9) / (4/3) = 0.770, the tangent of 37.6°, so 75.2° in full.
        // The portrait row would need about 122° and is held at the limit of 105°.
        Assert.Equal(expected, FieldOfViewFit.Fit(60f, 16f / 9f, 105f, w, h), 1);
        using var g = Start("Level_01", w, h);
        Assert.Equal(expected, Camera.Main(g.Runtime)!.FieldOfView, 1);
        // Returning to 16:9 must give 60° again, so the fit may not build on the angle it set
        // before.
        g.Runtime.SetScreenSize(1280, 720);
        g.Step();
        Assert.Equal(60f, Camera.Main(g.Runtime)!.FieldOfView, 1);
    }

    [Theory]
    [InlineData("Level_01")]
    [InlineData("Level_02")]
    public void A_portrait_window_shows_at_least_as_much_of_the_room_width_as_before(string scene)
    {
        // Horizontal half-angle of the view: with a fixed 60° vertical angle a 400×700 window would see ±17°.
        using var g = Start(scene, 400, 700);
        var cam = Camera.Main(g.Runtime)!;
        // Turns the vertical angle into the horizontal half-angle. At the 105° limit and an aspect
        // of 400/700, tan 52.5° × 0.571 = 0.745, or about 36.7°, just above the 35° asked for.
        float halfWidth = MathF.Atan(MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad) * cam.Aspect) / MathX.Deg2Rad;
        Assert.True(halfWidth > 35f, $"only ±{halfWidth:0}° of the room across");
    }
}
