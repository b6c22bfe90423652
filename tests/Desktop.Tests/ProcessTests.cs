/*
 * Starts the built game, and once its tools program, as child processes and judges them by exit
 * code, standard output, standard error and log file. The environment passed with each run
 * controls the display variables, so the outcome does not hang on the desktop the tests run on.
 * Runs that write data get a temporary folder of their own.
 */
using Roomlock.Desktop;

namespace Roomlock.Tests.Desktop;

/// <summary>The built game as a child process: exit codes and what it prints.</summary>
public class ProcessTests
{
    /// <summary>
    /// Each row holds a label for the failure message and the DISPLAY value; null is the case with
    /// no display variable.
    /// </summary>
    public static TheoryData<string, string?> NoDisplays => new()
    {
        { "no display variables", null },
        { "a display that does not exist", ":987" },
    };

    [SkippableTheory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_display_exits_2_with_one_line_suggesting_xvfb(string why, string? display)
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "Windows and macOS always have a display");
        using var tmp = new TempDir();
        var r = GameProcess.Run(["--data-dir", tmp.Path, "--scene", "Level_01"],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == Program.ExitNoDisplay, $"{why}: exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Single fails on an empty list as well as on extra lines, so silence is not accepted
        // either.
        var line = Assert.Single(lines);
        Assert.Contains("no display", line);
        Assert.Contains("xvfb-run -a", line);
        Assert.DoesNotContain("Exception", r.Stdout + r.Stderr);
        // Stack trace lines start with this indented "at", so a trace is caught even if the word
        // Exception is missing.
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var r = GameProcess.Run(["--help"], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, r.ExitCode);
        foreach (var opt in new[] { "--scene", "--data-dir", "--window", "--fullscreen", "--screenshot", "--frames", "--walkthrough", "--headless" })
            Assert.Contains(opt, r.Stdout);
        // The content tools belong to the tools program alone; the game's own help must not offer
        // them.
        Assert.DoesNotContain("--check-content", r.Stdout);
        var tools = GameProcess.RunTools(["--help"], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, tools.ExitCode);
        foreach (var opt in new[] { "--check-content", "--format-content", "--hints", "--contact-sheet", "--probe-click", "--dialog-demo", "--scene", "--walkthrough" })
            Assert.Contains(opt, tools.Stdout);
    }

    [Fact]
    public void A_bad_option_exits_1_with_one_line()
    {
        var r = GameProcess.Run(["--window", "huge"], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--window", r.Stderr);
    }

    [Fact]
    public void Headless_runs_need_no_display_and_log_to_the_data_folder()
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run(["--headless", "--scene", "Level_01", "--content", GameProcess.ContentDir, "--frames", "30", "--data-dir", tmp.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("headless: 30 frames", r.Stdout);
        var log = File.ReadAllText(Path.Combine(tmp.Path, Logging.FileName));
        Assert.Contains("data folder " + tmp.Path, log);
        Assert.DoesNotContain("Audio:", log); // headless opens no audio device
    }

    [Fact]
    public void Without_content_the_game_exits_1_with_one_line_naming_what_it_looked_for()
    {
        using var tmp = new TempDir();
        // The folder exists but is empty, so the run fails for want of build.json and not for want
        // of the folder.
        var empty = Directory.CreateDirectory(tmp.File("content")).FullName;
        var r = GameProcess.Run(["--headless", "--content", empty, "--data-dir", tmp.File("data")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        // Only lines with the game's prefix are counted, so other output on standard error does
        // not fail the test.
        var line = Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("Roomlock: ", StringComparison.Ordinal));
        Assert.Contains("no content found (content/build.json", line);
        Assert.DoesNotContain("Exception", r.Stdout + r.Stderr);
    }
}
