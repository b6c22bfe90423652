/*
 * Runs the real programs in child processes on damaged copies of the shipped content and judges
 * them by exit code and output. Each case copies the content into its own temporary folder, breaks
 * one thing there and starts either the game or the tools' content check on the copy. The shipped
 * folder itself is only read, so the cases cannot disturb each other.
 */
using Roomlock.Desktop;

namespace Roomlock.Tests.Desktop;

/// <summary>Broken content files, as the game and its content check say them: one short line naming the file.</summary>
public class ContentErrorTests
{
    public static TheoryData<string, string, string, string, int, string> Cases => new()
    {
        // what, file, find, replace, exit code, a line of the output contains
        { "the game with a malformed build list", "build.json", "{", "{{", Program.ExitFailed, "no scene \"Level_01\": the build list cannot be read: build.json: (file): not valid JSON at line 1" },
        { "the game with a malformed material file", "materials.json", "{", "{{", Program.ExitFailed, "failed to load: materials.json: (file): not valid JSON at line 1" },
        { "the check with a malformed sounds file", "sounds.json", "{", "{{", Program.ExitFailed, "sounds.json: (file): " },
        { "the check with a sound that has a bad field", "sounds.json", "\"waveform\": \"noise\"", "\"waveform\": \"hum\"", Program.ExitFailed, "sounds.json: ui_click: waveform: " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_content_file_is_named_in_one_short_line(string what, string file, string find, string replace, int exit, string expected)
    {
        using var tmp = new TempDir();
        var content = tmp.File("content");
        CopyDir(GameProcess.ContentDir, content);
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // Only the first occurrence is replaced. If the text is no longer in the file, the index
        // is -1 and the slice below throws, so the case fails instead of running on undamaged
        // content.
        int at = text.IndexOf(find, StringComparison.Ordinal);
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
        string[] args = what.StartsWith("the check", StringComparison.Ordinal)
            ? ["--check-content", "--content", content, "--data-dir", tmp.File("data")]
            : ["--headless", "--scene", "Level_01", "--frames", "2", "--content", content, "--data-dir", tmp.File("data")];
        // The program must match the arguments, since the game's own parser refuses
        // --check-content as an unknown option.
        var r = args[0] == "--check-content"
            ? GameProcess.RunTools(args, new Dictionary<string, string?> { ["DISPLAY"] = null })
            : GameProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null });
        var lines = (r.Stdout + r.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(r.ExitCode == exit, $"{what}: exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(lines.Any(l => l.Contains(expected, StringComparison.Ordinal)), $"{what}: no line with\n  {expected}\n{r.Stdout}\n{r.Stderr}");
        // The limit catches an error message that quotes a large piece of the content file.
        Assert.All(lines, l => Assert.True(l.Length < 1000, $"{what}: a line of {l.Length} characters"));
        // This is how the lines of a .NET stack trace begin, so an exception printed in full fails
        // the case.
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
    }

    [Fact]
    public void The_check_passes_the_shipped_content_and_fails_a_room_that_breaks_a_rule()
    {
        using var tmp = new TempDir();
        var ok = GameProcess.RunTools(["--check-content", "--content", GameProcess.ContentDir, "--data-dir", tmp.File("data")], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(ok.ExitCode == 0, ok.Stdout + ok.Stderr);
        Assert.Contains("content ok", ok.Stdout);

        var content = tmp.File("content");
        CopyDir(GameProcess.ContentDir, content);
        // Every remaining file is still well formed; what fails is a rule between files, and the
        // message is expected under the room's file, not the deleted one.
        File.Delete(Path.Combine(content, "scenes", "Level_01.walkthrough.json"));
        var bad = GameProcess.RunTools(["--check-content", "--content", content, "--data-dir", tmp.File("data")], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(Program.ExitFailed, bad.ExitCode);
        Assert.Contains("scenes/Level_01.json: (file): a standard room needs a walkthrough", bad.Stdout);
    }

    /// <summary>
    /// Copies the whole tree and creates folders as files need them. The target must be fresh,
    /// because File.Copy without the overwrite argument throws when the destination exists.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps subfolders such as scenes in place under the
            // new root.
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }
}
