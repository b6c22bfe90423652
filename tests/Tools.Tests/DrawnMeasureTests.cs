/*
 * Checks the picture measures of DrawnMeasure on masks and colours small enough to work out by
 * hand. Rect makes a mask of the thing, Paint turns it into RGBA pixels where colour matters, and
 * the assertions accept a range around the expected value.
 */
using System.Numerics;
using Roomlock.Tools;

namespace Roomlock.Tests.Tools;

/// <summary>The measures of the drawn-aim proof on small pictures made here.</summary>
public class DrawnMeasureTests
{
    private const int W = 64, H = 48;

    /// <summary>
    /// Marks x0 to x1 - 1 and y0 to y1 - 1, stored row by row, so pixel (x, y) is at y * W + x.
    /// Corners must lie within the 64 by 48 picture.
    /// </summary>
    private static bool[] Rect(int x0, int y0, int x1, int y1)
    {
        var m = new bool[W * H];
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) m[y * W + x] = true;
        return m;
    }

    private static byte[] Paint(bool[] mask, (byte R, byte G, byte B) inside, (byte R, byte G, byte B) outside)
    {
        var rgba = new byte[mask.Length * 4];
        for (int i = 0; i < mask.Length; i++)
        {
            var c = mask[i] ? inside : outside;
            rgba[i * 4] = c.R; rgba[i * 4 + 1] = c.G; rgba[i * 4 + 2] = c.B; rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    [Fact]
    public void The_middle_of_an_L_shape_lies_in_its_thick_part_not_at_its_centroid_off_the_shape()
    {
        // An L: a thick upright bar and a thin foot; the centroid falls in the empty corner.
        var m = Rect(4, 4, 20, 44);
        // The upright spans columns 4 to 19 and rows 4 to 43, so its middle is near (12, 24). The
        // foot pulls the centroid to about x = 17, outside the accepted 9 to 15.
        var foot = Rect(20, 4, 60, 8);
        for (int i = 0; i < m.Length; i++) m[i] |= foot[i];
        var mid = DrawnMeasure.Middle(m, W, H)!.Value;
        Assert.True(m[mid.Y * W + mid.X], $"({mid.X}, {mid.Y}) is not on the shape");
        Assert.InRange(mid.X, 9, 15);
        Assert.InRange(mid.Y, 18, 30);
        Assert.Null(DrawnMeasure.Middle(new bool[W * H], W, H));
    }

    [Fact]
    public void The_screen_edge_counts_as_outside_for_the_middle()
    {
        // If the border did not count as outside, the point farthest from the outside would slide
        // to column 0; counting it puts the middle near column 15.
        var m = Rect(0, 0, 30, H);
        var mid = DrawnMeasure.Middle(m, W, H)!.Value;
        Assert.InRange(mid.X, 13, 16);
    }

    [Theory]
    [InlineData(200, 160, 40, 60, 30, 20, 30)]   // a brass thing on dark wood stands out
    [InlineData(120, 80, 50, 118, 82, 49, 0)]    // the table's colour on the table does not
    public void Contrast_is_the_colour_difference_along_the_outline(byte r, byte g, byte b, byte br, byte bg, byte bb, float atLeast)
    {
        var m = Rect(20, 14, 44, 34);
        var c = DrawnMeasure.Contrast(m, Paint(m, (r, g, b), (br, bg, bb)), W, H, 16);
        // A zero in the row means that no contrast is expected, and the result must then stay
        // below half the floor.
        if (atLeast > 0) Assert.True(c >= atLeast, $"contrast {c}");
        else Assert.True(c < DrawnAimer.ContrastFloor / 2, $"contrast {c}");
    }

    [Theory]
    [InlineData(0.25f, true)]    // the ground is like it along a quarter of its outline: it stands out
    [InlineData(0.75f, false)]   // along three quarters: it does not
    public void Contrast_is_judged_along_the_outline_where_the_surroundings_change(float lightShare, bool standsOut)
    {
        var m = Rect(16, 16, 48, 32);
        var rgba = Paint(m, (220, 220, 220), (30, 30, 30));
        // Recolours the ground to 218, almost the thing's 220. At 0.25 this covers columns 0 to 15
        // and touches only the left side; at 0.75 it reaches column 47, leaving dark ground only
        // beyond the right side.
        for (int i = 0; i < m.Length; i++)
            if (!m[i] && i % W < W * lightShare) rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 218;
        float c = DrawnMeasure.Contrast(m, rgba, W, H, 8);
        Assert.True(standsOut ? c >= 50 : c < DrawnAimer.ContrastFloor, $"contrast {c}");
    }

    /// <summary>
    /// With no pixel outside the mask there is nothing to compare, so the result is NaN rather than
    /// zero, which would read as no contrast.
    /// </summary>
    [Fact]
    public void A_thing_that_fills_the_screen_has_no_outline_to_measure()
    {
        var all = Rect(0, 0, W, H);
        Assert.True(float.IsNaN(DrawnMeasure.Contrast(all, Paint(all, (1, 2, 3), (4, 5, 6)), W, H, 8)));
    }

    [Fact]
    public void The_arrow_points_at_pixels_straight_ahead_of_its_tip_and_not_at_ones_beside_it()
    {
        // The block's lowest row is 9 and the tip is at row 40, so the gap is about 31. Rows grow
        // downwards, which makes (0, -1) point up at the block; pointing right finds nothing and
        // gives infinity.
        var m = Rect(30, 4, 36, 10);
        var tip = new Vector2(33, 40);
        Assert.InRange(DrawnMeasure.NearestAhead(m, W, H, tip, new Vector2(0, -1), 20), 29, 37);
        Assert.True(float.IsPositiveInfinity(DrawnMeasure.NearestAhead(m, W, H, tip, new Vector2(1, 0), 20)));
        Assert.InRange(DrawnMeasure.NearestDistance(m, W, H, tip), 29, 31);
    }
}
