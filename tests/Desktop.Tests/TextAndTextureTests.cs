/*
 * Checks the two sources of the game's look that need no window: font metrics read from the
 * shipped font files, and pixel patterns generated in memory. The font tests compare
 * TrueTypeMetrics with the engine's built-in ApproxFontMetrics table, so that text laid out
 * without a window has the same size as text drawn in one. The pattern tests call
 * ProceduralTextures.Generate and measure the returned bytes, four per pixel in rows from the
 * first, instead of comparing them with stored pictures.
 */
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;
using Roomlock.Engine.UI.Text;

namespace Roomlock.Tests.Desktop;

public class TextAndTextureTests
{
    private static string FontPath(string file) => Path.Combine(GameProcess.ContentDir, "fonts", file);

    [Fact]
    public void The_shipped_font_and_its_licence_are_in_the_content_folder()
    {
        Assert.True(File.Exists(FontPath(FontCache.RegularFile)));
        Assert.True(File.Exists(FontPath(FontCache.BoldFile)));
        var licence = File.ReadAllText(FontPath("LICENSE-DejaVu.txt"));
        Assert.Contains("Bitstream", licence);
        Assert.Contains("Permission is hereby granted", licence);
    }

    /// <summary>
    /// Compares the 95 printable ASCII characters from space to tilde. At size 100 the tolerance of
    /// 0.01 is a ten-thousandth of the font size, so a layout made with one table fits the other.
    /// </summary>
    [Fact]
    public void Metrics_read_from_the_font_file_agree_with_the_engines_headless_table()
    {
        var ttf = TrueTypeMetrics.Load(FontPath(FontCache.RegularFile));
        var approx = ApproxFontMetrics.Instance;
        for (char c = ' '; c <= '~'; c++)
            Assert.True(MathF.Abs(ttf.Advance(c, 100f) - approx.Advance(c, 100f)) < 0.01f, $"'{c}': {ttf.Advance(c, 100f)} vs {approx.Advance(c, 100f)}");
        Assert.Equal(approx.LineHeight(32f), ttf.LineHeight(32f), 3);
        Assert.Equal(approx.Ascent(32f), ttf.Ascent(32f), 3);
        // The quotient is 1.1640625, compared to four decimals.
        Assert.Equal(2384f / 2048f, ttf.RaylibSizePerEm, 4);
    }

    [Fact]
    public void Metrics_cover_accented_letters_and_scale_linearly()
    {
        var ttf = TrueTypeMetrics.Load(FontPath(FontCache.RegularFile));
        foreach (var c in "éüßñ€—") Assert.True(ttf.HasGlyph(c), $"no glyph for '{c}'");
        // Advances grow in proportion to size: three times the advance at 20 must equal the
        // advance at 60. An accented e is as wide as a plain one, and a newline takes no width at
        // all.
        Assert.Equal(ttf.Advance('é', 20f) * 3f, ttf.Advance('é', 60f), 3);
        Assert.Equal(ttf.Advance('e', 20f), ttf.Advance('é', 20f), 3);
        Assert.Equal(0f, ttf.Advance('\n', 20f));
        var bold = TrueTypeMetrics.Load(FontPath(FontCache.BoldFile));
        // A wider bold m shows that the bold file really carries metrics of its own.
        Assert.True(bold.Advance('m', 20f) > ttf.Advance('m', 20f));
    }

