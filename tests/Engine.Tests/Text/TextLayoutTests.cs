/*
 * Checks TextLayout's line breaking, alignment, heights and argument checks. Most tests send
 * markup through the Lay helper, which gives a LaidOutText, and compare its lines with positions
 * worked out by hand from fixed glyph widths. LineTexts joins the lines with "|", so an expected
 * string shows both the text and the breaks. The last two tests leave the fixed examples: one uses
 * proportional metrics, the other checks rules that must hold for random text.
 */
using CsCheck;
using Roomlock.Engine.UI.Text;
using static Roomlock.Tests.Engine.Text.TextTestHelpers;

namespace Roomlock.Tests.Engine.Text;

// MonoMetrics at the 20 px base size: every glyph is 10 px, every line 25 px.
public class TextLayoutTests
{
    /// <summary>
    /// At 90 px, "open the" takes 80 px and adding " door" would make 130, so the break falls
    /// before "door". A text ending in a line break gets an empty last line, which is why "a\n"
    /// expects "a|".
    /// </summary>
    [Theory]
    [InlineData("open the door", 1000f, "open the door")]
    [InlineData("abcd", 40f, "abcd")]                          // exactly as wide as the box
    [InlineData("open the door now", 90f, "open the|door now")]
    [InlineData("a bb ccc dddd", 40f, "a bb|ccc|dddd")]
    [InlineData("a   b", 20f, "a|b")]                          // the spaces at a break are dropped
    [InlineData("abcdefghij", 40f, "abcd|efgh|ij")]             // a word longer than the box
    [InlineData("go abcdefghij", 40f, "go|abcd|efgh|ij")]
    [InlineData("x", 5f, "x")]                                 // a glyph wider than the box still gets a line
    [InlineData("  ab", 1000f, "  ab")]                        // indentation is kept
    [InlineData("one\ntwo\n\nthree", 1000f, "one|two||three")]
    [InlineData("a\n", 1000f, "a|")]
    [InlineData("\n", 1000f, "|")]
    [InlineData("aa bb\ncc dd ee", 50f, "aa bb|cc dd|ee")]
    [InlineData("<b>open</b> the <color=red>do</color>or now", 90f, "open the|door now")]
    public void Wraps_into_lines(string markup, float maxWidth, string expected)
    {
        var text = Lay(markup, maxWidth);
        Assert.Equal(expected, LineTexts(text));
        Assert.Equal(expected.Split('|').Length, text.LineCount);
    }

    /// <summary>
    /// A box of 30 px must not limit the result: the first paragraph has 27 characters and keeps
    /// its full 270 px.
    /// </summary>
    [Theory]
    [InlineData("a long line that would wrap\nsecond", 30f, "a long line that would wrap|second", 270f)]
    [InlineData("a\n\nb", 30f, "a||b", 10f)]
    public void Without_wrap_each_paragraph_is_one_line(string markup, float maxWidth, string expected, float width)
    {
        var text = Lay(markup, maxWidth, wrap: false);
        Assert.Equal(expected, LineTexts(text));
        Assert.Equal(width, text.Width);
    }

    /// <summary>
    /// The text would be 220 px wide. Zero, negative, infinite and NaN widths all mean no limit,
    /// rather than a box so narrow that each glyph gets its own line.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_box_without_a_usable_width_does_not_wrap(float maxWidth)
    {
        Assert.Equal(1, Lay("several words in a row", maxWidth).LineCount);
    }

    [Fact]
    public void Empty_text_has_no_lines_and_no_size()
    {
        // Covers both an empty list and a list whose runs are all empty. Neither yields a line,
        // unlike a lone line break, which yields two.
        foreach (var runs in new[] { RichText.Parse("", Base), [new TextRun("", Base), new TextRun("", Base)] })
        {
            var text = TextLayout.Layout(runs, 100f, true, HorizontalAlign.Center, MonoMetrics.Instance);
            Assert.Equal(0, text.LineCount);
            Assert.Equal(0f, text.Width);
            Assert.Equal(0f, text.Height);
        }
    }

    /// <summary>
    /// "ab" is 20 px wide, leaving 80 px free in the box: none of it goes before the line on the
    /// left, half when centred, all on the right. The run's X already includes this offset.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlign.Left, 0f)]
    [InlineData(HorizontalAlign.Center, 40f)]
    [InlineData(HorizontalAlign.Right, 80f)]
    public void Aligns_lines_in_the_box(HorizontalAlign align, float expectedX)
    {
        var line = Lay("ab", 100f, align: align).Lines.Single();
        Assert.Equal(expectedX, line.X);
        Assert.Equal(expectedX, line.Runs[0].X);
        Assert.Equal(20f, line.Width);
    }

