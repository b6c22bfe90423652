namespace Roomlock.Engine;

public sealed partial class ContentLibrary
{
    /// <summary>Parses and validates a prefab file on its own (for the content check).</summary>
    public List<ContentProblem> CheckPrefab(string prefabFile)
    {
        var problems = new List<ContentProblem>();
        try
        {
            var d = parser.InstantiatePrefabDef(prefabFile, prefabFile, "", problems, 0);
            if (d != null) ObjectParser.Finish(d, prefabFile, problems);
            if (d != null) converter.ConvertFields(d, new ValueConverter.ConvertContext(problems));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problems.Add(new ContentProblem(prefabFile, "", "", $"the file could not be loaded: {ex.GetType().Name}: {ex.Message}"));
        }
        return problems;
    }

    // ---- the whole-content check ----

    /// <summary>Every walkthrough beside a scene of the build list must be readable (one problem per file).</summary>
    public List<ContentProblem> CheckWalkthroughs()
    {
        var problems = new List<ContentProblem>();
        foreach (var e in build)
        {
            var path = Walkthrough.FileFor(this, e);
            // A walkthrough is optional, so a missing one is no problem.
            if (!File.Exists(path)) continue;
            try
            {
                Walkthrough.Load(path);
            }
            catch (WalkthroughException ex)
            {
                problems.Add(new ContentProblem(Path.GetRelativePath(Root, path).Replace('\\', '/'), ex.Step > 0 ? $"step {ex.Step}" : "", "", ex.Reason));
            }
        }
        return problems;
    }

    /// <summary>The lines of a scene's failure to build, as the scene manager logs it.</summary>
    private sealed class BuildFailure(string prefix) : Log.ISink
    {
        public readonly List<string> Lines = new();

        public void Write(bool error, string line)
        {
            if (!error || !line.StartsWith(prefix, StringComparison.Ordinal)) return;
            lock (Lines) Lines.AddRange(line[prefix.Length..].Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    /// <summary>Validates the build list, every scene in it, every prefab under prefabs/ and builds each scene once.</summary>
    public List<ContentProblem> CheckAll(Func<Runtime>? makeRuntime = null)
    {
        var all = new List<ContentProblem>(libraryProblems);
        foreach (var e in build)
        {
            if (!TryContentPath(e.File, out _, out var outside))
            {
                all.Add(new ContentProblem("build.json", e.Name, "file", outside));
                continue;
            }
            if (!SceneFileExists(e)) continue;
            var ps = PrepareScene(e.File, out var problems);
            all.AddRange(problems);
            if (ps == null) continue;
            try
            {
                var rt = makeRuntime?.Invoke() ?? new Runtime(types: Types);
                rt.Scenes.Source = this;
                // Building logs why it failed (the components' own checks among it): those lines are the problems.
                var failure = new BuildFailure($"Scene \"{e.Name}\" ({e.File}) failed to load: ");
                rt.Log.AddSink(failure);
                bool built;
                try { built = rt.Scenes.LoadNow(e); }
                finally { rt.Log.RemoveSink(failure); }
                if (!built)
                {
                    if (failure.Lines.Count == 0) all.Add(new ContentProblem(e.File, "", "", "the scene failed to build (see the log)"));
                    foreach (var line in failure.Lines) all.Add(new ContentProblem(e.File, "", "", "the scene failed to build: " + line));
                }
            }
            catch (ContentException ce) { all.AddRange(ce.Problems); }
            catch (Exception ex) { all.Add(new ContentProblem(e.File, "", "", "building the scene failed: " + ex.Message)); }
        }
        all.AddRange(CheckWalkthroughs());
        var prefabDir = FullPath("prefabs");
        if (Directory.Exists(prefabDir))
            foreach (var f in Directory.GetFiles(prefabDir, "*.json", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
                all.AddRange(CheckPrefab(Path.GetRelativePath(Root, f).Replace('\\', '/')));
        return all;
    }
}