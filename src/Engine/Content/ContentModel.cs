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

/// <summary>Where "@" paths of a value resolve: the scene's top-level objects, or a prefab instance's root.</summary>
internal sealed class Scope
{
    public Scope(List<ObjectDef> roots) { Roots = roots; }
    public Scope(ObjectDef prefabRoot) { PrefabRoot = prefabRoot; Roots = new List<ObjectDef>(); }

    public List<ObjectDef> Roots { get; }
    public ObjectDef? PrefabRoot { get; set; }

    public ObjectDef? Resolve(string path)
    {
        if (PrefabRoot != null)
        {
            if (path == ".") return PrefabRoot;
            return Walk(PrefabRoot, path.Split('/'), 0);
        }
        var parts = path.Split('/');
        foreach (var r in Roots)
        {
            if (r.Name != parts[0]) continue;
            var f = parts.Length == 1 ? r : Walk(r, parts, 1);
            if (f != null) return f;
        }
        return null;
    }

    private static ObjectDef? Walk(ObjectDef from, string[] parts, int i)
    {
        var cur = from;
        for (; i < parts.Length; i++)
        {
            ObjectDef? next = null;
            foreach (var c in cur.Children)
                if (c.Name == parts[i]) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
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
    public string Name = "GameObject";
    public string Tag = Tags.Untagged;
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public List<ComponentDef> Components = new();
    public List<ObjectDef> Children = new();
    public ObjectDef? Parent;
    public string File = "";

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public ObjectDef DeepClone(ObjectDef? parent)
    {
        var d = new ObjectDef
        {
            Name = Name, Tag = Tag, Layer = Layer, Active = Active, Position = Position, Rotation = Rotation,
            Scale = Scale, Parent = parent, File = File,
        };
        foreach (var c in Components) d.Components.Add(c.CloneDef());
        foreach (var ch in Children) d.Children.Add(ch.DeepClone(d));
        return d;
    }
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
