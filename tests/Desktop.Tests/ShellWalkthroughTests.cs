using System.Text.Json;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The shell's walkthrough (scenes/Main.shell.walkthrough.json): the selector with finished rooms, a photo
/// renamed and deleted, a share, the consent declined and the progress reset, headless and in a window.
/// </summary>
public class ShellWalkthroughTests
{
    private static readonly string[] Shell = ["--scene", "Main", "--walkthrough", "--walkthrough-variant", "shell"];

    private static void AssertPlayedThrough(GameProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("Walkthrough: \"Main\" solved", r.Stdout);
        Assert.Contains("ended in \"Tutorial\"; \"Level\" = 0", r.Stdout);   // reset: Play starts a new player's tutorial
    }

    /// <summary>What the walkthrough leaves in a data folder: the renamed photo gone with the delete, the other kept, the answer kept by the reset.</summary>
    private static void AssertLeft(string data)
    {
        var photos = Directory.GetFiles(Path.Combine(data, "photos")).Select(p => Path.GetFileName(p)!).ToArray();
        Assert.Equal(["Kitchen clock.png"], photos);
        Assert.True(File.Exists(Path.Combine(data, "SharePicture.png")));
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var entries = prefs.RootElement.GetProperty("entries");
        Assert.Equal(0, entries.GetProperty("GDPRConsent").GetProperty("int").GetInt32());
        Assert.False(entries.TryGetProperty("Level", out _));
        Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")), "declined: nothing is recorded");
    }

    [Fact]
    public void The_shell_walkthrough_passes_headless_and_leaves_what_a_player_would()
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run([.. Shell, "--headless", "--data-dir", tmp.Path], new Dictionary<string, string?> { ["ROOMLOCK_LOG"] = "debug" });
        AssertPlayedThrough(r);
        Assert.Contains("newFile: " + Path.Combine(tmp.Path, "photos", "Attic.png"), r.Stderr);
        AssertLeft(tmp.Path);
    }

    [Fact]
    public void Without_a_data_folder_the_walkthrough_leaves_the_players_photos_and_saves_alone()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "xdg", "roomlock");
        var r = GameProcess.Run([.. Shell, "--headless"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["HOME"] = tmp.Path, ["XDG_DATA_HOME"] = Path.Combine(tmp.Path, "xdg"),
        });
        AssertPlayedThrough(r);
        Assert.False(Directory.Exists(Path.Combine(data, "photos")), "photos were staged in the player's folder");
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(data, "SharePicture.png")));
    }

    [DisplayFact]
    public void The_shell_walkthrough_passes_in_a_window()
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run([.. Shell, "--data-dir", tmp.Path], timeoutMs: 180_000);
        AssertPlayedThrough(r);
        AssertLeft(tmp.Path);
    }
}
