using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Roomlock.Engine;

/// <summary>
/// Turns the JSON of scene and prefab files into object definitions: objects, components (their fields
/// stay raw until <see cref="ValueConverter"/> converts them), prefab instances and their overrides.
/// Prefab files are parsed once and cloned for every instance.
/// </summary>
internal sealed class ObjectParser(ContentLibrary lib)
{
    private readonly Dictionary<string, (ObjectDef Root, Scope Scope)> prefabs = new(StringComparer.Ordinal);

    private static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides", "comment",
    };

    public ObjectDef? ParseObject(JsonElement o, string file, ObjectDef? parent, Scope scope, List<ContentProblem> problems, int depth)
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
            if (pf.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(pf.GetString()))
            {
                problems.Add(new(file, where + (TryName(o) ?? "?"), "prefab", $"must be the text of a prefab file, found {pf.GetRawText()}"));
                return null;
            }
            var inst = InstantiatePrefabDef(pf.GetString()!, file, where, problems, depth);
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
            if (JsonValues.TryVec3(pos, out var v)) d.Position = v;
            else problems.Add(new(file, d.Path, "position", "must be [x, y, z]"));
        }
        if (o.TryGetProperty("rotation", out var rot))
        {
            if (JsonValues.TryVec3(rot, out var v)) d.Rotation = MathX.Euler(v);
            else problems.Add(new(file, d.Path, "rotation", "must be [pitch, yaw, roll] in degrees"));
        }
        if (o.TryGetProperty("scale", out var sc))
        {
            if (sc.ValueKind == JsonValueKind.Number) d.Scale = new Vector3(sc.GetSingle());
            else if (JsonValues.TryVec3(sc, out var v)) d.Scale = v;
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
                    if (q.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) comp.Enabled = q.Value.GetBoolean();
                    else problems.Add(new(file, target.Path, key + ".enabled", "must be true or false"));
                    continue;
                }
                comp.Raw.RemoveAll(r => r.Name == q.Name);
                comp.Raw.Add(new RawField { Name = q.Name, Value = q.Value, Scope = scope, File = file });
            }
        }
    }


    public ObjectDef? InstantiatePrefabDef(string prefabFile, string file, string where, List<ContentProblem> problems, int depth)
    {
        if (!prefabs.TryGetValue(prefabFile, out var tpl))
        {
            var pp = new List<ContentProblem>();
            var el = lib.ReadJson(prefabFile, pp);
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

}
