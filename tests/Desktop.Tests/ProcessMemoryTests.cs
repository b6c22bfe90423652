using Roomlock.Desktop.Platform;

namespace Roomlock.Tests.Desktop;

public class ProcessMemoryTests
{
    [SkippableFact]
    public void On_linux_the_figures_are_read_and_the_peak_starts_afresh()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the figures come from /proc and glibc: Linux only");
        var kinds = ProcessMemory.ResidentByKind();
        Assert.NotNull(kinds);
        Assert.True(kinds.Value.Anon > 0 && kinds.Value.File > 0);
        Assert.True(ProcessMemory.NativeHeap() is { InUse: > 0 });

        // Touch 64 MB, give it back, and the peak is above the resident set until it is started afresh.
        var big = new byte[64 << 20];
        // Writing to the array makes its pages resident; merely allocating them need not raise the
        // figures.
        Array.Fill(big, (byte)1);
        big = null;
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        var before = ProcessMemory.Resident();
        Assert.True(before.Peak >= before.Now);
        if (ProcessMemory.ResetPeak())
        {
            var after = ProcessMemory.Resident();
            // A peak less than 1 MiB above the resident set leaves too little room to demand a
            // visible drop.
            Assert.True(after.Peak < before.Peak || before.Peak - before.Now < 1 << 20,
                $"peak {before.Peak} stayed {after.Peak} after the reset (resident {after.Now})");
        }
        GC.KeepAlive(big);
    }

    [Fact]
    public void The_c_heap_can_be_told_to_give_memory_back_and_trimmed()
    {
        bool glibc = ProcessMemory.NativeHeap() != null;
        Assert.Equal(glibc, ProcessMemory.PreferGivingMemoryBack());
        Assert.Equal(glibc, ProcessMemory.TrimNativeHeap());
    }
}
