namespace Roomlock.Desktop;

/// <summary>Finds the game's content folder and its data folder.</summary>
public static class ContentLocator
{
    public const string BuildFile = "build.json";

    /// <summary>
    /// The content folder: the one given; else the <c>content</c> folder beside the executable (an
    /// installed game's); else the first <c>content</c> folder holding build.json found walking up from
    /// the executable's folder and then from the current folder (a checkout's, for the built game), else
    /// the first plain <c>content</c> folder found that way. Null when there is none.
    /// </summary>
    public static string? Find(string? given, string? exeDir = null, string? currentDir = null)
    {
        if (!string.IsNullOrEmpty(given))
            return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        exeDir ??= AppContext.BaseDirectory;
        var beside = Path.Combine(Path.GetFullPath(exeDir), "content");
        if (File.Exists(Path.Combine(beside, BuildFile))) return beside;
        var starts = new[] { exeDir, currentDir ?? Directory.GetCurrentDirectory() };
        foreach (var s in starts)
        {
            var hit = WalkUp(s, d => File.Exists(Path.Combine(d, "content", BuildFile)));
            if (hit != null) return Path.Combine(hit, "content");
        }
        foreach (var s in starts)
        {
            var hit = WalkUp(s, d => Directory.Exists(Path.Combine(d, "content")));
            if (hit != null) return Path.Combine(hit, "content");
        }
        return null;
    }

    private static string? WalkUp(string start, Func<string, bool> test)
    {
        DirectoryInfo? d;
        try { d = new DirectoryInfo(Path.GetFullPath(start)); }
        catch (Exception) { return null; }
        for (; d != null; d = d.Parent)
            if (test(d.FullName)) return d.FullName;
        return null;
    }

    /// <summary>The persistent data folder: the given one, else the preferences' default folder
    /// ($XDG_DATA_HOME/roomlock or ~/.local/share/roomlock on Linux).</summary>
    public static string DataFolder(string? given) =>
        !string.IsNullOrEmpty(given) ? Path.GetFullPath(given) : Engine.Storage.PrefsStore.DefaultDataFolder();
}
