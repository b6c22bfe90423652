// Tests share the log, the type registry and the current runtime: run them one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
