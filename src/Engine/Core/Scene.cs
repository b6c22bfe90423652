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

/// <summary>One entry of the build list: index, scene name, file (relative to the content folder), and the marks its finish sets.</summary>
public sealed record BuildEntry(int Index, string Name, string File, IReadOnlyList<string> Aliases)
{
    /// <summary>Saved marks the room's finish writes or deletes (build.json's "marks").</summary>
    public IReadOnlyList<BuildMark> Marks { get; init; } = Array.Empty<BuildMark>();
}

/// <summary>
/// A saved integer a room's finish writes (<see cref="Value"/>) or deletes, when the player had reached at
/// least <see cref="MinAhead"/> and at most <see cref="MaxAhead"/> rooms beyond it before (0: the room was the
/// furthest reached: its first finish).
/// </summary>
public sealed record BuildMark(string Key, int Value, bool Delete, int MinAhead, int MaxAhead);

/// <summary>
/// A chapter of the build list (build.json's "chapters", in play order): its name, its rooms by build index in
/// the order they are played (a room not built yet keeps its place), the chapter whose finish opens it (none: open from the start), what its card
/// says while it is locked, whether its last room ends in the chapter's end panel (else play goes on into
/// the next chapter), and whether its rooms offer hints.
/// </summary>
public sealed record Chapter(string Name, IReadOnlyList<int> Rooms, string? OpensAfter, string LockedText, bool EndPanel, bool Hints);
