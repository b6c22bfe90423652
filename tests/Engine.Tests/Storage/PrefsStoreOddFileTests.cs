/*
 * Checks that PrefsStore keeps saving and loading when its own file names are taken by folders,
 * FIFOs or an immutable file, and when the disk is full. Each test starts from SaveTwice, which
 * leaves Level 2 in the main file and 1 in the backup, or writes to a log sink that fails. The
 * store tests then put the obstacle in place, open a store, flush new levels and open further
 * stores to see what reached the disk. To read the backup alone, a test passes Open a reader that
 * throws for the main path. The log and the folder belong to one test instance, and Dispose must
 * clear immutable flags before the folder can go.
 */
using System.Diagnostics;
using System.Text;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Tests.Engine.Storage;

/// <summary>
/// Odd things at the save's own names: folders and FIFOs left where the temp files and the backup go, an
/// immutable backup, a FIFO as the save file, a byte-order mark, a full disk. The main save is never blocked
/// by what stands beside it, nothing waits on a FIFO, nothing stray is left, and nothing throws.
/// </summary>
public sealed class PrefsStoreOddFileTests : IDisposable
{
    /// <summary>
    /// Capture keeps the lines in memory, and each store a test opens writes to this one log, so
    /// error counts cover all of them since the last Clear.
    /// </summary>
    private readonly Log log = new() { Capture = true };

    private readonly TempFolder dir = new();
    /// <summary>
    /// Paths on which chattr +i succeeded. Dispose takes the flag off first, because an immutable
    /// file cannot be deleted and would keep its folder alive.
    /// </summary>
    private readonly List<string> immutable = new();

    public void Dispose()
    {
        foreach (var f in immutable) Chattr("-i", f);
        dir.Dispose();
    }

    private string Main => dir.File(PrefsStore.FileName);

    private string[] Errors() => log.Lines.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Returns true only when chattr ran and exited with 0. Where the program cannot be started,
    /// Process.Start throws Win32Exception and the result is false, so callers skip the test
    /// instead of failing it.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, RedirectStandardOutput = true });
            p!.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>A main file and a backup, as after two saves.</summary>
    private void SaveTwice()
    {
        // The second flush is what produces the backup: it keeps the earlier save, so afterwards
        // the main file says 2 and the backup 1. The levels expected further down rest on these
        // two numbers.
        var s = PrefsStore.Open(dir.Path, log: log);
        s.SetInt("Level", 1);
        s.Flush();
        s.SetInt("Level", 2);
        s.Flush();
        Assert.True(File.Exists(Main + ".bak"));
    }

    /// <summary>
    /// The wording is parsed by the test: the start of the text picks the kind of obstacle, the
    /// word beginning with the save's file name gives the path, and "holding a file" adds a note
    /// inside. A new row must keep to this form.
    /// </summary>
    public static TheoryData<string> Leftovers() => new()
    {
        "a folder named prefs.json.tmp",
        "a folder named prefs.json.tmp holding a file",
        "a folder named prefs.json.bak",
        "a folder named prefs.json.bak.tmp",
        "a FIFO named prefs.json.tmp",
        "a FIFO named prefs.json.bak.tmp",
        "an immutable prefs.json.bak",
    };

