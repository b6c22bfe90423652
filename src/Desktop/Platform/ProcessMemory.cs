using System.Runtime.InteropServices;

namespace Roomlock.Desktop.Platform;

/// <summary>What the process holds: resident pages, the managed heap and the C heap (where Raylib and a software GL keep their buffers).</summary>
public static class ProcessMemory
{
    public const double Mb = 1024.0 * 1024.0;

    /// <summary>Resident set now and at its peak, in bytes.</summary>
    public static (long Now, long Peak) Resident()
    {
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return (p.WorkingSet64, p.PeakWorkingSet64);
    }

    /// <summary>
    /// Resident bytes by kind from /proc/self/status (Linux): anonymous (heaps, GPU buffers of a software GL),
    /// file-backed (code and mapped files) and shared memory; null elsewhere.
    /// </summary>
    public static (long Anon, long File, long Shmem)? ResidentByKind()
    {
        try
        {
            if (!File.Exists("/proc/self/status")) return null;
            long anon = 0, file = 0, shm = 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb(line);
                else if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) shm = Kb(line);
            }
            return (anon, file, shm);
        }
        catch (IOException) { return null; }
    }

    /// <summary>The mappings holding the most resident memory, grouped by what they map (Linux; empty elsewhere).</summary>
    public static List<(string Name, long Bytes, int Count)> LargestMappings(int top)
    {
        var by = new Dictionary<string, (long Bytes, int Count)>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists("/proc/self/smaps")) return new();
            string name = "";
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    name = parts.Length >= 6 ? parts[5].Trim() : "[anon]";
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var (b, c) = by.GetValueOrDefault(name);
                    by[name] = (b + Kb(line), c + 1);
                }
            }
        }
        catch (IOException) { return new(); }
        return by.OrderByDescending(kv => kv.Value.Bytes).Take(top).Select(kv => (kv.Key, kv.Value.Bytes, kv.Value.Count)).ToList();
    }

    private static long Kb(string line)
    {
        var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
        return long.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
    }

    /// <summary>Starts the resident peak afresh (Linux: /proc/self/clear_refs); false where it cannot.</summary>
    public static bool ResetPeak()
    {
        try
        {
            if (!File.Exists("/proc/self/clear_refs")) return false;
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 NativeMallInfo2();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int NativeMallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int NativeMallopt(int param, int value);

    private const int MTrimThreshold = -1, MMmapThreshold = -3;

    /// <summary>Blocks from this size up get pages of their own, given back to the system when freed.</summary>
    public const int OwnPagesFrom = 128 * 1024;

    private static bool glibc = OperatingSystem.IsLinux();

    /// <summary>
    /// Makes the C heap give freed memory back (glibc): left alone it raises its threshold for blocks with pages
    /// of their own to the largest block freed so far, after which a room's textures, label pictures and mesh
    /// buffers are carved from the heap and their pages stay with the process when the room is left. A fixed
    /// threshold keeps those blocks on their own pages, and free space at the heap's end is returned past the
    /// same size. False where there is no such call.
    /// </summary>
    public static bool PreferGivingMemoryBack()
    {
        if (!glibc) return false;
        try
        {
            return NativeMallopt(MMmapThreshold, OwnPagesFrom) == 1 & NativeMallopt(MTrimThreshold, OwnPagesFrom) == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            glibc = false;
            return false;
        }
    }

    /// <summary>
    /// The C heap on glibc: bytes in use, and bytes the allocator holds free without giving them back; null
    /// elsewhere.
    /// </summary>
    public static (long InUse, long FreeHeld)? NativeHeap()
    {
        if (!glibc) return null;
        try
        {
            var m = NativeMallInfo2();
            return ((long)(m.UordBlks + m.HBlkHd), (long)m.FordBlks);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            glibc = false;
            return null;
        }
    }

    /// <summary>Gives the C heap's free pages back to the system (glibc keeps freed blocks otherwise); false where there is no such call.</summary>
    public static bool TrimNativeHeap()
    {
        if (!glibc) return false;
        try { NativeMallocTrim(0); return true; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            glibc = false;
            return false;
        }
    }
}
