using Raylib_cs;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Textures of the picture files the interface shows, loaded on first use and released when no picture
/// has used them for a few seconds of frames. A file that cannot be loaded is logged once per path and version.
/// </summary>
public sealed class PictureTextures : IDisposable
{
    private const int KeepFrames = 300;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<string, Entry> loaded = new(StringComparer.Ordinal);
    private readonly List<string> stale = new();
    private readonly HashSet<(string, int)> failed = new();
    private long frame;

    public int Count => loaded.Count;

    public Texture2D? Get(string path, int version, Roomlock.Engine.GameObject owner)
    {
        if (loaded.TryGetValue(path, out var e))
        {
            if (e.Version == version)
            {
                e.LastUsed = frame;
                return e.Texture;
            }
            Raylib.UnloadTexture(e.Texture);
            loaded.Remove(path);
        }
        if (failed.Contains((path, version))) return null;
        var tex = Load(path, out var error);
        if (tex == null)
        {
            failed.Add((path, version));
            owner.Runtime.Log.Error($"UI: picture {path} on {owner.Path} cannot be shown: {error}");
            return null;
        }
        loaded[path] = new Entry { Texture = tex.Value, Version = version, LastUsed = frame };
        return tex;
    }

    private static Texture2D? Load(string path, out string? error)
    {
        if (!PictureFiles.CanDecode(path, out error)) return null;
        var tex = Raylib.LoadTexture(path);
        if (tex.Id == 0) { error = "not a picture the game can read"; return null; }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>Releases textures that were not drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (loaded.Count == 0 || frame % 60 != 0) return;
        stale.Clear();
        foreach (var (key, e) in loaded)
            if (frame - e.LastUsed > KeepFrames) stale.Add(key);
        foreach (var key in stale)
        {
            Raylib.UnloadTexture(loaded[key].Texture);
            loaded.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in loaded.Values) Raylib.UnloadTexture(e.Texture);
        loaded.Clear();
    }
}