    [SkippableTheory]
    [MemberData(nameof(Leftovers))]
    public void A_leftover_beside_the_save_never_blocks_it_and_no_stray_temp_stays(string leftover)
    {
        SaveTwice();
        // For example "a folder named prefs.json.tmp holding a file" gives prefs.json.tmp.
        var name = leftover.Split(' ').First(w => w.StartsWith(PrefsStore.FileName, StringComparison.Ordinal));
        var path = dir.File(name);
        if (leftover.StartsWith("a folder", StringComparison.Ordinal))
        {
            // SaveTwice left a regular file at the backup's name, and a directory cannot be
            // created over it. The temp names are free at this point.
            if (name.EndsWith(".bak", StringComparison.Ordinal)) File.Delete(path);
            Directory.CreateDirectory(path);
            if (leftover.EndsWith("holding a file", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(path, "note.txt"), "mine");
        }
        else if (leftover.StartsWith("a FIFO", StringComparison.Ordinal))
        {
            Skip.IfNot(NonRegularFiles.CanMakeFifo, "FIFOs are a Unix file kind, made here on Linux only");
            NonRegularFiles.MakeFifo(path);
        }
        else
        {
            Skip.IfNot(Chattr("+i", path), "chattr +i did not hold here (it needs chattr, root and a file system that keeps the flag)");
            immutable.Add(path);
        }
        log.Clear();

        // Opening a FIFO that has nobody at its other end blocks, so Open and each Flush run
        // through Within.
        var store = NonRegularFiles.Within(() => PrefsStore.Open(dir.Path, log: log));
        for (int level = 3; level <= 5; level++)
        {
            store.SetInt("Level", level);
            NonRegularFiles.Within(() => { store.Flush(); return 0; });
            Assert.False(store.IsDirty, $"{leftover}: the save of level {level} did not happen: {string.Join(" | ", log.Lines)}");
        }

        Assert.Equal(5, PrefsStore.Open(dir.Path, log: log).GetInt("Level"));
        Assert.Null(store.SaveProblem);
        Assert.True(Errors().Length <= 1, string.Join("\n", Errors()));   // a backup that cannot be refreshed is said once
        var names = Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).ToList();
        Assert.DoesNotContain(names, n => n!.EndsWith(".tmp", StringComparison.Ordinal) || n.EndsWith(".tmp2", StringComparison.Ordinal));
        if (leftover.StartsWith("a folder", StringComparison.Ordinal))
        {
            // The folder must be renamed, not deleted: exactly one entry carries the .moved-
            // suffix, and a note put inside is still readable there.
            var moved = Assert.Single(names, n => n!.StartsWith(name + ".moved-", StringComparison.Ordinal));
            if (leftover.EndsWith("holding a file", StringComparison.Ordinal)) Assert.Equal("mine", File.ReadAllText(dir.File(moved + "/note.txt")));
            Assert.Single(log.Lines, l => l.Contains("was in the way of saving", StringComparison.Ordinal));
        }
        if (leftover.StartsWith("an immutable", StringComparison.Ordinal))
        {
            Assert.Contains("could not refresh the backup", Assert.Single(Errors()));
            // With the main file unreadable, Open falls back to the backup. An immutable one still
            // holds the 1 from SaveTwice; in the other cases the saves of 3, 4 and 5 leave the
            // last but one, 4.
            Assert.Equal(1, PrefsStore.Open(dir.Path, p => p == Main ? throw new IOException("x") : File.OpenRead(p), log: log).GetInt("Level"));  // as it was
        }
        else Assert.Equal(4, PrefsStore.Open(dir.Path, p => p == Main ? throw new IOException("x") : File.OpenRead(p), log: log).GetInt("Level"));
    }

    /// <summary>case; whether saving works in this run; the level the store starts with; whether the FIFO is said.</summary>
    public static TheoryData<string, bool, int, bool> OddFiles() => new()
    {
        { "a FIFO as prefs.json, a good backup", false, 1, true },
        { "a FIFO as prefs.json, no backup", false, 0, true },
        { "a FIFO as prefs.json.bak, a damaged prefs.json", true, 0, true },
        { "a FIFO as prefs.json.bak, a good prefs.json", true, 2, false },
        { "prefs.json starts with a byte-order mark", true, 2, false },
    };

    [SkippableTheory]
    [MemberData(nameof(OddFiles))]
    public void A_save_file_that_is_no_regular_file_is_one_line_never_a_wait(string situation, bool saves, int level, bool fifoSaid)
    {
        bool fifo = situation.StartsWith("a FIFO", StringComparison.Ordinal);
        Skip.If(fifo && !NonRegularFiles.CanMakeFifo, "FIFOs are a Unix file kind, made here on Linux only");
        SaveTwice();
        string? pipe = null;
        switch (situation)
        {
            case "a FIFO as prefs.json, a good backup":
                File.Delete(Main);
                pipe = Main;
                break;
            case "a FIFO as prefs.json, no backup":
                File.Delete(Main);
                File.Delete(Main + ".bak");
                pipe = Main;
                break;
            case "a FIFO as prefs.json.bak, a damaged prefs.json":
                // JSON cut off after a key, so the main file cannot be parsed and the store has to
                // turn to the backup name, where the FIFO stands.
                File.WriteAllText(Main, "{ \"version\": ");
                File.Delete(Main + ".bak");
                pipe = Main + ".bak";
                break;
            case "a FIFO as prefs.json.bak, a good prefs.json":
                File.Delete(Main + ".bak");
                pipe = Main + ".bak";
                break;
            case "prefs.json starts with a byte-order mark":
                // Puts the three UTF-8 mark bytes before unchanged content. The old bytes are read
                // in full before the file is rewritten.
                File.WriteAllBytes(Main, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(Main)]);
                break;
        }
        if (pipe != null) NonRegularFiles.MakeFifo(pipe);
        log.Clear();

