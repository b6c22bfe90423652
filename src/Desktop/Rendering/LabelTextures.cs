using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;
using Color = Raylib_cs.Color;

namespace Roomlock.Desktop.Rendering;

/// <summary>Text of the room's 3D labels rendered once into textures, one per text and alignment.</summary>
public sealed class LabelTextures(FontCache fonts) : IDisposable
{
    public const int PixelsPerLine = 64;

    public sealed record Entry(Texture2D Texture, int Width, int Height, int Lines);

    private readonly Dictionary<(string, TextAlign), Entry> labels = new();

    public Entry For(string text, TextAlign align)
    {
        if (labels.TryGetValue((text, align), out var lt)) return lt;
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
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        lt = new Entry(tex, w, h, lines.Length);
        labels[(text, align)] = lt;
        return lt;
    }

    public void Dispose()
    {
        foreach (var l in labels.Values) Raylib.UnloadTexture(l.Texture);
        labels.Clear();
    }
}
