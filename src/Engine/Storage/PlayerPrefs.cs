namespace Roomlock.Engine.Storage;

/// <summary>
/// The saved preferences of one runtime: the store its host opened (an in-memory store when it opened none).
/// Writes are flushed by the end of the frame they were made in. Inside a component it is <c>PlayerPrefs</c>.
/// </summary>
public sealed class PlayerPrefs
{
    private readonly Runtime rt;

    internal PlayerPrefs(Runtime rt) => this.rt = rt;

    public PrefsStore Store
    {
        get
        {
            var s = rt.Services.Get<PrefsStore>();
            if (s == null) Attach(rt, s = PrefsStore.InMemory(rt.Log));
            return s;
        }
    }

    /// <summary>
    /// Tells the player something about their saves (the game shows a quick message); false when it cannot
    /// yet, and it is asked again at the end of the next frame.
    /// </summary>
    public Func<string, bool>? NotifyPlayer { get; set; }

    /// <summary>What the player is told when progress cannot be saved.</summary>
    public static string ProblemNotice(string problem) => $"Your progress cannot be saved: {problem}. Play goes on.";

    /// <summary>
    /// Makes a store the runtime's preferences and flushes it at the end of every frame that changed it (failed
    /// saves are retried on the game clock). When progress cannot be saved the player is told once.
    /// </summary>
    public static void Attach(Runtime rt, PrefsStore store)
    {
        rt.Services.Set(store);
        rt.Services.Set(new ObscuredPrefs(store));
        store.Clock ??= () => rt.Time.GameTime;
        var prefs = rt.Prefs;
        rt.AddEndOfFrame(() =>
        {
            if (store.IsDirty) store.Flush();
            if (store.SaveProblem is { } problem && !store.SaveProblemShown && prefs.NotifyPlayer?.Invoke(ProblemNotice(problem)) == true)
                store.SaveProblemShown = true;
        });
    }

    public ObscuredPrefs Obscured
    {
        get
        {
            _ = Store;
            return rt.Services.Get<ObscuredPrefs>()!;
        }
    }

    public bool HasKey(string key) => Store.HasKey(key);
    public int GetInt(string key, int def = 0) => Store.GetInt(key, def);
    public void SetInt(string key, int v) => Store.SetInt(key, v);
    public string GetString(string key, string def = "") => Store.GetString(key, def);
    public void SetString(string key, string v) => Store.SetString(key, v);
    public float GetFloat(string key, float def = 0) => Store.GetFloat(key, def);
    public void SetFloat(string key, float v) => Store.SetFloat(key, v);
    public void DeleteKey(string key) => Store.DeleteKey(key);
    public void DeleteAll() => Store.DeleteAll();
    public void Save() => Store.Flush();
}
