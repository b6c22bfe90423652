using Raylib_cs;
using Roomlock.Engine;
using EColor = Roomlock.Engine.Color;
using EMaterial = Roomlock.Engine.Material;

namespace Roomlock.Desktop.Rendering;

/// <summary>The generated pattern textures, one per pattern, colours and seed; kept for the renderer's life.</summary>
public sealed unsafe class SurfaceTextures : IDisposable
{
    private readonly record struct TextureKey(TextureKind Kind, EColor C1, EColor C2, int Seed);

    private readonly Dictionary<TextureKey, Texture2D> textures = new();

    /// <summary>Generates the patterns the renderers need, all at once on worker threads, before a scene's first frame.</summary>
    public void Prewarm(List<Component> renderers)
    {
        var todo = new HashSet<TextureKey>();
        foreach (var c in renderers)
        {
            var m = ((MeshRenderer)c).Material;
            if (m == null || m.Texture == TextureKind.None) continue;
            var key = KeyOf(m);
            if (!textures.ContainsKey(key)) todo.Add(key);
        }
        if (todo.Count == 0) return;
        var keys = todo.ToArray();
        var pixels = new byte[keys.Length][];
        Parallel.For(0, keys.Length, i => pixels[i] = ProceduralTextures.Generate(keys[i].Kind, keys[i].C1, keys[i].C2, keys[i].Seed));
        for (int i = 0; i < keys.Length; i++)
            textures[keys[i]] = Upload(pixels[i], ProceduralTextures.DefaultSize, ProceduralTextures.DefaultSize);
    }

    private static TextureKey KeyOf(EMaterial m) => new(m.Texture, m.Color.WithAlpha(1), m.Color2.WithAlpha(1), m.Seed);
    private static TextureKey KeyOf(in SurfaceKey m) => new(m.Texture, m.Color.WithAlpha(1), m.Color2.WithAlpha(1), m.Seed);

    public Texture2D For(in SurfaceKey m)
    {
        var key = KeyOf(m);
        if (textures.TryGetValue(key, out var t)) return t;
        var px = ProceduralTextures.Generate(m.Texture, key.C1, key.C2, m.Seed);
        t = Upload(px, ProceduralTextures.DefaultSize, ProceduralTextures.DefaultSize);
        textures[key] = t;
        return t;
    }

    private static Texture2D Upload(byte[] rgba, int w, int h)
    {
        Texture2D t;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