        var store = NonRegularFiles.Within(() => PrefsStore.Open(dir.Path, log: log), pipe ?? "");
        // The main file gives 2 and the backup gives 1. When neither can be read the key is
        // missing and GetInt returns 0.
        Assert.Equal(level, store.GetInt("Level"));
        var errors = Errors();
        if (fifoSaid)
        {
            Assert.Contains(errors, e => e.Contains(pipe!, StringComparison.Ordinal) && e.Contains("FIFO", StringComparison.Ordinal));
            Assert.True(errors.Length <= 2, string.Join("\n", errors));  // the FIFO, and a damaged main file moved aside
        }
        else Assert.Empty(errors);

        // Two saves are needed to test the backup as well: the first writes 7, the second writes 8
        // and moves 7 into the backup.
        store.SetInt("Level", 7);
        NonRegularFiles.Within(() => { store.Flush(); return 0; }, pipe ?? "");
        store.SetInt("Level", 8);
        NonRegularFiles.Within(() => { store.Flush(); return 0; }, pipe ?? "");
        // When saves is false, it is enough that the store is memory-only or still dirty.
        Assert.Equal(saves, !store.IsMemoryOnly && !store.IsDirty);
        if (saves) Assert.Equal(8, PrefsStore.Open(dir.Path, log: log).GetInt("Level"));
        else Assert.Contains("not a regular file", store.SaveProblem);
        if (pipe == Main) Assert.True(new FileInfo(Main).Exists && !File.Exists(Main + ".tmp"));   // left as it stands
        // Reading 7 here shows that a regular backup has taken the place of the FIFO.
        if (pipe == Main + ".bak" && saves)
            Assert.Equal(7, PrefsStore.Open(dir.Path, p => p == Main ? throw new IOException("x") : File.OpenRead(p), log: log).GetInt("Level"));
    }

    [Fact]
    public void A_full_disk_is_said_once_keeps_the_save_on_disk_and_never_throws()
    {
        SaveTwice();
        var before = File.ReadAllBytes(Main);
        var store = PrefsStore.Open(dir.Path, log: log);
        // The hook throws before each write, imitating a full disk without filling one. All five
        // flushes fail, yet only one error line may appear, and the bytes of the main file must
        // stay as they were.
        store.BeforeWriteHook = _ => throw new IOException("No space left on device : '" + Main + ".tmp'");
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("Level", 10 + i);
            store.Flush();
        }
        Assert.Single(Errors());
        Assert.Contains("the disk is full", store.SaveProblem);
        Assert.Equal(before, File.ReadAllBytes(Main));
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        // The backup alone cannot be written: the main save goes on.
        store.BeforeWriteHook = p => { if (p.EndsWith(".bak.tmp", StringComparison.Ordinal)) throw new IOException("No space left on device"); };
        store.SetInt("Level", 20);
        store.Clock = () => 1e6;
        store.Flush();
        // A failed backup does not leave the store dirty; the main save alone decides that.
        Assert.False(store.IsDirty);
        Assert.Equal(20, PrefsStore.Open(dir.Path, log: log).GetInt("Level"));
    }

    [SkippableFact]
    public void A_log_file_on_a_full_disk_stops_writing_and_closes_without_a_throw()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here (the Linux device that answers every write with \"no space left\")");
        // The sink gets 20,000 characters, more than the default buffers of .NET file streams
        // hold, so failures can come up during Write as well as on Dispose. Nothing is asserted:
        // an escaping exception fails the test, and the second Dispose must be harmless too.
        var sink = new Log.FileSink("/dev/full");
        for (int i = 0; i < 100; i++) sink.Write(i % 2 == 0, new string('x', 200));
        sink.Dispose();
        sink.Dispose();

        // Through the log itself, a sink that throws is passed over and the other sinks still get the line.
        var lines = new List<string>();
        var throwing = new Throwing();
        var keeping = new Keeping(lines);
        // The failing sink is added before the keeping one, so an exception that cut the delivery
        // short would leave lines empty.
        log.AddSink(throwing);
        log.AddSink(keeping);
        try
        {
            log.Error("after the disk filled up");
        }
        finally
        {
            log.RemoveSink(throwing);
            log.RemoveSink(keeping);
        }
        Assert.Equal(["after the disk filled up"], lines);
    }

    private sealed class Throwing : Log.ISink
    {
        public void Write(bool error, string line) => throw new IOException("No space left on device");
    }

    private sealed class Keeping(List<string> lines) : Log.ISink
    {
        public void Write(bool error, string line) => lines.Add(line);
    }
}
