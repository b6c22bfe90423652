/*
 * Runs the game as a separate process and judges it by its exit code, its two output streams and
 * the files in its data folder. Most runs get a temporary data folder, which keeps the player's
 * own log and saves out of the result. The tests cover what is logged by default, what the debug
 * setting adds, and what scripted runs must leave out of the saved preferences.
 */
using System.Text.Json;

namespace Roomlock.Tests.Desktop;

/// <summary>What a run says and keeps: the log holds the scenes loaded and the failures; scripted runs are no starts of the game.</summary>
public class ShellLogTests
{
    /// <summary>
    /// Pieces of debug messages, matched letter by letter. Their odd spelling has to stay as the
    /// game prints it, or the checks that they are absent would pass without testing anything.
    /// </summary>
    private static readonly string[] PlayByPlay = ["HintButton", "UserConsent", "str=", "NEW-LERVL", "Gadget position", "Retur code", "Gadget_Number", "Could not get NTP time"];

    [Fact]
    public void Checking_the_content_says_nothing_about_network_time()
    {
        var r = GameProcess.RunTools(["--check-content"]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("NTP", r.Stdout + r.Stderr);
        Assert.DoesNotContain("Network time", r.Stdout + r.Stderr);
    }

    [DisplayFact]
    public void A_window_run_logs_the_scene_it_loaded_and_no_play_by_play_and_raylib_keeps_the_fonts_to_itself()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("menu.png");
        var r = GameProcess.Run(["--scene", "Main", "--screenshot", shot, "--data-dir", tmp.Path], timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FONT:", r.Stdout);
        Assert.DoesNotContain("WARNING", r.Stdout);
        Assert.Contains("Scene \"Main\" loaded (build index 0)", r.Stderr);
        var log = File.ReadAllText(tmp.File("roomlock.log"));
        Assert.Contains("Scene \"Main\" loaded", log);
        foreach (var line in PlayByPlay) Assert.DoesNotContain(line, log);
    }

    [Fact]
    public void The_play_by_play_is_there_when_asked_for()
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run(["--headless", "--scene", "Level_01", "--walkthrough", "--data-dir", tmp.Path],
            new Dictionary<string, string?> { ["ROOMLOCK_LOG"] = "debug" });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("NEW-LERVL", r.Stderr);
        // The same walkthrough without the debug setting. As the text was found in the first run,
        // its absence here is due to the log level.
        var quiet = GameProcess.Run(["--headless", "--scene", "Level_01", "--walkthrough", "--data-dir", tmp.Path]);
        Assert.True(quiet.ExitCode == 0, quiet.Stdout + quiet.Stderr);
        Assert.DoesNotContain("NEW-LERVL", quiet.Stderr);
        Assert.Contains("Scene \"Level_01\" loaded (build index 2)", quiet.Stderr);
    }

    [Fact]
    public void Scripted_runs_are_no_starts_of_the_game_for_the_rating_prompt()
    {
        using var tmp = new TempDir();
        // The runs share one data folder, so any counted start would be kept there. Runs 0 and 2
        // show the menu for five frames; runs 1 and 3 play a level through.
        for (int i = 0; i < 4; i++)
        {
            var r = GameProcess.Run(i % 2 == 0
                ? ["--headless", "--scene", "Main", "--frames", "5", "--data-dir", tmp.Path]
                : ["--headless", "--scene", "Level_01", "--walkthrough", "--data-dir", tmp.Path]);
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        }
        using var prefs = JsonDocument.Parse(File.ReadAllText(tmp.File("prefs.json")));
        var entries = prefs.RootElement.GetProperty("entries");
        Assert.False(entries.TryGetProperty("rteSessions", out _), "a scripted run counted as a start: " + entries);
        Assert.False(entries.TryGetProperty("rteCustom", out _));
        Assert.False(entries.TryGetProperty("rteShowNext", out _));
    }
}
