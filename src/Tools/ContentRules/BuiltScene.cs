using Roomlock.Engine;
using Roomlock.Engine.Audio;
using Roomlock.Game;

namespace Roomlock.Tools.ContentRules;

/// <summary>
/// One scene of the build list, built in a runtime of its own and started (so kept shell objects have
/// taken their working names and close-ups hang under the camera, as in play).
/// </summary>
public sealed class BuiltScene
{
    private readonly IReadOnlyDictionary<GameObject, string> authoredPaths;

    internal BuiltScene(BuildEntry entry, Runtime runtime, SoundBank? sounds, IReadOnlyDictionary<GameObject, string> authoredPaths)
    {
        this.authoredPaths = authoredPaths;
        Entry = entry;
        Runtime = runtime;
        Sounds = sounds;
        Objects = runtime.AllObjects.Where(g => !g.IsDestroyed).ToList();
    }

    public BuildEntry Entry { get; }
    public string File => Entry.File;
    public Runtime Runtime { get; }
    /// <summary>The sounds file's clips, or null when it is missing or broken (reported on its own).</summary>
    public SoundBank? Sounds { get; }
    /// <summary>Every object of the scene and the kept shell objects, inactive ones included.</summary>
    public IReadOnlyList<GameObject> Objects { get; }

    public IEnumerable<T> Components<T>() where T : class
    {
        foreach (var go in Objects)
            foreach (var c in go.Components)
                if (c is T t) yield return t;
    }

    /// <summary>The room's item list, whichever kind the room has (a standard room's, the tutorial's, the Prison's).</summary>
    public ItemChain? Items => Components<ItemChain>().FirstOrDefault();

    /// <summary>The room's touch controller, whichever kind the room has.</summary>
    public LevelController? Controller => Components<LevelController>().FirstOrDefault();

    /// <summary>The object's path as the scene file has it (start calls may have moved it since).</summary>
    public string PathOf(GameObject go) => authoredPaths.TryGetValue(go, out var p) ? p : go.Path;

    public void Problem(ProblemList problems, GameObject? at, string field, string message) =>
        problems.Add(File, at == null ? "" : PathOf(at), field, message);
}
