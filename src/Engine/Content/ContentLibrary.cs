using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Roomlock.Engine;

/// <summary>
/// Loads and validates the content folder: the build list (build.json), scenes, prefabs, named materials
/// (materials.json) and animation clip files. A scene file is parsed and validated once, then built any
/// number of times. Every problem names the file, the object path and the field.
///
/// Scene file: <c>{ "objects": [ object… ] }</c>. Object: <c>name, tag, layer (name or number; it also reaches every
/// descendant that sets none), active, position [x,y,z], rotation [pitch,yaw,roll] degrees, scale [x,y,z] or a number,
/// components [ { "type": "ClassName", "enabled": bool, FieldName: value… } ], children [ object… ]</c>.
/// A part: <c>"material"</c>, <c>"shape"</c> and <c>"size"</c> (metres, not the object's scale) make a MeshRenderer,
/// <c>"collider": true | [x,y,z]</c> a BoxCollider; <c>"shell"</c> generates a room's floor, ceiling, walls and
/// mouldings from a footprint (<see cref="RoomShell"/>); <c>"materials": { "from": "to" } | "remap/file.json"</c>
/// replaces material names in the object and its descendants.
/// A prefab instance is an object with <c>"prefab": "prefabs/file.json"</c> and optional name, placement, active, tag,
/// <c>"overrides": { "Child/Path#Type": { field: value }, "Child/Path": { "active": false, "children": [ … ], … } }</c>,
/// extra components and children. A prefab child named <c>"$Part"</c> is built as the instance's name + "Part".
/// References: <c>"@Root/Child"</c> (an object, or for a component-typed field that component on it),
/// <c>"@Root/Child#Type"</c>. In a prefab file paths start at the prefab's root: <c>"@."</c> is the root itself;
/// in an instance's overrides, components and children <c>"@."</c> and <c>"@./Child"</c> start at the instance.
/// Method bindings: <c>{ "target": "@Obj", "method": "Name", "arg": 3 }</c>, checked against the target's components.
/// The room kit (content/prefabs/kit/README.md) shows all of it at work.
/// </summary>
public sealed partial class ContentLibrary : ISceneSource
{
    private readonly Dictionary<string, PreparedScene> scenes = new(StringComparer.Ordinal);
    // Files of the kept prepared scenes, used last first.
    private readonly List<string> sceneOrder = new();
    // Preparing may run on a loading thread while the frame goes on: one preparation at a time.
    private readonly object prepareLock = new();
    private readonly Dictionary<string, JsonElement> materials = new(StringComparer.Ordinal);
    private readonly List<BuildEntry> build = new();
    private readonly List<ContentProblem> libraryProblems = new();
    private readonly ObjectParser parser;
    private readonly ValueConverter converter;

    public ContentLibrary(string root)
    {
        Root = Path.GetFullPath(root);
        parser = new ObjectParser(this);
        converter = new ValueConverter(this, materials);
        LoadBuildList();
        LoadMaterials();
    }


    public string Root { get; }
    public IReadOnlyList<BuildEntry> BuildList => build;

    /// <summary>Problems of the build list and the material library.</summary>
    public IReadOnlyList<ContentProblem> LibraryProblems => libraryProblems;

    public string FullPath(string relative) => Path.Combine(Root, relative);

