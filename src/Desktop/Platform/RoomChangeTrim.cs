using Roomlock.Engine;

namespace Roomlock.Desktop.Platform;

/// <summary>
/// Gives memory back after a room change. The old room's objects are collected, and the managed heap
/// compacted, as soon as the new room is built, before its first picture makes its textures and meshes: the
/// two rooms are never held at once. The old room's textures and meshes are freed by the new room's first
/// picture; the C heap (where a software GL keeps textures and buffers) keeps freed pages for itself unless
/// asked, so a few frames later (once more after collecting the first pictures' own garbage) its free pages are
/// handed back to the system, on a worker thread so no frame waits for it.
/// </summary>
public sealed class RoomChangeTrim
{
    /// <summary>Frames drawn in the new room before the trim: by then the old room's resources are released.</summary>
    public const int AfterFrames = 2;

    private int framesSinceChange = -1;
    private Task? running;

    public RoomChangeTrim(Runtime rt) => rt.Scenes.SceneLoaded += _ =>
    {
        framesSinceChange = 0;
        Collect();
    };

    private void Collect()
    {
        Collections++;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Collections made at room changes so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Trims handed to the worker so far (tests, the benchmark).</summary>
    public int Trims { get; private set; }

    /// <summary>Call after every drawn frame.</summary>
    public void AfterFrame()
    {
        if (framesSinceChange < 0 || ++framesSinceChange < AfterFrames) return;
        if (running is { IsCompleted: false }) return; // the last one is still at work: the next frame asks again
        framesSinceChange = -1;
        Trims++;
        // The first pictures' own garbage (label and atlas pixels, merge lists) goes too, before the heap settles.
        Collect();
        running = Task.Run(() => ProcessMemory.TrimNativeHeap());
    }

    /// <summary>Waits for a trim at work (at exit and in tests).</summary>
    public void Wait() => running?.Wait();
}
