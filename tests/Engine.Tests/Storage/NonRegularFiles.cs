using System.Runtime.InteropServices;

namespace Roomlock.Tests.Engine.Storage;

/// <summary>Files that are not regular files, and a bound on code that might wait on one for ever.</summary>
internal static class NonRegularFiles
{
    [DllImport("libc", SetLastError = true, EntryPoint = "mkfifo")]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>True on systems with FIFOs (Linux); the tests that need one say so when there is none.</summary>
    public static bool CanMakeFifo => OperatingSystem.IsLinux();

    public static void MakeFifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (MkFifo(path, Convert.ToInt32("644", 8)) != 0) throw new IOException($"mkfifo {path}: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Runs <paramref name="work"/> and fails the test when it takes longer than 20 s (it waits on a FIFO);
    /// the FIFOs are then opened for writing, so that the waiting thread is let go.
    /// </summary>
    public static T Within<T>(Func<T> work, params string[] fifos)
    {
        var task = Task.Run(work);
        if (task.Wait(TimeSpan.FromSeconds(20))) return task.Result;
        foreach (var f in fifos)
            _ = Task.Run(() => { using var w = new FileStream(f, FileMode.Open, FileAccess.Write); });
        throw new Xunit.Sdk.XunitException("still waiting after 20 s: a FIFO was opened as a file");
    }
}
