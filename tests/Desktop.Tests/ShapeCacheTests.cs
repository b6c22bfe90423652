/*
 * Checks the disk cache of generated meshes by comparing what it returns with a mesh built
 * directly from the same shape. Each new ShapeDiskCache on the same root stands for another run of
 * the game, so whatever it finds must have come from disk. Hits and Misses tell a mesh that was
 * read from one that was made, which the mesh data alone cannot show.
 */
using System.Numerics;
using System.Text.Json;
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;

namespace Roomlock.Tests.Desktop;

/// <summary>Generated shapes kept on disk: made once, read back the same in the next run, made again when damaged.</summary>
public sealed class ShapeCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with a folder of
    /// its own and the counts are not disturbed by files of another test.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "roomlock-shapecache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never creates the folder must not fail here.
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    private static ShapeGeometry Shape(string json)
    {
        var errors = new List<(string, string)>();
        // A mistake in a description surfaces with the parser's own messages instead of as a null
        // shape later on.
        return ShapeGeometry.Parse(JsonDocument.Parse(json).RootElement, errors) ?? throw new InvalidOperationException(string.Join("; ", errors));
    }

    private static readonly ShapeGeometry Bottle = Shape("""{ "lathe": [[0, 0], [0.035, 0], [0.035, 0.13, 0.025], [0.011, 0.18, 0.006], [0.011, 0.23], [0, 0.23]] }""");
    private static readonly ShapeGeometry Cushion = Shape("""{ "corner": 0.03 }""");

    private static void Same(ShapeData a, ShapeData b)
    {
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.TexCoords, b.TexCoords);
        Assert.Equal(a.Indices, b.Indices);
    }

    [Fact]
    public void A_shape_is_made_once_then_read_back_the_same_in_the_next_run()
    {
        var first = new ShapeDiskCache(root);
        Same(Bottle.Build(Vector3.One), first.GetOrBuild(Bottle, Vector3.One));
        Assert.Equal((0, 1), (first.Hits, first.Misses));

        var second = new ShapeDiskCache(root);
        Same(Bottle.Build(Vector3.One), second.GetOrBuild(Bottle, Vector3.One));
        Assert.Equal((1, 0), (second.Hits, second.Misses));
        Assert.Single(Directory.GetFiles(second.Folder!));
    }

    [Fact]
    public void A_rounded_box_of_each_size_is_its_own_file()
    {
        var cache = new ShapeDiskCache(root);
        var small = cache.GetOrBuild(Cushion, new Vector3(0.3f, 0.1f, 0.3f));
        var big = cache.GetOrBuild(Cushion, new Vector3(0.6f, 0.1f, 0.3f));
        Assert.Equal(2, cache.Misses);
        // Reading the small box back after the big one was stored shows that the second did not
        // overwrite the first, though they differ in width alone.
        Same(small, new ShapeDiskCache(root).GetOrBuild(Cushion, new Vector3(0.3f, 0.1f, 0.3f)));
        Assert.NotEqual(small.Positions, big.Positions);
    }

    public static TheoryData<string> Damage => new() { "truncated", "flipped", "empty", "another shape's" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_made_again_and_replaced(string damage)
    {
        var cache = new ShapeDiskCache(root);
        cache.GetOrBuild(Bottle, Vector3.One);
        var file = Path.Combine(cache.Folder!, ShapeDiskCache.FileName(Bottle.MeshKey(Vector3.One)));
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            // Changes one bit of the tenth byte from the end. The length stays right, so the
            // damage can only be noticed from the content.
            case "flipped": bytes[^10] ^= 0x40; File.WriteAllBytes(file, bytes); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "another shape's":
                // Another description's mesh under this name (a hash shared by two descriptions) is not taken.
                cache.GetOrBuild(Cushion, Vector3.One);
                File.Copy(Path.Combine(cache.Folder!, ShapeDiskCache.FileName(Cushion.MeshKey(Vector3.One))), file, overwrite: true);
                break;
        }
        var again = new ShapeDiskCache(root);
        Same(Bottle.Build(Vector3.One), again.GetOrBuild(Bottle, Vector3.One));
        Assert.Equal(1, again.Misses);
        // The miss above shows that the bad file was refused; this shows that a readable one now
        // stands under the same name.
        Assert.NotNull(ShapeDiskCache.TryRead(file, Bottle.MeshKey(Vector3.One)));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_only_costs_the_making()
    {
        var blocker = Path.Combine(Path.GetTempPath(), "roomlock-shapeblock-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the folder should be");
        try
        {
            var cache = new ShapeDiskCache(blocker);
            Assert.Null(cache.Folder);
            // Without a folder nothing can be stored, but the caller still gets the full mesh.
            Same(Bottle.Build(Vector3.One), cache.GetOrBuild(Bottle, Vector3.One));
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void The_version_follows_the_shape_code()
    {
        var v = ShapeDiskCache.GeneratorVersion();
        Assert.Equal(16, v.Length);
        Assert.Equal(v, ShapeDiskCache.GeneratorVersion());
        // The version names the folder, so meshes made under another version are not looked up.
        Assert.Equal(v, Path.GetFileName(new ShapeDiskCache(root).Folder));
    }
}
