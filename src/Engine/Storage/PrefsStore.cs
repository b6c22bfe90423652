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
/// the main file and syncs the folder. A crash at any point leaves the old or the new main file whole. A folder left
/// at one of these names is moved aside (<c>&lt;name&gt;.moved-…</c>), or the temp file takes its second name
/// <c>prefs.json.tmp2</c>; a backup that cannot be written (a full disk, an immutable file) is logged once and the
/// save goes on without it. Only regular files are read: a FIFO or a device at a save file's name is not opened.</para>
/// <para>Loading reads the main file, else the backup, else starts empty. A damaged file (or one over
/// <see cref="MaxFileBytes"/>) is renamed to <c>&lt;name&gt;.damaged-yyyyMMddHHmmss</c> (UTC) and reported with
/// one error line; it is never overwritten. Bad files and IO errors are logged, never thrown.</para>
/// <para>Saves are never bought with a file's contents: when the main file exists but cannot be read, when a
/// folder stands in its place, or when a damaged file cannot be moved aside, the store keeps its changes in
/// memory for the whole run and leaves the folder alone (<see cref="SaveProblem"/> says why). A save that fails
/// to write is logged once per distinct reason and retried with a growing pause (1 s doubling to a minute).
/// A data folder that cannot be created gives an in-memory store. Temp files are created exclusively, so a
/// symbolic link planted under their name is replaced, never written through.</para>
/// </remarks>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    public const int FormatVersion = 1;

    /// <summary>Largest file loaded; a bigger one is treated as damaged without being read.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Longest pause between attempts to write a save that keeps failing.</summary>
    public const double MaxRetrySeconds = 60;

    private const string TempSuffix = ".tmp";
    // The temp file's second name, for when a folder that cannot be moved stands at the first.
    private const string OtherTempSuffix = ".tmp2";
    private const string BackupSuffix = ".bak";
    private const string DamagedSuffix = ".damaged-";
    private const string MovedSuffix = ".moved-";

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
    private readonly Func<string, Stream> openRead;

    // Saving is off for the whole run: the file on disk must stay as it is.
    private bool savingBlocked;
    private int failedSaves;
    private double retryAt;
    private string? lastSaveError;
    private string? lastBackupError;
    private readonly HashSet<string> stuckFolders = new(StringComparer.Ordinal);
    private readonly System.Diagnostics.Stopwatch sinceStart = System.Diagnostics.Stopwatch.StartNew();

    private PrefsStore(string? folder, Func<string, Stream>? openRead, Log? log)
    {
        this.folder = folder;
        Log = log ?? new Log { Capture = true };
        // Regular files only: a FIFO at a save file's name would hold the game up for ever.
        this.openRead = openRead ?? SafeFiles.OpenRead;
        FilePath = folder is null ? "" : Path.Combine(folder, FileName);
    }

    /// <summary>Where the store says what went wrong: the runtime's log it was opened for, else a log of its own.</summary>
    public Log Log { get; }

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

    /// <summary>
    /// Test hook: runs before each file of a save is written, with its path. An IOException thrown from it
    /// stands in for a disk that refuses the write (full, failing).
    /// </summary>
    public Action<string>? BeforeWriteHook { get; set; }

    /// <summary>
    /// Why changes cannot be saved, in words for the player ("… cannot be read (no permission)"); null while
    /// saving works. The game tells the player once (<see cref="SaveProblemShown"/>).
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Set by whoever told the player about <see cref="SaveProblem"/>; a new problem clears it.</summary>
    public bool SaveProblemShown { get; set; }

    /// <summary>Saves attempted and failed since the last good one (each attempt after a growing pause).</summary>
    public int FailedSaves => failedSaves;

    /// <summary>True when nothing this store holds can reach the disk (in memory, or saving is off for this run).</summary>
    public bool IsMemoryOnly => folder is null || savingBlocked;

    /// <summary>Seconds on the clock that paces retries of failed saves; real time unless set (the game sets its own clock).</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>A store with no file behind it; <see cref="Flush"/> only clears <see cref="IsDirty"/>.</summary>
    public static PrefsStore InMemory(Log? log = null) => new(null, null, log);

    /// <summary>
    /// Opens (or starts) the store in <paramref name="folder"/>, creating the folder when missing; a folder that
    /// cannot be created gives an in-memory store with its <see cref="SaveProblem"/>. <paramref name="openRead"/>
    /// opens a file for reading (tests stand in failures there); <paramref name="log"/> is the runtime's.
    /// </summary>
    public static PrefsStore Open(string folder, Func<string, Stream>? openRead = null, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var mem = new PrefsStore(null, null, log);
            mem.Log.Error($"prefs: could not create folder {full}: {StorageErrors.FolderCreateFailure(full, ex)}; this run keeps its progress in memory only");
            mem.SaveProblem = $"the data folder {full} cannot be made ({StorageErrors.ForPlayer(ex)})";
            return mem;
        }
        var store = new PrefsStore(full, openRead, log);
        store.Load();
        return store;
    }

    /// <summary>
    /// The per-user data folder: <c>$XDG_DATA_HOME/roomlock</c> or <c>~/.local/share/roomlock</c> on Linux,
    /// <c>%APPDATA%\roomlock</c> on Windows, <c>~/Library/Application Support/roomlock</c> on macOS.
    /// <paramref name="env"/> reads an environment variable (the process's when null).
    /// </summary>
    public static string DefaultDataFolder(Func<string, string?>? env = null)
    {
        const string app = "roomlock";
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), app);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", app);
        var xdg = (env ?? Environment.GetEnvironmentVariable)("XDG_DATA_HOME");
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
    /// Writes pending changes (see the type remarks for the steps). Does nothing when nothing changed, while
    /// saving is off for this run, or before the pause after a failed save has run out. A failure is logged
    /// once per reason and leaves the store dirty, so a later flush tries again.
    /// </summary>
    public void Flush()
    {
        if (!IsDirty) return;
        if (folder is null)
        {
            IsDirty = false;
            return;
        }
        if (savingBlocked) return;
        var now = Now();
        if (failedSaves > 0 && now < retryAt) return;

        var tmp = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(folder);
            if (Directory.Exists(FilePath)) throw new IOException($"{FilePath} is a folder, not a file");
            // A folder left at the temp file's name is moved aside; one that cannot be is worked around.
            if (!ClearWay(tmp)) tmp = FilePath + OtherTempSuffix;
            if (!ClearWay(tmp)) throw new IOException($"folders named {FileName}{TempSuffix} and {FileName}{OtherTempSuffix} are in the way and cannot be moved");
            WriteSynced(tmp, Serialize());
            if (!RefreshBackup())
            {
                TryDelete(tmp);
                return;
            }
            BeforeRenameHook?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
            SyncFolder(folder);
            IsDirty = false;
            if (failedSaves > 0)
            {
                Log.Info($"prefs: saved {FilePath} again after {failedSaves} failed attempt(s)");
                failedSaves = 0;
                lastSaveError = null;
                SaveProblem = null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failedSaves++;
            retryAt = now + Math.Min(MaxRetrySeconds, Math.Pow(2, Math.Min(failedSaves - 1, 30)));
            if (ex.Message != lastSaveError)
            {
                lastSaveError = ex.Message;
                Log.Error($"prefs: could not save {FilePath}: {ex.Message.TrimEnd('.')}; progress is kept in memory and saving is retried");
            }
            SetProblem($"the data folder {folder} cannot be written ({StorageErrors.ForPlayer(ex)})");
            TryDelete(tmp);
        }
    }

    private double Now() => Clock?.Invoke() ?? sinceStart.Elapsed.TotalSeconds;

    private void SetProblem(string problem)
    {
        if (SaveProblem == problem) return;
        SaveProblem = problem;
        SaveProblemShown = false;
    }

    /// <summary>Turns saving off for this run, so the file on disk stays exactly as it is.</summary>
    private void BlockSaving(string problem)
    {
        savingBlocked = true;
        SetProblem(problem);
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

        // A temp file left by a crash holds a save that never completed; the main file is authoritative.
        TryDelete(main + TempSuffix);
        TryDelete(main + OtherTempSuffix);
        TryDelete(backup + TempSuffix);

        if (Directory.Exists(main))
        {
            Log.Error($"prefs: {main} is a folder, not a save file; it is left alone and this run keeps its progress in memory only");
            BlockSaving($"a folder is in the place of the save file {main}");
        }
        else
        {
            var result = TryLoadFile(main, isBackup: false);
            if (result == LoadResult.Loaded) return;
            if (result == LoadResult.Unreadable)
            {
                // The file holds the player's progress: never replace it. The backup, if readable, stands in for it.
                if (TryLoadFile(backup, isBackup: true) == LoadResult.Loaded) Log.Info($"prefs: loaded backup {backup} for this run");
                return;
            }
        }
        if (TryLoadFile(backup, isBackup: true) == LoadResult.Loaded)
        {
            Log.Info($"prefs: loaded backup {backup}");
            IsDirty = true; // the next flush rewrites the main file
        }
        // Otherwise start empty; the first flush with something in it writes a new main file.
    }

    private enum LoadResult { Loaded, Missing, Damaged, Unreadable }

    /// <summary>Loads <paramref name="path"/> into the store, or says why not.</summary>
    private LoadResult TryLoadFile(string path, bool isBackup)
    {
        byte[]? bytes;
        try
        {
            if (!File.Exists(path)) return LoadResult.Missing;
            using var s = openRead(path);
            bytes = SafeFiles.ReadLimited(s, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return LoadResult.Missing;
        }
        catch (NotAFileException ex) when (isBackup)
        {
            // Nothing of the player's is in it; the next save puts a real backup in its place.
            Log.Error($"prefs: {ex.Message}; it is not read as the backup");
            return LoadResult.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var why = StorageErrors.ForPlayer(ex);
            Log.Error($"prefs: could not read {path}: {ex.Message.TrimEnd('.')}; it is left as it is and this run keeps its progress in memory only");
            BlockSaving($"the save file {path} cannot be read ({why})");
            return LoadResult.Unreadable;
        }

        var loaded = new List<(string Key, Entry Entry)>();
        var reason = bytes is null ? $"larger than {SafeFiles.Size(MaxFileBytes)}, not read" : Parse(bytes, out loaded);
        if (reason is null)
        {
            entries.Clear();
            foreach (var (k, e) in loaded) entries[k] = e;
            IsDirty = false;
            return LoadResult.Loaded;
        }

        var moved = MoveAside(path, out var movedTo);
        if (moved)
        {
            Log.Error($"prefs: {path} is damaged ({reason}); moved to {movedTo}");
        }
        else
        {
            Log.Error($"prefs: {path} is damaged ({reason}); could not move it aside ({movedTo}), so it is kept and this run keeps its progress in memory only");
            BlockSaving($"the damaged save file {path} cannot be moved aside");
        }
        return LoadResult.Damaged;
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
            // Editors on Windows start the file with a byte-order mark; the file is no less good for it.
            using var doc = JsonDocument.Parse(JsonText.WithoutBom(bytes));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("version", out var ver)) return "no version";
            if (ver.ValueKind != JsonValueKind.Number)
                return $"version is {Describe(ver)}, not a number";
            if (!ver.TryGetInt32(out var version) || version != FormatVersion) return $"unsupported version {ver.GetRawText()}";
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

    /// <summary>A short description of a JSON value for a log line: <c>the string "1"</c>, <c>an array</c>.</summary>
    private static string Describe(JsonElement v)
    {
        var text = v.GetRawText();
        if (text.Length > 40) text = text[..40] + "…";
        return v.ValueKind switch
        {
            JsonValueKind.String => "the string " + text,
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            _ => text,
        };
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

    /// <summary>
    /// Copies the current main file to the backup, but only when it is a good file. False when the main file
    /// exists and cannot be read: then it must not be replaced, and saving is off for the run.
    /// </summary>
    private bool RefreshBackup()
    {
        byte[]? current;
        try
        {
            if (!File.Exists(FilePath)) return true;
            using var s = openRead(FilePath);
            current = SafeFiles.ReadLimited(s, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: could not read {FilePath} before replacing it: {ex.Message.TrimEnd('.')}; it is left as it is and this run keeps its progress in memory only");
            BlockSaving($"the save file {FilePath} cannot be read ({StorageErrors.ForPlayer(ex)})");
            return false;
        }
        // A main file that went bad since it was loaded must not replace a good backup.
        if (current is null || Parse(current, out _) is not null) return true;

        var backup = FilePath + BackupSuffix;
        var backupTmp = backup + TempSuffix;
        try
        {
            if (!ClearWay(backupTmp)) throw new IOException($"a folder {backupTmp} is in the way and cannot be moved");
            if (!ClearWay(backup)) throw new IOException($"a folder {backup} is in the way and cannot be moved");
            WriteSynced(backupTmp, current);
            File.Move(backupTmp, backup, overwrite: true);
            lastBackupError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The backup is a second copy: a save goes on without it (the main file is what is loaded).
            TryDelete(backupTmp);
            if (ex.Message != lastBackupError)
            {
                lastBackupError = ex.Message;
                Log.Error($"prefs: could not refresh the backup {backup}: {ex.Message.TrimEnd('.')}; saving goes on without it");
            }
        }
        return true;
    }

    /// <summary>
    /// Moves a folder standing at one of the store's own file names (a leftover nobody else writes) aside, to
    /// <c>&lt;name&gt;.moved-yyyyMMddHHmmss</c>; it is kept, never deleted. False when one is there and cannot be moved.
    /// </summary>
    private bool ClearWay(string path)
    {
        if (!Directory.Exists(path) || SafeFiles.IsLink(path)) return true;
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = path + MovedSuffix + stamp;
        for (int n = 1; Directory.Exists(target) || File.Exists(target); n++)
            target = path + MovedSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            Directory.Move(path, target);
            Log.Info($"prefs: a folder named {Path.GetFileName(path)} was in the way of saving; moved to {target}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (stuckFolders.Add(path)) Log.Info($"prefs: a folder {path} is in the way of saving and cannot be moved aside: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes and syncs a new file. Whatever is at the path (a leftover temp file, a planted symbolic link) is
    /// removed first and the file is created exclusively, so nothing is ever written through a link.
    /// </summary>
    private void WriteSynced(string path, byte[] bytes)
    {
        BeforeWriteHook?.Invoke(path);
        if (File.Exists(path) || SafeFiles.IsLink(path)) File.Delete(path);
        using var fs = SafeFiles.CreateNew(path);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path) || SafeFiles.IsLink(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"prefs: could not delete {path}: {ex.Message}");
        }
    }

    /// <summary>Makes the renames in <paramref name="dir"/> durable (Linux needs the folder itself synced).</summary>
    private void SyncFolder(string dir)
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
