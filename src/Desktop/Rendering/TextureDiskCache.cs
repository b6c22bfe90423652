using System.Buffers.Binary;
using System.Globalization;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Generated surface patterns kept on disk with their mipmaps, one file per pattern named by its
/// parameters, so a room's textures are made once per machine rather than at every room change. The files
/// sit in a folder per version of the pattern code (<see cref="GeneratorVersion"/>); only the few versions
/// used last keep theirs. A file
/// that is short, damaged or of another size is made again; files are written whole under a temporary
/// name and then moved into place, so a crash or a second game writing the same file leaves no half file.
/// Every failure to read or write only costs the time to generate the pattern.
/// </summary>
public sealed class TextureDiskCache
{
    private static readonly byte[] Magic = "RLT2"u8.ToArray();
    private const int HeaderSize = 4 + 4 + 4 + 8;

    /// <summary>Versions whose patterns stay on disk (a debug and a release build side by side keep theirs).</summary>
    public const int KeptBuilds = 3;

    /// <summary>How long a version's folder beyond <see cref="KeptBuilds"/> stays after its last use.</summary>
    public static readonly TimeSpan UnusedFor = TimeSpan.FromDays(1);

    private readonly string? folder;
    private int writeFailures;

    /// <param name="root">The cache folder; the OS cache folder when null.</param>
    /// <param name="log">the host's log; a log of the cache's own (keeping its lines) when null</param>
    public TextureDiskCache(string? root = null, Log? log = null)
    {
        Log = log ?? new Log { Capture = true };
        root ??= DefaultRoot();
        var build = GeneratorVersion();
        folder = Path.Combine(root, "textures", build);
        try
        {
            Directory.CreateDirectory(folder);
            Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow);
            // Several builds at work at once (a debug and a release build, tests) keep their folders: only a
            // version unused for a day goes, else they would delete each other's patterns all day long.
            var older = new DirectoryInfo(Path.Combine(root, "textures")).GetDirectories()
                .OrderByDescending(d => d.LastWriteTimeUtc).Skip(KeptBuilds)
                .Where(d => DateTime.UtcNow - d.LastWriteTimeUtc > UnusedFor);
            foreach (var old in older)
                try { old.Delete(true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Info($"Texture cache: {folder} cannot be used ({ex.Message}); patterns are made at every start");
            folder = null;
        }
    }

    public string? Folder => folder;

    /// <summary>Where a folder that cannot be used and a damaged or unwritable file are said.</summary>
    public Log Log { get; }

    /// <summary>
    /// A fingerprint of the pattern code: the IL of every method of <see cref="ProceduralTextures"/> and its
    /// nested types. Editing the patterns changes it; other code of the game does not, so a new build keeps
    /// the cache unless the patterns changed (and when in doubt it changes, which only costs a miss).
    /// </summary>
    public static string GeneratorVersion() => CacheFile.CodeVersion([typeof(ProceduralTextures)]);

    /// <summary>Files read back and patterns made, since the cache was opened.</summary>
    public int Hits => hits;
    public int Misses => misses;
    private int hits, misses;

    /// <summary>
    /// The OS cache folder for the game: <c>$XDG_CACHE_HOME/roomlock</c> or <c>~/.cache/roomlock</c> on
    /// Linux, <c>%LOCALAPPDATA%\roomlock\cache</c> on Windows, <c>~/Library/Caches/roomlock</c> on macOS.
    /// </summary>
    public static string DefaultRoot()
    {
        const string app = "roomlock";
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), app, "cache");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", app);
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, app);
        return Path.Combine(home, ".cache", app);
    }

    /// <summary>The file name of a pattern: every parameter that changes its pixels.</summary>
    public static string FileName(TextureKind kind, Color c1, Color c2, int seed, int size) =>
        string.Create(CultureInfo.InvariantCulture, $"{kind}-{Bits(c1)}-{Bits(c2)}-{seed}-{size}.rgba");

    private static string Bits(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"{BitConverter.SingleToUInt32Bits(c.R):x8}{BitConverter.SingleToUInt32Bits(c.G):x8}{BitConverter.SingleToUInt32Bits(c.B):x8}");

    /// <summary>
    /// The pattern's pixels with their mipmap chain (<see cref="ProceduralTextures.WithMipmaps"/>) from disk,
    /// else generated (and stored). Safe to call from several threads.
    /// </summary>
    public byte[] GetOrGenerate(TextureKind kind, Color c1, Color c2, int seed, int size = ProceduralTextures.DefaultSize)
    {
        var px = new byte[ProceduralTextures.ChainBytes(size)];
        GetOrGenerate(kind, c1, c2, seed, px, size);
        return px;
    }

    /// <summary>
    /// As <see cref="GetOrGenerate(TextureKind, Color, Color, int, int)"/>, into <paramref name="into"/>
    /// (<see cref="ProceduralTextures.ChainBytes"/> long): a room's patterns read back leave no garbage.
    /// </summary>
    public void GetOrGenerate(TextureKind kind, Color c1, Color c2, int seed, Span<byte> into, int size = ProceduralTextures.DefaultSize)
    {
        string? path = folder == null ? null : Path.Combine(folder, FileName(kind, c1, c2, seed, size));
        if (path != null && TryRead(path, size, into, Log))
        {
            Interlocked.Increment(ref hits);
            return;
        }
        Interlocked.Increment(ref misses);
        var px = ProceduralTextures.WithMipmaps(ProceduralTextures.Generate(kind, c1, c2, seed, size), size);
        px.CopyTo(into);
        if (path != null) Write(path, px, size);
    }

    /// <summary>The pixels (with mipmaps) of a whole, undamaged file of the expected size; null otherwise.</summary>
    public static byte[]? TryRead(string path, int size, Log? log = null)
    {
        var px = new byte[ProceduralTextures.ChainBytes(size)];
        return TryRead(path, size, px, log) ? px : null;
    }

    /// <summary>
    /// Reads a whole, undamaged file of the expected size into <paramref name="into"/>; false (what is in
    /// <paramref name="into"/> then is of no use) otherwise; a damaged file is said in <paramref name="log"/>.
    /// </summary>
    public static bool TryRead(string path, int size, Span<byte> into, Log? log = null)
    {
        int n = ProceduralTextures.ChainBytes(size);
        if (into.Length < n) throw new ArgumentException($"{n} bytes needed", nameof(into));
        into = into[..n];
        Span<byte> header = stackalloc byte[HeaderSize];
        bool whole;
        try
        {
            if (!File.Exists(path)) return false;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            whole = fs.Length == HeaderSize + n && ReadFully(fs, header) && ReadFully(fs, into);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (!whole || !header[..4].SequenceEqual(Magic) ||
            BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != size ||
            BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != size ||
            BinaryPrimitives.ReadUInt64LittleEndian(header[12..]) != CacheFile.Hash(into))
        {
            log?.Info($"Texture cache: {path} is damaged; it is made again");
            return false;
        }
        return true;
    }

    private static bool ReadFully(FileStream fs, Span<byte> into)
    {
        while (into.Length > 0)
        {
            int got = fs.Read(into);
            if (got <= 0) return false;
            into = into[got..];
        }
        return true;
    }

    private void Write(string path, byte[] px, int size)
    {
        var header = new byte[HeaderSize];
        Magic.CopyTo(header, 0);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), size);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), size);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(12), CacheFile.Hash(px));
        if (CacheFile.Replace(path, header, px, sync: true) is { } ex && Interlocked.Increment(ref writeFailures) == 1)
            Log.Info($"Texture cache: cannot write {path} ({ex.Message})");
    }
}
