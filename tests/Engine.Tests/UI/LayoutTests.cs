/*
 * Checks where VerticalLayout and GridLayout place child rectangles and what content height they
 * report. Each test takes the panel from Panel, adds children with AddRect, and lets the layout
 * run through Rebuild or a Runtime step. Expected rectangles are in canvas coordinates with y
 * growing upwards and the position at the bottom-left corner, so rows are found by subtracting
 * from the panel's top at 400.
 */
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using static Roomlock.Tests.Engine.UI.UiScene;

namespace Roomlock.Tests.Engine.UI;

public class LayoutTests
{
    /// <summary>A 400 × 300 panel whose bottom-left corner is at (100, 100) on a 1280 × 720 canvas.</summary>
    private static RectLayout Panel(Runtime rt)
    {
        var canvas = AddCanvas(rt);
        var p = AddRect(canvas.GameObject, "Panel", 400, 300);
        // With anchors and pivot all at zero, AnchoredPosition is the distance between the
        // bottom-left corners of canvas and panel.
        p.AnchorMin = p.AnchorMax = p.Pivot = Vector2.Zero;
        p.AnchoredPosition = new Vector2(100, 100);
        return p;
    }

    [Fact]
    public void Vertical_layout_stacks_active_children_from_the_top()
    {
        var rt = new Runtime();
        var panel = Panel(rt);
        var layout = panel.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = 5;
        layout.Padding = new Insets { Left = 10, Right = 20, Top = 8, Bottom = 4 };
        var a = AddRect(panel.GameObject, "A", 50, 30);
        // The hidden child sits between the two visible ones, so any room or gap given to it would
        // push B down.
        var hidden = AddRect(panel.GameObject, "Hidden", 50, 99);
        hidden.GameObject.SetActive(false);
        var b = AddRect(panel.GameObject, "B", 50, 40);
        b.Pivot = new Vector2(0, 0); // the pivot is kept
        layout.Rebuild();

        // Panel top is at y = 400; inside the padding x runs from 110 to 480.
        Assert.Equal(new Rect(110, 362, 370, 30), a.CanvasRect);
        // B's bottom edge is 400 − 8 − 30 − 5 − 40 = 317, and its width is 400 − 10 − 20 = 370.
        Assert.Equal(new Rect(110, 317, 370, 40), b.CanvasRect);
        Assert.Equal(b.Pivot, new Vector2(0, 0));
        Assert.Equal(8 + 30 + 5 + 40 + 4, layout.ContentHeight);

        // Rows rebuilt by game code: one removed, one added, then an immediate rebuild.
        rt.Destroy(a.GameObject);
        var c = AddRect(panel.GameObject, "C", 50, 20);
        // No step runs after Destroy, so the destroyed row must stop taking room at once: B moves
        // up to 400 − 8 − 40 = 352.
        layout.Rebuild();
        Assert.Equal(new Rect(110, 352, 370, 40), b.CanvasRect);
        Assert.Equal(new Rect(110, 327, 370, 20), c.CanvasRect);

        // Widening the panel widens the rows without a rebuild: they are stretched.
        panel.SizeDelta = new Vector2(500, 300);
        Assert.Equal(470, c.CanvasRect.Width);
    }

    [Fact]
    public void Vertical_layout_rebuilds_itself_when_children_change()
    {
        var rt = new Runtime();
        var panel = Panel(rt);
        var layout = panel.GameObject.AddComponent<VerticalLayout>();
        var a = AddRect(panel.GameObject, "A", 50, 30);
        // Rebuild is not called in this test; the steps alone must notice the added child and,
        // later, the changed height. Without padding or spacing, B first lies at 400 − 30 − 30 =
        // 340, then at 400 − 60 − 30 = 310.
        rt.Step(1 / 60f);
        var b = AddRect(panel.GameObject, "B", 50, 30);
        rt.Step(1 / 60f);
        Assert.Equal(340, b.CanvasRect.Y);
        a.SizeDelta = new Vector2(0, 60);
        rt.Step(1 / 60f);
        Assert.Equal(310, b.CanvasRect.Y);
        Assert.Equal(90, layout.ContentHeight);
    }

    [Fact]
    public void Fit_height_sizes_the_list_to_its_rows()
    {
        var rt = new Runtime();
        var panel = Panel(rt);
        var layout = panel.GameObject.AddComponent<VerticalLayout>();
        layout.FitHeight = true;
        layout.Spacing = 10;
        for (int i = 0; i < 3; i++) AddRect(panel.GameObject, "Row" + i, 0, 50);
        layout.Rebuild();
        // Three rows of 50 and two gaps of 10 replace the panel's earlier height of 300.
        Assert.Equal(170, panel.CanvasRect.Height);
    }

    /// <summary>
    /// Alignment moves the block of columns as a whole, so an unfilled last row keeps the columns
    /// of the rows above. Centred, the block starts at 110 + (380 − 170) / 2 = 215, and the last
    /// two cells stay at 215 and 275.
    /// </summary>
    public static TheoryData<int, TextAlign, float[]> GridCases => new()
    {
        // columns (0 = fit), alignment → x of each of 5 cells; rows are 60 + 10 apart from the top
        { 2, TextAlign.Left, [110, 170, 110, 170, 110] },
        { 0, TextAlign.Left, [110, 170, 230, 290, 350] },      // (380 + 10) / 60 = 6 fit, 5 used
        { 3, TextAlign.Center, [215, 275, 335, 215, 275] },    // block of 3 is 170 wide in 380
        { 3, TextAlign.Right, [320, 380, 440, 320, 380] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_layout_fills_rows_from_the_top_left(int columns, TextAlign align, float[] xs)
    {
        var rt = new Runtime();
        var panel = Panel(rt);
        var grid = panel.GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(50, 60);
        grid.Spacing = new Vector2(10, 10);
        grid.Columns = columns;
        grid.Align = align;
        grid.Padding = new Insets { Left = 10, Right = 10, Top = 5 };
        var cells = Enumerable.Range(0, 5).Select(i => AddRect(panel.GameObject, "Cell" + i, 1, 1)).ToList();
        grid.Rebuild();

        // Read back from the grid because a setting of 0 lets it choose the count, six in that
        // case.
        int cols = grid.ColumnCount;
        for (int i = 0; i < cells.Count; i++)
        {
            int row = i / cols;
            Assert.Equal(new Rect(xs[i], 400 - 5 - 60 - row * 70, 50, 60), cells[i].CanvasRect);
        }
        // Division rounded up: with two columns, (5 + 1) / 2 = 3 rows, which gives a height of 5 +
        // 180 + 20 = 205.
        int rows = (5 + cols - 1) / cols;
        Assert.Equal(5 + rows * 60 + (rows - 1) * 10, grid.ContentHeight);
    }
}
