/*
 * Checks how walkthrough variants are found and named, and which paths a walkthrough's "files"
 * entry may hold. The constructor writes a small content folder with two scenes, and Room opens a
 * fresh library over it. xUnit creates a new instance for each test case, so every case gets its
 * own folder, which Dispose deletes.
 */
using Roomlock.Engine;

namespace Roomlock.Tests.Engine;

/// <summary>Other ways through a room: "scenes/X.NAME.walkthrough.json" beside its walkthrough.</summary>
public sealed class WalkthroughVariantTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time out of each other's folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "roomlock-variants-" + Guid.NewGuid().ToString("N"));

    public WalkthroughVariantTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "build.json"),
            """{ "scenes": [ { "index": 15, "name": "Level_A2", "file": "scenes/Level_A2.json" }, { "index": 16, "name": "Level_A4", "file": "scenes/Level_A4.json" } ] }""");
        // Level_A2 gets two proper variants and two near misses, a name with a space and a .bak
        // file. Level_A4 has only its main walkthrough, which must not count as a variant.
        foreach (var f in new[] { "Level_A2.walkthrough.json", "Level_A2.side.walkthrough.json", "Level_A2.b-2.walkthrough.json",
                                  "Level_A2.two words.walkthrough.json", "Level_A2.side.walkthrough.json.bak", "Level_A4.walkthrough.json" })
            File.WriteAllText(Path.Combine(dir, "scenes", f), "{ \"steps\": [] }");
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so only IOException is
        // swallowed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (ContentLibrary, BuildEntry) Room(string name)
    {
        var lib = new ContentLibrary(dir, Fixtures.Types);
        return (lib, lib.BuildList.Single(e => e.Name == name));
    }

    [Fact]
    public void The_variants_beside_a_rooms_walkthrough_are_found_by_name_and_others_are_left_alone()
    {
        var (lib, a2) = Room("Level_A2");
        // The names come back sorted, although "side" was written first.
        Assert.Equal(["b-2", "side"], Walkthrough.VariantsFor(lib, a2));
        var (_, a4) = Room("Level_A4");
        Assert.Empty(Walkthrough.VariantsFor(lib, a4));
    }

    [Fact]
    public void A_variant_names_its_file_and_only_a_plain_name_is_a_variant()
    {
        var (lib, a2) = Room("Level_A2");
        Assert.Equal(Path.Combine(lib.Root, "scenes", "Level_A2.side.walkthrough.json"), Path.GetFullPath(Walkthrough.FileFor(lib, a2, "side")));
        Assert.Equal(Walkthrough.FileFor(lib, a2), Walkthrough.FileFor(lib, a2, null));
        // Parent steps, both kinds of slash, a space and a length of 33 must each be refused, by
        // the check and by FileFor alike.
        foreach (var bad in new[] { "../side", "a/b", "a\\b", "two words", new string('x', 33) })
        {
            Assert.False(Walkthrough.IsVariantName(bad), bad);
            Assert.Throws<ArgumentException>(() => Walkthrough.FileFor(lib, a2, bad));
        }
    }

    /// <summary>
    /// Each key and each value must be a plain relative path. Refused are parent steps on either
    /// side, a rooted path, a "." segment, a drive prefix, and an array in place of the object.
    /// </summary>
    [Theory]
    [InlineData("{ \"files\": { \"photos/a.png\": \"pictures/share.png\" }, \"steps\": [] }", true)]
    [InlineData("{ \"files\": { \"../a.png\": \"pictures/share.png\" }, \"steps\": [] }", false)]
    [InlineData("{ \"files\": { \"/tmp/a.png\": \"pictures/share.png\" }, \"steps\": [] }", false)]
    [InlineData("{ \"files\": { \"photos/a.png\": \"../../etc/passwd\" }, \"steps\": [] }", false)]
    [InlineData("{ \"files\": { \"photos/./a.png\": \"pictures/share.png\" }, \"steps\": [] }", false)]
    [InlineData("{ \"files\": { \"C:a.png\": \"pictures/share.png\" }, \"steps\": [] }", false)]
    [InlineData("{ \"files\": [ \"a.png\" ], \"steps\": [] }", false)]
    public void A_walkthroughs_files_stay_in_the_data_and_content_folders(string json, bool ok)
    {
        var path = Path.Combine(dir, "scenes", "files.walkthrough.json");
        File.WriteAllText(path, json);
        if (ok)
        {
            var wt = Walkthrough.Load(path);
            Assert.Equal("pictures/share.png", wt.Files["photos/a.png"]);
            return;
        }
        var ex = Assert.Throws<WalkthroughException>(() => Walkthrough.Load(path));
        // The message has to name the entry, so that a load failing for another reason does not
        // pass.
        Assert.Contains("files", ex.Message);
    }
}