    /// <summary>Walks up from the given folders to find a folder named "content" holding build.json.</summary>
    public static string? Locate(params string[] startFolders)
    {
        foreach (var start in startFolders)
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(c, "build.json"))) return c;
            }
        }
        return null;
    }

    // ---- build list and materials ----

    private void LoadBuildList()
    {
        const string file = "build.json";
        var doc = ReadJson(file, libraryProblems);
        if (doc == null) return;
        if (doc.Value.ValueKind != JsonValueKind.Object || !doc.Value.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
        {
            libraryProblems.Add(new(file, "", "scenes", "missing array of scenes"));
            return;
        }
        foreach (var e in arr.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object ||
                !e.TryGetProperty("index", out var i) || i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out _) ||
                !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String ||
                !e.TryGetProperty("file", out var f) || f.ValueKind != JsonValueKind.String)
            {
                libraryProblems.Add(new(file, "", "scenes", "each scene needs index, name and file: " + Short(e.GetRawText())));
                continue;
            }
            var aliases = new List<string>();
            if (e.TryGetProperty("aliases", out var al) && al.ValueKind == JsonValueKind.Array)
                foreach (var a in al.EnumerateArray())
                    if (a.ValueKind == JsonValueKind.String) aliases.Add(a.GetString()!);
                    else libraryProblems.Add(new(file, n.GetString()!, "aliases", "each alias is a text: " + Short(a.GetRawText())));
            build.Add(new BuildEntry(i.GetInt32(), n.GetString()!, f.GetString()!, aliases));
        }
        build.Sort((a, b) => a.Index.CompareTo(b.Index));
    }

    private static string Short(string raw) => raw.Length <= 80 ? raw : raw[..80] + "…";

    private void LoadMaterials()
    {
        const string file = "materials.json";
        if (!File.Exists(FullPath(file))) return;
        var doc = ReadJson(file, libraryProblems);
        if (doc == null) return;
        if (doc.Value.ValueKind != JsonValueKind.Object)
        {
            libraryProblems.Add(new(file, "", "", "the material library is an object of named materials"));
            return;
        }
        foreach (var p in doc.Value.EnumerateObject()) materials[p.Name] = p.Value;
    }

    internal bool HasMaterial(string name) => materials.ContainsKey(name);

    public bool SceneFileExists(BuildEntry e) => TryContentPath(e.File, out var full, out _) && File.Exists(full);

    /// <summary>The first build entry whose scene file exists.</summary>
    public BuildEntry? FirstExisting(int preferredIndex = 0)
    {
        var pref = build.FirstOrDefault(b => b.Index == preferredIndex);
        if (pref != null && SceneFileExists(pref)) return pref;
        return build.FirstOrDefault(SceneFileExists);
    }

    /// <summary>Largest content file read (scenes, prefabs, materials, the build list); a bigger one is refused unread.</summary>
    public const long MaxFileBytes = 16 << 20;

    private static readonly JsonDocumentOptions jsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    private static readonly JsonReaderOptions readerOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// A path of the content folder: relative to it, without ".." parts, and inside it once resolved. False, with
    /// the reason, for anything else (an absolute path would open any file of the machine as content).
    /// </summary>
    public bool TryContentPath(string relative, out string full, out string why)
    {
        full = "";
        why = "";
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative[0] is '/' or '\\'
            || relative.Split('/', '\\').Contains(".."))
        {
            why = $"\"{relative}\" is not a path inside the content folder (paths are relative to it, without \"..\")";
            return false;
        }
        full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(Root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            why = $"\"{relative}\" is not a path inside the content folder";
            return false;
        }
        return true;
    }

    /// <summary>
    /// The one place content files are read: a problem (not an exception) when outside the content folder,
    /// missing, not a regular file, unreadable, larger than <see cref="MaxFileBytes"/>, not UTF-8, not JSON, or
    /// holding a key twice in one object or a number beyond a float (each said with its line and column).
    /// </summary>
    internal JsonElement? ReadJson(string file, List<ContentProblem> problems)
    {
        if (!TryContentPath(file, out var full, out var outside)) { problems.Add(new(file, "", "", outside)); return null; }
        if (!File.Exists(full))
        {
            problems.Add(new(file, "", "", Directory.Exists(full) ? "a folder, not a file" : "file not found"));
            return null;
        }
        byte[]? bytes;
        try
        {
            bytes = Storage.SafeFiles.ReadAllBytesLimited(full, MaxFileBytes);
        }
        catch (Storage.NotAFileException ex)
        {
            problems.Add(new(file, "", "", $"{Storage.NotAFileException.Describe(ex.Kind)}, not a regular file; not read"));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add(new(file, "", "", "cannot be read: " + ex.Message));
            return null;
        }
        if (bytes == null)
        {
            problems.Add(new(file, "", "", $"larger than {Storage.SafeFiles.Size(MaxFileBytes)}; not read"));
            return null;
        }
        var text = JsonText.WithoutBom(bytes);
        if (JsonText.Utf8Problem(text.Span, bytes.Length - text.Length) is { } notUtf8)
        {
            problems.Add(new(file, "", "", notUtf8));
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, jsonOptions);
        }
        catch (JsonException ex)
        {
            if (ex.LineNumber == null && JsonText.DuplicateKey(text.Span, readerOptions) is { } twice)
            {
                problems.Add(new(file, "", "", twice));
                return null;
            }
            // The parser's message repeats the position at its end, counted from 0.
            var why = ex.Message;
            int at = why.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (at > 0) why = why[..at];
            problems.Add(new(file, "", "", ex.LineNumber is { } line
                ? $"not valid JSON at line {line + 1}, column {ex.BytePositionInLine + 1}: {why}"
                : "not valid JSON: " + why));
            return null;
        }
        if (JsonText.NumberOutOfRange(text.Span, readerOptions) is { } tooBig)
        {
            problems.Add(new(file, "", "", tooBig));
            return null;
        }
        return doc.RootElement;
    }

    // ---- scenes ----

    public bool TryPrepare(BuildEntry entry, out object? prepared, out string? error)
    {
        var r = PrepareScene(entry.File, out var problems);
        prepared = r;
        error = r == null ? Summary(libraryProblems.Concat(problems).ToList()) : null;
        return r != null;
    }

    /// <summary>
    /// One line for the log: the first few problems and how many more. The library's own problems come first:
    /// a broken material file otherwise shows as one "no material" line per use.
    /// </summary>
    public static string Summary(IReadOnlyList<ContentProblem> problems, int shown = 3)
    {
        var line = string.Join("; ", problems.Take(shown));
        return problems.Count > shown ? $"{line} (and {problems.Count - shown} more; the tools' --check-content lists them)" : line;
    }

    /// <summary>
    /// Prepared scenes kept for building again (a room restarted); the room left is parsed again when it is
    /// asked for, so what a room holds goes with it and a long session does not keep the rooms it played.
    /// </summary>
    public const int KeptScenes = 1;

    /// <summary>Files of the prepared scenes kept now, used last first.</summary>
    public IReadOnlyList<string> KeptSceneFiles
    {
        get { lock (prepareLock) return sceneOrder.ToArray(); }
    }

    /// <summary>
    /// Parses and validates a scene file (kept once it is valid, see <see cref="KeptScenes"/>). Safe to call
    /// from a loading thread while the main thread plays: calls are taken one at a time.
    /// </summary>
    public PreparedScene? PrepareScene(string file, out List<ContentProblem> problems)
    {
        lock (prepareLock)
        {
            try
            {
                return PrepareSceneLocked(file, out problems);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A fault of the loader itself: the file still fails to load like any broken one, and says so.
                problems = [new ContentProblem(file, "", "", $"the file could not be loaded: {ex.GetType().Name}: {ex.Message}")];
                return null;
            }
        }
    }

    private void Keep(string file, PreparedScene? ps)
    {
        sceneOrder.Remove(file);
        sceneOrder.Insert(0, file);
        if (ps != null) scenes[file] = ps;
        while (sceneOrder.Count > KeptScenes)
        {
            scenes.Remove(sceneOrder[^1]);
            sceneOrder.RemoveAt(sceneOrder.Count - 1);
        }
    }

    private PreparedScene? PrepareSceneLocked(string file, out List<ContentProblem> problems)
    {
        problems = new List<ContentProblem>();
        if (scenes.TryGetValue(file, out var cached))
        {
            Keep(file, null);
            return cached;
        }
        var rootEl = ReadJson(file, problems);
        if (rootEl == null) return null;
        var roots = new List<ObjectDef>();
        var scope = new Scope(roots);
        if (rootEl.Value.ValueKind != JsonValueKind.Object || !rootEl.Value.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
        {
            problems.Add(new(file, "", "objects", "a scene file is an object with an \"objects\" array"));
            return null;
        }
        foreach (var prop in rootEl.Value.EnumerateObject())
            if (prop.Name is not ("objects" or "comment"))
                problems.Add(new(file, "", prop.Name, "unknown scene property"));
        foreach (var o in objs.EnumerateArray())
        {
            var d = parser.ParseObject(o, file, null, scope, problems, 0);
            if (d != null) roots.Add(d);
        }
        foreach (var r in roots) ObjectParser.Finish(r, file, problems);
        var ctx = new ValueConverter.ConvertContext(problems);
        foreach (var r in roots) converter.ConvertFields(r, ctx);
        if (problems.Count > 0) return null;
        var ps = new PreparedScene(file, roots);
        Keep(file, ps);
        return ps;
    }

    // ---- building ----

    public IReadOnlyList<GameObject> Instantiate(object prepared, Runtime runtime, Scene scene) =>
        Build((PreparedScene)prepared, runtime, scene);

    /// <summary>Creates a prepared scene's objects in a scene (no lifecycle calls yet) and checks them once.</summary>
    public IReadOnlyList<GameObject> Build(PreparedScene ps, Runtime runtime, Scene scene) => SceneBuilder.Build(ps, runtime, scene);
}
