namespace Roomlock.Engine.Storage;

/// <summary>
/// The saved preferences of the running game: the store the host opened for the current runtime
/// (an in-memory store when it opened none). Writes are flushed by the end of the frame they were made in.
/// </summary>
public static class PlayerPrefs
{
    public static PrefsStore Store
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) throw new InvalidOperationException("No runtime");
            var s = rt.Services.Get<PrefsStore>();
            if (s == null) Attach(rt, s = PrefsStore.InMemory(rt.Log));
            return s;
        }
    }

    /// <summary>
    /// Tells the player something about their saves (the game shows a quick message); false when it cannot
    /// yet, and it is asked again at the end of the next frame.
    /// </summary>
    public static Func<string, bool>? NotifyPlayer { get; set; }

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
        rt.AddEndOfFrame(() =>
        {
            if (store.IsDirty) store.Flush();
            if (store.SaveProblem is { } problem && !store.SaveProblemShown && NotifyPlayer?.Invoke(ProblemNotice(problem)) == true)
                store.SaveProblemShown = true;
        });
    }

    public static ObscuredPrefs Obscured
    {
        get
        {
            _ = Store;
            return Runtime.Current!.Services.Get<ObscuredPrefs>()!;
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int def = 0) => Store.GetInt(key, def);
    public static void SetInt(string key, int v) => Store.SetInt(key, v);
    public static string GetString(string key, string def = "") => Store.GetString(key, def);
    public static void SetString(string key, string v) => Store.SetString(key, v);
    public static float GetFloat(string key, float def = 0) => Store.GetFloat(key, def);
    public static void SetFloat(string key, float v) => Store.SetFloat(key, v);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Flush();
}
