/*
 * Checks the save file that PrefsStore keeps: its layout, how a save replaces it, when the backup
 * is loaded and what happens to damaged files. Most tests fill one store, flush it, change the
 * files behind its back and open a second store on the same folder, which knows only what is on
 * disk. A save writes a temp file, keeps the previous main file as the backup and then renames the
 * temp file into place; BeforeRenameHook lets a test stop or count saves just before that rename.
 * Tests about key kinds and key text use a store in memory and need no files.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Tests.Engine.Storage;

public sealed class PrefsStoreFileTests : IDisposable
{
    private readonly Log log = new() { Capture = true };

    /// <summary>
    /// A type of its own, not derived from IOException, so that it passes out of Flush and is not
    /// handled as an ordinary failed save.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private string Main => dir.File(PrefsStore.FileName);
    private string Backup => Main + ".bak";
    private string Temp => Main + ".tmp";

    private string[] Errors() => log.Lines.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Open_creates_a_missing_folder_and_saves_a_readable_indented_file()
    {
        // Two levels are missing below the temporary folder, so Open has to make the whole chain.
        var nested = Path.Combine(dir.Path, "a", "b");
        var store = PrefsStore.Open(nested, log: log);
        Assert.True(Directory.Exists(nested));
        Assert.Equal(Path.Combine(nested, "prefs.json"), store.FilePath);
        Assert.Empty(store.Keys);

        store.SetInt("Level", 3);
        store.SetString("Switches", "0101");
        store.SetFloat("Volume", 0.75f);
        store.SetString("Grüße", "✓");
        store.Flush();

        // A good save logs nothing, so the folder sync worked too.
        Assert.Empty(log.Lines);
        var text = File.ReadAllText(store.FilePath);
        Assert.Contains("\n  \"entries\": {", text);
        Assert.Contains("Grüße", text);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var entries = root.GetProperty("entries");
        // "Grüße" was set last but comes first: the entries are written sorted by key and not in
        // the order they were set.
        Assert.Equal(new[] { "Grüße", "Level", "Switches", "Volume" }, entries.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, entries.GetProperty("Level").GetProperty("int").GetInt32());
        Assert.Equal("0101", entries.GetProperty("Switches").GetProperty("string").GetString());
        Assert.Equal(0.75f, entries.GetProperty("Volume").GetProperty("float").GetSingle());
        Assert.Equal(64, root.GetProperty("check").GetString()!.Length);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(0.1f)]
    public void Special_floats_survive_a_reopen(float value)
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        store.SetFloat("F", value);
        store.Flush();

        // The default 42 is none of the tested values, so a value that got lost cannot pass for
        // one that was read.
        var read = PrefsStore.Open(dir.Path, log: log).GetFloat("F", 42f);
        if (float.IsNaN(value)) Assert.True(float.IsNaN(read));
        else Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Crash_between_temp_write_and_rename_keeps_the_old_file()
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        store.SetInt("Level", 1);
        store.SetString("Name", "old");
        store.Flush();
        var oldBytes = File.ReadAllBytes(Main);

        store.SetInt("Level", 2);
        store.DeleteKey("Name");
        store.SetString("New", "x");
        // Flush runs this hook when the temp file is complete and the main file has not been
        // replaced yet.
        store.BeforeRenameHook = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(store.Flush);

        // The crash hit after the new data was written out in full, and before it replaced anything.
        Assert.True(File.Exists(Temp));
        Assert.Equal(oldBytes, File.ReadAllBytes(Main));
        // The backup already equals the old main file: it is made before the rename, so a crash
        // here loses neither copy. After the first flush there was no backup at all.
        Assert.Equal(oldBytes, File.ReadAllBytes(Backup));
        Assert.True(store.IsDirty);

        // A second store on the same folder stands for the game starting again after the crash.
        var reopened = PrefsStore.Open(dir.Path, log: log);
        Assert.Equal(1, reopened.GetInt("Level"));
        Assert.Equal("old", reopened.GetString("Name"));
        Assert.False(reopened.HasKey("New"));
        Assert.False(reopened.IsDirty);
        Assert.False(File.Exists(Temp), "the leftover temp file is cleared on open");
        Assert.Empty(Errors());

        // The store that "crashed" still holds its changes and saves them once the fault is gone.
        store.BeforeRenameHook = null;
        store.Flush();
        var after = PrefsStore.Open(dir.Path, log: log);
        Assert.Equal(2, after.GetInt("Level"));
        Assert.False(after.HasKey("Name"));
        Assert.Equal("x", after.GetString("New"));
    }

    [Fact]
    public void Crash_during_the_first_save_leaves_no_main_file_and_an_empty_store()
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        store.SetInt("Level", 1);
        store.BeforeRenameHook = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(store.Flush);

        // There was no earlier save, so no file is in the main place; opening must then give an
        // empty store and not take up the unfinished save.
        Assert.False(File.Exists(Main));
        Assert.Empty(PrefsStore.Open(dir.Path, log: log).Keys);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Backup_holds_the_previous_save_and_is_loaded_when_the_main_file_is_missing()
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        store.SetInt("Level", 1);
        store.Flush();
        var first = File.ReadAllBytes(Main);
        // The first save has no previous file to keep, so a backup appears only with the second.
        Assert.False(File.Exists(Backup));

        store.SetInt("Level", 2);
        store.Flush();
        Assert.Equal(first, File.ReadAllBytes(Backup));
        Assert.False(File.Exists(Backup + ".tmp"));

        File.Delete(Main);
        var reopened = PrefsStore.Open(dir.Path, log: log);
        // Level 1 and not 2: the backup is one save behind the main file that was deleted.
        Assert.Equal(1, reopened.GetInt("Level"));
        Assert.True(log.Contains("loaded backup"));
        Assert.Empty(Errors());

        // The next flush puts the main file back even without edits.
        Assert.True(reopened.IsDirty);
        reopened.Flush();
        Assert.Equal(1, PrefsStore.Open(dir.Path, log: log).GetInt("Level"));
        Assert.True(File.Exists(Main));
    }

    [Fact]
    public void A_main_file_damaged_while_open_does_not_replace_a_good_backup()
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        store.SetInt("Level", 1);
        store.Flush();
        store.SetInt("Level", 2);
        store.Flush();
        var goodBackup = File.ReadAllBytes(Backup);
        // Done while the store is open. The next save would normally keep the main file as the
        // backup, and here that would overwrite the last good copy with garbage.
        File.WriteAllText(Main, "{ garbage");

        store.SetInt("Level", 3);
        store.Flush();

        Assert.Equal(goodBackup, File.ReadAllBytes(Backup));
        Assert.Equal(3, PrefsStore.Open(dir.Path, log: log).GetInt("Level"));
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("same int")]
    [InlineData("same string")]
    [InlineData("same float")]
    [InlineData("delete missing key")]
    public void Flush_without_a_change_touches_no_file(string edit)
    {
        var first = PrefsStore.Open(dir.Path, log: log);
        first.SetInt("Level", 3);
        first.SetString("Switches", "0101");
        first.SetFloat("Volume", 0.5f);
        first.Flush();
        var past = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // A date far in the past makes any rewrite visible, even one that puts back the same
        // bytes.
        File.SetLastWriteTimeUtc(Main, past);
        var bytes = File.ReadAllBytes(Main);

        var store = PrefsStore.Open(dir.Path, log: log);
        var writes = 0;
        store.BeforeRenameHook = () => writes++;
        // "nothing" has no case on purpose: that run flushes a store that was only opened.
        switch (edit)
        {
            case "same int": store.SetInt("Level", 3); break;
            case "same string": store.SetString("Switches", "0101"); break;
            case "same float": store.SetFloat("Volume", 0.5f); break;
            case "delete missing key": store.DeleteKey("Nope"); break;
        }
        Assert.False(store.IsDirty);
        store.Flush();
        store.Flush();

        Assert.Equal(0, writes);
        Assert.Equal(past, File.GetLastWriteTimeUtc(Main));
        Assert.Equal(bytes, File.ReadAllBytes(Main));
        // A needless save would also have left a backup beside the main file, so the folder must
        // hold just the one file.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Flush_after_a_change_writes_once()
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        var writes = 0;
        store.BeforeRenameHook = () => writes++;
        store.SetInt("Level", 3);
        store.Flush();
        // The first flush left the store clean, so this one must not reach the rename.
        store.Flush();
        Assert.Equal(1, writes);
    }

    // Sets up a main file (Level=2, Switches) over a backup (Level=1), then damages the main file.
    public static TheoryData<string, bool> DamageCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var c in new[] { "empty", "cut off", "flipped byte", "wrong value type", "int out of range", "neither kind", "two kinds", "not an object" })
        {
            data.Add(c, true);
            data.Add(c, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Damaged_main_file_is_moved_aside_and_the_backup_or_defaults_load(string damage, bool withBackup)
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        store.SetInt("Level", 1);
        store.Flush();
        store.SetInt("Level", 2);
        store.SetString("Switches", "0101");
        store.Flush();
        // With the backup gone, nothing is left to fall back on and the store must start empty.
        if (!withBackup) File.Delete(Backup);

        var good = File.ReadAllText(Main);
        // Replace changes nothing when its text is not found, so this makes sure the damage below
        // really hits the file.
        Assert.Contains("\"int\": 2", good);
        // Positions found in the text are used as byte positions, which holds because this file is
        // pure ASCII. The flip lands 7 characters into "int": 2, on the digit. 4294967296 is 2 to
        // the power 32, a valid number but too large for an int.
        var bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "cut off" => Encoding.UTF8.GetBytes(good)[..(good.Length / 2)],
            // '2' -> '3': still valid JSON, only the check value gives it away.
            "flipped byte" => FlipAt(Encoding.UTF8.GetBytes(good), good.IndexOf("\"int\": 2", StringComparison.Ordinal) + 7, 0x01),
            "wrong value type" => Encoding.UTF8.GetBytes(good.Replace("\"int\": 2", "\"int\": \"abc\"")),
            "int out of range" => Encoding.UTF8.GetBytes(good.Replace("\"int\": 2", "\"int\": 4294967296")),
            "neither kind" => Encoding.UTF8.GetBytes(good.Replace("\"int\": 2", "\"bool\": true")),
            "two kinds" => Encoding.UTF8.GetBytes(good.Replace("\"int\": 2", "\"int\": 2, \"string\": \"2\"")),
            "not an object" => Encoding.UTF8.GetBytes("[1, 2, 3]"),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        File.WriteAllBytes(Main, bad);
        log.Clear();

        var loaded = PrefsStore.Open(dir.Path, log: log);

        var error = Assert.Single(Errors());
        Assert.Contains(Main, error);
        if (withBackup)
        {
            // "Switches" came only with the second save, so its absence shows that the backup was
            // loaded and not parts of the damaged file.
            Assert.Equal(new[] { "Level" }, loaded.Keys);
            Assert.Equal(1, loaded.GetInt("Level"));
        }
        else
        {
            Assert.Empty(loaded.Keys);
        }
        var moved = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
        Assert.Matches(new Regex(@"prefs\.json\.damaged-\d{14}$"), moved);
        Assert.Contains(Path.GetFileName(moved), error);
        // The damaged file is kept byte for byte, so whatever is in it can still be looked at.
        Assert.Equal(bad, File.ReadAllBytes(moved));

        // Play goes on: the store takes edits and the next save is a good file.
        loaded.SetInt("After", 7);
        loaded.Flush();
        log.Clear();
        var again = PrefsStore.Open(dir.Path, log: log);
        Assert.Empty(Errors());
        Assert.Equal(7, again.GetInt("After"));
        // The level loaded from the backup is carried into the new save; without a backup the key
        // is missing and GetInt gives 0.
        Assert.Equal(withBackup ? 1 : 0, again.GetInt("Level"));
    }

    [Fact]
    public void Damaged_backup_without_a_main_file_is_moved_aside_and_defaults_load()
    {
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(Backup, "{ \"version\": 1, \"entr");

        var store = PrefsStore.Open(dir.Path, log: log);

        // A missing main file is no error in itself; only the damaged backup is reported.
        var error = Assert.Single(Errors());
        Assert.Contains(Backup, error);
        Assert.Empty(store.Keys);
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.bak.damaged-*"));
        Assert.False(File.Exists(Backup));
    }

    [Fact]
    public void Damaged_main_and_backup_are_both_kept_and_reported()
    {
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(Main, "not json");
        // An empty file counts as damaged and not as a store without entries, so it is reported
        // and moved aside too.
        File.WriteAllText(Backup, "");

        var store = PrefsStore.Open(dir.Path, log: log);

        Assert.Equal(2, Errors().Length);
        Assert.Empty(store.Keys);
        Assert.Equal("not json", File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"))));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.bak.damaged-*"));
    }

    [Fact]
    public void Damaged_files_in_the_same_second_do_not_overwrite_each_other()
    {
        Directory.CreateDirectory(dir.Path);
        // Three opens in quick succession will usually fall within one second, so the kept files
        // need names that differ by more than the time.
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(Main, "bad " + i);
            PrefsStore.Open(dir.Path, log: log);
        }
        // Sorted because the order in which the folder lists its files is not fixed.
        var kept = Directory.GetFiles(dir.Path, "prefs.json.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "bad 0", "bad 1", "bad 2" }, kept);
    }

    [Fact]
    public void Any_single_flipped_byte_is_either_harmless_or_detected()
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        store.SetInt("Level", 12);
        store.SetString("Switches", "0101");
        store.SetFloat("Volume", 0.5f);
        store.Flush();
        var good = File.ReadAllBytes(Main);

        // Each mask flips one bit: the low ones turn a digit into another, 0x20 switches the case
        // of a letter, and 0x80 puts a non-ASCII byte into ASCII text.
        foreach (var mask in new byte[] { 0x01, 0x02, 0x20, 0x80 })
        {
            for (var i = 0; i < good.Length; i++)
            {
                // Starts from the good bytes each time, so flips do not add up and a main file
                // moved aside in the round before is put back.
                File.WriteAllBytes(Main, FlipAt(good, i, mask));
                log.Clear();
                var loaded = PrefsStore.Open(dir.Path, log: log);
                var errors = Errors();
                if (errors.Length == 0)
                {
                    // Only a flip that leaves the data as it was (say, a space turned into a tab) may pass.
                    Assert.Equal(12, loaded.GetInt("Level"));
                    Assert.Equal("0101", loaded.GetString("Switches"));
                    Assert.Equal(0.5f, loaded.GetFloat("Volume"));
                    Assert.Equal(3, loaded.Keys.Count);
                }
                else
                {
                    Assert.Single(errors);
                    // The store was flushed only once, so there is no backup, and detected damage
                    // has to give an empty store.
                    Assert.Empty(loaded.Keys);
                    // Cleared each round, or the folder would gather a kept file for nearly every
                    // flip.
                    foreach (var f in Directory.GetFiles(dir.Path, "prefs.json.damaged-*")) File.Delete(f);
                }
            }
        }
    }

    [Theory]
    [InlineData(PrefsKind.Int, PrefsKind.String)]
    [InlineData(PrefsKind.Int, PrefsKind.Float)]
    [InlineData(PrefsKind.String, PrefsKind.Int)]
    [InlineData(PrefsKind.String, PrefsKind.Float)]
    [InlineData(PrefsKind.Float, PrefsKind.Int)]
    [InlineData(PrefsKind.Float, PrefsKind.String)]
    public void Reading_a_key_as_another_kind_gives_the_default_and_logs_one_line(PrefsKind stored, PrefsKind asked)
    {
        var store = PrefsStore.InMemory(log);
        switch (stored)
        {
            case PrefsKind.Int: store.SetInt("Key", 5); break;
            case PrefsKind.String: store.SetString("Key", "5"); break;
            case PrefsKind.Float: store.SetFloat("Key", 5f); break;
        }
        log.Clear();

        switch (asked)
        {
            // The stored 5 must not be converted: -1, "def" and -1f can come only from the default
            // argument.
            case PrefsKind.Int: Assert.Equal(-1, store.GetInt("Key", -1)); break;
            case PrefsKind.String: Assert.Equal("def", store.GetString("Key", "def")); break;
            case PrefsKind.Float: Assert.Equal(-1f, store.GetFloat("Key", -1f)); break;
        }

        var line = Assert.Single(log.Lines);
        Assert.Contains("'Key'", line);
        Assert.Contains(KindWord(stored), line);
        Assert.Contains(KindWord(asked), line);
        // A read of the wrong kind must leave the entry as it was.
        Assert.Equal(stored, store.KindOf("Key"));
    }

    [Fact]
    public void Missing_keys_give_the_default_silently_and_keys_are_case_sensitive()
    {
        var store = PrefsStore.InMemory(log);
        store.SetInt("Level", 4);
        Assert.Equal(9, store.GetInt("level", 9));
        Assert.Equal("d", store.GetString("LEVEL", "d"));
        Assert.False(store.HasKey("level"));
        // A missing key is normal and logs nothing, unlike a key read as the wrong kind.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_folder_that_cannot_be_used_is_logged_not_thrown()
    {
        Directory.CreateDirectory(dir.Path);
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");

        var store = PrefsStore.Open(blocker, log: log);
        // The failure is reported once, at opening; from then on the store works in memory.
        Assert.Contains("could not create folder", Assert.Single(Errors()));
        store.SetInt("Level", 1);
        Assert.Equal(1, store.GetInt("Level"));

        // The store keeps its progress in memory: saving neither fails again nor touches the file.
        log.Clear();
        store.Flush();
        Assert.Empty(Errors());
        Assert.True(store.IsMemoryOnly);
        Assert.NotNull(store.SaveProblem);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void Text_with_an_unpaired_surrogate_is_refused_at_once()
    {
        var store = PrefsStore.InMemory(log);
        // The first text has a high surrogate without its partner, the key below a lone low one.
        // Neither can be written as UTF-8, so both are refused when set and not later during a
        // save.
        Assert.Throws<ArgumentException>(() => store.SetString("Key", "a\ud800b"));
        Assert.Throws<ArgumentException>(() => store.SetInt("\udc00", 1));
        Assert.Empty(store.Keys);
    }

    [SkippableFact]
    public void Default_data_folder_follows_xdg_on_linux()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "XDG_DATA_HOME is the data folder's rule on Linux only");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The variable as the process would hold it (tests run side by side: the process's own is left alone).
        static Func<string, string?> Xdg(string? value) => name => name == "XDG_DATA_HOME" ? value : null;
        Assert.Equal("/srv/data/roomlock", PrefsStore.DefaultDataFolder(Xdg("/srv/data")));
        Assert.Equal(Path.Combine(home, ".local", "share", "roomlock"), PrefsStore.DefaultDataFolder(Xdg(null)));
        // A relative path is treated as if the variable were not set, so the folder does not
        // depend on where the game was started.
        Assert.Equal(Path.Combine(home, ".local", "share", "roomlock"), PrefsStore.DefaultDataFolder(Xdg("relative/dir")));
    }

    /// <summary>
    /// Gives the word a log line must use for a kind; anything other than Int and String is taken
    /// as float.
    /// </summary>
    private static string KindWord(PrefsKind k) => k switch
    {
        PrefsKind.Int => "int",
        PrefsKind.String => "string",
        _ => "float",
    };

    private static byte[] FlipAt(byte[] bytes, int index, byte mask)
    {
        // Works on a copy because the caller flips the same good bytes again in later rounds.
        var copy = (byte[])bytes.Clone();
        copy[index] ^= mask;
        return copy;
    }
}
