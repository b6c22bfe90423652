namespace Roomlock.Desktop.Rendering;

/// <summary>
/// A cache of GPU resources by key that stays within a count and a size budget: when a new entry would
/// pass either, the entries used longest ago are released. Entries used in the current frame are never
/// released (the frame's pending draws still refer to them), so a frame that needs more than the budget
/// goes over it until the next frame. Call <see cref="NextFrame"/> once at the start of every frame.
/// </summary>
public sealed class EvictingCache<TKey, TValue> where TKey : notnull
{
    private sealed class Entry(TKey key, TValue value, long size)
    {
        public readonly TKey Key = key;
        public readonly TValue Value = value;
        public readonly long Size = size;
        public long LastFrame;
        public LinkedListNode<Entry>? Node;
    }

    private readonly Dictionary<TKey, Entry> map;
    // Most recently used first.
    private readonly LinkedList<Entry> order = new();
    private readonly Func<TValue, long> sizeOf;
    private readonly Action<TValue> release;
    private long frame;

    public EvictingCache(int maxCount, long maxSize, Func<TValue, long> sizeOf, Action<TValue> release, IEqualityComparer<TKey>? comparer = null)
    {
        MaxCount = maxCount;
        MaxSize = maxSize;
        this.sizeOf = sizeOf;
        this.release = release;
        map = new Dictionary<TKey, Entry>(comparer);
    }

    public int MaxCount { get; }
    public long MaxSize { get; }
    public int Count => map.Count;
    public long Size { get; private set; }
    /// <summary>Entries released to keep within the budget since the cache was made.</summary>
    public long Evicted { get; private set; }

    public void NextFrame() => frame++;

    public bool TryGet(TKey key, out TValue value)
    {
        if (map.TryGetValue(key, out var e))
        {
            Touch(e);
            value = e.Value;
            return true;
        }
        value = default!;
        return false;
    }

    public TValue GetOrAdd(TKey key, Func<TKey, TValue> create)
    {
        if (TryGet(key, out var v)) return v;
        v = create(key);
        var e = new Entry(key, v, sizeOf(v));
        MakeRoom(e.Size);
        e.Node = order.AddFirst(e);
        e.LastFrame = frame;
        map[key] = e;
        Size += e.Size;
        return v;
    }

    private void Touch(Entry e)
    {
        e.LastFrame = frame;
        if (e.Node != order.First)
        {
            order.Remove(e.Node!);
            order.AddFirst(e.Node!);
        }
    }

    private void MakeRoom(long incoming)
    {
        while (order.Last is { } last && last.Value.LastFrame < frame &&
               (map.Count + 1 > MaxCount || Size + incoming > MaxSize))
        {
            var e = last.Value;
            order.RemoveLast();
            map.Remove(e.Key);
            Size -= e.Size;
            Evicted++;
            release(e.Value);
        }
    }

    /// <summary>Releases every entry.</summary>
    public void Clear()
    {
        foreach (var e in order) release(e.Value);
        order.Clear();
        map.Clear();
        Size = 0;
    }
}
