/*
 * Exercises ToolCommandLine.TryParse, which splits one argument list into tool options (t) and
 * game options (o), or fails with an error. The first test feeds it valid mixed lines and checks
 * that each switch lands in the right half. The second feeds it bad lines and checks the message.
 * Both build their arguments with Split.
 */
using Roomlock.Tools;

namespace Roomlock.Tests.Tools;

/// <summary>The tools' command line: their own switches taken out, the rest the game's, checked together.</summary>
public class ToolCommandLineTests
{
    [Fact]
    public void Tool_switches_and_game_switches_are_kept_apart()
    {
        // The error doubles as the assertion message, so a refused line shows its reason. Later
        // calls reuse t, o and error, so each check must directly follow its own parse.
        Assert.True(ToolCommandLine.TryParse(Split("--data-dir /tmp/d --content c --check-content"), out var t, out var o, out var error), error);
        Assert.Equal(("/tmp/d", "c", true), (o.DataDir, o.ContentDir, t.CheckContent));
        Assert.True(ToolCommandLine.TryParse(Split("--bench-render --scene @demo"), out t, out o, out error), error);
        Assert.Equal((true, "@demo"), (t.BenchRender, o.Scene));
        // Covers the "--name=value" form; the first case gave --content its value as a separate
        // argument.
        Assert.True(ToolCommandLine.TryParse(Split("--format-content --content=c"), out t, out o, out error), error);
        Assert.Equal((true, "c"), (t.FormatContent, o.ContentDir));
        Assert.True(ToolCommandLine.TryParse(Split("--headless --walkthrough --hints --scene Prison"), out t, out o, out error), error);
        Assert.Equal((true, true, true, "Prison"), (t.Hints, o.Walkthrough, o.Headless, o.Scene));
        Assert.True(ToolCommandLine.TryParse(Split("--walkthrough --hints --drawn-aim"), out t, out o, out error), error);
        Assert.Equal((true, true, true), (o.Walkthrough, t.Hints, t.DrawnAim));
        Assert.True(ToolCommandLine.TryParse(Split("--scene Level_01 --contact-sheet /tmp/x --window 800x600"), out t, out o, out error), error);
        Assert.Equal(("/tmp/x", 800), (t.ContactSheet, o.WindowWidth));
        // Both value forms meet in one line: the tool's switch takes "photo" after an equals sign,
        // while the game's switches take theirs as the next argument.
        Assert.True(ToolCommandLine.TryParse(Split("--dialog-demo=photo --screenshot a.png --frames 90"), out t, out o, out error), error);
        Assert.Equal(("photo", "a.png", 90), (t.DialogDemo, o.Screenshot, o.Frames));
        Assert.True(ToolCommandLine.TryParse(Split("--probe-click Safe --scene @demo"), out t, out _, out error), error);
        Assert.Equal("Safe", t.ProbeClick);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment of its message, not the whole text. The rows
    /// cover missing companions, clashing switches, unwanted or missing values and unknown names.
    /// In "--scene --hints" the second switch is not taken as the scene's name, so the complaint is
    /// that --scene lacks a value.
    /// </summary>
    [Theory]
    [InlineData("--hints", "--hints goes with --walkthrough")]
    [InlineData("--drawn-aim", "--drawn-aim goes with --walkthrough")]
    [InlineData("--headless --walkthrough --drawn-aim", "it needs a window")]
    [InlineData("--walkthrough --drawn-aim=yes", "takes no value")]
    [InlineData("--headless --bench-render", "cannot be combined with --headless")]
    [InlineData("--headless --rewards-check", "cannot be combined with --headless")]
    [InlineData("--headless --probe-click Safe", "cannot be combined with --headless")]
    [InlineData("--rewards-check=all", "takes no value")]
    [InlineData("--check-content=yes", "takes no value")]
    [InlineData("--contact-sheet /tmp/x", "goes with --scene")]
    [InlineData("--contact-sheet", "--contact-sheet needs")]
    [InlineData("--headless --scene Level_01 --contact-sheet /tmp/x", "cannot be combined with --headless")]
    [InlineData("--probe-click", "--probe-click needs")]
    [InlineData("--dialog-demo nonsense", "--dialog-demo needs one of")]
    [InlineData("--bench-render --rewards-check", "one at a time")]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--scene --hints", "--scene needs")]
    [InlineData("--headless --screenshot a.png", "cannot be combined with --headless")]
    public void Rejects_bad_command_lines_with_one_line(string line, string expected)
    {
        Assert.False(ToolCommandLine.TryParse(Split(line), out _, out _, out var error));
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        // Holds the message to a single line, which Contains alone would not notice.
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Splits on spaces only, with no quoting, so a test value cannot itself contain a space.
    /// Repeated spaces yield no empty arguments.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
