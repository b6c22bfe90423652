/*
 * Checks how the UI turns anchors, pivots and screen size into rectangles. A Canvas divides the
 * screen size by its scale factor to get its size in canvas units, RectLayout places itself within
 * its parent in those units, and ScreenRect multiplies the result by the factor again. The tests
 * build small scenes with the UiScene helpers and read the rectangles straight after changing a
 * field, without stepping the runtime. Expected numbers therefore also show that cached results
 * are refreshed on reading.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using static Roomlock.Tests.Engine.UI.UiScene;

namespace Roomlock.Tests.Engine.UI;

public class CanvasTests
{
    public static TheoryData<int, int, float, float> ScaleCases => new()
    {
        // screen, match, expected factor for a 1280 × 720 reference
        { 1280, 720, 0f, 1f },
        { 1280, 720, 1f, 1f },
        { 2560, 1440, 0.5f, 2f },
        { 1920, 720, 0f, 1.5f },
        { 1920, 720, 1f, 1f },
        { 1920, 720, 0.5f, 1.2247449f },    // √(1.5 × 1)
        { 640, 1440, 0.5f, 1f },            // √(0.5 × 2)
        { 640, 1440, 0.25f, 0.70710677f },  // 0.5^0.75 × 2^0.25
        { 1000, 2000, 2f, 2.7777777f },     // the match is clamped to 1
    };

    /// <summary>
    /// The factor is (w / 1280)^(1 - match) × (h / 720)^match, so match 0 follows the width and 1
    /// the height. A plain average would give 1.25 instead of 1.2247 for 1920 × 720 at 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void Scale_factor_blends_width_and_height_logarithmically(int w, int h, float match, float expected)
    {
        var rt = new Runtime(screenWidth: w, screenHeight: h);
        var canvas = AddCanvas(rt);
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas size is the screen in canvas units: 1920 / 1.2247 is about 1567.7 units wide.
        Assert.Equal(w / expected, canvas.Size.X, 2);
        Assert.Equal(h / expected, canvas.Size.Y, 2);
    }

    [Fact]
    public void Scale_follows_the_screen_and_the_scaler()
    {
        var rt = new Runtime(screenWidth: 1280, screenHeight: 720);
        var canvas = AddCanvas(rt);
        Assert.Equal(1f, canvas.ScaleFactor); // no scaler
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        rt.SetScreenSize(2560, 1440);
        // Width and height ratios are both 2 here, so the result does not depend on the scaler's
        // match value.
        Assert.Equal(2f, canvas.ScaleFactor, 5);
        scaler.ReferenceResolution = new Vector2(640, 360);
        Assert.Equal(4f, canvas.ScaleFactor, 5);
        // A disabled scaler counts as none, and the factor falls back to 1 rather than keeping its
        // last value.
        scaler.Enabled = false;
        Assert.Equal(1f, canvas.ScaleFactor);
    }

    /// <summary>
    /// Size is the anchor span times the parent size plus the size delta. The pivot lies at its
    /// fraction of the anchor span, moved by the anchored position, and the rectangle starts at
    /// pivot point minus pivot × size. In the fourth row the width is 1280 - 20 = 1260 and x is 640
    /// - 630 = 10.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> RectCases => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta → rect on a 1280 × 720 canvas
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new Rect(590, 310, 100, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 30), new Rect(10, 20, 50, 30) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50), new Rect(1170, 660, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(10, 20, 1260, 680) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 80), new Rect(0, 640, 1280, 80) },
        // Stretched, with the pivot off centre: the anchored position moves the pivot, which sits at the span's pivot point.
        { new(0.25f, 0), new(0.75f, 0), new(0, 0), new(5, 7), new(10, 40), new Rect(325, 7, 650, 40) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 0), new(0, 0), new(200, 100), new Rect(440, 360, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Anchors_and_pivot_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var rt = new Runtime(screenWidth: 1280, screenHeight: 720);
        var canvas = AddCanvas(rt);
        // The size passed here does not matter, since each field is overwritten from the row
        // below.
        var r = AddRect(canvas.GameObject, "R", 0, 0);
        r.AnchorMin = aMin;
        r.AnchorMax = aMax;
        r.Pivot = pivot;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        Assert.Equal(expected, r.CanvasRect);
        Assert.Equal(expected, r.ScreenRect); // scale 1
    }

    [Fact]
    public void Children_are_placed_in_their_parent_and_scaled_to_the_screen()
    {
        var rt = new Runtime(screenWidth: 2560, screenHeight: 1440);
        var canvas = AddCanvas(rt);
        canvas.GameObject.AddComponent<CanvasScaler>(); // factor 2: the canvas is 1280 × 720 units
        var panel = AddRect(canvas.GameObject, "Panel", 400, 200, 100, 0); // (540, 260) – (940, 460)
        // A plain grouping object in between does not count as a parent rectangle.
        var group = rt.CreateObject("Group", panel.GameObject);
        var corner = AddRect(group, "Corner", 40, 20);
        // Anchors and pivot at one put the far corner on the panel's corner (940, 460), so it
        // starts at (900, 440). On screen both position and size are doubled.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;

        Assert.Equal(new Rect(540, 260, 400, 200), panel.CanvasRect);
        Assert.Equal(new Rect(900, 440, 40, 20), corner.CanvasRect);
        Assert.Equal(new Rect(1800, 880, 80, 40), corner.ScreenRect);
    }

    [Fact]
    public void Rectangles_follow_changes_of_fields_parents_and_screen()
    {
        var rt = new Runtime(screenWidth: 1280, screenHeight: 720);
        var canvas = AddCanvas(rt);
        var panel = AddRect(canvas.GameObject, "Panel", 400, 200);
        var child = AddRect(panel.GameObject, "Child", 10, 10);
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.Zero;
        // The panel is centred, so its lower corner is at ((1280 - 400) / 2, (720 - 200) / 2) =
        // (440, 260). Each later step changes something above the child and reads the child, which
        // must notice it.
        Assert.Equal(new Rect(440, 260, 10, 10), child.ScreenRect);

        panel.AnchoredPosition = new Vector2(-100, 0);
        Assert.Equal(new Rect(340, 260, 10, 10), child.ScreenRect);

        rt.SetScreenSize(1000, 600);
        // The panel is centred anew and keeps its offset: (1000 - 400) / 2 - 100 = 200 across and
        // (600 - 200) / 2 = 200 up.
        Assert.Equal(new Rect(200, 200, 10, 10), child.ScreenRect);

        // The child keeps its anchors and position, which now refer to the canvas, so it lands in
        // the canvas corner.
        child.GameObject.SetParent(canvas.GameObject, false);
        Assert.Equal(new Rect(0, 0, 10, 10), child.ScreenRect);

        var before = child.ScreenRect;
        // Recomputing with unchanged inputs must give the same rectangle.
        child.MarkDirty();
        Assert.Equal(before, child.ScreenRect);
    }

    [Fact]
    public void The_canvas_object_covers_the_screen()
    {
        var rt = new Runtime(screenWidth: 800, screenHeight: 600);
        var canvas = AddCanvas(rt);
        var r = canvas.GameObject.AddComponent<RectLayout>();
        // The canvas object's own rectangle is the screen, so a size delta set on it has no
        // effect.
        r.SizeDelta = new Vector2(5, 5);
        Assert.Equal(new Rect(0, 0, 800, 600), r.ScreenRect);
    }
}
