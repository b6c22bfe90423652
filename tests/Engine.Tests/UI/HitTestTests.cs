/*
 * Checks which widget UiSystem.HitTest returns for a screen point when several overlap. Canvases
 * are ranked first, by sort order and then by creation, and within a canvas the hierarchy decides,
 * with later siblings and children above. Widgets that take no input are passed over, so the
 * search goes on to what lies below them. The tests change the scene between queries without
 * stepping the runtime, so each query must see the current state.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using static Roomlock.Tests.Engine.UI.UiScene;

namespace Roomlock.Tests.Engine.UI;

public class HitTestTests
{
    /// <summary>
    /// Centre of a 1280 × 720 screen, where AddRect puts a rectangle that is given no offset.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 360);

    [Fact]
    public void The_canvas_with_the_higher_sort_order_is_on_top()
    {
        var rt = new Runtime();
        var ui = UiSystem.For(rt);
        var low = AddCanvas(rt, "Low", sortOrder: 0);
        var button = AddRect(low.GameObject, "Button", 200, 100).GameObject.AddComponent<Button>();
        // Made first, but drawn above.
        var high = AddCanvas(rt, "High", sortOrder: 10);
        var panel = AddRect(high.GameObject, "Panel", 50, 50).GameObject.AddComponent<Image>();
        // An image is transparent to input unless this is set. Without it the button below would
        // be returned.
        panel.BlocksInput = true;

        Assert.Same(panel, ui.HitTest(Middle));
        // The panel reaches 25 px from the middle and the button 100 px sideways, so 60 is on the
        // button alone and 200 is off both.
        Assert.Same(button, ui.HitTest(Middle + new Vector2(60, 0))); // beside the panel, on the button
        Assert.Null(ui.HitTest(Middle + new Vector2(200, 0)));

        // Three ways to take the upper canvas out of the way follow: a lower sort order, disabling
        // the component and deactivating its object. Each is undone before the next, so that they
        // are tested separately.
        high.SortOrder = -1;
        Assert.Same(button, ui.HitTest(Middle));
        high.SortOrder = 10;
        high.Enabled = false;
        Assert.Same(button, ui.HitTest(Middle));
        high.Enabled = true;
        high.GameObject.SetActive(false);
        Assert.Same(button, ui.HitTest(Middle));

        var order = new List<Canvas>();
        high.GameObject.SetActive(true);
        ui.GetCanvasesInDrawOrder(order);
        // Draw order runs from back to front, so the canvas on top comes last, the reverse of the
        // order in which hits are sought.
        Assert.Equal([low, high], order);
    }

    [Fact]
    public void Equal_sort_orders_put_the_later_canvas_on_top()
    {
        var rt = new Runtime();
        var first = AddCanvas(rt, "First");
        var a = AddRect(first.GameObject, "A", 100, 100).GameObject.AddComponent<Button>();
        var second = AddCanvas(rt, "Second");
        var b = AddRect(second.GameObject, "B", 100, 100).GameObject.AddComponent<Button>();
        Assert.Same(b, UiSystem.For(rt).HitTest(Middle));
    }

    [Fact]
    public void Within_a_canvas_later_siblings_and_children_are_on_top()
    {
        var rt = new Runtime();
        var ui = UiSystem.For(rt);
        var canvas = AddCanvas(rt);
        var dialog = AddRect(canvas.GameObject, "Dialog", 600, 400);
        var back = dialog.GameObject.AddComponent<Image>();
        back.BlocksInput = true;
        var ok = AddRect(dialog.GameObject, "Ok", 100, 50).GameObject.AddComponent<Button>();
        AddRect(ok.GameObject, "Icon", 20, 20).GameObject.AddComponent<Image>(); // does not take input
        var cover = AddRect(dialog.GameObject, "Cover", 100, 50, 80, 0).GameObject.AddComponent<Image>();
        cover.BlocksInput = true;

        // Measured from the middle, the button spans -50 to 50 across and the cover 30 to 130, so
        // 40 lies on both. The dialog reaches 200 up, which leaves 150 to its background.
        Assert.Same(ok, ui.HitTest(Middle));                        // over the icon: the button below takes it
        Assert.Same(cover, ui.HitTest(Middle + new Vector2(40, 0)));  // the later sibling covers the button's right half
        Assert.Same(back, ui.HitTest(Middle + new Vector2(0, 150)));  // only the dialog's background
        Assert.Null(ui.HitTest(new Vector2(5, 5)));

        cover.GameObject.SetActive(false);
        Assert.Same(ok, ui.HitTest(Middle + new Vector2(40, 0)));
        // A disabled button does not swallow the press; it falls through to the dialog's image.
        ok.Enabled = false;
        Assert.Same(back, ui.HitTest(Middle));
    }

    [Fact]
    public void A_button_beats_other_widgets_on_its_own_object()
    {
        var rt = new Runtime();
        var canvas = AddCanvas(rt);
        var go = AddRect(canvas.GameObject, "B", 100, 100).GameObject;
        // Both components cover the same rectangle and both accept input, so position cannot
        // decide and the button has to win by its type.
        go.AddComponent<Image>().BlocksInput = true;
        var button = go.AddComponent<Button>();
        Assert.Same(button, UiSystem.For(rt).HitTest(Middle));
    }

    [Fact]
    public void Hit_testing_uses_screen_pixels_of_a_scaled_canvas()
    {
        var rt = new Runtime(screenWidth: 2560, screenHeight: 1440);
        var canvas = AddCanvas(rt);
        canvas.GameObject.AddComponent<CanvasScaler>();
        var r = AddRect(canvas.GameObject, "B", 100, 100);
        // In the corner the rectangle covers 0 to 200 px. Were the point taken as canvas units,
        // 190 would miss the 100 unit wide button.
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        var b = r.GameObject.AddComponent<Button>();
        var ui = UiSystem.For(rt);
        Assert.Same(b, ui.HitTest(new Vector2(190, 190)));  // 100 canvas units are 200 pixels
        Assert.Null(ui.HitTest(new Vector2(210, 100)));
    }
}
