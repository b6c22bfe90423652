/*
 * Makes loading or saving fail on purpose and checks the log, the files left behind and what the
 * store reports through SaveProblem, FailedSaves and IsMemoryOnly. Faults come in by three ways:
 * the delegate that Open uses to open files, the hook that runs before a write, and files, folders
 * or links put at the paths a save needs. Time is a variable read through store.Clock, so long
 * retry pauses pass without waiting. The log is cleared after the preparation where that could
 * leave lines, so that the counts cover only the fault.
 */
using System.Text;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Tests.Engine.Storage;

/// <summary>
/// Save files and data folders that cannot be used: each is said in one line, what is on disk is kept,
/// play goes on in memory, and failed saves are not retried (or logged) every frame.
/// </summary>
public sealed class PrefsStoreFaultTests : IDisposable
{
    private readonly Log log = new() { Capture = true };

    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private string Main => dir.File(PrefsStore.FileName);

    /// <summary>
    /// Only lines with the error prefix count; a notice such as the one about saving again is left
    /// out.
    /// </summary>
    private string[] Errors() => log.Lines.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal)).ToArray();

    /// <summary>Opens a file as the game would, except that the save file itself refuses to open (not the game's file).</summary>
    private static Stream DenyMain(string path) =>
        Path.GetFileName(path) == PrefsStore.FileName
            ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
            : new FileStream(path, FileMode.Open, FileAccess.Read);

    /// <summary>
    /// Leaves a main file with Level 9. With a backup, the first flush's file (Level 8) becomes the
    /// backup at the second flush, so the level a store loads tells which of the two files it came
    /// from.
    /// </summary>
    private void SaveLevel9(bool withBackup)
    {
        var s = PrefsStore.Open(dir.Path, log: log);
        s.SetInt("Level", 8);
        s.Flush();
        if (withBackup)
        {
            s.SetInt("Level", 9);
            s.SetString("Switches", "0110");
            s.Flush();
        }
        else
        {
            // With the first file gone, the second flush has no previous save to keep, so no
            // backup is made.
            File.Delete(Main);
            s.SetInt("Level", 9);
            s.SetString("Switches", "0110");
            s.Flush();
        }
    }

    /// <summary>Everything in the data folder (name → bytes; folders as "dir").</summary>
    private Dictionary<string, string> Snapshot() =>
        !Directory.Exists(dir.Path) ? new()
        : Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories).ToDictionary(
            p => Path.GetRelativePath(dir.Path, p),
            p => Directory.Exists(p) ? "dir" : Convert.ToBase64String(File.ReadAllBytes(p)));

    /// <summary>40 seconds of play at 60 frames a second: a change every second, a flush every frame.</summary>
    private static void Play40Seconds(PrefsStore store)
    {
        double t = 0;
        // The store reads t through the closure, so its time moves only when the loop sets it, in
        // seconds.
        store.Clock = () => t;
        for (int frame = 0; frame < 40 * 60; frame++)
        {
            t = frame / 60.0;
            // The last change falls on frame 2340, which sets 3 + 39 = 42; the test looks for that
            // number after play.
            if (frame % 60 == 0) store.SetInt("Level", 3 + frame / 60);
            store.Flush();
        }
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below. The switch has no default, so a name
    /// without one would run with nothing prepared.
    /// </summary>
    public static TheoryData<string> Situations() => new()
    {
        "unreadable save file",
        "unreadable save file, readable backup",
        "folder named like the save file",
        "data folder is a file",
        "data folder cannot be made",
        "save file too large",
        "save and backup both damaged",
        "temp file blocked by a folder",
    };

    [SkippableTheory]
    [MemberData(nameof(Situations))]
    public void A_save_that_cannot_be_used_is_said_once_kept_as_it_is_and_play_goes_on(string situation)
    {
        Func<string, Stream>? open = null;
        string folder = dir.Path;
        int errorsAtOpen = 1;
        bool savesLater = false;        // saving works once the bad file is out of the way
        int? levelInMemory = null;      // what the store starts with
        string? problemWords = null;    // the reason the player is told
        switch (situation)
        {
            case "unreadable save file":
                SaveLevel9(withBackup: false);
                // The refusal comes from the delegate and not from file permissions, so Snapshot
                // can still read the real bytes and compare them.
                open = DenyMain;
                problemWords = "cannot be read (no permission)";
                break;
            case "unreadable save file, readable backup":
                SaveLevel9(withBackup: true);
                open = DenyMain;
                levelInMemory = 8;
                problemWords = "cannot be read (no permission)";
                break;
            case "folder named like the save file":
                Directory.CreateDirectory(Main);
                problemWords = "a folder is in the place of the save file";
                break;
            case "data folder is a file":
                Directory.CreateDirectory(dir.Path);
                // The parent folder exists, but the path handed to Open as the data folder is a
                // regular file holding "x".
                folder = dir.File("data");
                File.WriteAllText(folder, "x");
                problemWords = "cannot be made";
                break;
            case "data folder cannot be made":
                folder = "/proc/roomlock-" + Guid.NewGuid().ToString("N");
                problemWords = "cannot be made";
                break;
            case "save file too large":
                Directory.CreateDirectory(dir.Path);
                // The filler alone is MaxFileBytes long, so the JSON around it takes the file over
                // the limit.
                File.WriteAllBytes(Main, Encoding.ASCII.GetBytes("{\"version\": 1, \"entries\": {}, \"pad\": \"" + new string('x', (int)PrefsStore.MaxFileBytes) + "\"}"));
                savesLater = true;
                break;
            case "save and backup both damaged":
                Directory.CreateDirectory(dir.Path);
                File.WriteAllText(Main, "{ \"version\": ");
                File.WriteAllText(Main + ".bak", "\u0001\u0002");
                // One error for the main file and one for the backup, since both are tried and
                // both are bad.
                errorsAtOpen = 2;
                savesLater = true;
                break;
            case "temp file blocked by a folder":
                // A leftover, moved aside on the first save (see the leftovers' table).
                SaveLevel9(withBackup: false);
                errorsAtOpen = 0;
                levelInMemory = 9;
                savesLater = true;
                break;
        }
        Skip.If(situation == "data folder cannot be made" && !Directory.Exists("/proc/self"), "the folder that cannot be made is one under /proc, and there is no /proc here");
        log.Clear();
        var before = Snapshot();

        var store = PrefsStore.Open(folder, open, log: log);
        // The blocking folder is made only after Open, so that it is the first save that runs into
        // it; this is why no error is expected at opening.
        if (situation == "temp file blocked by a folder") Directory.CreateDirectory(Main + ".tmp");

        var atOpen = Errors();
        Assert.Equal(errorsAtOpen, atOpen.Length);
        // Null means the situation has no usable save, and the starting level is then not checked.
        if (levelInMemory is { } l) Assert.Equal(l, store.GetInt("Level"));
        if (situation.StartsWith("unreadable", StringComparison.Ordinal))
        {
            Assert.Contains(Main, atOpen[0]);
            Assert.Contains("left as it is", atOpen[0]);
        }
        if (situation == "save file too large")
        {
            Assert.Contains("larger than 1 MiB", atOpen[0]);
            Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
        }

        Play40Seconds(store);

        Assert.Equal(42, store.GetInt("Level"));                       // play went on with the changes in memory
        var errors = Errors();
        if (savesLater)
        {
            // Once the bad file is out of the way, the saves during play must add no error to
            // those from opening.
            Assert.Equal(errorsAtOpen, errors.Length);
            Assert.Null(store.SaveProblem);
            Assert.False(store.IsDirty);
            // Opened without the refusing delegate and from disk, so 42 shows that the last change
            // was really saved.
            Assert.Equal(42, PrefsStore.Open(folder, log: log).GetInt("Level"));
            return;
        }

        // The 2400 flushes may not add a line each: the situations that get here expect one error
        // at opening, and that must stay the only one.
        Assert.True(errors.Length <= Math.Max(1, errorsAtOpen), string.Join("\n", errors));
        // With pauses that double from one second, attempts fall at 0, 1, 3, 7, 15 and 31 s, which
        // makes six; the next would come after the 40 s are over.
        Assert.True(store.FailedSaves <= 6, $"{store.FailedSaves} attempts in 40 s");
        Assert.Contains(problemWords!, store.SaveProblem);
        Assert.False(store.SaveProblemShown);
        var after = Snapshot();
        // Snapshot holds the contents as well as the names, so a rewritten, added or moved file
        // would show here.
        Assert.Equal(before, after);                                    // nothing in the folder changed
        if (File.Exists(folder)) Assert.Equal("x", File.ReadAllText(folder));
    }

    [Fact]
    public void A_save_that_failed_is_retried_after_a_growing_pause_and_works_again_when_the_fault_is_gone()
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        double t = 0;
        store.Clock = () => t;
        bool full = true;
        // The hook reads the flag at each call, so clearing it later ends the fault without
        // touching the store. Flush does not let this IOException out, which is why the loop
        // watches FailedSaves instead.
        store.BeforeWriteHook = _ => { if (full) throw new IOException("No space left on device"); };
        store.SetInt("Level", 4);

        var attempts = new List<double>();
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            t = frame / 60.0;
            int before = store.FailedSaves;
            store.Flush();
            if (store.FailedSaves != before) attempts.Add(Math.Round(t, 1));
        }
        // The pauses between attempts are 1, 2, 4 and 8 s. After the one at 15 s the next is due
        // 16 s later, which is why the clock is then set to 31.
        Assert.Equal(new[] { 0.0, 1.0, 3.0, 7.0, 15.0 }, attempts);
        Assert.Single(Errors());
        Assert.Contains("cannot be written (the disk is full)", store.SaveProblem);
        Assert.False(File.Exists(Main + ".tmp"));

        full = false;
        t = 31;
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Null(store.SaveProblem);
        Assert.Contains(log.Lines, l => l.Contains("saved") && l.Contains("again"));
        Assert.Equal(4, PrefsStore.Open(dir.Path, log: log).GetInt("Level"));
    }

    [Fact]
    public void A_save_file_that_becomes_unreadable_during_play_is_not_replaced()
    {
        SaveLevel9(withBackup: true);
        bool deny = false;
        // The delegate looks at deny each time it is called: the load at opening succeeds, and the
        // main file is refused only when a later save wants to read it.
        var store = PrefsStore.Open(dir.Path, p => deny ? DenyMain(p) : new FileStream(p, FileMode.Open, FileAccess.Read), log: log);
        Assert.Equal(9, store.GetInt("Level"));
        var before = Snapshot();

        deny = true;
        store.SetInt("Level", 10);
        store.Flush();
        store.SetInt("Level", 11);
        store.Flush();

        Assert.Equal(before, Snapshot());
        // Two flushes were tried after the file became unreadable, but the second must not report
        // it again.
        Assert.Single(Errors());
        Assert.True(store.IsMemoryOnly);
        Assert.Equal(11, store.GetInt("Level"));
    }

    [Fact]
    public void A_version_that_is_text_is_reported_as_such_not_as_bad_json()
    {
        var s = PrefsStore.Open(dir.Path, log: log);
        s.SetInt("Level", 2);
        s.Flush();
        // The file is still valid JSON after this edit, so the message has to name the wrong type
        // of the version and not blame the syntax.
        File.WriteAllText(Main, File.ReadAllText(Main).Replace("\"version\": 1", "\"version\": \"1\""));

        PrefsStore.Open(dir.Path, log: log);

        var error = Assert.Single(Errors());
        Assert.Contains("version is the string \"1\", not a number", error);
        Assert.DoesNotContain("JSON", error);
    }

    [Fact]
    public void A_symbolic_link_planted_as_the_temp_file_is_replaced_not_written_through()
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        var target = dir.File("elsewhere.txt");
        File.WriteAllText(target, "keep me");
        File.CreateSymbolicLink(Main + ".tmp", target);
        // The first save has nothing to back up, so this link is met only by the second save,
        // which writes a backup.
        File.CreateSymbolicLink(Main + ".bak.tmp", target);
        store.SetInt("Level", 1);
        store.Flush();
        store.SetInt("Level", 2);
        // A link cannot be created where something already exists, and File.Delete does nothing
        // when the path is free. Planting it again puts the second save to the same test.
        File.Delete(Main + ".tmp");
        File.CreateSymbolicLink(Main + ".tmp", target);
        store.Flush();

        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Empty(Errors());
        Assert.Equal(2, PrefsStore.Open(dir.Path, log: log).GetInt("Level"));
        // Refusing the main file forces the load from the backup, so Level 1 shows that the backup
        // was written properly in spite of the link.
        Assert.Equal(1, PrefsStore.Open(dir.Path, p => p == Main ? throw new IOException("x") : File.OpenRead(p), log: log).GetInt("Level"));
    }

    [Fact]
    public void The_log_file_refuses_a_planted_symbolic_link()
    {
        Directory.CreateDirectory(dir.Path);
        var target = dir.File("elsewhere.txt");
        File.WriteAllText(target, "keep me");
        // This local hides the log field: here it is the path of a log file.
        var log = dir.File("roomlock.log");
        File.CreateSymbolicLink(log, target);

        Assert.ThrowsAny<IOException>(() => new Log.FileSink(log));
        Assert.Equal("keep me", File.ReadAllText(target));

        File.Delete(log);
        using (var sink = new Log.FileSink(log))
        {
            sink.Write(false, "one");
            sink.Write(true, "two");
        }
        // Opening the sink a second time must append, so "three" has to follow the two earlier
        // lines.
        using (var sink = new Log.FileSink(log)) sink.Write(false, "three");
        Assert.Equal(new[] { "one", "ERROR: two", "three" }, File.ReadAllLines(log));
    }

    [SkippableFact]
    public void A_folder_under_proc_is_said_to_refuse_folders_not_to_be_a_missing_file()
    {
        Skip.IfNot(Directory.Exists("/proc/self"), "no /proc here");
        var store = PrefsStore.Open("/proc/roomlock-test/data", log: log);
        var error = Assert.Single(Errors());
        Assert.Contains("/proc does not allow a folder to be made in it", error);
        // "Could not find" is how the framework words this failure, and it would send the player
        // looking for a missing file.
        Assert.DoesNotContain("Could not find", error);
        Assert.True(store.IsMemoryOnly);
    }
}
