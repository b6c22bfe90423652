/*
 * Checks when TextLayoutCache may hand back its last layout and when it must build a new one.
 * Tests call the cache with the same or slightly changed inputs, then compare the returned objects
 * by reference and read LayoutCount, which rises with each real layout. The cache remembers only
 * its latest input, either markup text or a list of runs. Two tests also measure the bytes
 * allocated on the current thread, and call the cache once or more beforehand so that first-use
 * costs stay out of the figure.
 */
using Roomlock.Engine.UI.Text;
using static Roomlock.Tests.Engine.Text.TextTestHelpers;

namespace Roomlock.Tests.Engine.Text;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps the
/// allocation measurements apart.
/// </summary>
[Collection(Roomlock.Tests.Engine.AllocationMeasures.Name)]
public class TextLayoutCacheTests
{
    private const string Markup = "Code: <color=red>WRONG</color> try again";

    /// <summary>
    /// Fills in one fixed set of inputs, so a test names only what it varies. A null style means
    /// Base and null metrics mean the shared MonoMetrics instance.
    /// </summary>
    private static LaidOutText Get(TextLayoutCache cache, string text = Markup, RichStyle? style = null, float width = 100f,
        bool wrap = true, HorizontalAlign align = HorizontalAlign.Left, IFontMetrics? metrics = null, float spacing = 1f) =>
        cache.Get(text, style ?? Base, width, wrap, align, metrics ?? MonoMetrics.Instance, spacing);

    [Fact]
    public void Same_inputs_return_the_same_layout()
    {
        var cache = new TextLayoutCache();
        var first = Get(cache);
        // An equal string built at run time, not the same instance.
        var second = Get(cache, text: string.Concat("Code: <color=red>", "WRONG</color> try again"));

        Assert.Same(first, second);
        Assert.Same(first, cache.Current);
        Assert.Equal(1, cache.LayoutCount);
    }

    /// <summary>
    /// A record, so that a with expression can change one input and leave the other six equal.
    /// </summary>
    private sealed record Inputs(string Text, RichStyle Style, float Width, bool Wrap, HorizontalAlign Align,
        IFontMetrics Metrics, float Spacing)
    {
        public LaidOutText From(TextLayoutCache cache) => cache.Get(Text, Style, Width, Wrap, Align, Metrics, Spacing);
    }

    private static readonly Inputs Start = new(Markup, Base, 100f, true, HorizontalAlign.Left, MonoMetrics.Instance, 1f);
    /// <summary>
    /// A second instance of the same class: a different metrics object has to count as a changed
    /// input.
    /// </summary>
    private static readonly IFontMetrics OtherMetrics = new MonoMetrics();

    public static TheoryData<string> Changes => new() { "text", "style", "width", "wrap", "align", "metrics", "spacing" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_changed_input_lays_out_again(string change)
    {
        // Each arm changes a single input, so a cache that forgot to compare it would return the
        // old layout and fail that row alone. A name added to Changes without an arm here throws.
        var changed = change switch
        {
            "text" => Start with { Text = "Code: <color=red>RIGHT</color> try again" },
            "style" => Start with { Style = Base with { Size = 40f } },
            "width" => Start with { Width = 50f },
            "wrap" => Start with { Wrap = false },
            "align" => Start with { Align = HorizontalAlign.Center },
            "metrics" => Start with { Metrics = OtherMetrics },
            "spacing" => Start with { Spacing = 2f },
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        var cache = new TextLayoutCache();
        var first = Start.From(cache);

        var second = changed.From(cache);

        Assert.NotSame(first, second);
        // Asking again with the changed inputs must be a hit, which is why the count stops at 2:
        // one layout for Start and one for the change.
        Assert.Same(second, changed.From(cache));
        Assert.Equal(2, cache.LayoutCount);
    }

    [Fact]
    public void Changed_text_gives_the_new_layout()
    {
        var cache = new TextLayoutCache();
        Assert.Equal(1, Get(cache, text: "short").LineCount);
        Assert.Equal(3, Get(cache, text: "a bb ccc dddd", width: 40f).LineCount);
        Assert.Equal(2, cache.LayoutCount);
    }

    [Fact]
    public void Unchanged_label_does_not_allocate()
    {
        var cache = new TextLayoutCache();
        var text = Markup;
        var metrics = MonoMetrics.Instance;
        // The first call lays out and the second takes the cached path once, so the loop measures
        // only repeated hits.
        cache.Get(text, Base, 100f, true, HorizontalAlign.Left, metrics);
        cache.Get(text, Base, 100f, true, HorizontalAlign.Left, metrics);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++)
            cache.Get(text, Base, 100f, true, HorizontalAlign.Left, metrics);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1, cache.LayoutCount);
    }

