namespace Roomlock.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex, string? file)
    {
        Name = name;
        BuildIndex = buildIndex;
        File = file;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public string? File { get; }
    public IReadOnlyList<GameObject> Roots => roots;
    public bool IsLoaded { get; internal set; }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>One entry of the build list: index, scene name, file (relative to the content folder).</summary>
public sealed record BuildEntry(int Index, string Name, string File, IReadOnlyList<string> Aliases);
