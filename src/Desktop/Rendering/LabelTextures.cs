using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;
using Color = Raylib_cs.Color;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Text of the room's 3D labels rendered into textures, one per text and alignment. Room labels change
/// with play (codes, names): the cache keeps the recent ones within a budget (<see cref="EvictingCache{TKey,TValue}"/>).
/// </summary>
public sealed class LabelTextures : IDisposable
{
    private readonly FontCache fonts;

    public LabelTextures(FontCache fonts)
    {
        this.fonts = fonts;
        fonts.KeepGlyphPictures(PixelsPerLine);
    }

    public const int PixelsPerLine = 64;

    public sealed record Entry(Texture2D Texture, int Width, int Height, int Lines);

    private readonly EvictingCache<(string, TextAlign), Entry> labels =
        new(512, 16L << 20, l => (long)l.Width * l.Height, l => Raylib.UnloadTexture(l.Texture));

    /// <summary>Call once at the start of every frame: labels drawn in this frame are never released during it.</summary>
    public void NextFrame() => labels.NextFrame();

    public Entry For(string text, TextAlign align) => labels.GetOrAdd((text, align), make ??= k => Make(k.Item1, k.Item2));

    private Func<(string, TextAlign), Entry>? make;

    /// <summary>Label textures held on the GPU now.</summary>
    public int Count => labels.Count;

    /// <summary>Pixels of the label textures held, their mipmaps left out.</summary>
    public long Pixels => labels.Size;

    /// <summary>Releases every label (a scene change, before anything of the frame is drawn).</summary>
    public void Clear() => labels.Clear();

    /// <summary>Makes the labels of the scene's active 3D texts ahead (see <see cref="Prewarm(IReadOnlyList{ValueTuple{string, TextAlign}})"/>).</summary>
    public void Prewarm(Runtime rt)
    {
        var texts = rt.RawComponentsOf(typeof(TextLabel3D));
        var wanted = new List<(string, TextAlign)>(texts.Count);
        for (int i = 0; i < texts.Count; i++)
            if (texts[i] is TextLabel3D { IsActiveAndEnabled: true } t && !string.IsNullOrEmpty(t.Text)) wanted.Add((t.Text, t.Align));
        Prewarm(wanted);
    }

    /// <summary>
    /// Makes the labels of <paramref name="wanted"/> not held yet, their pixels drawn on worker threads and then
    /// put on the GPU here: a room's first picture need not draw its labels' text one after another.
    /// </summary>
    public void Prewarm(IReadOnlyList<(string Text, TextAlign Align)> wanted)
    {
        var todo = new List<(string Text, TextAlign Align)>();
        var seen = new HashSet<(string, TextAlign)>();
        foreach (var k in wanted)
            if (!string.IsNullOrEmpty(k.Text) && seen.Add(k) && !labels.TryGet(k, out _)) todo.Add(k);
        if (todo.Count == 0) return;
        var font = fonts.Get(PixelsPerLine); // loaded here: the workers only read it
        var drawn = new Drawn[todo.Count];
        Parallel.For(0, todo.Count, i => drawn[i] = Draw(font, todo[i].Text, todo[i].Align));
        for (int i = 0; i < todo.Count; i++)
        {
            var d = drawn[i];
            labels.GetOrAdd(todo[i], _ => Upload(d));
        }
    }

    /// <summary>A label's pixels with their mipmaps, made on the CPU.</summary>
    private readonly record struct Drawn(Image Image, int Width, int Height, int Lines);

    private Entry Make(string text, TextAlign align) => Upload(Draw(fonts.Get(PixelsPerLine), text, align));

    /// <summary>Draws the text into a new picture with its mipmap chain; no GPU call, so it may run on any thread.</summary>
    private static Drawn Draw(Font font, string text, TextAlign align)
    {
        var lines = text.Replace("\r", "").Split('\n');
        int size = PixelsPerLine;
        int fontSize = (int)(size * 0.86f);
        var widths = new float[lines.Length];
        float maxW = 1;
        for (int i = 0; i < lines.Length; i++)
        {
            widths[i] = Raylib.MeasureTextEx(font, lines[i], fontSize, 0).X;
            maxW = MathF.Max(maxW, widths[i]);
        }
        int pad = 4;
        int w = (int)MathF.Ceiling(maxW) + pad * 2, h = size * lines.Length;
        var img = Raylib.GenImageColor(w, h, new Color(255, 255, 255, 0));
        for (int i = 0; i < lines.Length; i++)
        {
            float x = align switch { TextAlign.Left => pad, TextAlign.Right => w - pad - widths[i], _ => (w - widths[i]) * 0.5f };
            Raylib.ImageDrawTextEx(ref img, font, lines[i], new Vector2(x, i * size + (size - fontSize) * 0.5f), fontSize, 0, Color.White);
        }
        // White text: grey and alpha hold all of it (the shader reads it as white, so it looks the same) at half
        // the memory. The mipmaps are made on the CPU and uploaded with the picture: a few hundred microseconds,
        // where the GL driver's own mipmap pass on software GL costs 3-110 ms and stalls the frame's drawing.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayAlpha);
        Raylib.ImageMipmaps(ref img);
        return new Drawn(img, w, h, lines.Length);
    }

    private static Entry Upload(in Drawn d)
    {
        var tex = Raylib.LoadTextureFromImage(d.Image);
        Raylib.UnloadImage(d.Image);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Entry(tex, d.Width, d.Height, d.Lines);
    }

    public void Dispose() => labels.Clear();
}