    [Fact]
    public void Runs_are_compared_by_content_and_copied()
    {
        var cache = new TextLayoutCache();
        var runs = new List<TextRun> { new("hello ", Base), new("world", Base with { Bold = true }) };
        var first = cache.Get(runs, 200f, true, HorizontalAlign.Left, MonoMetrics.Instance);

        // A new list with equal runs is the same label.
        Assert.Same(first, cache.Get(runs.ToList(), 200f, true, HorizontalAlign.Left, MonoMetrics.Instance));

        // Editing the list the cache saw last time is a change.
        runs[1] = new TextRun("there", Base);
        // This is the same list object as in the first call. Had the cache kept a reference to it,
        // it would be comparing the list with itself and would miss the edit; it needs its own
        // copy of the runs.
        var second = cache.Get(runs, 200f, true, HorizontalAlign.Left, MonoMetrics.Instance);
        Assert.NotSame(first, second);
        Assert.Equal("hello there", second.Lines.Single().Text);
    }

    [Fact]
    public void Switching_between_markup_and_runs_lays_out_again()
    {
        var cache = new TextLayoutCache();
        var fromMarkup = Get(cache, text: "plain");
        var fromRuns = cache.Get([new TextRun("plain", Base)], 100f, true, HorizontalAlign.Left, MonoMetrics.Instance);
        Assert.NotSame(fromMarkup, fromRuns);
        // The runs replaced the markup entry, so the earlier text is laid out afresh even though
        // it was seen before. That makes three layouts.
        Assert.NotSame(fromRuns, Get(cache, text: "plain"));
        Assert.Equal(3, cache.LayoutCount);
    }

    [Fact]
    public void Invalidate_forces_a_new_layout()
    {
        var cache = new TextLayoutCache();
        var first = Get(cache);
        cache.Invalidate();
        Assert.Null(cache.Current);
        Assert.NotSame(first, Get(cache));
    }

    [Fact]
    public void NaN_width_is_still_cached()
    {
        var cache = new TextLayoutCache();
        // NaN == NaN is false, so a width compared with == would miss on every call and lay the
        // label out each frame.
        Assert.Same(Get(cache, width: float.NaN), Get(cache, width: float.NaN));
    }

    /// <summary>A label that fades changes only its colour: its places stay, nothing is laid out or allocated again.</summary>
    [Fact]
    public void A_plain_text_whose_colour_alone_changes_is_recoloured_in_place()
    {
        var cache = new TextLayoutCache();
        const string plain = "Tap the card, then the reader beside the door";
        // A width of 60 wraps the text, so recolouring has to reach the runs of several lines.
        var first = Get(cache, text: plain, width: 60f);
        Assert.True(first.LineCount > 1);
        var faded = Base with { Color = new Rgba(10, 20, 30, 40) };
        // Takes the recolouring path once before measuring starts.
        Get(cache, text: plain, width: 60f, style: faded);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Alpha runs from 0 to 49, so each call brings a colour different from the one before. The
        // style copies are made inside the measured stretch and must cost no heap memory either.
        for (int a = 0; a < 50; a++) Get(cache, text: plain, width: 60f, style: Base with { Color = new Rgba(10, 20, 30, (byte)a) });
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var last = Get(cache, text: plain, width: 60f, style: faded);
        // The object itself is recoloured, so whoever still holds the first result sees its colour
        // change as well.
        Assert.Same(first, last);
        Assert.Equal(1, cache.LayoutCount);
        Assert.All(last.Lines.SelectMany(l => l.Runs), r => Assert.Equal(faded, r.Style));

        // Markup keeps its own colours: a new base colour lays it out again.
        Get(cache, text: Markup);
        // Counted from here because the markup has just added a layout of its own. Only the base
        // colour differs in the next call, yet it must add one more, and the run inside the colour
        // tag must not take the faded colour.
        int layouts = cache.LayoutCount;
        var red = Get(cache, text: Markup, style: faded).Lines.SelectMany(l => l.Runs).Single(r => r.Text.Contains("WRONG"));
        Assert.Equal(layouts + 1, cache.LayoutCount);
        Assert.NotEqual(faded.Color, red.Style.Color);
    }
}
