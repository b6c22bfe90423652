/*
 * Checks the desktop side of the game without opening a window or a browser: web addresses, files
 * in the data folder, the search for the content folder, and the test for a usable display. What
 * would reach outside is passed in, namely a launcher that only records, and functions for the
 * environment, the display probe and the wait. File tests work on real folders under a temporary
 * one.
 */
using Roomlock.Desktop;
using Roomlock.Engine;

namespace Roomlock.Tests.Desktop;

public class PlatformTests
{
    /// <summary>
    /// Stands in for starting programs: it notes each request and gives the same answer to all of
    /// them, so a test can play a system where every launch works or none does.
    /// </summary>
    private sealed class RecordingLauncher(bool succeed) : IProcessLauncher
    {
        public List<(string Program, string[] Args)> Calls { get; } = new();

        public bool TryStart(string program, IReadOnlyList<string> arguments)
        {
            // The arguments are copied, so the record stays as it was at the call even if the
            // caller reuses its list.
            Calls.Add((program, arguments.ToArray()));
            return succeed;
        }
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("http:/missing-host")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("-e http://example.com")]
    public void Refuses_addresses_that_are_not_http_or_https(string url)
    {
        // This launcher would report success, so an address that slipped through would show both
        // in the result and in Calls.
        var launcher = new RecordingLauncher(true);
        var platform = new DesktopPlatform(Path.GetTempPath(), null, launcher);
        Assert.False(platform.OpenUrl(url));
        Assert.Empty(launcher.Calls);
        Assert.True(platform.Log.Contains("only http and https addresses are opened"));
    }

    /// <summary>
    /// The expected text is the normalised address: spaces become %20, scheme and host turn to
    /// lower case, and a bare host gains a slash. The &amp; and ; stay as they are, which is
    /// harmless only because no shell reads them.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store?id=12&x=y", "https://example.com/store?id=12&x=y")]
    [InlineData("http://example.com/a b;rm -rf ~", "http://example.com/a%20b;rm%20-rf%20~")]
    [InlineData("HTTPS://Example.com", "https://example.com/")]
    public void Passes_a_web_address_as_one_argument_without_a_shell(string url, string expected)
    {
        var launcher = new RecordingLauncher(true);
        var platform = new DesktopPlatform(Path.GetTempPath(), null, launcher);
        Assert.True(platform.OpenUrl(url));
        // Single also demands that exactly one program was started, so a successful launch must
        // end the attempts.
        var (program, args) = Assert.Single(launcher.Calls);
        Assert.DoesNotContain(program, new[] { "sh", "bash", "/bin/sh", "cmd", "cmd.exe" });
        Assert.Equal(expected, args[^1]);
        // With the check above, this shows that the address is the last argument and was not split
        // at its spaces or repeated.
        Assert.Single(args, a => a.Contains("example.com"));
    }

    [Fact]
    public void Logs_the_address_when_nothing_can_open_it()
    {
        var launcher = new RecordingLauncher(false);
        var platform = new DesktopPlatform(Path.GetTempPath(), null, launcher);
        Assert.False(platform.OpenUrl("https://example.com/rate"));
        // At least one program must have been tried before the address is logged as the fallback.
        Assert.NotEmpty(launcher.Calls);
        Assert.True(platform.Log.Contains("https://example.com/rate"));
    }

