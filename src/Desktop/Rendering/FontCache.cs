using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// The game's TTF fonts (DejaVu Sans, regular and bold, from content/fonts), loaded lazily once per
/// pixel size so text is drawn at its real size and stays crisp at any window size.
/// <para>
/// An atlas made in one go (rasterising ~470 glyphs, packing, uploading) costs 2-25 ms of a frame.
/// <see cref="Prepare"/> rasterises the glyphs of a size that will be wanted soon (the sizes of a
/// scene's labels, at its start) on a worker thread, a few hundred kilobytes kept in memory; the first
/// <see cref="Get"/> of the size then only packs and uploads the atlas (0.2-6 ms), or waits for the
/// glyphs still being made rather than making them again.
/// </para>
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Pixels kept free around each glyph in the atlas, as Raylib's own TTF loader does.</summary>
    private const int GlyphPadding = 4;

    private readonly string? regularPath, boldPath;
    // Every window size asks for other pixel sizes: the atlases used longest ago go (about 64 MB of atlases kept).
    private readonly EvictingCache<int, Font> fonts = new(48, 16L << 20, f => (long)f.Texture.Width * f.Texture.Height, Unload);
    private readonly int[] codepoints = BuildCodepoints();
    private readonly Dictionary<int, Job> pending = new();
    private byte[]? regularData, boldData;
    private bool warned;
    private readonly Log log;

    public FontCache(string? fontsFolder, Log log)
    {
        this.log = log;
        if (fontsFolder != null)
        {
            var r = Path.Combine(fontsFolder, RegularFile);
            var b = Path.Combine(fontsFolder, BoldFile);
            regularPath = File.Exists(r) ? r : null;
            boldPath = File.Exists(b) ? b : regularPath;
        }
    }

    public bool HasTrueType => regularPath != null;

    /// <summary>Font atlases held now.</summary>
    public int Count => fonts.Count;

    private int glyphPicturesKey;

    /// <summary>
    /// The regular size whose glyphs keep pictures of their own besides the atlas, for drawing text into
    /// pictures (the room labels); the other sizes are drawn from their atlas alone and keep none.
    /// </summary>
    public void KeepGlyphPictures(float pixelSize) => glyphPicturesKey = Key(pixelSize, false);

    /// <summary>Pixels of the atlases held (the benchmark's memory figures).</summary>
    public long Pixels => fonts.Size;

    /// <summary>Font atlases made since the cache was opened (the benchmark watches it).</summary>
    public int Loads { get; private set; }

    /// <summary>Atlases asked for ahead and not drawn yet (being made, or made and waiting in memory).</summary>
    public int Pending => pending.Count;

    /// <summary>The font at a pixel size (clamped to 6..256).</summary>
    public Font Get(float pixelSize, bool bold = false)
    {
        int key = Key(pixelSize, bold);
        return fonts.TryGet(key, out var f) ? f : fonts.GetOrAdd(key, load ??= Load);
    }

    // Made once: a lambda capturing the size would be allocated on every call, found or not.
    private Func<int, Font>? load;

    /// <summary>
    /// Starts rasterising the glyphs of a pixel size on the font worker thread, unless the font is held or
    /// on its way. They wait in memory and go to the GPU as an atlas when the size is first drawn.
    /// </summary>
    public void Prepare(float pixelSize, bool bold = false)
    {
        int key = Key(pixelSize, bold);
        if (pending.TryGetValue(key, out var known)) { known.Round = round; return; }
        if (regularPath == null || fonts.TryGet(key, out _)) return;
        var data = FileData(bold);
        if (data == null) return;
        var job = new Job(data, Size(key), codepoints) { Round = round };
        pending[key] = job;
        if (worker == null)
        {
            // One thread for all of them: it stays out of the way of the game's own threads, and the glyphs'
            // memory comes from one allocator arena instead of one per pool thread.
            worker = new Thread(() => { foreach (var j in queue.GetConsumingEnumerable()) j.RunOnWorker(); })
            { IsBackground = true, Name = "Font glyphs" };
            worker.Start();
        }
        queue.Add(job);
    }

    private readonly System.Collections.Concurrent.BlockingCollection<Job> queue = new();
    private Thread? worker;

    private int round;
    private readonly List<int> stale = new();

    /// <summary>
    /// Drops the glyphs made ahead that no <see cref="Prepare"/> asked for since the last call (a scene
    /// change, a new window size): they would only hold memory.
    /// </summary>
    public void DropUnprepared()
    {
        stale.Clear();
        foreach (var (key, job) in pending)
            if (job.Round != round) stale.Add(key);
        foreach (var key in stale)
        {
            pending.Remove(key, out var job);
            job!.Discard();
        }
        round++;
    }

    /// <summary>Call once at the start of every frame: fonts drawn with this frame are never released during it.</summary>
    public void NextFrame() => fonts.NextFrame();

    private static int Key(float pixelSize, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        return bold ? -size : size;
    }

    private static int Size(int key) => Math.Abs(key);

    private Font Load(int key)
    {
        Loads++;
        int size = Size(key);
        bool bold = key < 0;
        Atlas? atlas = null;
        if (pending.Remove(key, out var job)) atlas = job.Take();
        else if (regularPath != null && FileData(bold) is { } data) atlas = Atlas.Build(data, size, codepoints);

        if (atlas != null && atlas.Upload(out var font, keepPictures: key == glyphPicturesKey)) return font;
        if (regularPath == null)
        {
            if (!warned) { warned = true; log.Error("Fonts: content/fonts/" + RegularFile + " not found; using Raylib's built-in font"); }
        }
        else log.Error($"Fonts: could not load {(bold ? boldPath : regularPath)} at {size} px");
        return Raylib.GetFontDefault();
    }

    /// <summary>The face's file, read once; null (with one log line) when it cannot be read.</summary>
    private byte[]? FileData(bool bold)
    {
        var data = bold && boldPath != regularPath ? boldData ??= Read(boldPath!) : regularData ??= Read(regularPath!);
        return data.Length > 0 ? data : null;
    }

    private byte[] Read(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Fonts: cannot read {path}: {ex.Message}");
            return [];
        }
    }

    private static void Unload(Font f)
    {
        if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
    }

    /// <summary>Size of a single line of text at a pixel size, as it will be drawn.</summary>
    public Vector2 Measure(string text, float pixelSize, bool bold = false)
    {
        var f = Get(pixelSize, bold);
        return Raylib.MeasureTextEx(f, text, MathF.Round(pixelSize), Spacing(pixelSize));
    }

    public static float Spacing(float pixelSize) => 0f;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2717, 0x25B6, 0x25C0, 0x00D7]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        foreach (var job in pending.Values) job.Discard();
        pending.Clear();
        fonts.Clear();
    }

    /// <summary>
    /// Glyphs asked for ahead. Whoever claims the job first makes them: a worker thread, or the main
    /// thread when the font is wanted before a worker got to it (it never waits behind other jobs).
    /// </summary>
    private sealed class Job(byte[] file, int size, int[] codepoints)
    {
        private int claimed;
        private Atlas? result;
        private readonly ManualResetEventSlim done = new();
        /// <summary>The <see cref="DropUnprepared"/> round that last asked for it.</summary>
        public int Round;

        public void RunOnWorker()
        {
            if (Interlocked.Exchange(ref claimed, 1) != 0) return;
            try { result = Atlas.Build(file, size, codepoints); }
            finally { done.Set(); }
        }

        /// <summary>The glyphs (null when they could not be made), made here when no worker started on them.</summary>
        public Atlas? Take()
        {
            if (Interlocked.Exchange(ref claimed, 1) == 0) return Atlas.Build(file, size, codepoints);
            done.Wait();
            return result;
        }

        /// <summary>Frees the glyphs if they were made; stops them being made if no worker started on them.</summary>
        public void Discard()
        {
            if (Interlocked.Exchange(ref claimed, 1) == 0) return;
            done.Wait();
            result?.Release();
        }
    }

    /// <summary>
    /// A font's glyphs, rasterised the way Raylib's own TTF loader does it (so <see cref="Raylib.UnloadFont"/>
    /// frees the font made of them), without touching the GPU until <see cref="Upload"/>.
    /// </summary>
    private sealed class Atlas
    {
        private GlyphInfo* glyphs;
        private int size, count;

        /// <summary>Rasterises every glyph (the slow part; any thread): each in its own tight picture, one byte a pixel.</summary>
        public static Atlas? Build(byte[] file, int size, int[] codepoints)
        {
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
            using (QuietGlyphs.Begin())
            {
                var glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
                return glyphs == null ? null : new Atlas { glyphs = glyphs, size = size, count = codepoints.Length };
            }
        }

        /// <summary>
        /// Packs the glyphs into the atlas and puts it on the GPU (main thread); false, with everything
        /// freed, when that fails. The atlas picture itself is freed once uploaded.
        /// </summary>
        public bool Upload(out Font font, bool keepPictures)
        {
            font = default;
            Rectangle* recs = null;
            Image image;
            using (QuietGlyphs.Begin()) image = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
            var tex = image.Data != null ? Raylib.LoadTextureFromImage(image) : default;
            if (tex.Id == 0)
            {
                Raylib.UnloadImage(image);
                Raylib.MemFree(recs);
                Release();
                return false;
            }
            // Text drawn into pictures (room labels) reads the glyphs' own pictures: cut them from the atlas,
            // with the alpha the drawing needs. Text drawn on the screen reads only the atlas: its sizes keep no
            // pictures, which would double the memory of every atlas.
            for (int i = 0; i < count; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = keepPictures ? Raylib.ImageFromImage(image, recs[i]) : default;
            }
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = tex, Recs = recs, Glyphs = glyphs };
            return true;
        }

        /// <summary>Frees glyphs never uploaded.</summary>
        public void Release() => Raylib.UnloadFontData(glyphs, count);
    }
}

/// <summary>
/// Raylib warns on standard output of every glyph taller than the font's size (accented capitals are):
/// expected of the typeface, so its warnings are off while glyphs are made, on any thread, and back on
/// once the last glyph pass ends.
/// </summary>
internal static class QuietGlyphs
{
    private static int open;
    private static readonly object gate = new();

    public static Scope Begin()
    {
        lock (gate)
            if (open++ == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        return new Scope();
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
            lock (gate)
                if (--open == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
