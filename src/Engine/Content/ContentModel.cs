using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Roomlock.Engine;

/// <summary>A problem found in a content file: the file, the object path and the field, and what is wrong.</summary>
public sealed record ContentProblem(string File, string ObjectPath, string Field, string Message)
{
    public override string ToString() =>
        $"{File}: {(ObjectPath.Length > 0 ? ObjectPath : "(file)")}{(Field.Length > 0 ? ": " + Field : "")}: {Message}";
}

public sealed class ContentException(IReadOnlyList<ContentProblem> problems)
    : Exception(string.Join("\n", problems))
{
    public IReadOnlyList<ContentProblem> Problems { get; } = problems;
}

/// <summary>Components that check their own content settings after a scene's objects are built.</summary>
public interface IContentCheck
{
    /// <summary>Adds a line per problem (for example a handler that no component of the target has).</summary>
    void CheckContent(List<string> problems);
}

/// <summary>Content data that checks itself after it is read (keys in order, value counts…).</summary>
public interface IValidatable
{
    IEnumerable<string> Validate();
}

/// <summary>
/// Where "@" paths of a value resolve: the scene's top-level objects, or a prefab file's root. Inside a
/// prefab instance, "@." is the instance's root and "@./Child/Path" starts there; a path part "$Name"
/// matches the child authored with that name (its final name is the instance's name followed by "Name").
/// </summary>
internal sealed class Scope
{
    private ObjectDef? prefabRoot;

    public Scope(List<ObjectDef> roots) { Roots = roots; }
    public Scope(ObjectDef prefabRoot) { this.prefabRoot = prefabRoot; Roots = new List<ObjectDef>(); }
    private Scope(Scope outer, ObjectDef local) { Outer = outer; Local = local; Roots = outer.Roots; }

    public List<ObjectDef> Roots { get; }
    /// <summary>The scope this one is nested in (the file's own scope for an instance's fields).</summary>
    public Scope? Outer { get; }
    /// <summary>The prefab instance whose fields these are ("@." and "@./…" start here).</summary>
    public ObjectDef? Local { get; }

    public ObjectDef? PrefabRoot
    {
        get => Outer != null ? Outer.PrefabRoot : prefabRoot;
        set { if (Outer != null) Outer.PrefabRoot = value; else prefabRoot = value; }
    }

    public ObjectDef? LocalRoot => Local ?? PrefabRoot;

    /// <summary>The scope of the fields, overrides and added children of a prefab instance.</summary>
    public Scope Within(ObjectDef instance) => new(this, instance);

    /// <summary>
    /// The object at a path of names; <paramref name="index"/> (while fields are converted, when the tree no
    /// longer changes) finds names without walking long lists of siblings.
    /// </summary>
    public ObjectDef? Resolve(string path, NameIndex? index = null)
    {
        if (path == ".") return LocalRoot;
        if (path.StartsWith("./", StringComparison.Ordinal))
            return LocalRoot == null ? null : Walk(LocalRoot, path[2..].Split('/'), 0, index);
        if (PrefabRoot != null) return Walk(PrefabRoot, path.Split('/'), 0, index);
        var parts = path.Split('/');
        foreach (var r in Named(Roots, parts[0], index))
        {
            var f = parts.Length == 1 ? r : Walk(r, parts, 1, index);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Follows child names from an object; null when a part names no child.</summary>
    public static ObjectDef? Walk(ObjectDef from, string[] parts, int i, NameIndex? index = null)
    {
        var cur = from;
        for (; i < parts.Length; i++)
        {
            ObjectDef? next = null;
            foreach (var c in Named(cur.Children, parts[i], index)) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    private static IEnumerable<ObjectDef> Named(List<ObjectDef> list, string part, NameIndex? index)
    {
        if (index != null) return index.Named(list, part);
        return list.Where(d => Matches(d, part));
    }

    internal static bool Matches(ObjectDef d, string part) => d.Name == part || (d.Name.StartsWith('$') && d.FinalName == part);
}

/// <summary>
/// Objects by name in lists of siblings, built once per list on first use: a scene that names thousands of
/// its objects is resolved in time linear in them. Only for a tree that no longer changes.
/// </summary>
internal sealed class NameIndex
{
    // Short lists are searched as they stand; a dictionary costs more than it saves there.
    private const int Indexed = 16;
    private readonly Dictionary<List<ObjectDef>, Dictionary<string, List<ObjectDef>>> lists = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<ObjectDef> Named(List<ObjectDef> list, string part)
    {
        if (list.Count < Indexed)
        {
            List<ObjectDef>? found = null;
            foreach (var d in list)
                if (Scope.Matches(d, part)) (found ??= new List<ObjectDef>(1)).Add(d);
            return (IReadOnlyList<ObjectDef>?)found ?? Array.Empty<ObjectDef>();
        }
        if (!lists.TryGetValue(list, out var byName))
        {
            byName = new Dictionary<string, List<ObjectDef>>(StringComparer.Ordinal);
            foreach (var d in list)
            {
                Add(byName, d.Name, d);
                if (d.Name.StartsWith('$') && d.FinalName != d.Name) Add(byName, d.FinalName, d);
            }
            lists[list] = byName;
        }
        return byName.TryGetValue(part, out var named) ? named : Array.Empty<ObjectDef>();
    }

    private static void Add(Dictionary<string, List<ObjectDef>> byName, string key, ObjectDef d)
    {
        if (!byName.TryGetValue(key, out var l)) byName[key] = l = new List<ObjectDef>(1);
        l.Add(d);
    }
}

internal sealed class RawField
{
    public required string Name;
    public required JsonElement Value;
    public required Scope Scope;
    public required string File;
}

internal sealed class ComponentDef
{
    public required Type Type;
    public bool Enabled = true;
    public List<RawField> Raw = new();
    public List<(FieldInfo Field, ValueTemplate Value)> Fields = new();

    public ComponentDef CloneDef() => new() { Type = Type, Enabled = Enabled, Raw = new List<RawField>(Raw) };
}

internal sealed class ObjectDef
{
    /// <summary>The name as authored; a leading "$" stands for the name of the instance the object belongs to.</summary>
    public string Name = "GameObject";
    public string Tag = Tags.Untagged;
    public int Layer;
    /// <summary>The layer was set on this object; descendants without their own layer take it.</summary>
    public bool LayerExplicit;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public List<ComponentDef> Components = new();
    public List<ObjectDef> Children = new();
    public ObjectDef? Parent;
    /// <summary>Root of the prefab instance this object belongs to (null for a scene's own objects).</summary>
    public ObjectDef? Owner;
    /// <summary>Material names replaced in this object and its descendants (name → material name or inline material).</summary>
    public Dictionary<string, JsonElement>? MaterialMap;
    public string File = "";

    /// <summary>The name the built object gets: "$Knob" in an instance named "Drawer2" is "Drawer2Knob".</summary>
    public string FinalName => Name.StartsWith('$') && Owner != null ? Owner.FinalName + Name[1..] : Name;

    public string Path => Parent == null ? FinalName : Parent.Path + "/" + FinalName;
}

/// <summary>A prepared scene: its validated object definitions, ready to be built any number of times.</summary>
public sealed class PreparedScene
{
    internal PreparedScene(string file, List<ObjectDef> roots)
    {
        File = file;
        Roots = roots;
    }

    public string File { get; }
    internal List<ObjectDef> Roots { get; }
    public int ObjectCount => Count(Roots);
    internal bool Checked;

    private static int Count(List<ObjectDef> defs) => defs.Sum(d => 1 + Count(d.Children));
}
