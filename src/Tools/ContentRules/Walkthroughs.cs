using Roomlock.Engine;

namespace Roomlock.Tools.ContentRules;

/// <summary>Every walkthrough says the scene it lies beside (the loader's check reports one that does not load).</summary>
public sealed class WalkthroughsNameTheirScene : IContentRule
{
    public void Check(ContentFolder content, ProblemList problems)
    {
        foreach (var e in content.Library.BuildList)
        {
            var file = ContentFolder.WalkthroughFile(e);
            if (!File.Exists(content.Library.FullPath(file))) continue;
            var wt = TryLoad(content.Library, file);
            if (wt != null && wt.Scene.Length > 0 && wt.Scene != e.Name)
                problems.Add(file, "", "scene", $"names \"{wt.Scene}\", but it lies beside \"{e.Name}\"");
        }
    }

    /// <summary>The walkthrough, or null when it does not load.</summary>
    public static Walkthrough? TryLoad(ContentLibrary library, string file)
    {
        try { return Walkthrough.Load(library.FullPath(file)); }
        catch (WalkthroughException) { return null; }
    }
}

/// <summary>Every standard room (a scene with an item list) has a walkthrough that proves it can be solved.</summary>
public sealed class StandardRoomsHaveWalkthroughs : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items == null) return;
        var file = ContentFolder.WalkthroughFile(scene.Entry);
        if (!File.Exists(scene.Runtime.Scenes.Source is ContentLibrary lib ? lib.FullPath(file) : file))
            problems.Add(scene.File, "", "", $"a standard room needs a walkthrough: \"{file}\" not found");
    }
}

/// <summary>
/// Every object a room's walkthrough taps, drags or drops on (and each keypad key it types) exists in its
/// scene. Menu walkthroughs are left out: they tap buttons the menu makes at run time and go on in other scenes.
/// </summary>
public sealed class WalkthroughNamesExist : ISceneRule
{
    public void Check(BuiltScene scene, ProblemList problems)
    {
        if (scene.Items == null) return;
        if (scene.Runtime.Scenes.Source is not ContentLibrary lib) return;
        var file = ContentFolder.WalkthroughFile(scene.Entry);
        if (!File.Exists(lib.FullPath(file))) return;
        var wt = WalkthroughsNameTheirScene.TryLoad(lib, file);
        if (wt == null) return;
        var names = scene.Objects.Select(g => g.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var step in wt.Steps)
        {
            var touched = step.Kind switch
            {
                "tap" => [step.Object],
                "drag" => [step.Object, step.Target],
                "code" => (step.Code ?? "").Select(c => "CodeKey" + c).ToArray(),
                _ => Array.Empty<string?>(),
            };
            foreach (var n in touched)
                if (!string.IsNullOrEmpty(n) && !names.Contains(n))
                    problems.Add(file, n, $"step {step.Number}", $"no object \"{n}\" in \"{scene.Entry.Name}\"");
        }
    }
}
