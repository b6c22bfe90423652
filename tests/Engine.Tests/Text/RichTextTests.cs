/*
 * Checks how markup becomes styled text runs, how markup is stripped, and how hex colours are read
 * and written. The parse cases pass a markup string and a base style to RichText.Parse, then
 * compare either the runs themselves or the compact text that Describe makes of them. Strip is
 * held to the same idea of what counts as a tag, so text that Parse keeps literally must survive
 * there too. RgbaTests covers the colour type on its own.
 */
using Roomlock.Engine.UI.Text;
using static Roomlock.Tests.Engine.Text.TextTestHelpers;

namespace Roomlock.Tests.Engine.Text;

public class RichTextTests
{
    /// <summary>
    /// The base style for the string cases; its white colour and size 16 appear in the expected
    /// text wherever no tag overrides them.
    /// </summary>
    private static readonly RichStyle White16 = new(Rgba.White, false, false, 16f);

    /// <summary>
    /// An expected run reads as text, colour with alpha, optional B and I, then size. Closing tags
    /// act by kind, not by strict nesting: in "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;y&lt;/i&gt;" the
    /// &lt;/b&gt; ends bold while italic goes on, so y is italic alone. Repeated tags nest, so
    /// "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;z" keeps y bold until the second &lt;/b&gt;.
    /// </summary>
    [Theory]
    [InlineData("<color=#2DAE38>RIGHT</color>", "[RIGHT #2DAE38FF 16]")]
    [InlineData("Code: <color=red>WRONG</color>", "[Code:  #FFFFFFFF 16][WRONG #FF0000FF 16]")]
    [InlineData("<color=#11223344>x</color>", "[x #11223344 16]")]
    [InlineData("<color=#2dae38>lower</color>", "[lower #2DAE38FF 16]")]
    [InlineData("<color=\"yellow\">q</color>", "[q #FFFF00FF 16]")]
    [InlineData("<color=Gray>a</color><color=GREY>b</color>", "[ab #808080FF 16]")]
    // nesting: inner tags add to the outer style, closing restores it
    [InlineData("<b>bold <color=blue>both</color></b> plain",
        "[bold  #FFFFFFFF B 16][both #0000FFFF B 16][ plain #FFFFFFFF 16]")]
    [InlineData("<color=red>r<color=lime>g</color>r</color>w",
        "[r #FF0000FF 16][g #00FF00FF 16][r #FF0000FF 16][w #FFFFFFFF 16]")]
    [InlineData("<i>it</i>", "[it #FFFFFFFF I 16]")]
    [InlineData("<B>x</B>", "[x #FFFFFFFF B 16]")]
    [InlineData("<b><i>x</b>y</i>", "[x #FFFFFFFF B I 16][y #FFFFFFFF I 16]")]
    [InlineData("<b><b>x</b>y</b>z", "[xy #FFFFFFFF B 16][z #FFFFFFFF 16]")]
    // sizes: pixels, percent of the enclosing size
    [InlineData("<size=40>big</size> small", "[big #FFFFFFFF 40][ small #FFFFFFFF 16]")]
    [InlineData("<size=150%>x</size>", "[x #FFFFFFFF 24]")]
    [InlineData("<size=20><size=50%>x</size>y</size>", "[x #FFFFFFFF 10][y #FFFFFFFF 20]")]
    [InlineData("<size=12.5>x</size>", "[x #FFFFFFFF 12.5]")]
    // malformed or unknown tags stay as text
    [InlineData("<color=#ZZ>x", "[<color=#ZZ>x #FFFFFFFF 16]")]
    [InlineData("<color=#2DAE3>x", "[<color=#2DAE3>x #FFFFFFFF 16]")]
    [InlineData("<color=notacolour>x</color>", "[<color=notacolour>x #FFFFFFFF 16]")]
    [InlineData("<color=>x", "[<color=>x #FFFFFFFF 16]")]
    [InlineData("<colour>x</colour>", "[<colour>x</colour> #FFFFFFFF 16]")]
    [InlineData("<size=-4>x", "[<size=-4>x #FFFFFFFF 16]")]
    [InlineData("<size=0>x", "[<size=0>x #FFFFFFFF 16]")]
    [InlineData("<size=abc>x", "[<size=abc>x #FFFFFFFF 16]")]
    [InlineData("<b >x", "[<b >x #FFFFFFFF 16]")]
    [InlineData("a < b", "[a < b #FFFFFFFF 16]")]
    [InlineData("a <b", "[a <b #FFFFFFFF 16]")]
    [InlineData("1 < 2 > 0", "[1 < 2 > 0 #FFFFFFFF 16]")]
    [InlineData("<<b>x</b>", "[< #FFFFFFFF 16][x #FFFFFFFF B 16]")]
    [InlineData("<>", "[<> #FFFFFFFF 16]")]
    // unmatched closing tags are dropped
    [InlineData("</b>x", "[x #FFFFFFFF 16]")]
    [InlineData("x</color></size></i>", "[x #FFFFFFFF 16]")]
    [InlineData("<b>a</i>b</b>", "[ab #FFFFFFFF B 16]")]
    // runs in the same style merge, empty runs vanish
    [InlineData("<b>a</b><b>b</b>", "[ab #FFFFFFFF B 16]")]
    [InlineData("a<b></b>b", "[ab #FFFFFFFF 16]")]
    [InlineData("<b></b>", "")]
    [InlineData("", "")]
    public void Parse_produces_runs(string markup, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(markup, White16)));
    }

    [Fact]
    public void Parse_builds_on_the_base_style()
    {
        // The base is already bold, coloured and size 30, so a parser that started from fixed
        // defaults would fail. The 50% size is taken from this base: 30 × 0.5 = 15.
        var baseStyle = new RichStyle(new Rgba(10, 20, 30), Bold: true, Italic: false, Size: 30f);
        var runs = RichText.Parse("a<color=red>b</color><size=50%>c</size>", baseStyle);

        Assert.Equal(
        [
            new TextRun("a", baseStyle),
            new TextRun("b", baseStyle with { Color = new Rgba(255, 0, 0) }),
            new TextRun("c", baseStyle with { Size = 15f }),
        ], runs);
    }

    /// <summary>
    /// "\r\n" must become one "\n", not two, or a Windows line ending would lay out as an extra
    /// empty line.
    /// </summary>
    [Theory]
    [InlineData("one\r\ntwo\rthree\nfour", "one\ntwo\nthree\nfour")]
    [InlineData("<b>a\nb</b>", "a\nb")]
    public void Parse_keeps_newlines_as_line_breaks(string markup, string expected)
    {
        Assert.Equal(expected, string.Concat(RichText.Parse(markup, White16).Select(r => r.Text)));
    }

    /// <summary>
    /// A line break before the closing bracket makes the whole text literal, so an open "&lt;"
    /// cannot swallow following lines.
    /// </summary>
    [Fact]
    public void A_tag_cannot_span_lines()
    {
        Assert.Equal("<color=\nred>x", RichText.Strip("<color=\nred>x"));
    }

    /// <summary>
    /// The third case holds both rules at once: the unknown &lt;colour&gt; stays as text, while the
    /// unmatched but known &lt;/b&gt; is removed.
    /// </summary>
    [Theory]
    [InlineData("Code: <color=red>WRONG</color>", "Code: WRONG")]
    [InlineData("<b><i><size=40>x</size></i></b>y", "xy")]
    [InlineData("<colour>a < b</b>", "<colour>a < b")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    public void Strip_removes_markup_only(string markup, string expected)
    {
        Assert.Equal(expected, RichText.Strip(markup));
    }

    [Fact]
    public void Parse_and_Strip_reject_null()
    {
        Assert.Throws<ArgumentNullException>(() => RichText.Parse(null!, White16));
        Assert.Throws<ArgumentNullException>(() => RichText.Strip(null!));
    }
}

