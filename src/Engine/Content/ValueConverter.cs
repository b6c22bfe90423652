/*
 * Walks an object tree and turns the raw JSON of component fields into ValueTemplates, from which
 * SceneBuilder later creates the real values. ConvertFields looks up the field by reflection and
 * hands its JSON to Convert, which picks a rule by the field's type and recurses through items and
 * records. Bad content is noted as a problem in the ConvertContext, and the value is left out so
 * that the walk can go on and find more. References and bindings are checked against the object
 * definitions during this walk, so the context's Names must already describe the finished tree.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Roomlock.Engine;

/// <summary>
/// Converts raw component fields to typed value templates: numbers, texts, enums, vectors, colours, layer
/// masks, "@" references, method bindings, named materials, shared data files (clips), arrays, lists and records.
/// </summary>
internal sealed class ValueConverter(ContentLibrary lib, IReadOnlyDictionary<string, JsonElement> materials)
{
    /// <summary>
    /// Keyed by the file name as written. Fields that name the same file get the same object, so a
    /// change made through one would show in the others. Only data that parsed and validated is
    /// stored; a file that failed is read and reported again at its next use.
    /// </summary>
    private readonly Dictionary<string, object> sharedFiles = new(StringComparer.Ordinal);

    /// <summary>
    /// Carries the problem list and the current position through one walk. File, ObjectPath and
    /// Field are overwritten as the walk moves on, and Fail copies them into the problem. Code that
    /// extends Field for a nested value must put the old text back afterwards, or later problems
    /// would name the wrong place.
    /// </summary>
    public sealed class ConvertContext(List<ContentProblem> problems)
    {
        public List<ContentProblem> Problems { get; } = problems;
        public string File = "";
        public string ObjectPath = "";
        public string Field = "";
        /// <summary>The object whose fields are converted (its and its ancestors' material remaps apply).</summary>
        public ObjectDef? Def;
        /// <summary>Names of the finished tree, for "@" paths.</summary>
        public NameIndex Names { get; } = new();

        public void Fail(string message) => Problems.Add(new(File, ObjectPath, Field, message));
    }

    public void ConvertFields(ObjectDef d, ConvertContext ctx)
    {
        foreach (var c in d.Components)
        {
            // Clearing first lets the same definition be converted again without piling up
            // templates. A field that fails is not added, so the built component keeps the value
            // its constructor gave it.
            c.Fields.Clear();
            foreach (var r in c.Raw)
            {
                ctx.File = r.File;
                ctx.ObjectPath = d.Path;
                ctx.Def = d;
                ctx.Field = c.Type.Name + "." + r.Name;
                var f = FindField(c.Type, r.Name);
                if (f == null) { ctx.Fail($"{c.Type.Name} has no field \"{r.Name}\""); continue; }
                // The attribute names the argument type the caller will pass, and it replaces the
                // type of the written arg when the method is looked up. It counts only on a field
                // that is itself a MethodBinding; bindings inside lists or records go through
                // Convert and are checked by their own arg.
                var forced = f.GetCustomAttribute<BindingArgumentAttribute>()?.ArgType;
                var t = forced != null && f.FieldType == typeof(MethodBinding)
                    ? ConvertBinding(r.Value, r.Scope, ctx, forced)
                    : Convert(f.FieldType, r.Value, r.Scope, ctx, 0);
                if (t != null) c.Fields.Add((f, t));
            }
        }
        foreach (var ch in d.Children) ConvertFields(ch, ctx);
    }

    /// <summary>
    /// Static, and so shared by all converters, which is why access is locked. Misses are stored as
    /// null too, so an unknown name costs one reflection lookup.
    /// </summary>
    private static readonly Dictionary<(Type, string), FieldInfo?> fieldCache = new();

    internal static FieldInfo? FindField(Type t, string name)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue((t, name), out var f)) return f;
            f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public);
            // A readonly field is treated as missing, so content that names it gets the same "has
            // no field" problem as a misspelt name. Names must match in case.
            if (f != null && (f.IsInitOnly || f.IsLiteral)) f = null;
            fieldCache[(t, name)] = f;
            return f;
        }
    }

    /// <summary>
    /// A null result means there is no usable value and the caller leaves the field out. A
    /// permitted JSON null is different: it gives a ConstTemplate holding null, which is set. The
    /// order of the tests matters, because the record rule near the end accepts any class with a
    /// public parameterless constructor; List&lt;&gt;, for one, would be read as a record if its
    /// own test did not come first.
    /// </summary>
    private ValueTemplate? Convert(Type t, JsonElement v, Scope scope, ConvertContext ctx, int depth)
    {
        // For an int? field, null gives a null constant, while 5 goes on and is converted as a
        // plain int.
        var nt = Nullable.GetUnderlyingType(t);
        if (nt != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return new ConstTemplate(null);
            t = nt;
        }
        // Bounds the recursion: a value at depth 32 is still converted, one at 33 is reported.
        // Items, record fields and material lookups each add one.
        if (depth > 32) { ctx.Fail("value nested too deeply"); return null; }
        try
        {
            if (t == typeof(int))
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return new ConstTemplate(i);
                // An int field also takes a list of layer names as a bit mask. Names that stand
                // for layers 0 and 3 give 1 | 8 = 9, and an empty list gives 0. One unknown name
                // rejects the whole mask.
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
                // Enum.TryParse also accepts numeric text, even for a number no member has;
                // IsDefined turns those away. Case must match.
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e) && Enum.IsDefined(t, e!))
                    return new ConstTemplate(e);
                return Wrong($"one of {string.Join(", ", Enum.GetNames(t))}", v, ctx);
            }
            if (t == typeof(Vector3))
            {
                if (JsonValues.TryVec3(v, out var v3)) return new ConstTemplate(v3);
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
                if (JsonValues.TryAngles(v, out var e3)) return new ConstTemplate(MathX.Euler(e3));
                return Wrong(JsonValues.AnglesExpected, v, ctx);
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
            if (t == typeof(ShapeGeometry)) return ConvertShape(v, ctx);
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
            // JSON accessors throw when a value does not suit them. Catching here, in the nearest
            // Convert, makes that a problem of this value instead of ending the whole walk.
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
            // The index counts source positions, including items that fail. For an int array
            // written [1, "x", 3] the problem names item [1], and the result holds just 1 and 3.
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
            // Skipped before the lookup, so content can carry notes; a field called "comment"
            // could not be set this way.
            if (p.Name == "comment") continue;
            ctx.Field = field + "." + p.Name;
            var f = FindField(t, p.Name);
            if (f == null) { ctx.Fail($"{t.Name} has no field \"{p.Name}\""); continue; }
            var vt = Convert(f.FieldType, p.Value, scope, ctx, depth + 1);
            // A bad entry is reported and dropped while the rest go on, so a returned template may
            // be incomplete. ParseShared therefore compares problem counts instead of relying on
            // null.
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
        var target = scope.Resolve(s, ctx.Names);
        if (target == null) { ctx.Fail($"reference \"@{s}\" names no object in this file"); return null; }
        if (compName != null && componentType == null)
        {
            ctx.Fail($"\"#{compName}\" names a component, but the field holds an object");
            return null;
        }
        if (componentType != null)
        {
            // A field of a base type accepts a derived component. The name after "#" must equal
            // the component's own type name and picks one out of several; without it, the first
            // fitting component in definition order is enough. Checking here reports a missing
            // component before any object is built.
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
            // Binding keys ignore case, unlike record fields, and an unknown key rejects the whole
            // binding.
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
        // ConvertRef returns a RefTemplate or null, so the cast holds. Passing no component type
        // makes the target an object, and a "#" part is refused.
        var target = (RefTemplate?)ConvertRef(tgt, scope, null, ctx);
        if (target == null) return null;
        string? arg = null;
        var kind = ArgKind.None;
        Type? argType = null;
        if (hasA)
        {
            switch (a.ValueKind)
            {
                // Must stand before the general number case, which would match integers as well. 3
                // becomes Int "3", 2.5 becomes Float "2.5", and 3.0 is Float too, because
                // TryGetInt32 refuses a decimal point. The invariant culture keeps the point a
                // point on every machine.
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
        // One component that handles the method with this argument type is enough. A misspelt
        // method thus shows up during conversion and not when the binding is first used.
        if (def != null && !def.Components.Any(c => Messages.Handles(c.Type, method, argType)))
        {
            ctx.Fail($"no component of \"{def.Path}\" has a method {method}({argType?.Name ?? ""})");
            return null;
        }
        return new BindingTemplate(target, method, arg, kind);
    }

    private static ObjectDef? TargetDefOf(RefTemplate r) => r.Target;

    /// <summary>
    /// Takes a material name, an object with "base" that changes some fields of a named material,
    /// or a full inline record. With remap false, the name or base is looked up as written, without
    /// going through the objects' material maps.
    /// </summary>
    private ValueTemplate? ConvertMaterial(JsonElement v, Scope scope, ConvertContext ctx, int depth, bool remap = true)
    {
        if (v.ValueKind == JsonValueKind.String) return NamedMaterial(v.GetString()!, scope, ctx, depth, remap);
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("base", out var b))
        {
            if (b.ValueKind != JsonValueKind.String) return Wrong("a material name as \"base\"", b, ctx);
            var baseT = NamedMaterial(b.GetString()!, scope, ctx, depth, remap) as RecordTemplate;
            var over = new List<(FieldInfo, ValueTemplate)>();
            foreach (var p in v.EnumerateObject())
            {
                if (p.Name is "base" or "comment") continue;
                var f = FindField(typeof(Material), p.Name);
                if (f == null) { ctx.Fail($"Material has no field \"{p.Name}\""); continue; }
                var vt = Convert(f.FieldType, p.Value, scope, ctx, depth + 1);
                if (vt != null) over.Add((f, vt));
            }
            // Tested only after the overrides are converted, so their problems are reported even
            // when the base is missing.
            if (baseT == null) return null;
            // A field set in both appears twice, base entry first; keep this order, as it puts the
            // override last.
            return new RecordTemplate(typeof(Material), baseT.Fields.Concat(over).ToList());
        }
        return ConvertRecord(typeof(Material), v, scope, ctx, depth);
    }

    /// <summary>
    /// A material by name after the remaps of the object and its ancestors, nearest first: each remap
    /// that names the current material replaces it, so an outer remap can replace an inner one's result.
    /// A remap to an inline material ends the chain.
    /// </summary>
    private ValueTemplate? NamedMaterial(string name, Scope scope, ConvertContext ctx, int depth, bool remap)
    {
        if (remap)
            for (var a = ctx.Def; a != null; a = a.Parent)
            {
                // If the object maps "Wood" to "Oak" and its parent maps "Oak" to "Pine", "Wood"
                // ends as "Pine". Each ancestor is visited once and applies at most one remap, so
                // maps that point back at each other cannot loop.
                if (a.MaterialMap == null || !a.MaterialMap.TryGetValue(name, out var to)) continue;
                if (to.ValueKind != JsonValueKind.String) return ConvertMaterial(to, scope, ctx, depth + 1, remap: false);
                name = to.GetString()!;
            }
        if (!materials.TryGetValue(name, out var m)) { ctx.Fail($"no material \"{name}\" in materials.json"); return null; }
        // Read as a plain record, so "base" has no special meaning inside a library entry.
        return ConvertRecord(typeof(Material), m, scope, ctx, depth + 1);
    }

    /// <summary>A generated shape's description, shared by every renderer written with the same text.</summary>
    private ValueTemplate? ConvertShape(JsonElement v, ConvertContext ctx)
    {
        if (v.ValueKind == JsonValueKind.Null) return new ConstTemplate(null);
        var g = lib.ReadShape(v, out var errors);
        if (g != null) return new ConstTemplate(g);
        string field = ctx.Field;
        foreach (var (f, m) in errors)
        {
            // An empty name means the error concerns the shape as a whole; otherwise it is added
            // to the field path, as in "field.name".
            ctx.Field = f.Length == 0 ? field : field + "." + f;
            ctx.Fail(m);
        }
        ctx.Field = field;
        return null;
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
                // A separate list gathers the file's own problems, which are then joined into one
                // message at the field that names the file.
                var el = lib.ReadJson(file, pp);
                if (el == null) { ctx.Fail($"file \"{file}\": {string.Join("; ", pp.Select(p => p.Message))}"); return null; }
                data = ParseShared(t, el.Value, ctx);
                if (data == null) return null;
                sharedFiles[file] = data;
            }
            // The cache key holds no type, so a file first loaded as one type can be asked for as
            // another; this catches that.
            if (!t.IsInstanceOfType(data)) { ctx.Fail($"file \"{file}\" holds no {t.Name}"); return null; }
            return new ConstTemplate(data);
        }
        var inline = ParseShared(t, v, ctx);
        return inline == null ? null : new ConstTemplate(inline);
    }

    private object? ParseShared(Type t, JsonElement v, ConvertContext ctx)
    {
        var scope = new Scope(new List<ObjectDef>());
        // Problems from earlier fields are already in the list, so only growth beyond this count
        // tells that this data failed.
        var before = ctx.Problems.Count;
        var tpl = ConvertRecord(t, v, scope, ctx, 0);
        if (tpl == null || ctx.Problems.Count > before) return null;
        // Shared data is created once, here during conversion, and not at each scene build.
        // Validation needs the finished object, and its errors also make the result null, which
        // keeps the data out of the cache.
        var data = tpl.Create(new BuildContext())!;
        if (data is IValidatable val)
            foreach (var err in val.Validate()) ctx.Fail(t.Name + ": " + err);
        return ctx.Problems.Count > before ? null : data;
    }

}
