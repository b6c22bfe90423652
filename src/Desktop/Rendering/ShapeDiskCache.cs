using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Generated shapes (<see cref="ShapeGeometry"/>) kept on disk beside the patterns, one file per mesh named by
/// a hash of its description, in a folder per version of the shape code; only the few versions used last keep
/// theirs. A file holds its description in full, so two descriptions of one hash never share a mesh; a short,
/// damaged or foreign file is made again. Files are written whole under a temporary name and then moved into
/// place. Every failure to read or write only costs the time to generate the shape.
/// </summary>
public sealed class ShapeDiskCache
{
    private static readonly byte[] Magic = "RLS1"u8.ToArray();
    private const int HeaderSize = 4 + 4 + 4 + 4 + 8;

    /// <summary>Versions whose shapes stay on disk, and how long a version beyond them stays after its last use.</summary>
    public const int KeptBuilds = 3;
    public static readonly TimeSpan UnusedFor = TimeSpan.FromDays(1);

    private readonly string? folder;
    private int hits, misses, writeFailures;

    /// <param name="root">The cache folder; the OS cache folder when null.</param>
    /// <param name="log">the host's log; a log of the cache's own (keeping its lines) when null</param>
    public ShapeDiskCache(string? root = null, Log? log = null)
    {
        Log = log ?? new Log { Capture = true };
        root ??= TextureDiskCache.DefaultRoot();
        folder = Path.Combine(root, "shapes", GeneratorVersion());
        try
        {
            Directory.CreateDirectory(folder);
            Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow);
            var older = new DirectoryInfo(Path.Combine(root, "shapes")).GetDirectories()
                .OrderByDescending(d => d.LastWriteTimeUtc).Skip(KeptBuilds)
                .Where(d => DateTime.UtcNow - d.LastWriteTimeUtc > UnusedFor);
            foreach (var old in older)
                try { old.Delete(true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Info($"Shape cache: {folder} cannot be used ({ex.Message}); shapes are made at every start");
            folder = null;
        }
    }

    public Log Log { get; }
    public string? Folder => folder;
    public int Hits => hits;
    public int Misses => misses;

    /// <summary>A fingerprint of the shape code (the IL of <see cref="ShapeGeometry.GeneratorTypes"/>): changing it starts a new folder.</summary>
    public static string GeneratorVersion() => CacheFile.CodeVersion(ShapeGeometry.GeneratorTypes);

    public static string FileName(string meshKey) => CacheFile.Hash(Encoding.UTF8.GetBytes(meshKey)).ToString("x16", CultureInfo.InvariantCulture) + ".mesh";

    /// <summary>The mesh of a description for a renderer of <paramref name="size"/>: from disk, else generated (and stored).</summary>
    public ShapeData GetOrBuild(ShapeGeometry g, Vector3 size)
    {
        var key = g.MeshKey(size);
        var path = folder == null ? null : Path.Combine(folder, FileName(key));
        if (path != null && TryRead(path, key, Log) is { } known)
        {
            Interlocked.Increment(ref hits);
            return known;
        }
        Interlocked.Increment(ref misses);
        var made = g.Build(size);
        if (path != null) Write(path, key, made);
        return made;
    }

    /// <summary>The mesh in a whole, undamaged file made for <paramref name="key"/>; null otherwise.</summary>
    public static ShapeData? TryRead(string path, string key, Log? log = null)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length >= HeaderSize && bytes.AsSpan(0, 4).SequenceEqual(Magic))
        {
            int verts = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
            int indices = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
            int keyLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
            long payload = (long)verts * 32 + (long)indices * 2;
            if (verts is >= 0 and <= ushort.MaxValue + 1 && indices >= 0 && indices % 3 == 0 && keyLength == keyBytes.Length &&
                bytes.Length == HeaderSize + keyLength + payload)
            {
                var body = bytes.AsSpan(HeaderSize);
                if (BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(16)) == CacheFile.Hash(body) && body[..keyLength].SequenceEqual(keyBytes))
                {
                    body = body[keyLength..];
                    var d = new ShapeData
                    {
                        Positions = MemoryMarshal.Cast<byte, Vector3>(body[..(verts * 12)]).ToArray(),
                        Normals = MemoryMarshal.Cast<byte, Vector3>(body.Slice(verts * 12, verts * 12)).ToArray(),
                        TexCoords = MemoryMarshal.Cast<byte, Vector2>(body.Slice(verts * 24, verts * 8)).ToArray(),
                        Indices = MemoryMarshal.Cast<byte, ushort>(body.Slice(verts * 32, indices * 2)).ToArray(),
                    };
                    if (d.Indices.All(i => i < verts)) return d;
                }
            }
        }
        log?.Info($"Shape cache: {path} is damaged; it is made again");
        return null;
    }

    private void Write(string path, string key, ShapeData d)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        int verts = d.Positions.Length;
        var body = new byte[keyBytes.Length + verts * 32 + d.Indices.Length * 2];
        keyBytes.CopyTo(body, 0);
        var rest = body.AsSpan(keyBytes.Length);
        MemoryMarshal.AsBytes(d.Positions.AsSpan()).CopyTo(rest);
        MemoryMarshal.AsBytes(d.Normals.AsSpan()).CopyTo(rest[(verts * 12)..]);
        MemoryMarshal.AsBytes(d.TexCoords.AsSpan()).CopyTo(rest[(verts * 24)..]);
        MemoryMarshal.AsBytes(d.Indices.AsSpan()).CopyTo(rest[(verts * 32)..]);
        var header = new byte[HeaderSize];
        Magic.CopyTo(header, 0);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), verts);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), d.Indices.Length);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), keyBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16), CacheFile.Hash(body));
        // Not synced: a file lost in a crash is found damaged and made again.
        if (CacheFile.Replace(path, header, body, sync: false) is { } ex && Interlocked.Increment(ref writeFailures) == 1)
            Log.Info($"Shape cache: cannot write {path} ({ex.Message})");
    }
}
