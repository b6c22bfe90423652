/*
 * Exercises TextureDiskCache against a real temporary folder: patterns are generated, stored with
 * their mipmaps, read back, damaged and cleared out. A cache object keeps its own hit and miss
 * counts, so the tests open a second one on the same root to see what the first left on disk.
 * Files lie in root/textures, in a folder named after the version of the generator, and
 * constructing a cache also removes older version folders. Whatever the state of the disk, the
 * caller must receive the same bytes as from generating the pattern directly.
 */
using Roomlock.Desktop.Rendering;
using Roomlock.Engine;

namespace Roomlock.Tests.Desktop;

public sealed class TextureCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory case, so each gets a
    /// folder name of its own. Nothing is created here, which is why Dispose first checks that the
    /// folder exists.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "roomlock-texcache-" + Guid.NewGuid().ToString("N"));
    private static readonly Color A = new(0.9f, 0.8f, 0.6f), B = new(0.2f, 0.1f, 0.05f);
    private const int Size = 32;

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    /// <summary>
    /// The reference result, computed without the cache: the full-size pattern followed by its
    /// smaller mipmap levels.
    /// </summary>
    private static byte[] Expected(TextureKind kind = TextureKind.Wood, int seed = 3) =>
        ProceduralTextures.WithMipmaps(ProceduralTextures.Generate(kind, A, B, seed, Size), Size);

    [Fact]
    public void A_pattern_is_made_once_then_read_back_the_same()
    {
        var first = new TextureDiskCache(root);
        Assert.Equal(Expected(), first.GetOrGenerate(TextureKind.Wood, A, B, 3, Size));
        Assert.Equal((0, 1), (first.Hits, first.Misses));

        var second = new TextureDiskCache(root);
        Assert.Equal(Expected(), second.GetOrGenerate(TextureKind.Wood, A, B, 3, Size));
        Assert.Equal((1, 0), (second.Hits, second.Misses));
        // No temporary file may be left beside the finished one.
        Assert.DoesNotContain(Directory.GetFiles(second.Folder!), f => f.EndsWith(".tmp"));
    }

    public static TheoryData<string> Damage => new() { "truncated", "flipped", "empty", "other size" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_made_again_and_replaced(string damage)
    {
        var cache = new TextureDiskCache(root);
        cache.GetOrGenerate(TextureKind.Tiles, A, B, 1, Size);
        var file = Path.Combine(cache.Folder!, TextureDiskCache.FileName(TextureKind.Tiles, A, B, 1, Size));
        var bytes = File.ReadAllBytes(file);
        // Half a file and an empty file have the wrong length. The flipped bit keeps the length,
        // so only a check of the content can find it. The last case is a well-formed file, but for
        // 64 pixels instead of 32.
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            case "flipped": bytes[^100] ^= 0x40; File.WriteAllBytes(file, bytes); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "other size": File.WriteAllBytes(file, File.ReadAllBytes(WriteOtherSize())); break;
        }

        var again = new TextureDiskCache(root);
        Assert.Equal(Expected(TextureKind.Tiles, 1), again.GetOrGenerate(TextureKind.Tiles, A, B, 1, Size));
        // The miss shows that the damaged file was not accepted, and the successful TryRead shows
        // that a good one has taken its place.
        Assert.Equal(1, again.Misses);
        Assert.NotNull(TextureDiskCache.TryRead(file, Size));
    }

    /// <summary>
    /// Stores the same pattern at twice the size and returns its path. The size is part of the file
    /// name, so the 32-pixel file is not overwritten by this call.
    /// </summary>
    private string WriteOtherSize()
    {
        var cache = new TextureDiskCache(root);
        cache.GetOrGenerate(TextureKind.Tiles, A, B, 1, Size * 2);
        return Path.Combine(cache.Folder!, TextureDiskCache.FileName(TextureKind.Tiles, A, B, 1, Size * 2));
    }

    [Fact]
    public void Every_parameter_of_a_pattern_names_a_file_of_its_own()
    {
        // Each name after the first changes one thing: kind, order of the colours, a tiny part of
        // one colour, seed or size. The blue values 0.05 and 0.0500001 would round to the same
        // 8-bit channel, so the name has to keep more precision than that.
        var names = new[]
        {
            TextureDiskCache.FileName(TextureKind.Wood, A, B, 3, Size),
            TextureDiskCache.FileName(TextureKind.Brick, A, B, 3, Size),
            TextureDiskCache.FileName(TextureKind.Wood, B, A, 3, Size),
            TextureDiskCache.FileName(TextureKind.Wood, A, new Color(0.2f, 0.1f, 0.0500001f), 3, Size),
            TextureDiskCache.FileName(TextureKind.Wood, A, B, 4, Size),
            TextureDiskCache.FileName(TextureKind.Wood, A, B, 3, Size * 2),
        };
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.All(names, n => Assert.Equal(-1, n.IndexOfAny(Path.GetInvalidFileNameChars())));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_still_gives_the_pattern()
    {
        Directory.CreateDirectory(root);
        var blocker = Path.Combine(root, "file");
        // A plain file stands where the cache wants a folder, so creating one beneath it fails.
        // The cache then has no Folder and still has to hand out the pattern.
        File.WriteAllText(blocker, "not a folder");
        var cache = new TextureDiskCache(blocker);
        Assert.Null(cache.Folder);
        Assert.Equal(Expected(), cache.GetOrGenerate(TextureKind.Wood, A, B, 3, Size));
    }

    [Fact]
    public void The_cache_folder_is_named_by_the_pattern_code_and_stays_the_same_within_a_build()
    {
        var v = TextureDiskCache.GeneratorVersion();
        Assert.Matches("^[0-9a-f]{16}$", v);
        Assert.Equal(v, TextureDiskCache.GeneratorVersion());
        Assert.Equal(v, Path.GetFileName(new TextureDiskCache(root).Folder));
    }

    [Fact]
    public void Only_the_builds_used_last_keep_their_patterns()
    {
        var builds = Path.Combine(root, "textures");
        // The folders are dated from ten days ago (old0) to six days ago (old4), so a higher
        // number means more recently used.
        for (int i = 0; i < 5; i++)
        {
            var d = Directory.CreateDirectory(Path.Combine(builds, "old" + i));
            d.LastWriteTimeUtc = DateTime.UtcNow.AddDays(-10 + i);
        }
        // The constructor alone does the clearing; no pattern is requested. Its own folder counts
        // towards KeptBuilds, and the rest of the places go to the most recent of the old ones.
        var cache = new TextureDiskCache(root);
        var left = Directory.GetDirectories(builds).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(TextureDiskCache.KeptBuilds, left.Count);
        Assert.Contains(Path.GetFileName(cache.Folder), left);
        Assert.Contains("old4", left);
        Assert.Contains("old3", left);
    }

    [Fact]
    public void Builds_at_work_side_by_side_keep_their_patterns_and_only_old_ones_go()
    {
        var builds = Path.Combine(root, "textures");
        // These four were written five to eight minutes ago, as if other builds were running now.
        // They must survive next to the new cache's own folder, while the one from three days ago
        // goes.
        for (int i = 0; i < 4; i++)
            Directory.CreateDirectory(Path.Combine(builds, "busy" + i)).LastWriteTimeUtc = DateTime.UtcNow.AddMinutes(-5 - i);
        Directory.CreateDirectory(Path.Combine(builds, "old")).LastWriteTimeUtc = DateTime.UtcNow.AddDays(-3);
        var cache = new TextureDiskCache(root);
        var left = Directory.GetDirectories(builds).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(new[] { "busy0", "busy1", "busy2", "busy3", Path.GetFileName(cache.Folder)! }.Order().ToArray(), left.Select(x => x!).ToArray());
    }

    [Fact]
    public void Reading_into_a_buffer_gives_the_same_pixels_and_refuses_a_damaged_file()
    {
        var cache = new TextureDiskCache(root);
        var made = cache.GetOrGenerate(TextureKind.Wood, A, B, 3, Size);
        // The buffer holds all levels: 1024 + 256 + 64 + 16 + 4 + 1 = 1365 pixels, or 5460 bytes.
        var into = new byte[ProceduralTextures.ChainBytes(Size)];
        new TextureDiskCache(root).GetOrGenerate(TextureKind.Wood, A, B, 3, into, Size);
        Assert.Equal(made, into);
        var file = Path.Combine(cache.Folder!, TextureDiskCache.FileName(TextureKind.Wood, A, B, 3, Size));
        var bytes = File.ReadAllBytes(file);
        bytes[40] ^= 1;
        File.WriteAllBytes(file, bytes);
        // A damaged file is an expected event and gives false, even for a single changed bit. A
        // buffer of the wrong length is the caller's mistake and throws instead.
        Assert.False(TextureDiskCache.TryRead(file, Size, into));
        Assert.Throws<ArgumentException>(() => TextureDiskCache.TryRead(file, Size, new byte[10]));
    }

    [Fact]
    public void Mipmaps_halve_down_to_one_pixel_and_average_the_level_above()
    {
        var level0 = new byte[4 * 4 * 4];
        // Pixel i gets red i * 16, from 0 to 240, with green and blue left at 0 and full alpha.
        for (int i = 0; i < 16; i++) { level0[i * 4] = (byte)(i * 16); level0[i * 4 + 3] = 255; }
        var chain = ProceduralTextures.WithMipmaps(level0, 4);
        Assert.Equal(3, ProceduralTextures.MipLevels(4));
        Assert.Equal((16 + 4 + 1) * 4, chain.Length);
        Assert.Equal(level0, chain[..64]);
        // Top-left 2 × 2 block of level 0: red 0, 16, 64, 80.
        Assert.Equal((0 + 16 + 64 + 80 + 2) / 4, chain[64]);
        // Level 1 starts at byte 64, right after the 16 pixels of level 0. Its first red value is
        // (160 + 2) / 4 = 40, where the 2 makes the integer division round to nearest; full alpha
        // stays 255.
        Assert.Equal(255, chain[64 + 3]);
        int last = chain.Length - 4;
        // The red values of level 1 are 40, 72, 168 and 200, so the single last pixel gets (480 +
        // 2) / 4 = 120. It is averaged from level 1, not from level 0 directly.
        int mean = (chain[64] + chain[68] + chain[72] + chain[76] + 2) / 4;
        Assert.Equal(mean, chain[last]);
    }
}
