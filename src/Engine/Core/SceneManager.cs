namespace Roomlock.Engine;

/// <summary>Builds a scene's objects from content; implemented by the content library.</summary>
public interface ISceneSource
{
    IReadOnlyList<BuildEntry> BuildList { get; }

    /// <summary>The build list's chapters in play order; none when it names none.</summary>
    IReadOnlyList<Chapter> Chapters => Array.Empty<Chapter>();

    /// <summary>Parses and validates a scene file; false with a reason when it cannot be loaded.</summary>
    bool TryPrepare(BuildEntry entry, out object? prepared, out string? error);

    /// <summary>Creates the prepared scene's objects (no lifecycle calls) and returns its roots.</summary>
    IReadOnlyList<GameObject> Instantiate(object prepared, Runtime runtime, Scene scene);
}

/// <summary>A scene load asked for during play that could not be carried out.</summary>
/// <param name="Request">The name or "#index" asked for.</param>
/// <param name="Entry">The build entry, when the request named one.</param>
/// <param name="Reason">Why it failed (also logged).</param>
public sealed record SceneLoadFailure(string Request, BuildEntry? Entry, string Reason)
{
    /// <summary>The scene's name as the build list knows it, else the request.</summary>
    public string Name => Entry?.Name ?? Request;

    /// <summary>The main menu failed: build index 0, or asked for as "main"/"Main" while the build list has no such scene.</summary>
    public bool IsMainMenu => Entry != null
        ? Entry.Index == 0
        : Request == "#0" || string.Equals(Request, "main", StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Scene loading by build index or name, deferred to the end of the frame. A load destroys the active
/// scene's objects (persistent ones stay), creates the new scene's objects, makes their creation and
/// enable calls in execution order, raises <see cref="SceneLoaded"/>, then makes their scene-start calls.
/// A scene that is missing or fails to load is logged with its name and reason, and the active scene stays;
/// a deferred load that fails raises <see cref="SceneLoadFailed"/> at the end of its frame, so the game can
/// tell the player and go somewhere else.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;

    private Log Log => runtime.Log;
    private BuildEntry? pending;
    private string? pendingRequest;
    private SceneLoadFailure? pendingFailure;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene("", -1, null) { IsLoaded = true };
    }

