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
/// <c>"collider": true | [x,y,z]</c> a BoxCollider; a shape object (<c>{ "lathe": … }</c>, <c>{ "outline": … }</c>,
/// <c>{ "path": … }</c>, <c>{ "corner": … }</c>) is a generated shape (<see cref="ShapeGeometry"/>), its collider fitted round it; <c>"shell"</c> generates a room's floor, ceiling, walls and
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
    private readonly List<Chapter> chapters = new();
    private readonly List<ContentProblem> libraryProblems = new();
    private readonly ObjectParser parser;
    private readonly ValueConverter converter;

    /// <param name="types">the component types the content may name (the game's: <c>GameTypes</c>)</param>
    public ContentLibrary(string root, TypeRegistry types)
    {
        Root = Path.GetFullPath(root);
        Types = types;
        parser = new ObjectParser(this);
        converter = new ValueConverter(this, materials);
        LoadBuildList();
        LoadMaterials();
    }

    public string Root { get; }

    /// <summary>The component types a "type" names.</summary>
    public TypeRegistry Types { get; }

    public IReadOnlyList<BuildEntry> BuildList => build;

    /// <summary>build.json's chapters, in play order (their rooms as written; the content check asks that they exist).</summary>
    public IReadOnlyList<Chapter> Chapters => chapters;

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
            var marks = e.TryGetProperty("marks", out var mk) ? LoadMarks(file, n.GetString()!, mk) : [];
            build.Add(new BuildEntry(i.GetInt32(), n.GetString()!, f.GetString()!, aliases) { Marks = marks });
        }
        build.Sort((a, b) => a.Index.CompareTo(b.Index));
        if (doc.Value.TryGetProperty("chapters", out var ch)) LoadChapters(file, ch);
    }

    /// <summary><c>"marks": [ { "key", "value": 1, "delete": false, "minAhead", "maxAhead" } ]</c>; a mark with a value of the wrong kind is one problem and is left out.</summary>
    private List<BuildMark> LoadMarks(string file, string scene, JsonElement arr)
    {
        var marks = new List<BuildMark>();
        if (arr.ValueKind != JsonValueKind.Array)
        {
            libraryProblems.Add(new(file, scene, "marks", "marks must be a list of marks"));
            return marks;
        }
        foreach (var m in arr.EnumerateArray())
        {
            if (m.ValueKind != JsonValueKind.Object || !m.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String)
            {
                libraryProblems.Add(new(file, scene, "marks", "each mark needs a key: " + Short(m.GetRawText())));
                continue;
            }
            bool ok = true;
            int Int(string field, int def)
            {
                if (!m.TryGetProperty(field, out var v)) return def;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int x)) return x;
                ok = false;
                libraryProblems.Add(new(file, scene, "marks." + field, "must be a whole number: " + Short(v.GetRawText())));
                return def;
            }
            bool delete = false;
            if (m.TryGetProperty("delete", out var d))
            {
                if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) delete = d.GetBoolean();
                else { ok = false; libraryProblems.Add(new(file, scene, "marks.delete", "must be true or false: " + Short(d.GetRawText()))); }
            }
            foreach (var p in m.EnumerateObject())
                if (p.Name is not ("key" or "value" or "delete" or "minAhead" or "maxAhead" or "comment"))
                {
                    ok = false;
                    libraryProblems.Add(new(file, scene, "marks." + p.Name, "a mark has no such key (key, value, delete, minAhead, maxAhead, comment)"));
                }
            var mark = new BuildMark(k.GetString()!, Int("value", 1), delete, Int("minAhead", int.MinValue), Int("maxAhead", int.MaxValue));
            if (ok) marks.Add(mark);
        }
        return marks;
    }

    /// <summary>
    /// <c>"chapters": [ { "name", "rooms": [build index…], "opensAfter": chapter, "lockedText", "endPanel": bool, "hints": bool } ]</c>;
    /// a chapter with a value of the wrong kind is one problem and is left out.
    /// </summary>
    private void LoadChapters(string file, JsonElement arr)
    {
        if (arr.ValueKind != JsonValueKind.Array)
        {
            libraryProblems.Add(new(file, "", "chapters", "chapters must be a list of chapters"));
            return;
        }
        foreach (var c in arr.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String ||
                n.GetString()!.Trim().Length == 0)
            {
                libraryProblems.Add(new(file, "", "chapters", "each chapter needs a name: " + Short(c.GetRawText())));
                continue;
            }
            string name = n.GetString()!;
            string? Problem(string field, string message)
            {
                libraryProblems.Add(new(file, "chapter " + name, field, message));
                return null;
            }
            var rooms = new List<int>();
            if (!c.TryGetProperty("rooms", out var r) || r.ValueKind != JsonValueKind.Array)
            {
                Problem("rooms", "the chapter needs its rooms: a list of build indices in play order");
                continue;
            }
            bool ok = true;
            foreach (var x in r.EnumerateArray())
                if (x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out int index)) rooms.Add(index);
                else { Problem("rooms", "each room is a build index: " + Short(x.GetRawText())); ok = false; }
            string? Text(string field)
            {
                if (!c.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind == JsonValueKind.String) return v.GetString();
                ok = false;
                return Problem(field, "must be a text: " + Short(v.GetRawText()));
            }
            bool Flag(string field, bool def)
            {
                if (!c.TryGetProperty(field, out var v)) return def;
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
                ok = false;
                Problem(field, "must be true or false: " + Short(v.GetRawText()));
                return def;
            }
            foreach (var p in c.EnumerateObject())
                if (p.Name is not ("name" or "rooms" or "opensAfter" or "lockedText" or "endPanel" or "hints" or "comment"))
                {
                    Problem(p.Name, "a chapter has no such key (name, rooms, opensAfter, lockedText, endPanel, hints, comment)");
                    ok = false;
                }
            var chapter = new Chapter(name, rooms, Text("opensAfter"), Text("lockedText") ?? "", Flag("endPanel", false), Flag("hints", true));
            if (ok) chapters.Add(chapter);
        }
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