    [Theory]
    [InlineData(HorizontalAlign.Center, 40f)]
    [InlineData(HorizontalAlign.Right, 80f)]
    public void Trailing_spaces_do_not_shift_alignment(HorizontalAlign align, float expectedX)
    {
        var line = Lay("ab   ", 100f, align: align).Lines.Single();
        Assert.Equal(expectedX, line.X);
        Assert.Equal(20f, line.Width);
        Assert.Equal("ab", line.Text);
    }

    [Fact]
    public void Each_wrapped_line_is_aligned_on_its_own()
    {
        // "open the" is 80 px, "door now" 80 px, "go" 20 px in a 100 px box.
        var text = Lay("open the door now go", 100f, align: HorizontalAlign.Right);
        Assert.Equal("open the|door now|go", LineTexts(text));
        // The offsets are 100 - 80 for the first two lines and 100 - 20 for the last.
        Assert.Equal([20f, 20f, 80f], text.Lines.Select(l => l.X));
    }

    /// <summary>
    /// With no box to align in, the widest line serves as one: "abcdef" is 60 px, so "ab" starts at
    /// (60 - 20) / 2 = 20.
    /// </summary>
    [Fact]
    public void Without_a_box_lines_align_to_the_widest_line()
    {
        var text = Lay("abcdef\nab", float.PositiveInfinity, wrap: false, align: HorizontalAlign.Center);
        Assert.Equal([0f, 20f], text.Lines.Select(l => l.X));
        Assert.Equal(60f, text.Width);
    }

    /// <summary>
    /// The 80 px line exceeds the 40 px box by 40, and centring puts half of that on each side. The
    /// negative X must not be clamped to zero.
    /// </summary>
    [Fact]
    public void Overflowing_line_without_wrap_overhangs_both_sides_when_centred()
    {
        var line = Lay("abcdefgh", 40f, wrap: false, align: HorizontalAlign.Center).Lines.Single();
        Assert.Equal(-20f, line.X);
    }

    [Fact]
    public void Runs_are_placed_side_by_side_with_their_own_sizes()
    {
        // Glyphs at size 40 are 20 px wide, so the runs measure 20 + 40 + 10 = 70 px and the
        // right-aligned line starts at 1000 - 70 = 930. Each following run starts where the
        // previous one ends.
        var runs = Lay("ab<size=40>cd</size>e", 1000f, align: HorizontalAlign.Right).Lines.Single().Runs;
        Assert.Equal(
        [
            new GlyphRun("ab", Base, 930f, 20f),
            new GlyphRun("cd", Base with { Size = 40f }, 950f, 40f),
            new GlyphRun("e", Base, 990f, 10f),
        ], runs);
    }

    [Fact]
    public void Line_height_follows_the_largest_size_on_the_line_and_line_spacing()
    {
        var text = Lay("<size=40>Big</size> small\nsmall", 1000f, lineSpacing: 1.5f);

        Assert.Equal([75f, 37.5f], text.Lines.Select(l => l.Height)); // 40 × 1.25 × 1.5, 20 × 1.25 × 1.5
        Assert.Equal([0f, 75f], text.Lines.Select(l => l.Y));
        // These are measured from the top of the whole text, not of the line: the second is the
        // line's Y of 75 plus 20.
        Assert.Equal([40f, 95f], text.Lines.Select(l => l.Baseline));
        Assert.Equal(112.5f, text.Height);
    }

    /// <summary>
    /// "aa" takes 40 px, and the space and "bb" would bring it to 70, past the 50 px box. The first
    /// line is 40 × 1.25 = 50 high, and the second must count its own glyphs alone, giving 25.
    /// </summary>
    [Fact]
    public void Big_text_that_wraps_away_does_not_make_the_next_line_tall()
    {
        var text = Lay("<size=40>aa</size> bb", 50f);
        Assert.Equal("aa|bb", LineTexts(text));
        Assert.Equal([50f, 25f], text.Lines.Select(l => l.Height));
    }

