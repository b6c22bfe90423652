using System.Buffers.Binary;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Roomlock.Desktop.Rendering;

/// <summary>What the disk caches share: the check hash of a cached file and its replacement in one step.</summary>
internal static class CacheFile
{
    /// <summary>64-bit FNV-1a, a word at a time.</summary>
    public static ulong Hash(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            h ^= BinaryPrimitives.ReadUInt64LittleEndian(data[i..]);
            h *= 1099511628211UL;
        }
        for (; i < data.Length; i++)
        {
            h ^= data[i];
            h *= 1099511628211UL;
        }
        return h;
    }

    /// <summary>
    /// A fingerprint of the code that makes what a cache holds: the IL of every method and constructor of the
    /// types and their nested types. Editing that code changes it, other code of the game does not, so a new
    /// build keeps the cache unless its maker changed (and when in doubt it changes, which only costs misses).
    /// </summary>
    public static string CodeVersion(IEnumerable<Type> makers)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        ulong h = 14695981039346656037UL;
        var types = makers.SelectMany(t => t.GetNestedTypes(all).Prepend(t));
        foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)).OrderBy(m => m.ToString(), StringComparer.Ordinal))
            {
                var il = m.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                foreach (var b in Encoding.UTF8.GetBytes(m.ToString() ?? "")) { h ^= b; h *= 1099511628211UL; }
                foreach (var b in il) { h ^= b; h *= 1099511628211UL; }
            }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes header and body to a file of its own beside <paramref name="path"/> and moves it over the path,
    /// so a reader finds the old file or the whole new one; on failure the partial file goes and the error is
    /// returned (null when written).
    /// </summary>
    public static Exception? Replace(string path, ReadOnlySpan<byte> header, ReadOnlySpan<byte> body, bool sync)
    {
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(header);
                fs.Write(body);
                fs.Flush(sync);
            }
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return ex;
        }
    }
}
