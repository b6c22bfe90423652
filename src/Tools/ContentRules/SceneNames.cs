using Roomlock.Engine;

namespace Roomlock.Tools.ContentRules;

/// <summary>
/// The names the game's code finds objects by are unique in a scene: a second object of that name would be
/// found instead of the first at random.
/// </summary>
public sealed class LookedUpNamesAreUnique : ISceneRule
{
    /// <summary>Every name the game looks up with Find, or tests letter for letter.</summary>
    public static readonly string[] Names =
    [
        "_GUI", "_Scripts", "!!initGUI", "!!init", "Canvas-Game", "GameFunctions", "Hints", "Panel-Hints", "Panel-loading",
        "Panel-TutorialHand", "Menu_Plane", "Code", "TitaniumKey", "TitaniumKey1", "TouchInput", "_TouchInputObj", "!!TouchInputObj",
        "Panel-MainMenuVellmarAds",
    ];

    public void Check(BuiltScene scene, ProblemList problems)
    {
        foreach (var name in Names)
        {
            var found = scene.Objects.Where(g => g.Name == name).ToList();
            if (found.Count > 1)
                scene.Problem(problems, found[1], "name", $"\"{name}\" is looked up by name and must be unique; also at {string.Join(", ", found.Where(f => f != found[1]).Select(scene.PathOf))}");
        }
    }
}

/// <summary>Children of one object have different names, so every object path names one object.</summary>
public sealed class SiblingNamesAreUnique : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        var roots = scene.Objects.Where(g => g.Parent == null && g.Scene == scene.Runtime.Scenes.ActiveScene).ToList();
        Siblings(scene, roots, "", problems);
        foreach (var go in scene.Objects) Siblings(scene, go.Children, scene.PathOf(go) + "/", problems);
    }

    private static void Siblings(BuiltScene scene, IReadOnlyList<GameObject> children, string parent, ProblemList problems)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in children)
            if (!seen.Add(c.Name) && reported.Add(c.Name))
                problems.Add(scene.File, parent + c.Name, "name", $"{children.Count(x => x.Name == c.Name)} objects of this name under {(parent.Length == 0 ? "the scene" : "one parent")}; give each its own");
    }
}