    /// <summary>
    /// Bad input must end in InvalidDataException, not in an index error from reading past the
    /// data. One case is 64 zero bytes, the other 36 bytes of plain text; the second argument only
    /// labels the data.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_font_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(new byte[64], "zeros"));
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse("not a font at all, not a font at all"u8.ToArray(), "text"));
    }

    /// <summary>
    /// Built from the enum itself, so a pattern added later is tested without touching this list.
    /// If its look does not depend on the seed, it also has to join the exceptions in the
    /// repeatability test.
    /// </summary>
    public static TheoryData<TextureKind> Kinds => new(Enum.GetValues<TextureKind>().Where(k => k != TextureKind.None));

    private static readonly Color Light = new(0.9f, 0.8f, 0.6f), Dark = new(0.2f, 0.1f, 0.05f);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Patterns_tile_seamlessly_and_are_not_flat(TextureKind kind)
    {
        const int n = 128;
        var px = ProceduralTextures.Generate(kind, Light, Dark, 7, n);
        // Brightness of a pixel as the plain sum of red, green and blue, from 0 to 765; alpha is
        // left out. The limits below are on this scale.
        float L(int x, int y) { int i = (y * n + x) * 4; return px[i] + px[i + 1] + px[i + 2]; }
        // Across the wrap (last column to first, last row to first) the picture changes no more than it
        // does between some pair of neighbouring columns (rows) inside it: no new seam where it repeats.
        double ColumnStep(int a, int b) { double d = 0; for (int y = 0; y < n; y++) d += Math.Abs(L(a, y) - L(b, y)); return d / n; }
        double RowStep(int a, int b) { double d = 0; for (int x = 0; x < n; x++) d += Math.Abs(L(x, a) - L(x, b)); return d / n; }
        double maxX = 0, maxY = 0;
        for (int i = 1; i < n; i++)
        {
            maxX = Math.Max(maxX, ColumnStep(i, i - 1));
            maxY = Math.Max(maxY, RowStep(i, i - 1));
        }
        double wrapX = ColumnStep(0, n - 1), wrapY = RowStep(0, n - 1);
        // The wrap may exceed the largest inner step by a tenth plus 6. With an inner maximum of
        // 40 the limit is 50; the fixed part keeps very smooth patterns from failing over tiny
        // differences.
        Assert.True(wrapX <= maxX * 1.1 + 6, $"{kind}: seam across x {wrapX:0.0}, largest step inside {maxX:0.0}");
        Assert.True(wrapY <= maxY * 1.1 + 6, $"{kind}: seam across y {wrapY:0.0}, largest step inside {maxY:0.0}");
        double mean = 0, var = 0;
        for (int i = 0; i < n * n; i++) mean += L(i % n, i / n);
        mean /= n * n;
        for (int i = 0; i < n * n; i++) var += Math.Pow(L(i % n, i / n) - mean, 2);
        // The root of the variance is the standard deviation of the brightness. A picture of one
        // colour gives 0, so more than 3 means there is something to see.
        Assert.True(Math.Sqrt(var / (n * n)) > 3, $"{kind}: the pattern is flat");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Patterns_are_repeatable_per_seed_and_differ_between_seeds(TextureKind kind)
    {
        var a = ProceduralTextures.Generate(kind, Light, Dark, 1, 64);
        Assert.Equal(a, ProceduralTextures.Generate(kind, Light, Dark, 1, 64));
        // The same-seed check above has already run for these kinds; only the comparison between
        // seeds is skipped.
        if (kind is TextureKind.Checker or TextureKind.Stripes or TextureKind.Tiles or TextureKind.Brick) return; // regular by design
        Assert.NotEqual(a, ProceduralTextures.Generate(kind, Light, Dark, 2, 64));
    }

    [Fact]
    public void Tiles_show_grout_in_the_second_colour_and_stripes_run_vertically()
    {
        const int n = 128;
        // With white and black as the two colours the red byte alone tells them apart, so each
        // check reads just the first byte of a pixel. All three lie in row 32, at columns 0, 64
        // and 32; column 64 of 128 is u = 0.5.
        var tiles = ProceduralTextures.Generate(TextureKind.Tiles, Color.White, Color.Black, 0, n);
        // Grout lines at the tile edges (u = 0 and 0.5): dark; tile centres: light.
        Assert.True(tiles[(32 * n + 0) * 4] < 60);
        Assert.True(tiles[(32 * n + 64) * 4] < 60);
        Assert.True(tiles[(32 * n + 32) * 4] > 180);
        var stripes = ProceduralTextures.Generate(TextureKind.Stripes, Color.White, Color.Black, 0, n);
        // Same colour all the way down a column, up to the paper grain.
        for (int x = 0; x < n; x += 9)
        {
            // Compares the red byte in the first row with the one in row 127, for every ninth
            // column from 0 to 126.
            int top = stripes[x * 4], bottom = stripes[((n - 1) * n + x) * 4];
            Assert.True(Math.Abs(top - bottom) < 30, $"column {x}: {top} vs {bottom}");
        }
    }
}
