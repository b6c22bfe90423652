using Roomlock.Engine;
using Roomlock.Engine.Audio;
using Roomlock.Engine.Storage;

namespace Roomlock.Tools.ContentRules;

/// <summary>
/// The whole content check: the loader's own validation of the build list, scenes and prefabs, the
/// sounds file, then every game rule of this assembly (each <see cref="IContentRule"/> and
/// <see cref="ISceneRule"/>, found by reflection) over each scene built as the game builds it.
/// A rule that fails with an exception is itself reported; the check never stops half-way.
/// </summary>
public static class ContentChecker
{
    public const string SoundsFile = "sounds.json";

    public static IReadOnlyList<Type> RuleTypes { get; } = typeof(ContentChecker).Assembly.GetTypes()
        .Where(t => t is { IsClass: true, IsAbstract: false } && (typeof(IContentRule).IsAssignableFrom(t) || typeof(ISceneRule).IsAssignableFrom(t))
                    && t.GetConstructor(Type.EmptyTypes) != null)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>Every problem of the content folder, each once; empty when the content is fine.</summary>
    /// <param name="log">where the scenes built for the check write (the tool's log); each keeps its own when null</param>
    public static List<ContentProblem> Check(string contentRoot, Log? log = null)
    {
        var problems = new ProblemList();
        ContentLibrary library;
        try { library = new ContentLibrary(contentRoot, ToolTypes.Registry()); }
        catch (Exception ex)
        {
            return [new ContentProblem(Path.Combine(contentRoot, "build.json"), "", "", "the content folder cannot be read: " + ex.Message)];
        }
        var sounds = LoadSounds(library, problems);
        try { problems.AddRange(library.CheckAll(() => NewRuntime(library, sounds, log))); }
        catch (Exception ex) { problems.Add("build.json", "", "", "the loader's check failed: " + ex.Message); }

        var built = new Dictionary<BuildEntry, BuiltScene>();
        foreach (var e in library.BuildList)
        {
            if (!library.SceneFileExists(e)) continue;
            var scene = Build(library, e, sounds, problems, log);
            if (scene != null) built[e] = scene;
        }
        var folder = new ContentFolder(library, built);
        foreach (var t in RuleTypes)
        {
            var rule = Activator.CreateInstance(t)!;
            if (rule is IContentRule cr) Guard(t, "", problems, () => cr.Check(folder, problems));
            if (rule is ISceneRule sr)
                foreach (var s in built.Values)
                    Guard(t, s.File, problems, () => sr.Check(s, problems));
        }
        return Once(problems.Items);
    }

    private static void Guard(Type rule, string file, ProblemList problems, Action check)
    {
        try { check(); }
        catch (Exception ex) { problems.Add(file, "", rule.Name, $"the check failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    private static SoundBank? LoadSounds(ContentLibrary library, ProblemList problems)
    {
        var path = library.FullPath(SoundsFile);
        if (!File.Exists(path)) return null;
        try { return SoundBank.Load(path); }
        catch (SoundBankException ex)
        {
            foreach (var p in ex.Problems) problems.Add(SoundsFile, p.Clip ?? "", p.Field ?? "", p.Message);
            return null;
        }
    }

    /// <summary>A runtime with the systems a scene's components expect, as the game gives them (preferences in memory).</summary>
    private static Runtime NewRuntime(ContentLibrary library, SoundBank? sounds, Log? log)
    {
        var rt = new Runtime(new ManualClock(), log: log, types: library.Types);
        rt.Scenes.Source = library;
        PlayerPrefs.Attach(rt, PrefsStore.InMemory(rt.Log));
        InputSystem.For(rt);
        TweenSystem.For(rt);
        AudioSystem.For(rt).Bank = sounds;
        return rt;
    }

    /// <summary>Builds and starts one scene in a runtime of its own; null when it does not build (the loader's check said why).</summary>
    private static BuiltScene? Build(ContentLibrary library, BuildEntry e, SoundBank? sounds, ProblemList problems, Log? log)
    {
        var rt = NewRuntime(library, sounds, log);
        // Paths as authored: taken once the objects are awake, before their start calls re-parent any (close-ups go under the camera).
        Dictionary<GameObject, string>? authored = null;
        rt.Scenes.SceneLoaded += _ => authored ??= rt.AllObjects.ToDictionary(g => g, g => g.Path);
        var errors = new ErrorSink();
        rt.Log.AddSink(errors);
        try
        {
            if (!rt.Scenes.LoadNow(e)) return null;
            // The first frame too: components that find their partners on it fail there.
            errors.Armed = true;
            rt.Step(1f / 60f);
            return new BuiltScene(e, rt, sounds, authored ?? new());
        }
        catch (Exception ex)
        {
            problems.Add(e.File, "", "", $"starting the scene failed: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
        finally
        {
            rt.Log.RemoveSink(errors);
            foreach (var line in errors.Lines.Distinct().Take(10)) problems.Add(e.File, "", "", "starting the scene logged an error: " + Short(line));
        }
    }

    private static string Short(string line)
    {
        line = line.Split('\n')[0];
        return line.Length <= 300 ? line : line[..300] + "…";
    }

    /// <summary>Error lines the game logs while a scene starts (a load failure is the loader's check's to say).</summary>
    private sealed class ErrorSink : Log.ISink
    {
        public readonly List<string> Lines = new();
        public bool Armed;

        public void Write(bool error, string line)
        {
            if (error && (Armed || !line.StartsWith("Scene \"", StringComparison.Ordinal))) Lines.Add(line);
        }
    }

    /// <summary>
    /// Each problem once. A prefab's own problem is found again in every scene that places the prefab, under
    /// the instance's path; it is kept once, under the shortest path (the prefab's own).
    /// </summary>
    public static List<ContentProblem> Once(IEnumerable<ContentProblem> all)
    {
        var result = new List<ContentProblem>();
        var seen = new HashSet<ContentProblem>();
        var byPrefabKey = new Dictionary<(string, string, string), int>();
        foreach (var p in all)
        {
            if (!seen.Add(p)) continue;
            if (p.File.StartsWith("prefabs/", StringComparison.Ordinal))
            {
                var key = (p.File, p.Field, p.Message);
                if (byPrefabKey.TryGetValue(key, out int at))
                {
                    if (p.ObjectPath.Length < result[at].ObjectPath.Length) result[at] = p;
                    continue;
                }
                byPrefabKey[key] = result.Count;
            }
            result.Add(p);
        }
        return result;
    }
}
