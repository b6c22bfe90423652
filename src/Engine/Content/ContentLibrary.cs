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
/// Scene file: <c>{ "objects": [ object… ] }</c>. Object: <c>name, tag, layer (name or number), active,
/// position [x,y,z], rotation [pitch,yaw,roll] degrees, scale [x,y,z] or a number, components [ { "type": "ClassName",
/// "enabled": bool, FieldName: value… } ], children [ object… ]</c>. A prefab instance is an object with
/// <c>"prefab": "prefabs/file.json"</c> and optional name, placement, active, tag, <c>"overrides": { "Child/Path#Type":
/// { field: value }, "Child/Path": { "active": false, … } }</c>, extra components and children.
/// References: <c>"@Root/Child"</c> (an object, or for a component-typed field that component on it),
/// <c>"@Root/Child#Type"</c>. In a prefab file paths start at the prefab's root: <c>"@."</c> is the root itself.
/// Method bindings: <c>{ "target": "@Obj", "method": "Name", "arg": 3 }</c>, checked against the target's components.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    private readonly Dictionary<string, PreparedScene> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (ObjectDef Root, Scope Scope)> prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> sharedFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> materials = new(StringComparer.Ordinal);
    private readonly List<BuildEntry> build = new();
    private readonly List<ContentProblem> libraryProblems = new();

    public ContentLibrary(string root)
    {
        Root = Path.GetFullPath(root);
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
        if (!doc.Value.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
        {
            libraryProblems.Add(new(file, "", "scenes", "missing array of scenes"));
            return;
        }
        foreach (var e in arr.EnumerateArray())
        {
            if (!e.TryGetProperty("index", out var i) || i.ValueKind != JsonValueKind.Number ||
                !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String ||
                !e.TryGetProperty("file", out var f) || f.ValueKind != JsonValueKind.String)
            {
                libraryProblems.Add(new(file, "", "scenes", "each scene needs index, name and file: " + e.GetRawText()));
                continue;
            }
            var aliases = new List<string>();
            if (e.TryGetProperty("aliases", out var al) && al.ValueKind == JsonValueKind.Array)
                foreach (var a in al.EnumerateArray()) aliases.Add(a.GetString() ?? "");
            build.Add(new BuildEntry(i.GetInt32(), n.GetString()!, f.GetString()!, aliases));
        }
        build.Sort((a, b) => a.Index.CompareTo(b.Index));
    }

    private void LoadMaterials()
    {
        const string file = "materials.json";
        if (!File.Exists(FullPath(file))) return;
        var doc = ReadJson(file, libraryProblems);
        if (doc == null) return;
        foreach (var p in doc.Value.EnumerateObject()) materials[p.Name] = p.Value;
    }

    public bool SceneFileExists(BuildEntry e) => File.Exists(FullPath(e.File));

    /// <summary>The first build entry whose scene file exists.</summary>
    public BuildEntry? FirstExisting(int preferredIndex = 0)
    {
        var pref = build.FirstOrDefault(b => b.Index == preferredIndex);
        if (pref != null && SceneFileExists(pref)) return pref;
        return build.FirstOrDefault(SceneFileExists);
    }

    private JsonElement? ReadJson(string file, List<ContentProblem> problems)
    {
        var full = FullPath(file);
        if (!File.Exists(full)) { problems.Add(new(file, "", "", "file not found")); return null; }
        try
        {
            var doc = JsonDocument.Parse(File.ReadAllBytes(full), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement;
        }
        catch (JsonException ex)
        {
            problems.Add(new(file, "", "", $"not valid JSON (line {ex.LineNumber + 1}): {ex.Message}"));
            return null;
        }
    }

    // ---- scenes ----

    public bool TryPrepare(BuildEntry entry, out object? prepared, out string? error)
    {
        var r = PrepareScene(entry.File, out var problems);
        prepared = r;
        error = r == null ? string.Join("; ", problems) : null;
        return r != null;
    }

    /// <summary>Parses and validates a scene file (cached once it is valid).</summary>
    public PreparedScene? PrepareScene(string file, out List<ContentProblem> problems)
    {
        problems = new List<ContentProblem>();
        if (scenes.TryGetValue(file, out var cached)) return cached;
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
            var d = ParseObject(o, file, null, scope, problems, 0);
            if (d != null) roots.Add(d);
        }
        var ctx = new ConvertContext(this, problems);
        foreach (var r in roots) ConvertFields(r, ctx);
        if (problems.Count > 0) return null;
        var ps = new PreparedScene(file, roots);
        scenes[file] = ps;
        return ps;
    }

    private static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides", "comment",
    };

    private ObjectDef? ParseObject(JsonElement o, string file, ObjectDef? parent, Scope scope, List<ContentProblem> problems, int depth)
    {
        string where = parent == null ? "" : parent.Path + "/";
        if (o.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new(file, where + "?", "", "an object must be a JSON object"));
            return null;
        }
        if (depth > 64) { problems.Add(new(file, where, "", "objects nested too deeply")); return null; }
        ObjectDef d;
        if (o.TryGetProperty("prefab", out var pf))
        {
            var inst = InstantiatePrefabDef(pf.GetString() ?? "", file, where, problems, depth);
            if (inst == null) return null;
            d = inst;
            d.Parent = parent;
        }
        else
        {
            d = new ObjectDef { Parent = parent, File = file };
        }
        foreach (var p in o.EnumerateObject())
        {
            if (!objectKeys.Contains(p.Name)) problems.Add(new(file, where + (TryName(o) ?? "?"), p.Name, "unknown object property"));
        }
        if (o.TryGetProperty("name", out var nm))
        {
            if (nm.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(nm.GetString())) d.Name = nm.GetString()!;
            else problems.Add(new(file, where + "?", "name", "name must be a non-empty text"));
        }
        else if (!o.TryGetProperty("prefab", out _)) problems.Add(new(file, where + "?", "name", "object has no name"));
        ApplyObjectProps(d, o, file, problems);
        if (o.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) problems.Add(new(file, d.Path, "components", "must be an array"));
            else foreach (var c in comps.EnumerateArray()) ParseComponent(d, c, file, scope, problems);
        }
        if (o.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) problems.Add(new(file, d.Path, "children", "must be an array"));
            else
                foreach (var c in ch.EnumerateArray())
                {
                    var cd = ParseObject(c, file, d, scope, problems, depth + 1);
                    if (cd != null) d.Children.Add(cd);
                }
        }
        if (o.TryGetProperty("overrides", out var ov))
        {
            if (d.File == file && !o.TryGetProperty("prefab", out _)) problems.Add(new(file, d.Path, "overrides", "overrides are only for prefab instances"));
            else ApplyOverrides(d, ov, file, scope, problems);
        }
        return d;
    }

    private static string? TryName(JsonElement o) =>
        o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;

    private static void ApplyObjectProps(ObjectDef d, JsonElement o, string file, List<ContentProblem> problems)
    {
        if (o.TryGetProperty("tag", out var tag))
        {
            var t = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : "";
            if (Tags.IsKnown(t)) d.Tag = t;
            else problems.Add(new(file, d.Path, "tag", $"unknown tag \"{t}\""));
        }
        if (o.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var li) && li is >= 0 and < 32) d.Layer = li;
            else if (layer.ValueKind == JsonValueKind.String && Layers.TryGet(layer.GetString()!, out var ln)) d.Layer = ln;
            else problems.Add(new(file, d.Path, "layer", $"unknown layer {layer.GetRawText()}"));
        }
        if (o.TryGetProperty("active", out var act))
        {
            if (act.ValueKind is JsonValueKind.True or JsonValueKind.False) d.Active = act.GetBoolean();
            else problems.Add(new(file, d.Path, "active", "must be true or false"));
        }
        if (o.TryGetProperty("position", out var pos))
        {
            if (TryVec3(pos, out var v)) d.Position = v;
            else problems.Add(new(file, d.Path, "position", "must be [x, y, z]"));
        }
        if (o.TryGetProperty("rotation", out var rot))
        {
            if (TryVec3(rot, out var v)) d.Rotation = MathX.Euler(v);
            else problems.Add(new(file, d.Path, "rotation", "must be [pitch, yaw, roll] in degrees"));
        }
        if (o.TryGetProperty("scale", out var sc))
        {
            if (sc.ValueKind == JsonValueKind.Number) d.Scale = new Vector3(sc.GetSingle());
            else if (TryVec3(sc, out var v)) d.Scale = v;
            else problems.Add(new(file, d.Path, "scale", "must be [x, y, z] or a number"));
        }
    }

    private static void ParseComponent(ObjectDef d, JsonElement c, string file, Scope scope, List<ContentProblem> problems)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var te) || te.ValueKind != JsonValueKind.String)
        {
            problems.Add(new(file, d.Path, "components", "each component needs a \"type\""));
            return;
        }
        var typeName = te.GetString()!;
        var type = TypeRegistry.FindComponent(typeName);
        if (type == null)
        {
            problems.Add(new(file, d.Path, typeName, $"unknown component type \"{typeName}\""));
            return;
        }
        var cd = new ComponentDef { Type = type };
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type" || p.Name == "comment") continue;
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) cd.Enabled = p.Value.GetBoolean();
                else problems.Add(new(file, d.Path, typeName + ".enabled", "must be true or false"));
                continue;
            }
            cd.Raw.Add(new RawField { Name = p.Name, Value = p.Value, Scope = scope, File = file });
        }
        d.Components.Add(cd);
    }

    private void ApplyOverrides(ObjectDef d, JsonElement ov, string file, Scope scope, List<ContentProblem> problems)
    {
        if (ov.ValueKind != JsonValueKind.Object) { problems.Add(new(file, d.Path, "overrides", "must be an object")); return; }
        foreach (var p in ov.EnumerateObject())
        {
            string key = p.Name;
            string path = key, typeName = "";
            int hash = key.IndexOf('#');
            if (hash >= 0) { path = key[..hash]; typeName = key[(hash + 1)..]; }
            var target = path.Length == 0 ? d : new Scope(d).Resolve(path);
            if (target == null) { problems.Add(new(file, d.Path, "overrides", $"no child \"{path}\" in the prefab")); continue; }
            if (p.Value.ValueKind != JsonValueKind.Object) { problems.Add(new(file, target.Path, key, "an override is an object of fields")); continue; }
            if (typeName.Length == 0)
            {
                foreach (var q in p.Value.EnumerateObject())
                    if (q.Name is not ("active" or "position" or "rotation" or "scale" or "tag" or "layer" or "name"))
                        problems.Add(new(file, target.Path, q.Name, "object overrides take name, tag, layer, active, position, rotation, scale"));
                ApplyObjectProps(target, p.Value, file, problems);
                if (p.Value.TryGetProperty("name", out var nn) && nn.ValueKind == JsonValueKind.String) target.Name = nn.GetString()!;
                continue;
            }
            var comp = target.Components.FirstOrDefault(c => c.Type.Name == typeName);
            if (comp == null) { problems.Add(new(file, target.Path, key, $"the prefab object has no {typeName}")); continue; }
            foreach (var q in p.Value.EnumerateObject())
            {
                if (q.Name == "enabled")
                {
                    comp.Enabled = q.Value.ValueKind == JsonValueKind.True;
                    continue;
                }
                comp.Raw.RemoveAll(r => r.Name == q.Name);
                comp.Raw.Add(new RawField { Name = q.Name, Value = q.Value, Scope = scope, File = file });
            }
        }
    }

    // ---- prefabs ----

    private ObjectDef? InstantiatePrefabDef(string prefabFile, string file, string where, List<ContentProblem> problems, int depth)
    {
        if (!prefabs.TryGetValue(prefabFile, out var tpl))
        {
            var pp = new List<ContentProblem>();
            var el = ReadJson(prefabFile, pp);
            if (el == null)
            {
                problems.Add(new(file, where, "prefab", $"prefab \"{prefabFile}\": {string.Join("; ", pp.Select(x => x.Message))}"));
                return null;
            }
            var root = new ObjectDef { File = prefabFile };
            var scope = new Scope(root);
            var parsed = ParseObject(el.Value, prefabFile, null, scope, pp, depth + 1);
            if (parsed == null || pp.Count > 0)
            {
                problems.AddRange(pp);
                return null;
            }
            scope.PrefabRoot = parsed;
            tpl = (parsed, scope);
            prefabs[prefabFile] = tpl;
        }
        var scopes = new Dictionary<Scope, Scope>(ReferenceEqualityComparer.Instance);
        var defs = new Dictionary<ObjectDef, ObjectDef>(ReferenceEqualityComparer.Instance);
        var clone = CloneDef(tpl.Root, null, defs);
        foreach (var (oldDef, newDef) in defs)
            foreach (var c in newDef.Components)
                for (int i = 0; i < c.Raw.Count; i++)
                {
                    var r = c.Raw[i];
                    if (r.Scope.PrefabRoot == null) continue;
                    if (!scopes.TryGetValue(r.Scope, out var ns))
                    {
                        ns = new Scope(defs.TryGetValue(r.Scope.PrefabRoot, out var nr) ? nr : r.Scope.PrefabRoot);
                        scopes[r.Scope] = ns;
                    }
                    c.Raw[i] = new RawField { Name = r.Name, Value = r.Value, Scope = ns, File = r.File };
                }
        return clone;
    }

    private static ObjectDef CloneDef(ObjectDef src, ObjectDef? parent, Dictionary<ObjectDef, ObjectDef> map)
    {
        var d = new ObjectDef
        {
            Name = src.Name, Tag = src.Tag, Layer = src.Layer, Active = src.Active, Position = src.Position,
            Rotation = src.Rotation, Scale = src.Scale, Parent = parent, File = src.File,
        };
        map[src] = d;
        foreach (var c in src.Components) d.Components.Add(c.CloneDef());
        foreach (var ch in src.Children) d.Children.Add(CloneDef(ch, d, map));
        return d;
    }

    /// <summary>Parses and validates a prefab file on its own (for the content check).</summary>
    public List<ContentProblem> CheckPrefab(string prefabFile)
    {
        var problems = new List<ContentProblem>();
        var d = InstantiatePrefabDef(prefabFile, prefabFile, "", problems, 0);
        if (d != null) ConvertFields(d, new ConvertContext(this, problems));
        return problems;
    }

    // ---- field conversion ----

    private sealed class ConvertContext(ContentLibrary lib, List<ContentProblem> problems)
    {
        public ContentLibrary Lib { get; } = lib;
        public List<ContentProblem> Problems { get; } = problems;
        public string File = "";
        public string ObjectPath = "";
        public string Field = "";

        public void Fail(string message) => Problems.Add(new(File, ObjectPath, Field, message));
    }

    private void ConvertFields(ObjectDef d, ConvertContext ctx)
    {
        foreach (var c in d.Components)
        {
            c.Fields.Clear();
            foreach (var r in c.Raw)
            {
                ctx.File = r.File;
                ctx.ObjectPath = d.Path;
                ctx.Field = c.Type.Name + "." + r.Name;
                var f = FindField(c.Type, r.Name);
                if (f == null) { ctx.Fail($"{c.Type.Name} has no field \"{r.Name}\""); continue; }
                var forced = f.GetCustomAttribute<BindingArgumentAttribute>()?.ArgType;
                var t = forced != null && f.FieldType == typeof(MethodBinding)
                    ? ConvertBinding(r.Value, r.Scope, ctx, forced)
                    : Convert(f.FieldType, r.Value, r.Scope, ctx, 0);
                if (t != null) c.Fields.Add((f, t));
            }
        }
        foreach (var ch in d.Children) ConvertFields(ch, ctx);
    }

    private static readonly Dictionary<(Type, string), FieldInfo?> fieldCache = new();

    internal static FieldInfo? FindField(Type t, string name)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue((t, name), out var f)) return f;
            f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public);
            if (f != null && (f.IsInitOnly || f.IsLiteral)) f = null;
            fieldCache[(t, name)] = f;
            return f;
        }
    }

    private ValueTemplate? Convert(Type t, JsonElement v, Scope scope, ConvertContext ctx, int depth)
    {
        var nt = Nullable.GetUnderlyingType(t);
        if (nt != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return new ConstTemplate(null);
            t = nt;
        }
        if (depth > 32) { ctx.Fail("value nested too deeply"); return null; }
        try
        {
            if (t == typeof(int))
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return new ConstTemplate(i);
                if (v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String))
                {
                    int mask = 0;
                    foreach (var x in v.EnumerateArray())
                    {
                        if (Layers.TryGet(x.GetString()!, out var l)) mask |= 1 << l;
                        else { ctx.Fail($"unknown layer \"{x.GetString()}\" in mask"); return null; }
                    }
                    return new ConstTemplate(mask);
                }
                return Wrong("an integer", v, ctx);
            }
            if (t == typeof(float) || t == typeof(double))
            {
                if (v.ValueKind != JsonValueKind.Number) return Wrong("a number", v, ctx);
                return t == typeof(float) ? new ConstTemplate(v.GetSingle()) : new ConstTemplate(v.GetDouble());
            }
            if (t == typeof(bool))
            {
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return new ConstTemplate(v.GetBoolean());
                return Wrong("true or false", v, ctx);
            }
            if (t == typeof(string))
            {
                if (v.ValueKind == JsonValueKind.String) return new ConstTemplate(v.GetString());
                if (v.ValueKind == JsonValueKind.Null) return new ConstTemplate(null);
                return Wrong("a text", v, ctx);
            }
            if (t.IsEnum)
            {
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e) && Enum.IsDefined(t, e!))
                    return new ConstTemplate(e);
                return Wrong($"one of {string.Join(", ", Enum.GetNames(t))}", v, ctx);
            }
            if (t == typeof(Vector3))
            {
                if (TryVec3(v, out var v3)) return new ConstTemplate(v3);
                return Wrong("[x, y, z]", v, ctx);
            }
            if (t == typeof(Vector2))
            {
                if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
                    return new ConstTemplate(new Vector2(v[0].GetSingle(), v[1].GetSingle()));
                return Wrong("[x, y]", v, ctx);
            }
            if (t == typeof(Quaternion))
            {
                if (TryVec3(v, out var e3)) return new ConstTemplate(MathX.Euler(e3));
                return Wrong("[pitch, yaw, roll] in degrees", v, ctx);
            }
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var col)) return new ConstTemplate(col);
                if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
                    return new ConstTemplate(new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() == 4 ? v[3].GetSingle() : 1f));
                return Wrong("a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]", v, ctx);
            }
            if (t == typeof(GameObject))
            {
                if (v.ValueKind == JsonValueKind.Null) return new ConstTemplate(null);
                return ConvertRef(v, scope, null, ctx);
            }
            if (typeof(Component).IsAssignableFrom(t))
            {
                if (v.ValueKind == JsonValueKind.Null) return new ConstTemplate(null);
                return ConvertRef(v, scope, t, ctx);
            }
            if (t == typeof(MethodBinding)) return ConvertBinding(v, scope, ctx);
            if (t == typeof(Material)) return ConvertMaterial(v, scope, ctx, depth);
            if (t.GetCustomAttribute<SharedDataAttribute>() != null) return ConvertShared(t, v, ctx);
            if (t.IsArray)
            {
                var items = ConvertItems(t.GetElementType()!, v, scope, ctx, depth);
                return items == null ? null : new ArrayTemplate(t.GetElementType()!, items);
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var items = ConvertItems(t.GetGenericArguments()[0], v, scope, ctx, depth);
                return items == null ? null : new ListTemplate(t, items);
            }
            if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null) return ConvertRecord(t, v, scope, ctx, depth);
            ctx.Fail($"fields of type {t.Name} cannot be set from content");
            return null;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
        {
            return Wrong(t.Name, v, ctx);
        }
    }

    private ValueTemplate[]? ConvertItems(Type elementType, JsonElement v, Scope scope, ConvertContext ctx, int depth)
    {
        if (v.ValueKind != JsonValueKind.Array) { Wrong("an array", v, ctx); return null; }
        var items = new List<ValueTemplate>();
        string field = ctx.Field;
        int idx = 0;
        foreach (var x in v.EnumerateArray())
        {
            ctx.Field = $"{field}[{idx++}]";
            var it = Convert(elementType, x, scope, ctx, depth + 1);
            if (it != null) items.Add(it);
        }
        ctx.Field = field;
        return items.ToArray();
    }

    private static ValueTemplate? Wrong(string expected, JsonElement v, ConvertContext ctx)
    {
        var raw = v.GetRawText();
        if (raw.Length > 60) raw = raw[..60] + "…";
        ctx.Fail($"expected {expected}, found {raw}");
        return null;
    }

    private ValueTemplate? ConvertRecord(Type t, JsonElement v, Scope scope, ConvertContext ctx, int depth)
    {
        if (v.ValueKind == JsonValueKind.Null) return new ConstTemplate(null);
        if (v.ValueKind != JsonValueKind.Object) return Wrong($"an object ({t.Name})", v, ctx);
        var fields = new List<(FieldInfo, ValueTemplate)>();
        string field = ctx.Field;
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name == "comment") continue;
            ctx.Field = field + "." + p.Name;
            var f = FindField(t, p.Name);
            if (f == null) { ctx.Fail($"{t.Name} has no field \"{p.Name}\""); continue; }
            var vt = Convert(f.FieldType, p.Value, scope, ctx, depth + 1);
            if (vt != null) fields.Add((f, vt));
        }
        ctx.Field = field;
        return new RecordTemplate(t, fields);
    }

    private static ValueTemplate? ConvertRef(JsonElement v, Scope scope, Type? componentType, ConvertContext ctx)
    {
        if (v.ValueKind != JsonValueKind.String || !(v.GetString()!.StartsWith('@')))
            return Wrong("a reference \"@Path/To/Object\"", v, ctx);
        var s = v.GetString()![1..];
        string? compName = null;
        int hash = s.IndexOf('#');
        if (hash >= 0) { compName = s[(hash + 1)..]; s = s[..hash]; }
        var target = scope.Resolve(s);
        if (target == null) { ctx.Fail($"reference \"@{s}\" names no object in this file"); return null; }
        if (compName != null && componentType == null)
        {
            ctx.Fail($"\"#{compName}\" names a component, but the field holds an object");
            return null;
        }
        if (componentType != null)
        {
            var found = target.Components.FirstOrDefault(c => componentType.IsAssignableFrom(c.Type) && (compName == null || c.Type.Name == compName));
            if (found == null)
            {
                ctx.Fail($"\"@{s}\" has no {compName ?? componentType.Name} component");
                return null;
            }
        }
        return new RefTemplate(target, componentType, compName);
    }

    private ValueTemplate? ConvertBinding(JsonElement v, Scope scope, ConvertContext ctx, Type? callArgType = null)
    {
        if (v.ValueKind == JsonValueKind.Null) return new ConstTemplate(default(MethodBinding));
        if (v.ValueKind != JsonValueKind.Object) return Wrong("a binding { \"target\": \"@Obj\", \"method\": \"Name\" }", v, ctx);
        JsonElement tgt = default, m = default, a = default;
        bool hasT = false, hasM = false, hasA = false;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name.ToLowerInvariant())
            {
                case "target": tgt = p.Value; hasT = true; break;
                case "method": m = p.Value; hasM = true; break;
                case "arg": a = p.Value; hasA = true; break;
                case "comment": break;
                default: ctx.Fail($"a binding has target, method and arg, not \"{p.Name}\""); return null;
            }
        }
        if (!hasT || !hasM || m.ValueKind != JsonValueKind.String) { ctx.Fail("a binding needs \"target\" and \"method\""); return null; }
        var method = m.GetString()!;
        var target = (RefTemplate?)ConvertRef(tgt, scope, null, ctx);
        if (target == null) return null;
        string? arg = null;
        var kind = ArgKind.None;
        Type? argType = null;
        if (hasA)
        {
            switch (a.ValueKind)
            {
                case JsonValueKind.Number when a.TryGetInt32(out var ai):
                    arg = ai.ToString(CultureInfo.InvariantCulture); kind = ArgKind.Int; argType = typeof(int); break;
                case JsonValueKind.Number:
                    arg = a.GetDouble().ToString(CultureInfo.InvariantCulture); kind = ArgKind.Float; argType = typeof(float); break;
                case JsonValueKind.True or JsonValueKind.False:
                    arg = a.GetBoolean() ? "true" : "false"; kind = ArgKind.Bool; argType = typeof(bool); break;
                case JsonValueKind.String:
                    arg = a.GetString(); kind = ArgKind.String; argType = typeof(string); break;
                default: ctx.Fail("a binding's arg is a number, true/false or a text"); return null;
            }
        }
        var def = TargetDefOf(target);
        argType = callArgType ?? argType;
        if (def != null && !def.Components.Any(c => Messages.Handles(c.Type, method, argType)))
        {
            ctx.Fail($"no component of \"{def.Path}\" has a method {method}({argType?.Name ?? ""})");
            return null;
        }
        return new BindingTemplate(target, method, arg, kind);
    }

    private static ObjectDef? TargetDefOf(RefTemplate r) => r.Target;

    private ValueTemplate? ConvertMaterial(JsonElement v, Scope scope, ConvertContext ctx, int depth)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            if (!materials.TryGetValue(name, out var m)) { ctx.Fail($"no material \"{name}\" in materials.json"); return null; }
            return ConvertRecord(typeof(Material), m, scope, ctx, depth + 1);
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("base", out var b))
        {
            var name = b.GetString() ?? "";
            if (!materials.TryGetValue(name, out var m)) { ctx.Fail($"no material \"{name}\" in materials.json"); return null; }
            var baseT = (RecordTemplate?)ConvertRecord(typeof(Material), m, scope, ctx, depth + 1);
            var over = new List<(FieldInfo, ValueTemplate)>();
            foreach (var p in v.EnumerateObject())
            {
                if (p.Name is "base" or "comment") continue;
                var f = FindField(typeof(Material), p.Name);
                if (f == null) { ctx.Fail($"Material has no field \"{p.Name}\""); continue; }
                var vt = Convert(f.FieldType, p.Value, scope, ctx, depth + 1);
                if (vt != null) over.Add((f, vt));
            }
            if (baseT == null) return null;
            return new RecordTemplate(typeof(Material), baseT.Fields.Concat(over).ToList());
        }
        return ConvertRecord(typeof(Material), v, scope, ctx, depth);
    }

    /// <summary>Read-only data (animation clips): inline, or a file name relative to the content folder.</summary>
    private ValueTemplate? ConvertShared(Type t, JsonElement v, ConvertContext ctx)
    {
        if (v.ValueKind == JsonValueKind.Null) return new ConstTemplate(null);
        if (v.ValueKind == JsonValueKind.String)
        {
            var file = v.GetString()!;
            if (!sharedFiles.TryGetValue(file, out var data))
            {
                var pp = new List<ContentProblem>();
                var el = ReadJson(file, pp);
                if (el == null) { ctx.Fail($"file \"{file}\": {string.Join("; ", pp.Select(p => p.Message))}"); return null; }
                data = ParseShared(t, el.Value, ctx);
                if (data == null) return null;
                sharedFiles[file] = data;
            }
            if (!t.IsInstanceOfType(data)) { ctx.Fail($"file \"{file}\" holds no {t.Name}"); return null; }
            return new ConstTemplate(data);
        }
        var inline = ParseShared(t, v, ctx);
        return inline == null ? null : new ConstTemplate(inline);
    }

    private object? ParseShared(Type t, JsonElement v, ConvertContext ctx)
    {
        var scope = new Scope(new List<ObjectDef>());
        var before = ctx.Problems.Count;
        var tpl = ConvertRecord(t, v, scope, ctx, 0);
        if (tpl == null || ctx.Problems.Count > before) return null;
        var data = tpl.Create(new BuildContext())!;
        if (data is IValidatable val)
            foreach (var err in val.Validate()) ctx.Fail(t.Name + ": " + err);
        return ctx.Problems.Count > before ? null : data;
    }

    private static bool TryVec3(JsonElement v, out Vector3 r)
    {
        r = default;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) return false;
        foreach (var x in v.EnumerateArray())
            if (x.ValueKind != JsonValueKind.Number) return false;
        r = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
        return true;
    }

    // ---- building ----

    public IReadOnlyList<GameObject> Instantiate(object prepared, Runtime runtime, Scene scene) =>
        Build((PreparedScene)prepared, runtime, scene);

    /// <summary>Creates a prepared scene's objects in a scene (no lifecycle calls yet) and checks them once.</summary>
    public IReadOnlyList<GameObject> Build(PreparedScene ps, Runtime runtime, Scene scene)
    {
        var ctx = new BuildContext();
        var roots = new List<GameObject>();
        foreach (var d in ps.Roots) roots.Add(CreateTree(d, null, runtime, scene, ctx));
        foreach (var (def, go) in ctx.Objects)
        {
            for (int i = 0; i < def.Components.Count; i++)
            {
                var cd = def.Components[i];
                var comp = go.components[i];
                foreach (var (f, t) in cd.Fields) f.SetValue(comp, t.Create(ctx));
            }
        }
        foreach (var r in roots) runtime.RootAdded(r, scene);
        if (!ps.Checked)
        {
            var problems = new List<string>();
            foreach (var go in ctx.Objects.Values)
                foreach (var c in go.components)
                    if (c is IContentCheck check)
                    {
                        var before = problems.Count;
                        check.CheckContent(problems);
                        for (int i = before; i < problems.Count; i++) problems[i] = $"{ps.File}: {go.Path}: {c.GetType().Name}: {problems[i]}";
                    }
            if (problems.Count > 0) throw new ContentException(problems.Select(p => new ContentProblem(ps.File, "", "", p)).ToList());
            ps.Checked = true;
        }
        return roots;
    }

    private static GameObject CreateTree(ObjectDef d, GameObject? parent, Runtime rt, Scene scene, BuildContext ctx)
    {
        var go = new GameObject(rt, d.Name, scene);
        ctx.Objects[d] = go;
        if (parent != null) go.SetParent(parent, false);
        go.Tag = d.Tag;
        go.Layer = d.Layer;
        if (!d.Active) go.SetActive(false);
        go.Transform.LocalPosition = d.Position;
        go.Transform.LocalRotation = d.Rotation;
        go.Transform.LocalScale = d.Scale;
        foreach (var cd in d.Components)
        {
            var c = (Component)Activator.CreateInstance(cd.Type, nonPublic: true)!;
            c.InitEnabled(cd.Enabled);
            rt.AttachComponent(go, c, awake: false);
        }
        foreach (var ch in d.Children) CreateTree(ch, go, rt, scene, ctx);
        return go;
    }

    // ---- the whole-content check ----

    /// <summary>Validates the build list, every scene in it, every prefab under prefabs/ and builds each scene once.</summary>
    public List<ContentProblem> CheckAll(Func<Runtime>? makeRuntime = null)
    {
        var all = new List<ContentProblem>(libraryProblems);
        foreach (var e in build)
        {
            if (!SceneFileExists(e)) continue;
            var ps = PrepareScene(e.File, out var problems);
            all.AddRange(problems);
            if (ps == null) continue;
            try
            {
                var rt = makeRuntime?.Invoke() ?? new Runtime();
                rt.Scenes.Source = this;
                if (!rt.Scenes.LoadNow(e))
                    all.Add(new ContentProblem(e.File, "", "", "the scene failed to build (see the log)"));
            }
            catch (ContentException ce) { all.AddRange(ce.Problems); }
            catch (Exception ex) { all.Add(new ContentProblem(e.File, "", "", "building the scene failed: " + ex.Message)); }
        }
        var prefabDir = FullPath("prefabs");
        if (Directory.Exists(prefabDir))
            foreach (var f in Directory.GetFiles(prefabDir, "*.json", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
                all.AddRange(CheckPrefab(Path.GetRelativePath(Root, f).Replace('\\', '/')));
        return all;
    }
}