    public ISceneSource? Source { get; set; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<BuildEntry> BuildList => Source?.BuildList ?? Array.Empty<BuildEntry>();

    /// <summary>The build list's chapters in play order (empty without a source or when it names none).</summary>
    public IReadOnlyList<Chapter> Chapters => Source?.Chapters ?? Array.Empty<Chapter>();

    /// <summary>Raised after a new scene's creation and enable calls and before its scene-start calls.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised at the end of the frame in which a deferred load failed (the active scene stays).</summary>
    public event Action<SceneLoadFailure>? SceneLoadFailed;

    /// <summary>The last load request that has not been carried out yet (tests and the walkthrough watch it).</summary>
    public string? PendingLoad => pendingRequest;

    /// <summary>Every scene load request made, in order (name as resolved), for tests and walkthroughs.</summary>
    public List<string> LoadRequests { get; } = new();

    public BuildEntry? FindEntry(string name)
    {
        foreach (var e in BuildList)
            if (e.Name == name) return e;
        foreach (var e in BuildList)
            foreach (var a in e.Aliases)
                if (a == name) return e;
        return null;
    }

    public BuildEntry? FindEntry(int index)
    {
        foreach (var e in BuildList)
            if (e.Index == index) return e;
        return null;
    }

    public void LoadScene(int buildIndex)
    {
        var e = FindEntry(buildIndex);
        LoadRequests.Add("#" + buildIndex);
        if (e == null)
        {
            NotFound("#" + buildIndex, $"no scene with build index {buildIndex} in the build list");
            return;
        }
        Request(e);
    }

    public void LoadScene(string name)
    {
        var e = FindEntry(name);
        LoadRequests.Add(name);
        if (e == null)
        {
            NotFound(name, $"no scene named \"{name}\" in the build list");
            return;
        }
        Request(e);
    }

    private void Request(BuildEntry e)
    {
        pending = e;
        pendingRequest = e.Name;
        pendingFailure = null; // a later good request supersedes a bad one
    }

    private void NotFound(string request, string reason)
    {
        Log.Error("Scene load failed: " + reason);
        // A good request already waiting still goes ahead.
        if (pending == null) pendingFailure = new SceneLoadFailure(request, null, reason);
    }

    /// <summary>
    /// When set, a deferred load reads and parses its scene file on a worker thread while frames go on: the
    /// active scene keeps playing and being drawn (a loading label keeps moving), and the new scene is built
    /// at the end of the first frame that finds the file ready. A newer request made meanwhile wins. Off by
    /// default: a deferred load is carried out whole at the end of its frame (tests, walkthroughs).
    /// </summary>
    public bool PrepareInBackground { get; set; }

    private sealed record Preparation(BuildEntry Entry, ISceneSource Source, Task<(object? Prepared, string? Error)> Work);

    private Preparation? preparing;

    /// <summary>A scene load was asked for and has not been carried out yet.</summary>
    public bool HasPendingLoad => pending != null || pendingFailure != null;

    /// <summary>A scene file is being read on the worker thread now.</summary>
    public bool Preparing => preparing != null;

    internal void ProcessPendingLoad()
    {
        var failure = pendingFailure;
        pendingFailure = null;
        if (pending != null)
        {
            var e = pending;
            if (PrepareInBackground && Source != null)
            {
                if (preparing == null || preparing.Entry != e || preparing.Source != Source) preparing = StartPreparing(e, Source);
                if (!preparing.Work.IsCompleted)
                {
                    Raise(failure);
                    return;
                }
                var (prepared, error) = preparing.Work.Result;
                preparing = null;
                pending = null;
                pendingRequest = null;
                if (!TryLoad(e, prepared, error, out var reason)) failure = new SceneLoadFailure(e.Name, e, reason!);
            }
            else
            {
                preparing = null;
                pending = null;
                pendingRequest = null;
                if (!TryLoad(e, out var error)) failure = new SceneLoadFailure(e.Name, e, error!);
            }
        }
        Raise(failure);
    }

    private void Raise(SceneLoadFailure? failure)
    {
        if (failure == null) return;
        try { SceneLoadFailed?.Invoke(failure); }
        catch (Exception ex) { Log.Error($"Scene-load-failed handler failed: {ex}"); }
    }

    private static Preparation StartPreparing(BuildEntry e, ISceneSource source) =>
        new(e, source, Task.Run(() =>
        {
            try
            {
                return source.TryPrepare(e, out var prepared, out var error) && prepared != null
                    ? (prepared, (string?)null)
                    : ((object?)null, error ?? "unknown error");
            }
            catch (Exception ex)
            {
                return (null, ex.Message);
            }
        }));

    /// <summary>Loads a scene at once (the host's first scene; tests). False, logged, when it cannot be loaded.</summary>
    public bool LoadNow(BuildEntry entry) => TryLoad(entry, out _);

    private bool TryLoad(BuildEntry entry, out string? reason)
    {
        if (Source == null)
        {
            reason = "no content source";
            Log.Error("Scene load failed: no content source");
            return false;
        }
        bool ok = Source.TryPrepare(entry, out var prepared, out var error) && prepared != null;
        return TryLoad(entry, ok ? prepared : null, ok ? null : error ?? "unknown error", out reason);
    }

    /// <summary>Builds a prepared scene and makes it the active one; <paramref name="prepared"/> null: it failed to prepare with <paramref name="error"/>.</summary>
    private bool TryLoad(BuildEntry entry, object? prepared, string? error, out string? reason)
    {
        reason = null;
        if (prepared == null || Source == null)
        {
            reason = error ?? "no content source";
            Log.Error($"Scene \"{entry.Name}\" ({entry.File}) failed to load: {reason}");
            return false;
        }
        var old = ActiveScene;
        var scene = new Scene(entry.Name, entry.Index, entry.File);
        IReadOnlyList<GameObject> roots;
        try
        {
            // Built beside the old scene without lifecycle calls, so a failure leaves the old scene playing.
            roots = Source.Instantiate(prepared, runtime, scene);
        }
        catch (Exception ex)
        {
            reason = ex.Message;
            Log.Error($"Scene \"{entry.Name}\" ({entry.File}) failed to load: {ex.Message}");
            runtime.DestroyScene(scene);
            return false;
        }
        runtime.DestroyScene(old);
        old.IsLoaded = false;
        ActiveScene = scene;
        scene.IsLoaded = true;
        runtime.AwakeTree(roots);
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception ex) { Log.Error($"Scene-loaded handler failed: {ex}"); }
        runtime.RunPendingStarts();
        return true;
    }

    /// <summary>
    /// Builds a scene's objects as authored, without any lifecycle call (nothing awakes, starts or
    /// registers), and makes it the active scene: a still picture of the scene for a detached runtime.
    /// </summary>
    public bool LoadStill(BuildEntry entry)
    {
        if (Source == null) { Log.Error($"Scene \"{entry.Name}\" cannot be shown: no content source"); return false; }
        if (!Source.TryPrepare(entry, out var prepared, out var error) || prepared == null)
        {
            Log.Error($"Scene \"{entry.Name}\" ({entry.File}) cannot be shown: {error}");
            return false;
        }
        var scene = new Scene(entry.Name, entry.Index, entry.File);
        try { Source.Instantiate(prepared, runtime, scene); }
        catch (Exception ex)
        {
            Log.Error($"Scene \"{entry.Name}\" ({entry.File}) cannot be shown: {ex.Message}");
            runtime.DestroyScene(scene);
            return false;
        }
        runtime.DestroyScene(ActiveScene);
        ActiveScene.IsLoaded = false;
        ActiveScene = scene;
        scene.IsLoaded = true;
        return true;
    }

    public bool LoadNow(string name)
    {
        var e = FindEntry(name) ?? (int.TryParse(name, out var i) ? FindEntry(i) : null);
        if (e == null) { Log.Error($"Scene load failed: no scene \"{name}\" in the build list"); return false; }
        return LoadNow(e);
    }
}
