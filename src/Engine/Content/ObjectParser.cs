/*
 * Builds trees of ObjectDef from parsed JSON, reporting each fault to a shared problem list and
 * going on where it can. ParseObject is the recursive centre: it makes a new object or a copy of a
 * prefab, applies its own properties, then its part, components, shell, children and, last, its
 * overrides. Prefab files come in through InstantiatePrefabDef, which keeps one template per file
 * and hands out copies made by Clone. Component fields are only collected as raw JSON together
 * with the Scope their "@" paths belong to, so Clone must map those scopes to the copy. Finish
 * runs on a whole tree after parsing, since layers pass down from objects above.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Roomlock.Engine;

/// <summary>
/// Turns the JSON of scene and prefab files into object definitions: objects, components (their fields
/// stay raw until <see cref="ValueConverter"/> converts them), parts (shape, material and size), generated
/// room shells, prefab instances and their overrides. Prefab files are parsed once and cloned for every instance.
/// </summary>
internal sealed class ObjectParser(ContentLibrary lib)
{
    /// <summary>
    /// Templates by prefab file name, stored only when the file parsed without a problem. Instances
    /// get copies, so a template must not be changed once it is in here.
    /// </summary>
    private readonly Dictionary<string, (ObjectDef Root, Scope Scope)> prefabs = new(StringComparer.Ordinal);
    /// <summary>
    /// Remaps by file name; null records a file that could not be used, so it is not read again.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, JsonElement>?> remapFiles = new(StringComparer.Ordinal);
    /// <summary>Prefab files being parsed now: one met again contains itself.</summary>
    private readonly HashSet<string> parsing = new(StringComparer.Ordinal);

    /// <summary>
    /// Every property that ParseObject and its helpers read, plus "comment". A property read by new
    /// code must be added here too, or it is reported as unknown.
    /// </summary>
    private static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides", "comment",
        "shape", "material", "size", "collider", "materials", "shell",
    };

    /// <summary>
    /// Properties allowed in an override without "#". Component fields are overridden through a
    /// "Path#Type" key instead, and "components", "collider", "shell", "prefab" and "overrides" are
    /// reported.
    /// </summary>
    private static readonly HashSet<string> overrideKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "shape", "material", "size", "materials", "children", "comment",
    };

    /// <summary>
    /// Returns null only when no object can be made (not a JSON object, nested too deeply, prefab
    /// unusable); other faults are reported and the object is still returned. The caller adds the
    /// result to the parent's Children; here only Parent is set.
    /// </summary>
    public ObjectDef? ParseObject(JsonElement o, string file, ObjectDef? parent, Scope scope, List<ContentProblem> problems, int depth)
    {
        string where = parent == null ? "" : parent.Path + "/";
        if (o.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new(file, where + "?", "", "an object must be a JSON object"));
            return null;
        }
        // A depth of 64 is still parsed and 65 is refused. The count carries on into a prefab file
        // that is parsed on the way, because ParsePrefab passes depth + 1.
        if (depth > 64) { problems.Add(new(file, where, "", "objects nested too deeply")); return null; }
        ObjectDef d;
        bool instance = o.TryGetProperty("prefab", out var pf);
        if (instance)
        {
            if (pf.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(pf.GetString()))
            {
                problems.Add(new(file, where + (TryName(o) ?? "?"), "prefab", $"must be the text of a prefab file, found {pf.GetRawText()}"));
                return null;
            }
            // The copy comes with the prefab's name, layer, components and children already in
            // place, so the steps below change only what this object states itself.
            var inst = InstantiatePrefabDef(pf.GetString()!, file, where, problems, depth, TryName(o));
            if (inst == null) return null;
            d = inst;
            d.Parent = parent;
        }
        else
        {
            d = new ObjectDef { Parent = parent, File = file };
        }
        // Taken from the surrounding scope, not the inner one: an instance is not its own owner.
        // Children parsed with the inner scope get the instance as owner, which is what gives a
        // "$" name its prefix. Inside a prefab file this may be null until Clone sets it.
        d.Owner = scope.Local;
        // An instance's own fields, overrides and added children resolve "@." and "@./…" from the instance.
        var inner = instance ? scope.Within(d) : scope;
        foreach (var p in o.EnumerateObject())
        {
            if (!objectKeys.Contains(p.Name)) problems.Add(new(file, where + (TryName(o) ?? "?"), p.Name, "unknown object property"));
        }
        // The name is set before the rest so that later problems show the right path and "$"
        // children already have their final names when overrides look for them. An instance
        // without a name keeps that of its prefab's root.
        if (o.TryGetProperty("name", out var nm))
        {
            if (nm.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(nm.GetString())) d.Name = nm.GetString()!;
            else problems.Add(new(file, where + "?", "name", "name must be a non-empty text"));
        }
        else if (!instance) problems.Add(new(file, where + "?", "name", "object has no name"));
        ApplyObjectProps(d, o, file, problems);
        ApplyMaterialMap(d, o, file, problems);
        ParsePart(d, o, file, inner, problems);
        if (o.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) problems.Add(new(file, d.Path, "components", "must be an array"));
            else foreach (var c in comps.EnumerateArray()) ParseComponent(d, c, file, inner, problems);
        }
        // The shell's walls and other pieces arrive as JSON objects and take the same way as
        // authored children, so the same checks apply. They come before the authored children in
        // the list.
        if (o.TryGetProperty("shell", out var shell))
        {
            foreach (var c in RoomShell.Generate(shell, file, d.Path, problems))
            {
                var cd = ParseObject(c, file, d, inner, problems, depth + 1);
                if (cd != null) d.Children.Add(cd);
            }
        }
        if (o.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) problems.Add(new(file, d.Path, "children", "must be an array"));
            else
                foreach (var c in ch.EnumerateArray())
                {
                    var cd = ParseObject(c, file, d, inner, problems, depth + 1);
                    if (cd != null) d.Children.Add(cd);
                }
        }
        // Applied last, when the instance's whole tree exists, so a path can also reach children
        // that this object added itself.
        if (o.TryGetProperty("overrides", out var ov))
        {
            if (!instance) problems.Add(new(file, d.Path, "overrides", "overrides are only for prefab instances"));
            else ApplyOverrides(d, ov, file, inner, problems);
        }
        return d;
    }

    /// <summary>
    /// Finishes a parsed tree: layers reach the descendants that set none, and a "$" name outside any
    /// prefab instance is reported.
    /// </summary>
    public static void Finish(ObjectDef d, string file, List<ContentProblem> problems, int? inheritedLayer = null)
    {
        // An explicit layer replaces the one handed down. With layers 5, none, 8, none from the
        // root downwards, the objects end with 5, 5, 8, 8; while nothing above has set a layer,
        // the object keeps its default.
        if (d.LayerExplicit) inheritedLayer = d.Layer;
        else if (inheritedLayer != null) d.Layer = inheritedLayer.Value;
        if (d.Name.StartsWith('$') && d.Owner == null)
            problems.Add(new(file, d.Path, "name", "a name starting with \"$\" takes the name of its prefab instance; this object is in none"));
        foreach (var c in d.Children) Finish(c, file, problems, inheritedLayer);
    }

    /// <summary>
    /// For messages written before the object has its definition. Null when there is no text name,
    /// and callers then show "?". The element must be a JSON object, as TryGetProperty throws on
    /// other kinds.
    /// </summary>
    private static string? TryName(JsonElement o) =>
        o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;

    /// <summary>
    /// Serves new objects, instances and override targets alike: a property that is absent or
    /// faulty leaves the current value, which for an instance is the prefab's.
    /// </summary>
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
            // Takes a whole number from 0 to 31 or a known layer name; 32 and 2.5 are reported.
            // LayerExplicit is set with it, because without the mark Finish would replace the
            // layer by one handed down.
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var li) && li is >= 0 and < 32) { d.Layer = li; d.LayerExplicit = true; }
            else if (layer.ValueKind == JsonValueKind.String && Layers.TryGet(layer.GetString()!, out var ln)) { d.Layer = ln; d.LayerExplicit = true; }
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
            if (JsonValues.TryAngles(rot, out var v)) d.Rotation = MathX.Euler(v);
            else problems.Add(new(file, d.Path, "rotation", "must be " + JsonValues.AnglesExpected));
        }
        if (o.TryGetProperty("scale", out var sc))
        {
            // One number scales all axes alike: 2 becomes (2, 2, 2).
            if (sc.ValueKind == JsonValueKind.Number) d.Scale = new Vector3(sc.GetSingle());
            else if (JsonValues.TryVec3(sc, out var v)) d.Scale = v;
            else problems.Add(new(file, d.Path, "scale", "must be [x, y, z] or a number"));
        }
    }

    /// <summary>
    /// Field names and values are not checked here, only the type and "enabled". An unknown type
    /// drops the whole component with one problem.
    /// </summary>
    private void ParseComponent(ObjectDef d, JsonElement c, string file, Scope scope, List<ContentProblem> problems)
    {
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var te) || te.ValueKind != JsonValueKind.String)
        {
            problems.Add(new(file, d.Path, "components", "each component needs a \"type\""));
            return;
        }
        var typeName = te.GetString()!;
        var type = lib.Types.FindComponent(typeName);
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
            // The scope travels with the value, since the same text "@./Lid" means a different
            // object in each instance.
            cd.Raw.Add(new RawField { Name = p.Name, Value = p.Value, Scope = scope, File = file });
        }
        d.Components.Add(cd);
    }

    /// <summary>
    /// Keys name a target below the instance and, after "#", one of its component types. They are
    /// applied in the order written, so a rename made by one key changes the path that later keys
    /// must use.
    /// </summary>
    private void ApplyOverrides(ObjectDef d, JsonElement ov, string file, Scope scope, List<ContentProblem> problems)
    {
        if (ov.ValueKind != JsonValueKind.Object) { problems.Add(new(file, d.Path, "overrides", "must be an object")); return; }
        foreach (var p in ov.EnumerateObject())
        {
            string key = p.Name;
            string path = key, typeName = "";
            // "Door/Handle#Hinge" splits into the path "Door/Handle" and the type "Hinge";
            // "#Hinge" has an empty path and means the instance itself; "Door" has no type and
            // overrides the object's own properties.
            int hash = key.IndexOf('#');
            if (hash >= 0) { path = key[..hash]; typeName = key[(hash + 1)..]; }
            // A temporary scope with the instance as its root makes a plain path start at the
            // instance's children, so "Door/Handle" does not repeat the instance's name.
            var target = path.Length == 0 ? d : new Scope(d).Resolve(path);
            if (target == null) { problems.Add(new(file, d.Path, "overrides", $"no child \"{path}\" in the prefab")); continue; }
            if (p.Value.ValueKind != JsonValueKind.Object) { problems.Add(new(file, target.Path, key, "an override is an object of fields")); continue; }
            if (typeName.Length == 0)
            {
                // An unknown property is only reported; the known ones beside it are still
                // applied.
                foreach (var q in p.Value.EnumerateObject())
                    if (!overrideKeys.Contains(q.Name))
                        problems.Add(new(file, target.Path, q.Name, "object overrides take name, tag, layer, active, position, rotation, scale, shape, material, size, materials, children"));
                ApplyObjectProps(target, p.Value, file, problems);
                ApplyMaterialMap(target, p.Value, file, problems);
                OverridePart(target, p.Value, file, scope, problems);
                // Renamed after the other properties, so their problems still show the path by
                // which the object was found.
                if (p.Value.TryGetProperty("name", out var nn) && nn.ValueKind == JsonValueKind.String) target.Name = nn.GetString()!;
                if (p.Value.TryGetProperty("children", out var added))
                {
                    // Children added to an object inside the prefab (the contents of a drawer, a model in a holder).
                    if (added.ValueKind != JsonValueKind.Array) problems.Add(new(file, target.Path, "children", "must be an array"));
                    else
                        foreach (var c in added.EnumerateArray())
                        {
                            // Parsed in the instance's scope, not one of the target: "@." in an
                            // added child means the instance, and its "$" name takes the
                            // instance's name, however deep the target lies.
                            var cd = ParseObject(c, file, target, scope, problems, 1);
                            if (cd != null) target.Children.Add(cd);
                        }
                }
                continue;
            }
            // The type's short name must match exactly, and the first such component is taken. It
            // is this instance's own copy, so the changes below do not reach the template.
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
                // The old value is removed so that a field has one raw value. The new one brings
                // its own scope and file: its "@" paths resolve from the overriding instance and
                // its problems are reported against the overriding file.
                comp.Raw.RemoveAll(r => r.Name == q.Name);
                comp.Raw.Add(new RawField { Name = q.Name, Value = q.Value, Scope = scope, File = file });
            }
        }
    }


    /// <summary>
    /// Gives a new copy of the prefab that the caller may change freely and must attach itself:
    /// Parent and Owner of its root are null. Returns null after reporting when the prefab cannot
    /// be used. The object name serves only the message.
    /// </summary>
    public ObjectDef? InstantiatePrefabDef(string prefabFile, string file, string where, List<ContentProblem> problems, int depth, string? objectName = null)
    {
        // A prefab that failed is not in the dictionary, so each further instance tries it again
        // and reports its problems again.
        if (!prefabs.TryGetValue(prefabFile, out var tpl))
        {
            // Add returns false when the file is already being parsed. If A holds B and B holds A,
            // the set is {A, B} when A is met again, and the recursion ends here.
            if (!parsing.Add(prefabFile))
            {
                problems.Add(new(file, where + (objectName ?? "?"), "prefab", $"prefab \"{prefabFile}\" contains an instance of itself"));
                return null;
            }
            // A failure becomes a default tuple, recognised below by its null Root. The finally
            // block takes the name out even when parsing throws, or later instances would be
            // reported as containing themselves.
            try { tpl = ParsePrefab(prefabFile, file, where, problems, depth) ?? default; }
            finally { parsing.Remove(prefabFile); }
            if (tpl.Root == null) return null;
        }
        return Clone(tpl);
    }

    /// <summary>Reads and parses a prefab file once; its template is cloned for every instance.</summary>
    private (ObjectDef Root, Scope Scope)? ParsePrefab(string prefabFile, string file, string where, List<ContentProblem> problems, int depth)
    {
        // A separate list, so that faults of this prefab can be told from those the caller already
        // has: a single one rejects the template.
        var pp = new List<ContentProblem>();
        var el = lib.ReadJson(prefabFile, pp);
        if (el == null)
        {
            problems.Add(new(file, where, "prefab", $"prefab \"{prefabFile}\": {string.Join("; ", pp.Select(x => x.Message))}"));
            return null;
        }
        // The root does not exist before its fields are parsed, yet they need a scope to hold. A
        // placeholder object marks the scope as a prefab's until the real root is known.
        var scope = new Scope(new ObjectDef { File = prefabFile });
        var parsed = ParseObject(el.Value, prefabFile, null, scope, pp, depth + 1);
        if (parsed == null || pp.Count > 0)
        {
            problems.AddRange(pp);
            return null;
        }
        // Raw fields hold this scope by reference, and scopes nested in it ask it for the root, so
        // this one assignment corrects them all. It has to come before the first Clone, which
        // looks the root up among the template's objects.
        scope.PrefabRoot = parsed;
        prefabs[prefabFile] = (parsed, scope);
        return (parsed, scope);
    }

    /// <summary>
    /// Works in two passes: CloneDef copies the whole tree and notes which copy stands for which
    /// object, then owners and scopes are pointed at the copies. One pass would not do, as a field
    /// may refer to an object not copied yet.
    /// </summary>
    private static ObjectDef Clone((ObjectDef Root, Scope Scope) tpl)
    {
        var scopes = new Dictionary<Scope, Scope>(ReferenceEqualityComparer.Instance);
        var defs = new Dictionary<ObjectDef, ObjectDef>(ReferenceEqualityComparer.Instance);
        var clone = CloneDef(tpl.Root, null, defs);
        ObjectDef Map(ObjectDef x) => defs.TryGetValue(x, out var n) ? n : x;
        foreach (var (oldDef, newDef) in defs)
        {
            // Objects of the prefab file belong to the new instance; objects of instances nested in it to their copies.
            newDef.Owner = oldDef.Owner != null ? Map(oldDef.Owner) : newDef == clone ? null : clone;
            foreach (var c in newDef.Components)
                for (int i = 0; i < c.Raw.Count; i++)
                {
                    var r = c.Raw[i];
                    // A scope without a prefab root has no objects of the template to map.
                    if (r.Scope.PrefabRoot == null) continue;
                    // Fields that shared a scope in the template share one in the copy.
                    if (!scopes.TryGetValue(r.Scope, out var ns))
                    {
                        // However many scopes were nested, the root and the innermost Local are
                        // kept, and these are all that Resolve uses inside a prefab.
                        ns = new Scope(Map(r.Scope.PrefabRoot));
                        if (r.Scope.Local != null) ns = ns.Within(Map(r.Scope.Local));
                        scopes[r.Scope] = ns;
                    }
                    // CloneDef copies the list but not the RawField objects in it, so a new one is
                    // put in place; changing the old one would change the template.
                    c.Raw[i] = new RawField { Name = r.Name, Value = r.Value, Scope = ns, File = r.File };
                }
        }
        return clone;
    }

    /// <summary>
    /// Owner is left for Clone to set. MaterialMap is shared with the source, which works because
    /// ApplyMaterialMap replaces the dictionary and does not change it.
    /// </summary>
    private static ObjectDef CloneDef(ObjectDef src, ObjectDef? parent, Dictionary<ObjectDef, ObjectDef> map)
    {
        var d = new ObjectDef
        {
            Name = src.Name, Tag = src.Tag, Layer = src.Layer, LayerExplicit = src.LayerExplicit, Active = src.Active,
            Position = src.Position, Rotation = src.Rotation, Scale = src.Scale, Parent = parent, File = src.File,
            MaterialMap = src.MaterialMap,
        };
        map[src] = d;
        foreach (var c in src.Components) d.Components.Add(c.CloneDef());
        foreach (var ch in src.Children) d.Children.Add(CloneDef(ch, d, map));
        return d;
    }

    // ---- parts: a shape of a material sized in metres, and a box collider ----

    private static readonly Type MeshType = typeof(MeshRenderer);

    /// <summary>
    /// "shape", "material" and "size" make the object's first component a <see cref="MeshRenderer"/> whose
    /// Size is "size" (metres, not the object's scale, so children and offsets stay in metres); "collider"
    /// (true for the part's size, or [x, y, z]) adds a <see cref="BoxCollider"/>. A shape object is a generated
    /// shape (<see cref="ShapeGeometry"/>): a lathe, an outline or a tube is as large as its points say and takes
    /// no size, its collider fits round it; a rounded box takes its size as a box does.
    /// </summary>
    private void ParsePart(ObjectDef d, JsonElement o, string file, Scope scope, List<ContentProblem> problems)
    {
        bool hasShape = o.TryGetProperty("shape", out var shape);
        bool hasMat = o.TryGetProperty("material", out var mat);
        bool hasSize = o.TryGetProperty("size", out var size);
        bool hasCol = o.TryGetProperty("collider", out var col);
        JsonElement? sizeVec = null;
        if (hasSize)
        {
            // From here on, a null vector with hasSize true means a size that was already
            // reported.
            sizeVec = SizeVector(size);
            if (sizeVec == null) problems.Add(new(file, d.Path, "size", "must be [x, y, z] in metres or one number"));
        }
        var generated = hasShape ? ReadShape(d, shape, file, problems) : null;
        // Such a shape gets its extent from its points, so no Size goes to the renderer, even when
        // one was wrongly given and reported.
        bool byPoints = generated != null && generated.Kind != MeshShape.RoundedBox;
        if (generated != null) CheckGeneratedSize(d, generated, hasSize, sizeVec, file, problems);
        if (hasMat)
        {
            var mr = new ComponentDef { Type = MeshType };
            mr.Raw.Add(Raw("Material", mat, scope, file));
            if (hasShape) SetShape(mr, shape, generated, scope, file);
            if (sizeVec != null && !byPoints) mr.Raw.Add(Raw("Size", sizeVec.Value, scope, file));
            // Put at the front, before components an instance brought from its prefab, so that
            // OverridePart, which takes the first MeshRenderer, finds this one.
            d.Components.Insert(0, mr);
        }
        else if (hasShape) problems.Add(new(file, d.Path, "shape", "a part's shape needs a \"material\""));
        else if (hasSize && !hasCol) problems.Add(new(file, d.Path, "size", "\"size\" sizes a part: give it a \"material\" or a \"collider\""));
        if (hasCol)
        {
            if (col.ValueKind == JsonValueKind.False) return;
            if (col.ValueKind == JsonValueKind.True && byPoints)
            {
                // Fitted round the generated shape: its bounds, centred where they are.
                var fit = new ComponentDef { Type = typeof(BoxCollider) };
                // Bounds from (0, 0, 0) to (2, 1, 4) give the centre (1, 0.5, 2) and the size (2,
                // 1, 4).
                fit.Raw.Add(Raw("Center", Vec((generated!.Min + generated.Max) / 2), scope, file));
                fit.Raw.Add(Raw("Size", Vec(generated.Max - generated.Min), scope, file));
                d.Components.Add(fit);
                return;
            }
            JsonElement? colSize = col.ValueKind switch
            {
                JsonValueKind.True => sizeVec,
                JsonValueKind.Array => SizeVector(col),
                _ => null,
            };
            // Only true without any "size" may go on with no vector; the BoxCollider then gets no
            // Size field. A single number is refused here, unlike in "size", and so is true beside
            // a faulty size.
            if (colSize == null && !(col.ValueKind == JsonValueKind.True && !hasSize))
            {
                problems.Add(new(file, d.Path, "collider", "must be true (the part's size) or [x, y, z] in metres"));
                return;
            }
            var bc = new ComponentDef { Type = typeof(BoxCollider) };
            if (colSize != null) bc.Raw.Add(Raw("Size", colSize.Value, scope, file));
            d.Components.Add(bc);
        }
    }

    /// <summary>A shape object read (its faults reported under "shape"); null for a shape name or a faulty object.</summary>
    private ShapeGeometry? ReadShape(ObjectDef d, JsonElement shape, string file, List<ContentProblem> problems)
    {
        // A shape name is not checked here; it goes on as the raw Shape field.
        if (shape.ValueKind != JsonValueKind.Object) return null;
        var g = lib.ReadShape(shape, out var errors);
        // The library reads equal shape texts once but returns their faults each time, so every
        // object using a faulty shape is reported.
        foreach (var (f, m) in errors) problems.Add(new(file, d.Path, f.Length == 0 ? "shape" : "shape." + f, m));
        return g;
    }

    /// <summary>
    /// Adds problems only and changes nothing. A size that could not be read is passed over,
    /// because the caller has reported it.
    /// </summary>
    private static void CheckGeneratedSize(ObjectDef d, ShapeGeometry g, bool hasSize, JsonElement? sizeVec, string file, List<ContentProblem> problems)
    {
        if (g.Kind != MeshShape.RoundedBox)
        {
            if (hasSize) problems.Add(new(file, d.Path, "size", "a lathe, an outline or a tube is as large as its points say: give it no size (scale the object instead)"));
            return;
        }
        if (!hasSize) { problems.Add(new(file, d.Path, "size", "a rounded box needs a size [x, y, z] in metres")); return; }
        if (sizeVec != null && JsonValues.TryVec3(sizeVec.Value, out var v) && g.CheckSize(v) is { } why) problems.Add(new(file, d.Path, "shape.corner", why));
    }

    /// <summary>The renderer's Shape, and its Geometry for a generated shape (a shape name takes any Geometry away).</summary>
    private static void SetShape(ComponentDef mr, JsonElement shape, ShapeGeometry? generated, Scope scope, string file)
    {
        mr.Raw.RemoveAll(r => r.Name is "Shape" or "Geometry");
        if (shape.ValueKind != JsonValueKind.Object)
        {
            mr.Raw.Add(Raw("Shape", shape, scope, file));
            return;
        }
        if (generated == null) return; // reported where it was read
        // The kind is written as JSON text so that it is converted like an authored shape name,
        // while Geometry keeps the whole shape object.
        mr.Raw.Add(Raw("Shape", JsonDocument.Parse("\"" + generated.Kind + "\"").RootElement, scope, file));
        mr.Raw.Add(Raw("Geometry", shape, scope, file));
    }

    /// <summary>
    /// The invariant culture matters: with a decimal comma, 1.5 would be written as two array
    /// elements. The document is not disposed, because its RootElement reads from it for as long as
    /// the field is kept.
    /// </summary>
    private static JsonElement Vec(System.Numerics.Vector3 v) =>
        JsonDocument.Parse(string.Create(CultureInfo.InvariantCulture, $"[{v.X:R},{v.Y:R},{v.Z:R}]")).RootElement;

    /// <summary>Override of a part: "shape", "material" and "size" replace the fields of the object's first mesh.</summary>
    private void OverridePart(ObjectDef target, JsonElement o, string file, Scope scope, List<ContentProblem> problems)
    {
        bool any = false;
        foreach (var k in new[] { "shape", "material", "size" }) any |= o.TryGetProperty(k, out _);
        if (!any) return;
        var mr = target.Components.FirstOrDefault(c => c.Type == MeshType);
        if (mr == null) { problems.Add(new(file, target.Path, "material", "the prefab object has no mesh to change")); return; }
        // Replaces a field of the mesh, so that it never has two raw values under one name.
        void Set(string field, JsonElement v)
        {
            mr.Raw.RemoveAll(r => r.Name == field);
            mr.Raw.Add(Raw(field, v, scope, file));
        }
        bool newShape = o.TryGetProperty("shape", out var sh);
        if (newShape) SetShape(mr, sh, ReadShape(target, sh, file, problems), scope, file);
        if (o.TryGetProperty("material", out var m)) Set("Material", m);
        // Looked up after a new shape has been set, so it is the shape now in force: the
        // override's, or else the prefab's. Null means a named shape, none, or a faulty one.
        var geometry = mr.Raw.FirstOrDefault(r => r.Name == "Geometry");
        var now = geometry != null ? lib.ReadShape(geometry.Value, out _) : null;
        if (o.TryGetProperty("size", out var sz))
        {
            var v = SizeVector(sz);
            if (v == null) problems.Add(new(file, target.Path, "size", "must be [x, y, z] in metres or one number"));
            else if (now != null) CheckGeneratedSize(target, now, true, v, file, problems);
            // With a lathe from the prefab, an override of just "size" is reported above and not
            // stored; a named shape or a rounded box takes it.
            if (v != null && (now == null || now.Kind == MeshShape.RoundedBox)) Set("Size", v.Value);
        }
        else if (newShape && now != null)
        {
            // The size of the shape replaced would stretch a lathe, an outline or a tube; a rounded box takes it.
            var kept = mr.Raw.FirstOrDefault(r => r.Name == "Size");
            // When a rounded box replaces another shape and the mesh has no size to keep, the
            // check reports that one is needed.
            if (now.Kind != MeshShape.RoundedBox) mr.Raw.RemoveAll(r => r.Name == "Size");
            else CheckGeneratedSize(target, now, kept != null, kept?.Value, file, problems);
        }
    }

    private static RawField Raw(string name, JsonElement v, Scope scope, string file) => new() { Name = name, Value = v, Scope = scope, File = file };

    /// <summary>[x, y, z] as it stands, one number as [n, n, n]; null for anything else.</summary>
    private static JsonElement? SizeVector(JsonElement v)
    {
        if (JsonValues.TryVec3(v, out _)) return v;
        if (v.ValueKind != JsonValueKind.Number) return null;
        // 0.5 becomes [0.5,0.5,0.5]; "R" keeps the number exact, and the invariant culture keeps
        // its decimal point.
        var n = v.GetDouble().ToString("R", CultureInfo.InvariantCulture);
        return JsonDocument.Parse($"[{n},{n},{n}]").RootElement;
    }

    // ---- material remaps ----

    /// <summary>
    /// "materials": { "from": "to" } (or a file holding such an object, or a list of both) replaces material
    /// names in the object and all its descendants, children added to an instance included.
    /// </summary>
    private void ApplyMaterialMap(ObjectDef d, JsonElement o, string file, List<ContentProblem> problems)
    {
        if (!o.TryGetProperty("materials", out var m)) return;
        // Starts from a copy of the existing map, because an instance shares its prefab's
        // dictionary. With Wood to Oak in the prefab and Wood to Pine, Iron to Brass in the
        // instance, the instance gets Pine and Brass and the template keeps Oak.
        var map = d.MaterialMap != null ? new Dictionary<string, JsonElement>(d.MaterialMap, StringComparer.Ordinal) : new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var parts = m.ValueKind == JsonValueKind.Array ? m.EnumerateArray().ToList() : new List<JsonElement> { m };
        foreach (var part in parts)
        {
            Dictionary<string, JsonElement>? add = null;
            if (part.ValueKind == JsonValueKind.Object) add = ReadMap(part, file, d.Path, problems);
            else if (part.ValueKind == JsonValueKind.String) add = MapFile(part.GetString()!, file, d.Path, problems);
            else problems.Add(new(file, d.Path, "materials", "a remap is { \"from\": \"to\" }, a file holding one, or a list of them"));
            // Later parts win, so an object after a file in the list can change single entries of
            // that file.
            if (add != null) foreach (var (k, v) in add) map[k] = v;
        }
        d.MaterialMap = map;
    }

    /// <summary>
    /// Returns the usable entries and reports the others. An inline material is taken as it stands,
    /// without a look at its content.
    /// </summary>
    private Dictionary<string, JsonElement>? ReadMap(JsonElement o, string file, string path, List<ContentProblem> problems)
    {
        var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in o.EnumerateObject())
        {
            if (p.Name == "comment") continue;
            // Only reported: the entry is still added if its replacement is acceptable.
            if (!lib.HasMaterial(p.Name)) problems.Add(new(file, path, "materials." + p.Name, $"no material \"{p.Name}\" in materials.json to replace"));
            if (p.Value.ValueKind == JsonValueKind.String)
            {
                if (!lib.HasMaterial(p.Value.GetString()!)) { problems.Add(new(file, path, "materials." + p.Name, $"no material \"{p.Value.GetString()}\" in materials.json")); continue; }
            }
            else if (p.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new(file, path, "materials." + p.Name, "replace a material by a material name or an inline material"));
                continue;
            }
            map[p.Name] = p.Value;
        }
        return map;
    }

    private Dictionary<string, JsonElement>? MapFile(string mapFile, string file, string path, List<ContentProblem> problems)
    {
        // The full reason is given at the first use of a faulty file; later uses get a short
        // problem of their own.
        if (remapFiles.TryGetValue(mapFile, out var cached))
        {
            if (cached == null) problems.Add(new(file, path, "materials", $"remap file \"{mapFile}\" could not be read"));
            return cached;
        }
        var pp = new List<ContentProblem>();
        var el = lib.ReadJson(mapFile, pp);
        Dictionary<string, JsonElement>? map = null;
        if (el == null) problems.Add(new(file, path, "materials", $"remap file \"{mapFile}\": {string.Join("; ", pp.Select(x => x.Message))}"));
        else if (el.Value.ValueKind != JsonValueKind.Object) problems.Add(new(file, path, "materials", $"remap file \"{mapFile}\" must hold an object of material names"));
        else
        {
            // ReadMap returns a map even after faults, so the growth of the list shows whether
            // there were any. One faulty entry makes the whole file unusable.
            var before = problems.Count;
            map = ReadMap(el.Value, mapFile, "", problems);
            if (problems.Count > before) map = null;
        }
        remapFiles[mapFile] = map;
        return map;
    }
}
