// The engine log is process-wide; tests read it back, so they must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
