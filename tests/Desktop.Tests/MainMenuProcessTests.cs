/*
 * Starts the game as a separate process and checks the main menu's walkthrough by exit code,
 * output and the files left behind. The headless test moves the player's default data folder
 * through the environment, while the windowed ones pass a data folder on the command line.
 */
using Roomlock.Desktop;

namespace Roomlock.Tests.Desktop;

/// <summary>The built game starts at the main menu, and the menu's walkthrough passes headless and in a window.</summary>
public class MainMenuProcessTests
{
    [SkippableFact]
    public void The_main_menu_walkthrough_passes_headless_and_leaves_the_players_saves_alone()
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "the player's data folder is moved through XDG_DATA_HOME: Linux only");
        using var tmp = new TempDir();
        // No --data-dir is passed below, so the game has to work out its default folder, which
        // XDG_DATA_HOME moves to this place.
        var data = Path.Combine(tmp.Path, "xdg", "roomlock");
        var r = GameProcess.Run(["--headless", "--walkthrough"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["HOME"] = tmp.Path, ["XDG_DATA_HOME"] = Path.Combine(tmp.Path, "xdg"),
        });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("Walkthrough: \"Main\" solved", r.Stdout);
        // Shows that the run really used the moved folder; without it, the missing prefs.json
        // checked next would prove nothing.
        Assert.True(File.Exists(Path.Combine(data, Logging.FileName)), "the run used another data folder");
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")), "the walkthrough's preset and progress reached the player's saves");
    }

    [DisplayFact]
    public void The_main_menu_walkthrough_passes_in_a_window()
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run(["--walkthrough", "--data-dir", tmp.Path], timeoutMs: 180_000);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("Walkthrough: \"Main\" solved", r.Stdout);
    }

    [DisplayFact]
    public void A_picture_part_way_through_the_walkthrough_is_saved_and_the_run_ends_there()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("selector.png");
        var r = GameProcess.Run(["--walkthrough", "--screenshot", shot, "--frames", "130", "--data-dir", tmp.Path], timeoutMs: 180_000);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Stopping at the frame limit still has to count as success, with exit code 0, although
        // the walkthrough has not been solved by then.
        Assert.Contains("stopped after 130 frames", r.Stdout);
        Assert.True(new FileInfo(shot).Length > 10_000, "the picture is missing or empty");
    }
}