/// <summary>
/// Covers Rgba's hex reading and writing and its equality. The leading # is optional, six digits
/// mean an opaque colour, and eight digits carry alpha last.
/// </summary>
public class RgbaTests
{
    [Theory]
    [InlineData("#2DAE38", 0x2D, 0xAE, 0x38, 0xFF)]
    [InlineData("2dae38", 0x2D, 0xAE, 0x38, 0xFF)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    [InlineData("#FF800C7F", 0xFF, 0x80, 0x0C, 0x7F)]
    public void FromHex_reads_channels(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), Rgba.FromHex(hex));
    }

    /// <summary>
    /// Signs and leading spaces are listed because a general number parser may accept them. FromHex
    /// must throw where TryFromHex returns false, so both are checked on each text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]
    [InlineData("#2DAE3")]
    [InlineData("#2DAE38F")]
    [InlineData("#2DAE38FF0")]
    [InlineData("#GGGGGG")]
    [InlineData("#+FFFFF")]
    [InlineData(" FFFFFF")]
    [InlineData("##FFFFFF")]
    public void FromHex_rejects_bad_text(string hex)
    {
        Assert.Throws<FormatException>(() => Rgba.FromHex(hex));
        Assert.False(Rgba.TryFromHex(hex, out _));
    }

    [Fact]
    public void Hex_round_trips_and_equality_covers_alpha()
    {
        // Four different channel values, so swapped channels or a lost alpha would break the round
        // trip.
        var c = new Rgba(1, 2, 3, 4);
        Assert.Equal(c, Rgba.FromHex(c.ToHex()));
        Assert.NotEqual(new Rgba(1, 2, 3, 4), new Rgba(1, 2, 3, 5));
        // Shows that leaving out alpha in the constructor means 255.
        Assert.True(new Rgba(9, 9, 9) == Rgba.FromHex("#090909FF"));
    }
}
