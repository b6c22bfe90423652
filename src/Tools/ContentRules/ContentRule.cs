using Roomlock.Engine;

namespace Roomlock.Tools.ContentRules;

/// <summary>A rule over the whole content folder: the build list, files beside the scenes.</summary>
public interface IContentRule
{
    void Check(ContentFolder content, ProblemList problems);
}

/// <summary>A rule over one scene of the build list, built as the game builds it.</summary>
public interface ISceneRule
{
    void Check(BuiltScene scene, ProblemList problems);
}

/// <summary>The problems found so far; each names the file, the object path and the field.</summary>
public sealed class ProblemList
{
    private readonly List<ContentProblem> items = new();

    public IReadOnlyList<ContentProblem> Items => items;

    public void Add(string file, string objectPath, string field, string message) => items.Add(new(file, objectPath, field, message));
    public void Add(ContentProblem p) => items.Add(p);
    public void AddRange(IEnumerable<ContentProblem> ps) => items.AddRange(ps);
}

/// <summary>The content folder under check: its library and, for each scene that built, the built scene.</summary>
public sealed class ContentFolder
{
    internal ContentFolder(ContentLibrary library, IReadOnlyDictionary<BuildEntry, BuiltScene> built)
    {
        Library = library;
        Built = built;
    }

    public ContentLibrary Library { get; }
    public IReadOnlyDictionary<BuildEntry, BuiltScene> Built { get; }

    /// <summary>The walkthrough file's path relative to the content folder ("scenes/Level_01.walkthrough.json").</summary>
    public static string WalkthroughFile(BuildEntry e) => Path.ChangeExtension(e.File, null) + ".walkthrough.json";
}
