namespace Roomlock.Engine.Storage;

/// <summary>File-system failures in words: a full line for the log, a short reason for the player.</summary>
public static class StorageErrors
{
    /// <summary>A short reason the player can read ("no permission", "the disk is full", …).</summary>
    public static string ForPlayer(Exception ex)
    {
        if (ex is UnauthorizedAccessException) return "no permission";
        if (ex is NotAFileException) return "it is not a regular file";
        var m = ex.Message;
        if (m.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return "the disk is read-only";
        if (m.Contains("No space left", StringComparison.OrdinalIgnoreCase) || m.Contains("disk full", StringComparison.OrdinalIgnoreCase))
            return "the disk is full";
        return "the file system refused it";
    }

    /// <summary>
    /// Why <paramref name="folder"/> could not be created. The runtime says "Could not find file" when a
    /// file system takes no new folders (such as /proc); this names the parent that refused instead.
    /// </summary>
    public static string FolderCreateFailure(string folder, Exception ex)
    {
        if (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            var parent = ExistingParent(folder);
            if (parent != null) return $"{parent} does not allow a folder to be made in it";
        }
        if (File.Exists(folder)) return "a file of that name is in the way";
        return ex.Message;
    }

    private static string? ExistingParent(string path)
    {
        try
        {
            for (var d = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
                if (Directory.Exists(d)) return d;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
        }
        return null;
    }
}
