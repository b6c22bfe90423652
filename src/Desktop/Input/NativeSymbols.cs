/*
 * Finds the addresses of chosen functions in a shared library file, including local ones the
 * library does not export. TryRead loads the file within a size limit and passes the bytes to
 * TryParse, which picks the ELF or Mach-O reader by the leading bytes. Both readers walk the
 * file's symbol entries, keep the defined ones, and let NameAt discard names the caller did not
 * ask for. GlfwEventHook compares these values with exported addresses in memory to work out where
 * the library was loaded. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Roomlock.Desktop.Input;

/// <summary>
/// The function symbols of a shared library file, the library's own (local) ones included, read from
/// its symbol tables: ELF 64-bit little-endian (.symtab and .dynsym) and thin Mach-O 64-bit (LC_SYMTAB,
/// names without their leading underscore). A value is the symbol's address in the file's own address
/// space; the distance between two symbols is the same once the library is loaded.
/// </summary>
public static class NativeSymbols
{
    /// <summary>Larger files are not read (the native library is a few megabytes).</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The machine the file's code is for, as the process architecture names it; null when unknown.</summary>
    public sealed record Table(string Format, System.Runtime.InteropServices.Architecture? Machine, IReadOnlyDictionary<string, ulong> Functions);

    /// <summary>The functions named in <paramref name="wanted"/> that the file defines; false with a reason for a file it cannot read.</summary>
    public static bool TryRead(string path, IReadOnlyCollection<string> wanted, out Table table, out string reason)
    {
        table = new Table("none", null, new Dictionary<string, ulong>());
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { reason = $"{path} does not exist"; return false; }
            if (info.Length > MaxFileBytes) { reason = $"{path} is larger than {MaxFileBytes >> 20} MiB"; return false; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file can still vanish or be locked after the existence check, so read failures
            // become a reason here instead of reaching the caller.
            reason = $"{path}: {ex.Message}";
            return false;
        }
        return TryParse(data, wanted, out table, out reason);
    }

    /// <summary>
    /// On false the table holds no functions. True means only that a symbol table was read: wanted
    /// names may still be missing, so callers must look up each one, as GlfwEventHook.Resolve does.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> data, IReadOnlyCollection<string> wanted, out Table table, out string reason)
    {
        table = new Table("none", null, new Dictionary<string, ulong>());
        var names = new HashSet<string>(wanted, StringComparer.Ordinal);
        // The readers take offsets and sizes from the file mostly without testing them. A slice
        // past the end or a failed checked conversion throws, and the catch below turns that into
        // a plain refusal.
        try
        {
            // 64 bytes is the size of the 64-bit ELF header, so the fixed header reads in Elf stay
            // in range.
            if (data.Length >= 64 && data[0] == 0x7F && data[1] == (byte)'E' && data[2] == (byte)'L' && data[3] == (byte)'F')
                return Elf(data, names, out table, out reason);
            if (data.Length >= 32 && BinaryPrimitives.ReadUInt32LittleEndian(data) == 0xFEEDFACF)
                return MachO(data, names, out table, out reason);
            if (data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) is 0xCAFEBABE or 0xCAFEBABF)
            {
                reason = "a universal (fat) Mach-O file";
                return false;
            }
            reason = "neither ELF nor Mach-O";
            return false;
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            reason = "a damaged symbol table";
            return false;
        }
    }

    /// <summary>
    /// Null for other machines makes GlfwEventHook.TryLocate refuse the file, since null never
    /// equals the process architecture.
    /// </summary>
    private static System.Runtime.InteropServices.Architecture? ElfMachine(ushort m) => m switch
    {
        62 => System.Runtime.InteropServices.Architecture.X64,
        183 => System.Runtime.InteropServices.Architecture.Arm64,
        _ => null,
    };

    private static bool Elf(ReadOnlySpan<byte> d, HashSet<string> names, out Table table, out string reason)
    {
        table = new Table("ELF", null, new Dictionary<string, ulong>());
        if (d[4] != 2 || d[5] != 1) { reason = "not a 64-bit little-endian ELF file"; return false; }
        var machine = ElfMachine(BinaryPrimitives.ReadUInt16LittleEndian(d[18..]));
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(d[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3C..]);
        // Each header is read as 64 bytes, so a smaller stride is refused; a larger one works
        // because the stride, not 64, locates the next header.
        if (shentsize < 64 || shnum == 0) { reason = "no section headers"; return false; }
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        bool anyTable = false;
        for (int i = 0; i < shnum; i++)
        {
            // With shoff 4096 and 64-byte headers, section 3 starts at 4096 + 3 * 64 = 4288.
            var sh = d.Slice(checked((int)shoff + i * shentsize), 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type is not (2 or 11)) continue; // SHT_SYMTAB, SHT_DYNSYM
            // Set before the entry size is checked, so a file whose only symbol table is skipped
            // below still succeeds, with no functions.
            anyTable = true;
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            // For a symbol table, this is the index of the section holding its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum) continue;
            var strHeader = d.Slice(checked((int)shoff + link * shentsize), 64);
            ulong strOff = BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x20..]);
            var strings = d.Slice(checked((int)strOff), checked((int)strSize));
            var symbols = d.Slice(checked((int)off), checked((int)size));
            // A partial entry at the end is ignored: 60 bytes of 24-byte entries give those at 0
            // and 24, as 48 + 24 exceeds 60.
            for (int s = 0; s + (int)entsize <= symbols.Length; s += (int)entsize)
            {
                var sym = symbols.Slice(s, 24);
                // The low four bits are the type and the high four the binding. Ignoring the
                // binding lets local functions (0x02) through as well as global ones (0x12).
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                ushort shndx = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
                if (shndx == 0) continue; // undefined here
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                string? name = NameAt(strings, BinaryPrimitives.ReadUInt32LittleEndian(sym), names, prefix: "");
                // A function can be listed in both tables; the first value found stays.
                if (name != null && value != 0) found.TryAdd(name, value);
            }
        }
        table = new Table("ELF", machine, found);
        reason = anyTable ? "" : "no symbol table (a stripped library)";
        return anyTable;
    }

    private static bool MachO(ReadOnlySpan<byte> d, HashSet<string> names, out Table table, out string reason)
    {
        int cpu = BinaryPrimitives.ReadInt32LittleEndian(d[4..]);
        var machine = cpu switch
        {
            0x01000007 => System.Runtime.InteropServices.Architecture.X64,
            0x0100000C => System.Runtime.InteropServices.Architecture.Arm64,
            _ => (System.Runtime.InteropServices.Architecture?)null,
        };
        table = new Table("Mach-O", machine, new Dictionary<string, ulong>());
        int ncmds = BinaryPrimitives.ReadInt32LittleEndian(d[16..]);
        int at = 32;
        for (int c = 0; c < ncmds; c++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(d[at..]);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d[(at + 4)..]);
            // A command shorter than its own 8-byte head is malformed, and a size of zero would
            // leave the position where it is.
            if (size < 8) break;
            if (cmd == 0x2) // LC_SYMTAB
            {
                int symoff = BinaryPrimitives.ReadInt32LittleEndian(d[(at + 8)..]);
                int nsyms = BinaryPrimitives.ReadInt32LittleEndian(d[(at + 12)..]);
                int stroff = BinaryPrimitives.ReadInt32LittleEndian(d[(at + 16)..]);
                int strsize = BinaryPrimitives.ReadInt32LittleEndian(d[(at + 20)..]);
                var strings = d.Slice(stroff, strsize);
                var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
                for (int i = 0; i < nsyms; i++)
                {
                    var n = d.Slice(checked(symoff + i * 16), 16);
                    byte type = n[4];
                    // The external bit, 0x01, is not tested, so local 0x0E and exported 0x0F both
                    // pass, while an undefined 0x01 does not.
                    if ((type & 0xE0) != 0 || (type & 0x0E) != 0x0E) continue; // debugging entries; not defined in a section
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(n[8..]);
                    // C names carry a leading underscore here, so _InitWindow matches the wanted
                    // InitWindow.
                    string? name = NameAt(strings, BinaryPrimitives.ReadUInt32LittleEndian(n), names, prefix: "_");
                    if (name != null) found.TryAdd(name, value);
                }
                table = new Table("Mach-O", machine, found);
                reason = "";
                return true;
            }
            at += size;
        }
        reason = "no symbol table";
        return false;
    }

    /// <summary>The wanted name at <paramref name="offset"/> in a string table, without <paramref name="prefix"/>; null for others.</summary>
    private static string? NameAt(ReadOnlySpan<byte> strings, uint offset, HashSet<string> names, string prefix)
    {
        // Past this check the offset is below an int length, so the cast loses nothing.
        if (offset >= strings.Length) return null;
        var rest = strings[(int)offset..];
        int end = rest.IndexOf((byte)0);
        if (end < 0) return null;
        var bytes = rest[..end];
        // The limit counts the prefix too, so a wanted name beyond 128 bytes is never found. An
        // empty name, or the prefix alone, is rejected.
        if (bytes.Length <= prefix.Length || bytes.Length > 128) return null;
        for (int i = 0; i < prefix.Length; i++)
            if (bytes[i] != prefix[i]) return null;
        string name = Encoding.ASCII.GetString(bytes[prefix.Length..]);
        return names.Contains(name) ? name : null;
    }
}
