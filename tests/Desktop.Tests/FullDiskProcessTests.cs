/*
 * Plays a room with the game's executable on a tmpfs that has no free byte, and checks that it
 * exits with 0 and leaves the save as it was. SmallDisk mounts the tmpfs, fills it and unmounts
 * it; one trial mount, held in a static field, decides whether the fact attribute skips the test.
 * The save and the log have to be written before the disk is filled, because afterwards nothing
 * new fits.
 */
using System.Diagnostics;
using Roomlock.Desktop;
using Roomlock.Engine.Storage;

namespace Roomlock.Tests.Desktop;

/// <summary>A small tmpfs of the test's own (mounting one needs root, or CAP_SYS_ADMIN, on Linux), unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why no tmpfs can be mounted here, or null when one can.</summary>
    public static readonly string? Unavailable = Probe();

    /// <summary>
    /// Tries a real mount and undoes it at once, so the answer reflects what this process may do
    /// rather than its user name.
    /// </summary>
    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs is a Linux file system";
        var disk = TryMount(out var why);
        disk?.Dispose();
        return disk == null ? why : null;
    }

    public static SmallDisk Mount()
    {
        return TryMount(out var why) ?? throw new InvalidOperationException(why);
    }

    /// <summary>
    /// On failure the empty mount point is deleted again and why holds the reason; on success why
    /// stays empty.
    /// </summary>
    private static SmallDisk? TryMount(out string why)
    {
        why = "";
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "roomlock-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var (code, err) = Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", path);
        if (code == 0) return new SmallDisk(path);
        Directory.Delete(path);
        why = $"mounting a tmpfs is not permitted here (mount: {err.Trim()}); it needs root or CAP_SYS_ADMIN";
        return null;
    }

    private static (int Code, string Err) Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit(20_000);
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // A program that cannot be started counts as code -1, so a missing mount command
            // becomes a skip reason instead of an exception in the static initializer.
            return (-1, ex.Message);
        }
    }

    /// <summary>Fills the disk to the last byte: a file's last page first, then every free page.</summary>
    public void Fill(string lastPageOf)
    {
        var len = new FileInfo(lastPageOf).Length;
        // Pads the file to a page boundary, so the next append needs a new page. The 15 bytes of
        // "an earlier run\n" get 4080 x's and a newline, 4096 in all.
        File.AppendAllText(lastPageOf, new string('x', (int)(4096 - len % 4096 - 1)) + "\n");
        try
        {
            // The loop has no end of its own: the IOException of the full disk stops it.
            using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.CreateNew);
            var block = new byte[4096];
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        // Unmounting comes first, since the directory cannot be removed while it is a mount point.
        Run("umount", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } why) Skip = why;
    }
}

/// <summary>The real executable on a disk that is full: it plays, it quits with 0, and the save on the disk stays whole.</summary>
public class FullDiskProcessTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [SmallDiskFact]
    public void A_room_played_on_a_full_disk_quits_with_0_and_the_save_intact()
    {
        using var disk = SmallDisk.Mount();
        var store = PrefsStore.Open(disk.Path);
        store.SetInt("Level", 2);
        store.Flush();
        var main = Path.Combine(disk.Path, PrefsStore.FileName);
        var saved = File.ReadAllBytes(main);
        var log = Path.Combine(disk.Path, Logging.FileName);
        // The log needs to exist already, as Fill pads this very file.
        File.WriteAllText(log, "an earlier run\n");
        disk.Fill(log);

        var r = GameProcess.Run(["--headless", "--scene", "Level_01", "--walkthrough", "--data-dir", disk.Path, "--content", GameProcess.ContentDir], NoDisplay);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("solved", r.Stdout);
        // Equal bytes show that the failed save did not touch the old file; opening it again shows
        // it still reads as level 2.
        Assert.Equal(saved, File.ReadAllBytes(main));
        Assert.Equal(2, PrefsStore.Open(disk.Path).GetInt("Level"));
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Single demands one report for the log and one for the save, so a message repeated on
        // every failed write would fail here.
        Assert.Single(lines, l => l.Contains("the log file") && l.Contains("cannot be written any more"));
        Assert.Single(lines, l => l.Contains("could not save") && l.Contains("No space left"));
        Assert.DoesNotContain(lines, l => l.Contains("Unhandled", StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(disk.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }
}
