using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;
using Color = Raylib_cs.Color;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Text of the room's 3D labels rendered into textures, one per text and alignment. Room labels change
/// with play (codes, names): the cache keeps the recent ones within a budget (<see cref="EvictingCache{TKey,TValue}"/>).
/// </summary>
public sealed class LabelTextures(FontCache fonts) : IDisposable
{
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

    /// <summary>Releases every label (a scene change, before anything of the frame is drawn).</summary>
    public void Clear() => labels.Clear();

    private Entry Make(string text, TextAlign align)
    {
        var lines = text.Replace("\r", "").Split('\n');
        int size = PixelsPerLine;
        var font = fonts.Get(size);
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
        // The mipmaps are made on the CPU and uploaded with the picture: a few hundred microseconds, where
        // the GL driver's own mipmap pass on software GL costs 3-110 ms and stalls the frame's drawing.
        Raylib.ImageMipmaps(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Entry(tex, w, h, lines.Length);
    }

    public void Dispose() => labels.Clear();
}
