/*
 * Pins down the desktop game's command-line grammar through CommandLine.TryParse and TryParseSize,
 * and the pairing of engine keys with Raylib keys in KeyMap. The theories hold a whole command
 * line as one string, which Split cuts into the argument array handed to the parser. Accepted
 * lines are checked against the parsed options, rejected ones by a fragment of the error text. The
 * parser is called directly, without a child process, and the cases share no state.
 */
using Roomlock.Desktop;

namespace Roomlock.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Each row states all the checked options, also those its line leaves out, so the defaults are
    /// tested too: an empty line must give 1280x720, 60 frames and no scene. The rows also show
    /// that a value may follow a space or an equals sign, and that the size may be written with a
    /// capital X.
    /// </summary>
    [Theory]
    [InlineData("", null, 1280, 720, false, null, 60, false, false)]
    [InlineData("--scene Level_01", "Level_01", 1280, 720, false, null, 60, false, false)]
    [InlineData("--scene 3", "3", 1280, 720, false, null, 60, false, false)]
    [InlineData("--scene=Prison --fullscreen", "Prison", 1280, 720, true, null, 60, false, false)]
    [InlineData("--window 800x600", null, 800, 600, false, null, 60, false, false)]
    [InlineData("--window=1920X1080", null, 1920, 1080, false, null, 60, false, false)]
    [InlineData("--screenshot shot.png", null, 1280, 720, false, "shot.png", 60, false, false)]
    [InlineData("--screenshot shot.png --frames 5", null, 1280, 720, false, "shot.png", 5, false, false)]
    [InlineData("--headless --walkthrough --scene Tutorial", "Tutorial", 1280, 720, false, null, 60, true, true)]
    [InlineData("--headless --frames 120", null, 1280, 720, false, null, 120, false, true)]
    public void Parses_valid_command_lines(string line, string? scene, int w, int h, bool fullscreen, string? shot, int frames, bool walkthrough, bool headless)
    {
        // The parser's own error is the assertion message, so a row that is wrongly refused shows
        // the reason.
        Assert.True(CommandLine.TryParse(Split(line), out var o, out var error), error);
        Assert.Equal(scene, o.Scene);
        Assert.Equal((w, h), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(fullscreen, o.Fullscreen);
        Assert.Equal(shot, o.Screenshot);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(walkthrough, o.Walkthrough);
        Assert.Equal(headless, o.Headless);
    }

    [Fact]
    public void Folders_and_modes_are_kept()
    {
        Assert.True(CommandLine.TryParse(["--data-dir", "/tmp/d", "--content", "c"], out var o, out _));
        Assert.Equal(("/tmp/d", "c"), (o.DataDir, o.ContentDir));
        Assert.True(CommandLine.TryParse(["--help"], out o, out _));
        Assert.True(o.Help);
        Assert.True(CommandLine.TryParse(["--scene", "Level_A2", "--walkthrough", "--walkthrough-variant", "side"], out o, out _));
        Assert.Equal((true, "side"), (o.Walkthrough, o.WalkthroughVariant));
        Assert.True(CommandLine.TryParse(["--brightness", "8"], out o, out _));
        Assert.Equal(8, o.Brightness);
        // Parsed after a line that set 8: null stands for an option that was not given, and the
        // earlier value must not carry over.
        Assert.True(CommandLine.TryParse([], out o, out _));
        Assert.Null(o.Brightness);
    }

    /// <summary>
    /// These switches must stay unknown to the game's parser; some of them are used elsewhere in
    /// these tests through GameProcess.RunTools. Rows that start with a valid option, such as
    /// --walkthrough --hints, check that parsing goes on and still refuses the later one.
    /// </summary>
    [Theory]
    [InlineData("--check-content")]
    [InlineData("--format-content")]
    [InlineData("--bench-render")]
    [InlineData("--walkthrough --hints")]
    [InlineData("--walkthrough --drawn-aim")]
    [InlineData("--rewards-check")]
    [InlineData("--scene Level_01 --contact-sheet /tmp/x")]
    [InlineData("--probe-click Safe")]
    [InlineData("--dialog-demo yn")]
    public void The_game_knows_no_tool_switch(string line)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out var error));
        Assert.Contains("unknown option", error);
    }

    /// <summary>
    /// In "--scene --fullscreen" the next option must not be swallowed as the scene's name.
    /// 10000001 is one above the frame limit, and 99999999999 does not even fit an int, yet both
    /// must get the message with the range. A variant holding a slash is refused as if it had no
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--scene", "--scene needs")]
    [InlineData("--scene --fullscreen", "--scene needs")]
    [InlineData("--window 800", "--window")]
    [InlineData("--window 10x10", "--window")]
    [InlineData("--window 800x-600", "--window")]
    [InlineData("--window axb", "--window")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames lots", "--frames")]
    [InlineData("--frames 99999999999", "(1 to 10000000)")]
    [InlineData("--frames 10000001", "(1 to 10000000)")]
    [InlineData("--screenshot", "--screenshot needs")]
    [InlineData("--brightness 11", "--brightness")]
    [InlineData("--brightness -1", "--brightness")]
    [InlineData("--brightness", "--brightness")]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("Level_01", "unknown option")]
    [InlineData("--fullscreen=yes", "takes no value")]
    [InlineData("--headless --screenshot a.png", "cannot be combined with --headless")]
    [InlineData("--walkthrough-variant side", "goes with --walkthrough")]
    [InlineData("--walkthrough --walkthrough-variant", "--walkthrough-variant needs")]
    [InlineData("--walkthrough --walkthrough-variant ../side", "--walkthrough-variant needs")]
    [InlineData("--walkthrough --walkthrough-variant a/b", "--walkthrough-variant needs")]
    public void Rejects_bad_command_lines_with_one_line(string line, string expected)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out var error));
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// 64 is the smallest side accepted, and the last row separates the numbers with a
    /// multiplication sign instead of the letter x.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("64x64", 64, 64)]
    [InlineData("3840×2160", 3840, 2160)]
    public void Window_sizes(string s, int w, int h)
    {
        Assert.True(CommandLine.TryParseSize(s, out int pw, out int ph));
        Assert.Equal((w, h), (pw, ph));
    }

    /// <summary>
    /// 63 is one below the smallest side. The plus sign and the inner spaces matter because
    /// int.Parse accepts both by default, so a plain split and parse would let these rows through.
    /// </summary>
    [Theory]
    [InlineData("63x100")]
    [InlineData("100x16385")]
    [InlineData("x720")]
    [InlineData("1280x")]
    [InlineData("+1280x720")]
    [InlineData("1280 x 720")]
    public void Window_sizes_out_of_range_or_malformed(string s) => Assert.False(CommandLine.TryParseSize(s, out _, out _));

    /// <summary>
    /// Dropping empty entries turns an empty line into no arguments at all rather than one empty
    /// argument. There is no quoting, so a value in a row cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// KeyMap.Pairs may list several Raylib keys for one engine key, while ToRaylib has to pick a
/// single one; for the digits and Enter that is the main row's key, not the keypad's.
/// </summary>
public class KeyMapTests
{
    [Fact]
    public void The_numeric_keypad_types_the_digit_keys_and_its_Enter_is_Enter_while_keys_name_the_main_row()
    {
        for (int i = 0; i < 10; i++)
        {
            // Relies on the digits having consecutive values in both enums: with i = 3, Digit3
            // must be paired with Kp3, and ToRaylib must answer Three.
            Assert.Contains((Roomlock.Engine.Key.Digit0 + i, Raylib_cs.KeyboardKey.Kp0 + i), Roomlock.Desktop.Input.KeyMap.Pairs);
            Assert.Equal(Raylib_cs.KeyboardKey.Zero + i, Roomlock.Desktop.Input.KeyMap.ToRaylib(Roomlock.Engine.Key.Digit0 + i));
        }
        Assert.Contains((Roomlock.Engine.Key.Enter, Raylib_cs.KeyboardKey.KpEnter), Roomlock.Desktop.Input.KeyMap.Pairs);
        Assert.Equal(Raylib_cs.KeyboardKey.Enter, Roomlock.Desktop.Input.KeyMap.ToRaylib(Roomlock.Engine.Key.Enter));
    }
}
