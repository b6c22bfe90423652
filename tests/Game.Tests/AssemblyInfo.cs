// Tests share the log, the type registry and the current runtime: run them one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Roomlock.Tests
{
    internal static class LogCapture
    {
        // Tests read the log back; the shipped game keeps no lines in memory.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void On() => Roomlock.Engine.Log.Capture = true;
    }
}
