/*
 * Checks build.json against the scene files and against the scene order fixed in code. SceneList
 * fills its table once, and the index rule compares each entry with it. Neither rule keeps state
 * between calls; they only append to the ProblemList, so one bad entry does not hide the next.
 */
using Roomlock.Engine;

namespace Roomlock.Tools.ContentRules;

/// <summary>The game's scene list by build index: the menu, the tutorial, the two chapters, the Prison and the side room.</summary>
public static class SceneList
{
    public static readonly IReadOnlyDictionary<int, string> ByIndex = Build();

    private static Dictionary<int, string> Build()
    {
        var map = new Dictionary<int, string> { [0] = "Main", [1] = "Tutorial" };
        // Level i sits at index i + 1, because 0 and 1 are taken: Level_01 is 2 and Level_12 is
        // 13.
        for (int i = 1; i <= 12; i++) map[i + 1] = $"Level_{i:00}";
        string[] horror = ["Level_A1", "Level_A2", "Level_A4", "Level_A5", "Level_A6", "Level_A7", "Level_A8"];
        // These seven fill 14 to 20, so Level_A4 is 16. Keep the finished table free of gaps: the
        // index rule's message takes Count - 1 as the highest index.
        for (int i = 0; i < horror.Length; i++) map[14 + i] = horror[i];
        map[21] = "Prison";
        map[22] = "Level_A3";
        return map;
    }
}

/// <summary>Every scene named in build.json has its scene file.</summary>
public sealed class BuildEntriesHaveTheirFiles : IContentRule
{
    public void Check(ContentFolder content, ProblemList problems)
    {
        foreach (var e in content.Library.BuildList)
            if (!content.Library.SceneFileExists(e))
                problems.Add("build.json", e.Name, "file", $"scene file \"{e.File}\" not found");
    }
}

/// <summary>Build indices are unique and each names the scene the game expects at that index.</summary>
public sealed class BuildIndicesMatchTheSceneList : IContentRule
{
    public void Check(ContentFolder content, ProblemList problems)
    {
        var seen = new Dictionary<int, string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in content.Library.BuildList)
        {
            if (seen.TryGetValue(e.Index, out var other))
                problems.Add("build.json", e.Name, "index", $"index {e.Index} is also \"{other}\"'s");
            else seen[e.Index] = e.Name;
            if (!names.Add(e.Name)) problems.Add("build.json", e.Name, "name", $"\"{e.Name}\" is listed twice");
            if (!SceneList.ByIndex.TryGetValue(e.Index, out var expected))
                problems.Add("build.json", e.Name, "index", $"index {e.Index} is not in the game's scene list (0 to {SceneList.ByIndex.Count - 1})");
            else if (expected != e.Name)
            {
                // When no scene has the name, the default pair has Key 0, which is a real index,
                // so the message tests Value instead.
                var at = SceneList.ByIndex.FirstOrDefault(kv => kv.Value == e.Name);
                problems.Add("build.json", e.Name, "index", $"index {e.Index} is \"{expected}\" in the game's scene list" +
                    (at.Value != null ? $"; \"{e.Name}\" is index {at.Key}" : $"; \"{e.Name}\" is not one of its scenes"));
            }
        }
    }
}
