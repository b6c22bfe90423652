using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Roomlock.Engine.Storage;

/// <summary>The kind of value a preference key holds (the numbers are part of the file's check value).</summary>
public enum PrefsKind
{
    Int = 0,
    String = 1,
    Float = 2,
}

/// <summary>
/// Saved preferences: case-sensitive string keys holding a 32-bit int, a string or a float.
/// Changes live in memory until <see cref="Flush"/>. Main thread only, like the rest of the engine.
/// </summary>
/// <remarks>
/// <para>File format — one indented UTF-8 JSON file, <c>prefs.json</c>:</para>
/// <code>
/// {
///   "version": 1,
///   "entries": {
///     "Level": { "int": 3 },
///     "Switches": { "string": "0101" },
///     "Volume": { "float": 0.75 }
///   },
///   "check": "3f1c…(64 hex digits)"
/// }
/// </code>
/// <list type="bullet">
/// <item><c>version</c> is 1. Any other version is not read (the file is moved aside like a damaged one).</item>
/// <item>Each entry is an object with exactly one member: <c>"int"</c> (a JSON integer in 32-bit range),
/// <c>"string"</c> (a JSON string) or <c>"float"</c> (a JSON number, or one of the strings
/// <c>"NaN"</c>, <c>"Infinity"</c>, <c>"-Infinity"</c>). Entries are written in ordinal key order.</item>
/// <item><c>check</c> is the lower-case hex SHA-256 of the version and the entries in file order, each entry
/// as: UTF-8 key length (int32 LE), key bytes, kind byte (0 int, 1 string, 2 float), then the value
/// (int32 LE; string UTF-8 length int32 LE and bytes; float bits int32 LE). It catches silent corruption
/// that still parses; a hand-edited file must have its check updated or it is treated as damaged.</item>
/// </list>
/// <para>Saving writes <c>prefs.json.tmp</c> and syncs it, refreshes <c>prefs.json.bak</c> from the current good
/// main file (through <c>prefs.json.bak.tmp</c>, so the backup is never half written), renames the temp file over
/// the main file and syncs the folder. A crash at any point leaves the old or the new main file whole.</para>
/// <para>Loading reads the main file, else the backup, else starts empty. A damaged file is renamed to
/// <c>&lt;name&gt;.damaged-yyyyMMddHHmmss</c> (UTC) and reported with one error line; it is never overwritten.
/// Bad files and IO errors are logged, never thrown.</para>
/// </remarks>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    public const int FormatVersion = 1;

    private const string TempSuffix = ".tmp";
    private const string BackupSuffix = ".bak";
    private const string DamagedSuffix = ".damaged-";

    private readonly record struct Entry(PrefsKind Kind, int Int, string? Text, float Float)
    {
        public bool SameAs(Entry other) => Kind == other.Kind && Kind switch
        {
            PrefsKind.Int => Int == other.Int,
            PrefsKind.String => string.Equals(Text, other.Text, StringComparison.Ordinal),
            _ => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        };
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? folder;

    private PrefsStore(string? folder)
    {
        this.folder = folder;
        FilePath = folder is null ? "" : Path.Combine(folder, FileName);
    }

    /// <summary>Full path of the main file; empty for an in-memory store.</summary>
    public string FilePath { get; }

    /// <summary>True when there are changes not yet written by <see cref="Flush"/>.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>A snapshot of the keys currently held.</summary>
    public IReadOnlyCollection<string> Keys => entries.Keys.ToArray();

    /// <summary>
    /// Test hook: runs in <see cref="Flush"/> after the temp file is written and the backup refreshed, just before
    /// the rename. Throwing from it stands in for a crash at that instant (the exception reaches the caller).
    /// </summary>
    public Action? BeforeRenameHook { get; set; }

    /// <summary>A store with no file behind it; <see cref="Flush"/> only clears <see cref="IsDirty"/>.</summary>
    public static PrefsStore InMemory() => new(null);

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>, creating the folder when missing.</summary>
    public static PrefsStore Open(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var store = new PrefsStore(Path.GetFullPath(folder));
        store.Load();
        return store;
    }

    /// <summary>
    /// The per-user data folder: <c>$XDG_DATA_HOME/roomlock</c> or <c>~/.local/share/roomlock</c> on Linux,
    /// <c>%APPDATA%\roomlock</c> on Windows, <c>~/Library/Application Support/roomlock</c> on macOS.
    /// </summary>
    public static string DefaultDataFolder()
    {
        const string app = "roomlock";
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), app);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", app);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG says a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, app);
        return Path.Combine(home, ".local", "share", app);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    /// <summary>The kind of value <paramref name="key"/> holds, or null when absent.</summary>
    public PrefsKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) ? e.Kind : null;
    }

    public int GetInt(string key, int def = 0) => TryGet(key, PrefsKind.Int, out var e) ? e.Int : def;

    public string GetString(string key, string def = "") => TryGet(key, PrefsKind.String, out var e) ? e.Text! : def;

    public float GetFloat(string key, float def = 0) => TryGet(key, PrefsKind.Float, out var e) ? e.Float : def;

    public void SetInt(string key, int v) => Put(key, new Entry(PrefsKind.Int, v, null, 0));

    public void SetString(string key, string v)
    {
        RequireText(v, nameof(v));
        Put(key, new Entry(PrefsKind.String, 0, v, 0));
    }

    public void SetFloat(string key, float v) => Put(key, new Entry(PrefsKind.Float, 0, null, v));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes pending changes (see the type remarks for the steps). Does nothing when nothing changed.
    /// IO errors are logged and leave the store dirty, so a later flush tries again.
    /// </summary>
    public void Flush()
    {
        if (!IsDirty) return;
        if (folder is null)
        {
            IsDirty = false;
            return;
        }

        var tmp = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(folder);
            WriteSynced(tmp, Serialize());
            RefreshBackup();
            BeforeRenameHook?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
            SyncFolder(folder);
            IsDirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: could not save {FilePath}: {ex.Message}");
            TryDelete(tmp);
        }
    }

    private bool TryGet(string key, PrefsKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!entries.TryGetValue(key, out entry)) return false;
        if (entry.Kind == kind) return true;
        Log.Info($"prefs: key '{key}' holds {Name(entry.Kind)}, read as {Name(kind)}; using the default");
        return false;
    }

    private void Put(string key, Entry e)
    {
        RequireText(key, nameof(key));
        if (entries.TryGetValue(key, out var old) && old.SameAs(e)) return;
        entries[key] = e;
        IsDirty = true;
    }

    /// <summary>Keys and strings must survive UTF-8: no unpaired surrogates.</summary>
    private static void RequireText(string s, string param)
    {
        ArgumentNullException.ThrowIfNull(s, param);
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) throw new ArgumentException("text holds an unpaired surrogate", param);
        }
    }

    private static string Name(PrefsKind k) => k switch
    {
        PrefsKind.Int => "an int",
        PrefsKind.String => "a string",
        _ => "a float",
    };

    // ---- loading ----

    private void Load()
    {
        var main = FilePath;
        var backup = main + BackupSuffix;
        try
        {
            Directory.CreateDirectory(folder!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: could not create folder {folder}: {ex.Message}");
            return;
        }

        // A temp file left by a crash holds a save that never completed; the main file is authoritative.
        TryDelete(main + TempSuffix);
        TryDelete(backup + TempSuffix);

        if (TryLoadFile(main)) return;
        if (TryLoadFile(backup))
        {
            Log.Info($"prefs: loaded backup {backup}");
            IsDirty = true; // the next flush rewrites the main file
        }
        // Otherwise start empty; the first flush with something in it writes a new main file.
    }

    /// <summary>Loads <paramref name="path"/> into the store; false when missing, unreadable or damaged.</summary>
    private bool TryLoadFile(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return false;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: could not read {path}: {ex.Message}");
            return false;
        }

        var reason = Parse(bytes, out var loaded);
        if (reason is null)
        {
            entries.Clear();
            foreach (var (k, e) in loaded) entries[k] = e;
            IsDirty = false;
            return true;
        }

        var moved = MoveAside(path, out var movedTo);
        Log.Error(moved
            ? $"prefs: {path} is damaged ({reason}); moved to {movedTo}"
            : $"prefs: {path} is damaged ({reason}); could not move it aside: {movedTo}");
        return false;
    }

    /// <summary>Renames a damaged file to a fresh name; on failure <paramref name="result"/> is the error.</summary>
    private static bool MoveAside(string path, out string result)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = path + DamagedSuffix + stamp;
        for (var n = 1; ; n++)
        {
            try
            {
                File.Move(path, target, overwrite: false);
                result = target;
                return true;
            }
            catch (IOException) when (File.Exists(target) && n < 100)
            {
                target = path + DamagedSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                result = ex.Message;
                return false;
            }
        }
    }

    /// <summary>Parses a file; returns null when good, else why it is not.</summary>
    private static string? Parse(byte[] bytes, out List<(string Key, Entry Entry)> result)
    {
        result = new();
        if (bytes.Length == 0) return "empty file";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("version", out var ver) || !ver.TryGetInt32(out var version))
                return "no version";
            if (version != FormatVersion) return $"unsupported version {version}";
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
                return "no entries object";

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in list.EnumerateObject())
            {
                if (!seen.Add(p.Name)) return $"key '{p.Name}' appears twice";
                var e = ParseEntry(p.Value, out var why);
                if (e is null) return $"entry '{p.Name}': {why}";
                result.Add((p.Name, e.Value));
            }

            if (!root.TryGetProperty("check", out var check) || check.ValueKind != JsonValueKind.String)
                return "no check value";
            if (!string.Equals(check.GetString(), Check(result), StringComparison.Ordinal))
                return "check value does not match the contents";
            return null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return "invalid JSON: " + ex.Message;
        }
    }

    private static Entry? ParseEntry(JsonElement v, out string why)
    {
        why = "";
        if (v.ValueKind != JsonValueKind.Object) { why = "not an object"; return null; }
        JsonProperty? only = null;
        foreach (var p in v.EnumerateObject())
        {
            if (only is not null) { why = "more than one value"; return null; }
            only = p;
        }
        if (only is not { } m) { why = "no value"; return null; }

        switch (m.Name)
        {
            case "int":
                if (m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out var i))
                    return new Entry(PrefsKind.Int, i, null, 0);
                why = "int value is not a 32-bit integer";
                return null;
            case "string":
                if (m.Value.ValueKind == JsonValueKind.String)
                    return new Entry(PrefsKind.String, 0, m.Value.GetString()!, 0);
                why = "string value is not a JSON string";
                return null;
            case "float":
                if (m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetSingle(out var f) && float.IsFinite(f))
                    return new Entry(PrefsKind.Float, 0, null, f);
                if (m.Value.ValueKind == JsonValueKind.String)
                {
                    switch (m.Value.GetString())
                    {
                        case "NaN": return new Entry(PrefsKind.Float, 0, null, float.NaN);
                        case "Infinity": return new Entry(PrefsKind.Float, 0, null, float.PositiveInfinity);
                        case "-Infinity": return new Entry(PrefsKind.Float, 0, null, float.NegativeInfinity);
                    }
                }
                why = "float value is not a number";
                return null;
            default:
                why = $"unknown kind '{m.Name}'";
                return null;
        }
    }

    // ---- saving ----

    private byte[] Serialize()
    {
        var ordered = entries.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value)).ToList();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions
        {
            Indented = true,
            // Keep non-ASCII text readable; quotes and control characters are still escaped.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var (key, e) in ordered)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case PrefsKind.Int: w.WriteNumber("int", e.Int); break;
                    case PrefsKind.String: w.WriteString("string", e.Text); break;
                    default:
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteString("check", Check(ordered));
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static string Check(List<(string Key, Entry Entry)> list)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) // BinaryWriter is little-endian
        {
            void Text(string s)
            {
                var bytes = Encoding.UTF8.GetBytes(s);
                w.Write(bytes.Length);
                w.Write(bytes);
            }

            w.Write(FormatVersion);
            foreach (var (key, e) in list)
            {
                Text(key);
                w.Write((byte)e.Kind);
                switch (e.Kind)
                {
                    case PrefsKind.Int: w.Write(e.Int); break;
                    case PrefsKind.String: Text(e.Text!); break;
                    default: w.Write(BitConverter.SingleToInt32Bits(e.Float)); break;
                }
            }
        }
        return Convert.ToHexStringLower(SHA256.HashData(ms.ToArray()));
    }

    /// <summary>Copies the current main file to the backup, but only when it is a good file.</summary>
    private void RefreshBackup()
    {
        byte[] current;
        try
        {
            if (!File.Exists(FilePath)) return;
            current = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"prefs: could not read {FilePath} for the backup: {ex.Message}");
            return;
        }
        // A main file that went bad since it was loaded must not replace a good backup.
        if (Parse(current, out _) is not null) return;

        var backup = FilePath + BackupSuffix;
        var backupTmp = backup + TempSuffix;
        WriteSynced(backupTmp, current);
        File.Move(backupTmp, backup, overwrite: true);
    }

    private static void WriteSynced(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"prefs: could not delete {path}: {ex.Message}");
        }
    }

    /// <summary>Makes the renames in <paramref name="dir"/> durable (Linux needs the folder itself synced).</summary>
    private static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var fd = Posix.open(dir, Posix.O_RDONLY);
            if (fd < 0)
            {
                Log.Info($"prefs: could not open folder {dir} to sync it (errno {Marshal.GetLastPInvokeError()})");
                return;
            }
            try
            {
                if (Posix.fsync(fd) != 0)
                    Log.Info($"prefs: could not sync folder {dir} (errno {Marshal.GetLastPInvokeError()})");
            }
            finally
            {
                Posix.close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            Log.Info($"prefs: could not sync folder {dir}: {ex.Message}");
        }
    }

    private static class Posix
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
