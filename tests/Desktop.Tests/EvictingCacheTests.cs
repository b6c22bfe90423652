/*
 * Tests the cache's two limits, entry count and total size, and the rule that protects entries
 * used in the current frame. Time passes only through NextFrame, so the tests call it between
 * accesses to give entries different ages. Released values are collected in a list, which shows
 * both what was dropped and in which order.
 */
using Roomlock.Desktop.Rendering;

namespace Roomlock.Tests.Desktop;

/// <summary>The label texture cache's budget: least recently used entries go first, never one drawn this frame.</summary>
public class EvictingCacheTests
{
    private static (EvictingCache<string, int> Cache, List<int> Released) Make(int maxCount, long maxSize)
    {
        var released = new List<int>();
        // Each value serves as its own size, so the numbers in the tests can be added up directly.
        return (new EvictingCache<string, int>(maxCount, maxSize, v => v, released.Add), released);
    }

    [Fact]
    public void Past_the_count_the_entry_used_longest_ago_is_released()
    {
        var (cache, released) = Make(2, 1000);
        cache.GetOrAdd("a", _ => 1);
        cache.NextFrame();
        cache.GetOrAdd("b", _ => 2);
        cache.NextFrame();
        Assert.True(cache.TryGet("a", out _));        // "a" is used again: "b" is now the oldest
        cache.NextFrame();
        cache.GetOrAdd("c", _ => 3);
        Assert.Equal([2], released);
        Assert.Equal(2, cache.Count);
        Assert.False(cache.TryGet("b", out _));
    }

    [Fact]
    public void Past_the_size_as_many_old_entries_go_as_the_new_one_needs()
    {
        // The first three entries fill the budget exactly: 4 + 3 + 3 = 10. Adding 6 makes 16;
        // releasing "a" leaves 12, still too much, and releasing "b" leaves 9, so "c" stays.
        var (cache, released) = Make(100, 10);
        foreach (var (k, v) in new[] { ("a", 4), ("b", 3), ("c", 3) }) { cache.GetOrAdd(k, _ => v); cache.NextFrame(); }
        cache.GetOrAdd("d", _ => 6);
        Assert.Equal([4, 3], released);
        Assert.Equal(9, cache.Size);
    }

    [Fact]
    public void Entries_of_the_current_frame_stay_even_over_budget_until_the_next_frame()
    {
        var (cache, released) = Make(2, 1000);
        for (int i = 0; i < 5; i++) cache.GetOrAdd("k" + i, _ => i);
        Assert.Empty(released);
        Assert.Equal(5, cache.Count);
        cache.NextFrame();
        // Six entries now compete for two places. The five old ones have lost their protection, so
        // four of them go, and the new one stays with one other.
        cache.GetOrAdd("new", _ => 9);
        Assert.Equal(2, cache.Count);
        Assert.Equal(4, released.Count);
    }

    [Fact]
    public void Clear_releases_everything()
    {
        var (cache, released) = Make(10, 1000);
        cache.GetOrAdd("a", _ => 1);
        cache.GetOrAdd("b", _ => 2);
        cache.Clear();
        Assert.Equal(2, released.Count);
        Assert.Equal(0, cache.Size);
    }
}
