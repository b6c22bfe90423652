using Raylib_cs;
using Roomlock.Engine;
using EColor = Roomlock.Engine.Color;
using EMaterial = Roomlock.Engine.Material;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// The generated pattern textures, one per pattern, colours and seed, with their mipmaps made on the CPU
/// (read from the disk cache when it has them). A scene's patterns are kept until a scene that does not
/// use them comes.
/// </summary>
public sealed unsafe class SurfaceTextures(TextureDiskCache? diskCache, Log log) : IDisposable
{
    private readonly record struct TextureKey(TextureKind Kind, EColor C1, EColor C2, int Seed);

    private readonly Dictionary<TextureKey, Texture2D> textures = new();

    /// <summary>Patterns held on the GPU now.</summary>
    public int Count => textures.Count;

    /// <summary>
    /// Makes the patterns the renderers need, all at once on worker threads, before a scene's first frame.
    /// With <paramref name="releaseUnused"/> (a scene change: nothing of the frame refers to a texture yet),
    /// the patterns none of the renderers uses are released first.
    /// </summary>
    /// <summary>Pixels made and uploaded at a time (about a dozen patterns with their mipmaps).</summary>
    public const int GroupBytes = 4 << 20;

    public void Prewarm(List<Component> renderers, bool releaseUnused = false)
    {
        var used = new HashSet<TextureKey>();
        foreach (var c in renderers)
        {
            var m = ((MeshRenderer)c).Material;
            if (m == null || m.Texture == TextureKind.None) continue;
            used.Add(KeyOf(m));
        }
        if (releaseUnused && textures.Count > 0)
        {
            foreach (var (key, tex) in textures.Where(kv => !used.Contains(kv.Key)).ToList())
            {
                Raylib.UnloadTexture(tex);
                textures.Remove(key);
            }
        }
        used.RemoveWhere(textures.ContainsKey);
        if (used.Count == 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int misses = diskCache?.Misses ?? 0;
        var keys = used.ToArray();
        int chain = ProceduralTextures.ChainBytes(ProceduralTextures.DefaultSize);
        // One native block for a group of patterns' pixels, given back as soon as they are on the GPU: read back
        // from the disk cache, a room's patterns put nothing on the managed heap, and a large room's patterns
        // never sit in memory twice at once (pixels and texture) more than a group at a time.
        int group = Math.Clamp(GroupBytes / chain, 1, keys.Length);
        var block = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)group * (nuint)chain);
        double making = 0;
        try
        {
            for (int start = 0; start < keys.Length; start += group)
            {
                int n = Math.Min(group, keys.Length - start);
                long g0 = System.Diagnostics.Stopwatch.GetTimestamp();
                Parallel.For(0, n, i => Pixels(keys[start + i], new Span<byte>(block + (long)i * chain, chain)));
                making += System.Diagnostics.Stopwatch.GetElapsedTime(g0).TotalMilliseconds;
                for (int i = 0; i < n; i++) textures[keys[start + i]] = Upload(block + (long)i * chain);
            }
            int made = diskCache != null ? diskCache.Misses - misses : keys.Length;
            log.Info($"Textures: {keys.Length} patterns ({keys.Length - made} from the disk cache, {made} made) in {making:0} ms, " +
                     $"uploaded in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds - making:0} ms");
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(block);
        }
    }

    private static TextureKey KeyOf(EMaterial m) => new(m.Texture, m.Color.WithAlpha(1), m.Color2.WithAlpha(1), m.Seed);
    private static TextureKey KeyOf(in SurfaceKey m) => new(m.Texture, m.Color.WithAlpha(1), m.Color2.WithAlpha(1), m.Seed);

    public Texture2D For(in SurfaceKey m)
    {
        var key = KeyOf(m);
        if (textures.TryGetValue(key, out var t)) return t;
        int chain = ProceduralTextures.ChainBytes(ProceduralTextures.DefaultSize);
        var block = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)chain);
        try
        {
            Pixels(key, new Span<byte>(block, chain));
            t = Upload(block);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(block);
        }
        textures[key] = t;
        return t;
    }

    /// <summary>The pattern with its mipmap chain.</summary>
    private void Pixels(in TextureKey key, Span<byte> into)
    {
        if (diskCache != null) diskCache.GetOrGenerate(key.Kind, key.C1, key.C2, key.Seed, into);
        else ProceduralTextures.WithMipmaps(ProceduralTextures.Generate(key.Kind, key.C1, key.C2, key.Seed), ProceduralTextures.DefaultSize).CopyTo(into);
    }

    /// <summary>A pattern and its mipmaps as made on the CPU: no mipmap pass on the GPU.</summary>
    private static Texture2D Upload(byte* chain)
    {
        int size = ProceduralTextures.DefaultSize;
        var img = new Image { Data = chain, Width = size, Height = size, Mipmaps = ProceduralTextures.MipLevels(size), Format = PixelFormat.UncompressedR8G8B8A8 };
        var t = Raylib.LoadTextureFromImage(img);
        // Bilinear within the nearest mip level: the patterns' levels are too alike for blending two of them
        // to show, and on a CPU rasteriser it saves a third of the sampling.
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
