/*
 * Checks the contact sheet at two levels. The plan is built in process from a headless game and
 * compared with the objects of the loaded room, which needs no window. The drawing is tested by
 * running the tools in a child process and examining the PNG files it leaves, which needs a
 * display.
 */
using Roomlock.Engine;
using Roomlock.Game;
using Roomlock.Tools;

namespace Roomlock.Tests.Desktop;

/// <summary>The contact sheet: one window run writes a picture per view, close-up and icon of a room.</summary>
public class ContactSheetTests
{
    [Fact]
    public void The_plan_of_a_room_has_its_start_view_every_scale_plane_and_a_close_up_and_icon_per_item()
    {
        using var game = HeadlessGame.Start(new HarnessOptions { ContentRoot = GameProcess.ContentDir });
        Assert.True(game.LoadScene("Level_02"), string.Join("\n", game.Log.Lines));
        var plan = ContactSheet.Plan(game.Runtime);
        var planes = ContactSheet.AllObjects(game.Runtime).Where(g => g.Tag == "Scale").ToList();
        // Single throws unless exactly one object in the room carries a GadgetsList, so the item
        // counts below come from one list.
        var items = ContactSheet.AllObjects(game.Runtime).Select(g => g.GetComponent<GadgetsList>()).Single(l => l != null)!.Gadget;

        Assert.Equal("start_Level_02.png", plan[0].File);
        Assert.Equal(planes.Count, plan.Count(s => s.File.StartsWith("plane_", StringComparison.Ordinal)));
        // An item without a ShowGadet has nothing to show close up, so it is left out of the
        // expected count.
        Assert.Equal(items.Count(g => g.ShowGadet != null), plan.Count(s => s.File.StartsWith("closeup_", StringComparison.Ordinal)));
        Assert.Contains(plan, s => s.File == "icon_" + items[0].Menu_Gadget.Name + ".png");
        // Names are compared in lower case because on a file system that ignores case two names
        // differing only in case would overwrite each other.
        Assert.Equal(plan.Count, plan.Select(s => s.File.ToLowerInvariant()).Distinct().Count());
    }

    /// <summary>
    /// The space and the slash each become an underscore, while a name of dots alone falls back to
    /// "object", so it cannot point to the parent folder.
    /// </summary>
    [Theory]
    [InlineData("Plane 1/a", "Plane_1_a")]
    [InlineData("..", "object")]
    [InlineData("Icon_Key", "Icon_Key")]
    public void File_names_keep_only_safe_characters_of_the_object_name(string name, string expected) =>
        Assert.Equal(expected, ContactSheet.Safe(name));

    [DisplayFact]
    public void Level_01_is_pictured_in_one_window_run()
    {
        using var tmp = new TempDir();
        var dir = tmp.File("sheet");
        var r = GameProcess.RunTools(["--scene", "Level_01", "--content", GameProcess.ContentDir, "--contact-sheet", dir, "--data-dir", tmp.File("data")]);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var files = Directory.GetFiles(dir, "*.png").Select(Path.GetFileName).ToList();
        Assert.Contains("start_Level_01.png", files);
        Assert.Contains(files, f => f!.StartsWith("plane_", StringComparison.Ordinal));
        Assert.Contains(files, f => f!.StartsWith("closeup_", StringComparison.Ordinal));
        Assert.Contains(files, f => f!.StartsWith("icon_", StringComparison.Ordinal));
        // The first four bytes of the PNG signature show that the content, not just the file
        // extension, is PNG.
        foreach (var f in Directory.GetFiles(dir, "*.png"))
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(f)[..4]);
        // Each picture shows something else: no two files are the same.
        var distinct = Directory.GetFiles(dir, "*.png").Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))).Distinct().Count();
        // The hashes are compared as hex text because Distinct would compare byte arrays by
        // reference and find them all different.
        Assert.Equal(files.Count, distinct);
        Assert.Contains($"{files.Count} of {files.Count} pictures", r.Stdout);
    }
}
