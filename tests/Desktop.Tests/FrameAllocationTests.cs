using Roomlock.Desktop;
using Roomlock.Engine;

namespace Roomlock.Tests.Desktop;

/// <summary>
/// The engine's share of a steady frame, in every room of the build list, with the services the game
/// itself installs: once a room has settled, a frame without input allocates nothing, so play never
/// waits on the collector.
/// </summary>
[Collection(Roomlock.Tests.Desktop.AllocationMeasures.Name)]
public class FrameAllocationTests
{
    public static TheoryData<string> Rooms()
    {
        var data = new TheoryData<string>();
        foreach (var e in new ContentLibrary(GameProcess.ContentDir, Roomlock.Game.GameTypes.Registry()).BuildList) data.Add(e.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_settled_room_steps_without_allocating(string room)
    {
        using var dir = new TempDir();
        var rt = GameHost.CreateRuntime(new ManualClock(), 1280, 720, new DesktopPlatform(dir.Path), GameProcess.ContentDir, null);
        rt.Scenes.Source = new EngineHooks().OpenContent(GameProcess.ContentDir, rt.Log);
        Assert.True(rt.Scenes.LoadNow(room), string.Join("\n", rt.Log.Lines));
        // The first seconds start things once: intro tweens, receivers compiled on first use.
        for (int i = 0; i < 240; i++) rt.Step(GameHost.FixedFrame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) rt.Step(GameHost.FixedFrame);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"{room}: {bytes} B in 300 frames");
        Assert.Equal(room, rt.Scenes.ActiveScene.Name);
    }
}
