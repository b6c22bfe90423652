/*
 * Checks how a Label turns its text and settings into lines, runs and offsets. Make registers font
 * metrics of fixed width with the runtime and puts a label on a canvas, so that expected numbers
 * follow from counting glyphs. No test steps the runtime: reading LineCount, Layout or TopOffset
 * straight after a change must already give the new result.
 */
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Engine.UI.Text;
using static Roomlock.Tests.Engine.UI.UiScene;

namespace Roomlock.Tests.Engine.UI;

public class LabelTests
{
    /// <summary>Every glyph half the size wide; lines 1.25 × size.</summary>
    private sealed class HalfEm : IFontMetrics
    {
        public float Advance(char c, float size) => size * 0.5f;
        public float LineHeight(float size) => size * 1.25f;
        public float Ascent(float size) => size;
    }

    /// <summary>A label 100 units wide with 20-unit text: 10 glyphs per line, lines 25 tall.</summary>
    private static Label Make(string text, float width = 100, float height = 100)
    {
        var rt = new Runtime();
        // Registered before the label exists, so its layout is measured with these metrics.
        rt.Services.Set<IFontMetrics>(new HalfEm());
        var canvas = AddCanvas(rt);
        var label = AddRect(canvas.GameObject, "Label", width, height).GameObject.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// At 10 units a glyph, "aaaa bbbb" takes 90 of the 100 units and stays on one line, while
    /// adding " cccc" would need 140 and wraps. Empty text has no lines at all, not one empty line.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb", true, true, 1)]
    [InlineData("aaaa bbbb cccc", true, true, 2)]
    [InlineData("aaaa bbbb cccc", false, true, 1)]                        // no wrapping
    [InlineData("<color=#2DAE38>aaaa</color> bbbb", true, true, 1)]     // tags take no room
    [InlineData("<color=#2DAE38>aaaa</color> bbbb", true, false, 4)]    // shown as written: a 27-glyph word broken in three, then bbbb
    [InlineData("one\ntwo\nthree", true, true, 3)]
    [InlineData("", true, true, 0)]
    public void Line_count_comes_from_the_text_layout(string text, bool wrap, bool rich, int lines)
    {
        var label = Make(text);
        label.Wrap = wrap;
        label.RichText = rich;
        Assert.Equal(lines, label.LineCount);
    }

    [Fact]
    public void Colour_runs_and_bold_reach_the_layout()
    {
        var label = Make("<color=red>WRONG</color> ok");
        label.Bold = true;
        label.Color = Color.Hex("#102030");
        var runs = label.Layout.Lines[0].Runs;
        Assert.Equal(["WRONG", " ok"], runs.Select(r => r.Text));
        // A colour tag wins over the label's own colour, which fills in for the untagged rest.
        // Bold has no tag here and applies to both runs.
        Assert.Equal(new Rgba(255, 0, 0), runs[0].Style.Color);
        Assert.Equal(new Rgba(0x10, 0x20, 0x30), runs[1].Style.Color);
        Assert.All(runs, r => Assert.True(r.Style.Bold));
    }

    [Fact]
    public void Layout_follows_width_and_text_changes_and_is_reused_otherwise()
    {
        var label = Make("aaaa bbbb cccc");
        var first = label.Layout;
        Assert.Same(first, label.Layout);
        Assert.Equal(2, label.LineCount);

        // At 50 units a line holds five glyphs, so each four-letter word gets its own.
        label.GetComponent<RectLayout>()!.SizeDelta = new System.Numerics.Vector2(50, 100);
        Assert.Equal(3, label.LineCount);
        label.Text = "aaaa";
        Assert.Equal(1, label.LineCount);
    }

    /// <summary>
    /// The offset is the unused height, 100 - 50, taken not at all, by half or in full.
    /// </summary>
    [Theory]
    [InlineData(VerticalAlign.Top, 0f)]
    [InlineData(VerticalAlign.Middle, 25f)]   // two 25-unit lines in a 100-unit box
    [InlineData(VerticalAlign.Bottom, 50f)]
    public void Vertical_alignment_places_the_block_of_lines(VerticalAlign v, float offset)
    {
        var label = Make("aaaa bbbb cccc");
        label.VerticalAlign = v;
        Assert.Equal(offset, label.TopOffset);
    }

    [Fact]
    public void Horizontal_alignment_is_inside_the_rectangle()
    {
        var label = Make("ab");
        label.Align = TextAlign.Right;
        // Two glyphs take 20 units and leave 80 free, all of it on the left here and half of it
        // when centred.
        Assert.Equal(80f, label.Layout.Lines[0].X);
        label.Align = TextAlign.Center;
        Assert.Equal(40f, label.Layout.Lines[0].X);
    }
}