    [Fact]
    public void Files_are_written_listed_moved_and_deleted_inside_the_data_folder()
    {
        using var tmp = new TempDir();
        var p = new DesktopPlatform(tmp.Path);
        p.WriteFile("photos/b.png", [1, 2, 3]);
        p.WriteFile("photos/a.png", [4]);
        // Written as b, then a: the list must come back sorted, and with bare names rather than
        // paths.
        Assert.Equal(["a.png", "b.png"], p.ListFiles("photos"));
        Assert.Empty(p.ListFiles("nothing-here"));
        // The folder "old" does not exist yet, so the move has to create it. The same move again
        // returns false, as its source is gone.
        Assert.True(p.MoveFile("photos/a.png", "old/a.png"));
        Assert.False(p.MoveFile("photos/a.png", "old/a.png"));
        Assert.Equal([4], p.ReadFile("old/a.png"));
        Assert.Equal(["b.png"], p.ListFiles("photos"));
        Assert.True(p.DeleteFile("photos/b.png"));
        Assert.False(p.DeleteFile("photos/b.png"));
        Assert.Null(p.ReadFile("photos/b.png"));
        // No temporary file may be left anywhere below the data folder after the writes.
        Assert.Empty(Directory.GetFiles(tmp.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("photos/../../outside.txt")]
    [InlineData("/etc/passwd")]
    public void Paths_that_leave_the_data_folder_are_refused(string path)
    {
        using var tmp = new TempDir();
        var p = new DesktopPlatform(tmp.Path);
        // The second path starts inside the folder and leaves it only once its dots are resolved,
        // so a look at the first part is not enough. Assert.Throws wants exactly
        // ArgumentException; a derived type would fail.
        Assert.Throws<ArgumentException>(() => p.WriteFile(path, [1]));
        Assert.Throws<ArgumentException>(() => p.ReadFile(path));
    }

    [Fact]
    public void Data_folder_defaults_to_the_preferences_folder_and_can_be_overridden()
    {
        Assert.Equal(Path.GetFullPath("/tmp/rl"), ContentLocator.DataFolder("/tmp/rl"));
        var def = ContentLocator.DataFolder(null);
        Assert.Equal(Roomlock.Engine.Storage.PrefsStore.DefaultDataFolder(), def);
        Assert.EndsWith("roomlock", def);
    }

    [Fact]
    public void Content_folder_is_found_walking_up_and_build_list_wins_over_a_bare_folder()
    {
        using var tmp = new TempDir();
        var game = Directory.CreateDirectory(Path.Combine(tmp.Path, "game", "bin", "x")).FullName;
        Directory.CreateDirectory(Path.Combine(tmp.Path, "game", "bin", "content")); // no build list
        var real = Directory.CreateDirectory(Path.Combine(tmp.Path, "content")).FullName;
        File.WriteAllText(Path.Combine(real, "build.json"), "{\"scenes\":[]}");
        var elsewhere = Directory.CreateDirectory(Path.Combine(tmp.Path, "cwd")).FullName;

        // Going up from game, the nearer content folder under bin comes first but has no
        // build.json, so the search must go on to the one further up.
        Assert.Equal(real, ContentLocator.Find(null, game, elsewhere));
        // Nothing is found from the root, so the search falls back to the second folder and goes
        // up from there.
        Assert.Equal(real, ContentLocator.Find(null, "/", elsewhere));
        // A folder named explicitly is taken even without a build list, while one that does not
        // exist gives null instead of falling back to a search.
        Assert.Equal(Path.GetFullPath(game), ContentLocator.Find(game));
        Assert.Null(ContentLocator.Find(Path.Combine(tmp.Path, "missing")));
    }

    [Fact]
    public void An_installed_games_content_beside_it_wins_over_a_checkout_around_the_current_folder()
    {
        using var tmp = new TempDir();
        var installed = Directory.CreateDirectory(Path.Combine(tmp.Path, "checkout", "artifacts", "roomlock")).FullName;
        var beside = Directory.CreateDirectory(Path.Combine(installed, "content")).FullName;
        File.WriteAllText(Path.Combine(beside, "build.json"), "{\"scenes\":[]}");
        var checkout = Directory.CreateDirectory(Path.Combine(tmp.Path, "checkout", "content")).FullName;
        File.WriteAllText(Path.Combine(checkout, "build.json"), "{\"scenes\":[]}");

        Assert.Equal(beside, ContentLocator.Find(null, installed, Path.Combine(tmp.Path, "checkout")));
        // A trailing separator must not make the search miss the content folder directly beside
        // the game.
        Assert.Equal(beside, ContentLocator.Find(null, installed + Path.DirectorySeparatorChar, "/"));
        // Without a build list beside it, the built game finds the checkout's content as before.
        File.Delete(Path.Combine(beside, "build.json"));
        Assert.Equal(checkout, ContentLocator.Find(null, installed, "/"));
    }

    [SkippableFact]
    public void Display_check_follows_the_environment()
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "Windows and macOS always have a display");
        Func<string, string?> none = _ => null;
        Func<string, string?> x = k => k == "DISPLAY" ? ":0" : null;
        Func<string, string?> wayland = k => k == "WAYLAND_DISPLAY" ? "wayland-0" : null;
        // A refused probe is followed by waits between tries; this keeps the test from really
        // sleeping.
        Action<int> noWait = _ => { };
        Assert.False(GameHost.DisplayAvailable(none, () => true, noWait));
        Assert.True(GameHost.DisplayAvailable(x, () => true, noWait));
        Assert.False(GameHost.DisplayAvailable(x, () => false, noWait));
        Assert.True(GameHost.DisplayAvailable(x, () => null, noWait));
        Assert.True(GameHost.DisplayAvailable(wayland, () => null, noWait));
    }

    [SkippableTheory]
    [InlineData(1, true)]   // opens at once
    [InlineData(3, true)]   // refused twice while the server resets, then opens
    [InlineData(GameHost.DisplayTries, true)]
    [InlineData(GameHost.DisplayTries + 1, false)] // never opens within the tries: no display
    public void A_refused_display_is_tried_again_before_the_game_gives_up(int opensOnTry, bool available)
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "Windows and macOS always have a display");
        int tries = 0, waited = 0;
        // The probe counts its calls and succeeds from the given one on, and the wait only adds up
        // the milliseconds asked for.
        bool got = GameHost.DisplayAvailable(k => k == "DISPLAY" ? ":0" : null, () => ++tries >= opensOnTry, ms => waited += ms);
        Assert.Equal(available, got);
        Assert.Equal(Math.Min(opensOnTry, GameHost.DisplayTries), tries);
        // Waits come only between tries, not after the last one. Opening on try 3 gives 3 tries
        // and 2 waits; opening on DisplayTries + 1 stops after DisplayTries tries with one wait
        // fewer.
        Assert.Equal((tries - 1) * GameHost.DisplayRetryMs, waited);
    }
}
