using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// The game's TTF fonts (DejaVu Sans, regular and bold, from content/fonts), loaded lazily once per
/// pixel size so text is drawn at its real size and stays crisp at any window size.
/// </summary>
public sealed class FontCache : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly string? regularPath, boldPath;
    // Every window size asks for other pixel sizes: the atlases used longest ago go (about 64 MB of atlases kept).
    private readonly EvictingCache<int, Font> fonts = new(48, 16L << 20, f => (long)f.Texture.Width * f.Texture.Height, Unload);
    private readonly int[] codepoints = BuildCodepoints();
    private bool warned;

    public FontCache(string? fontsFolder)
    {
        if (fontsFolder != null)
        {
            var r = Path.Combine(fontsFolder, RegularFile);
            var b = Path.Combine(fontsFolder, BoldFile);
            regularPath = File.Exists(r) ? r : null;
            boldPath = File.Exists(b) ? b : regularPath;
        }
    }

    public bool HasTrueType => regularPath != null;

    /// <summary>Font atlases made since the cache was opened (the benchmark watches it).</summary>
    public int Loads { get; private set; }

    /// <summary>The font at a pixel size (clamped to 6..256).</summary>
    public Font Get(float pixelSize, bool bold = false)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        int key = bold ? -size : size;
        return fonts.TryGet(key, out var f) ? f : fonts.GetOrAdd(key, load ??= k => Load(Math.Abs(k), k < 0));
    }

    // Made once: a lambda capturing the size would be allocated on every call, found or not.
    private Func<int, Font>? load;

    /// <summary>Call once at the start of every frame: fonts drawn with this frame are never released during it.</summary>
    public void NextFrame() => fonts.NextFrame();

    private Font Load(int size, bool bold)
    {
        Loads++;
        Font f;
        var path = bold ? boldPath : regularPath;
        if (path == null)
        {
            if (!warned) { warned = true; Log.Error("Fonts: content/fonts/" + RegularFile + " not found; using Raylib's built-in font"); }
            f = Raylib.GetFontDefault();
        }
        else
        {
            f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(f)) { Log.Error($"Fonts: could not load {path}"); f = Raylib.GetFontDefault(); }
            else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        return f;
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

    public void Dispose() => fonts.Clear();
}
