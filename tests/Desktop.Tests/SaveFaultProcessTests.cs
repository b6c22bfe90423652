using System.Runtime.Versioning;
using Roomlock.Desktop;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The real executable with save files and data folders it may not use. File modes are honest only for a
/// user other than root, so these runs are made as "nobody" when the tests run as root, from a copy of the
/// game that nobody can reach (skipped, with the reason, when none can be made).
/// </summary>
public class SaveFaultProcessTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>A data folder the game's user may enter and write.</summary>
    private static string DataFolder(TempDir tmp)
    {
        var d = Directory.CreateDirectory(tmp.File("data")).FullName;
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(tmp.Path, (UnixFileMode)Convert.ToInt32("755", 8));
            File.SetUnixFileMode(d, (UnixFileMode)Convert.ToInt32("777", 8));
        }
        return d;
    }

    private static void SaveLevel(string dir, int level, string file = PrefsStore.FileName)
    {
        var s = PrefsStore.Open(dir);
        s.SetInt("Level", level);
        s.SetString("Switches", "0110");
        s.Flush();
        if (file != PrefsStore.FileName) File.Move(Path.Combine(dir, PrefsStore.FileName), Path.Combine(dir, file));
    }

    [SkippableFact, UnsupportedOSPlatform("windows")]
    public void An_unreadable_save_with_Level_9_still_holds_9_after_a_room_is_played()
    {
        GameProcess.SkipUnlessFileModesHold();
        using var tmp = new TempDir(GameProcess.UnprivilegedTemp);
        var data = DataFolder(tmp);
        SaveLevel(data, 9);
        var main = Path.Combine(data, PrefsStore.FileName);
        var bytes = File.ReadAllBytes(main);
        File.SetUnixFileMode(main, UnixFileMode.None);

        var r = GameProcess.Run(["--headless", "--scene", "Level_01", "--walkthrough", "--data-dir", data, "--content", GameProcess.ContentForUnprivileged],
            NoDisplay, unprivileged: true);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);       // the room was played to its exit
        Assert.Contains("solved", r.Stdout);
        Assert.Equal(bytes, File.ReadAllBytes(main));              // the file was left as it is…
        Assert.Equal(9, PrefsStore.Open(data).GetInt("Level"));    // …so "Level" is still 9 (read here as root)
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("could not read " + main));
        Assert.DoesNotContain(lines, l => l.Contains("could not save"));
        Assert.Equal(new[] { PrefsStore.FileName, Logging.FileName }, Directory.GetFiles(data).Select(Path.GetFileName).Order());
    }

    [SkippableFact, UnsupportedOSPlatform("windows")]
    public void A_40_second_run_with_an_unwritable_data_folder_logs_a_handful_of_lines()
    {
        GameProcess.SkipUnlessFileModesHold();
        using var tmp = new TempDir(GameProcess.UnprivilegedTemp);
        var data = DataFolder(tmp);
        // Only a backup: it is loaded, and the game tries to put the main file back from the first frame on.
        SaveLevel(data, 5, PrefsStore.FileName + ".bak");
        File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32("555", 8));

        var r = GameProcess.Run(["--headless", "--scene", "Level_01", "--frames", "2400", "--data-dir", data, "--content", GameProcess.ContentForUnprivileged],
            NoDisplay, unprivileged: true);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length <= 6, $"{lines.Length} lines:\n{r.Stderr}");
        Assert.Single(lines, l => l.Contains("could not save"));
        Assert.Equal(new[] { PrefsStore.FileName + ".bak" }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Fact]
    public void A_malformed_walkthrough_exits_1_with_one_line()
    {
        using var tmp = new TempDir();
        var c = Directory.CreateDirectory(tmp.File("content")).FullName;
        Directory.CreateDirectory(Path.Combine(c, "scenes"));
        File.WriteAllText(Path.Combine(c, "build.json"), """{ "scenes": [ { "index": 0, "name": "Room", "file": "scenes/Room.json" } ] }""");
        File.WriteAllText(Path.Combine(c, "scenes", "Room.json"), """{ "objects": [ { "name": "Floor" } ] }""");
        File.WriteAllText(Path.Combine(c, "scenes", "Room.walkthrough.json"), """{ "steps": [ { "tap": "Floor" }, { "look": "left" } ] }""");

        var r = GameProcess.Run(["--headless", "--walkthrough", "--content", c, "--data-dir", tmp.File("data")], NoDisplay);

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("Walkthrough failed:", StringComparison.Ordinal));
        Assert.Contains("Room.walkthrough.json: step 2", line);
        Assert.DoesNotContain("Unhandled", r.Stderr);
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_exits_1_with_one_line()
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("a-file"), "x");
        var shot = Path.Combine(tmp.Path, "a-file", "shot.png");   // a file stands where its folder should be
        var r = GameProcess.Run(["--scene", "Level_01", "--frames", "3", "--screenshot", shot, "--data-dir", tmp.File("data")]);
        Assert.Equal(1, r.ExitCode);
        Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("ERROR: Screenshot: cannot write " + shot, StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled", r.Stderr);
    }
}