    /// <summary>
    /// The second line is empty and ended by the size 40 break, so it is 50 high. The last line has
    /// no break of its own and takes the size of the one before it, 20, giving 25.
    /// </summary>
    [Fact]
    public void Empty_lines_take_the_size_of_their_line_break()
    {
        var text = Lay("a\n<size=40>\n</size>b\n", 1000f);
        Assert.Equal("a||b|", LineTexts(text));
        Assert.Equal([25f, 50f, 25f, 25f], text.Lines.Select(l => l.Height));
        Assert.Equal(125f, text.Height);
    }

    /// <summary>
    /// The widest line, "a bb" or "dddd", is 40 px, so the 5 px left over in the box are not
    /// counted. Three lines of 25 px give the height.
    /// </summary>
    [Fact]
    public void Width_is_the_widest_line_not_the_box()
    {
        var text = Lay("a bb ccc dddd", 45f);
        Assert.Equal(40f, text.Width);
        Assert.Equal(75f, text.Height);
    }

    [Fact]
    public void Rejects_bad_arguments()
    {
        var runs = RichText.Parse("x", Base);
        Assert.Throws<ArgumentNullException>(() => TextLayout.Layout(null!, 10f, true, HorizontalAlign.Left, MonoMetrics.Instance));
        Assert.Throws<ArgumentNullException>(() => TextLayout.Layout(runs, 10f, true, HorizontalAlign.Left, null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => TextLayout.Layout(runs, 10f, true, HorizontalAlign.Left, MonoMetrics.Instance, -1f));
        // NaN needs its own case, because a check such as "spacing < 0" is false for it and would
        // let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => TextLayout.Layout(runs, 10f, true, HorizontalAlign.Left, MonoMetrics.Instance, float.NaN));
    }

    [Fact]
    public void Proportional_metrics_wrap_by_measured_width()
    {
        // 'i' is far narrower than 'm': the same count of letters fits in one case and not the other.
        var m = ApproxFontMetrics.Instance;
        // The box is exactly ten 'm' wide, so each word of the wide text fills a line and the next
        // must wrap, while all three words of 'i' fit on one line with their spaces.
        float width = 10 * m.Advance('m', 20f);
        var narrow = TextLayout.Layout([new TextRun("iiiiiiiiii iiiiiiiiii iiiiiiiiii", Base)], width, true, HorizontalAlign.Left, m);
        var wide = TextLayout.Layout([new TextRun("mmmmmmmmmm mmmmmmmmmm mmmmmmmmmm", Base)], width, true, HorizontalAlign.Left, m);
        Assert.Equal(1, narrow.LineCount);
        Assert.Equal(3, wide.LineCount);
        Assert.Equal(width, wide.Width, 3);
        Assert.Equal(3 * m.LineHeight(20f), wide.Height, 3);
    }

    [Fact]
    public void Wrapping_keeps_every_visible_character_in_order_and_within_the_box()
    {
        var words = Gen.String[Gen.Char['a', 'z'], 1, 12];
        var separators = Gen.OneOf(" ", "  ", "\n", " \n ");
        // Twelve separators are enough for twelve words, since none follows the last word. The
        // text therefore starts and ends with a letter and is never empty.
        var textGen = Gen.Select(words.Array[1, 12], separators.Array[12], (w, s) =>
            string.Concat(w.Select((word, i) => word + (i < w.Length - 1 ? s[i] : ""))));

        Gen.Select(textGen, Gen.Int[1, 15]).Sample((text, columns) =>
        {
            // The box is a whole number of 10 px glyphs, so the width comparison below needs no
            // rounding tolerance.
            float box = columns * 10f;
            var laidOut = Lay(text, box);

            // Spaces and line breaks are left out of the comparison, because spaces at a break are
            // dropped and breaks become line boundaries. What remains must match in order, so a
            // lost, doubled or moved letter fails.
            string visible(string s) => new(s.Where(c => c is not (' ' or '\n')).ToArray());
            Assert.Equal(visible(text), visible(string.Concat(laidOut.Lines.Select(l => l.Text))));
            foreach (var line in laidOut.Lines)
            {
                Assert.True(line.Width <= box || line.Text.Length == 1, $"'{line.Text}' is wider than {box}");
                Assert.False(line.Text.EndsWith(' '));
            }
            // Each line break in the text starts a new line and wrapping can just add more, so the
            // count of breaks plus one is a lower bound.
            Assert.True(laidOut.LineCount >= text.Count(c => c == '\n') + 1);
        });
    }
}
