namespace Roomlock.Tests.Engine;

/// <summary>
/// Tests that count what their thread allocates run alone, after the others: what tests on other threads do
/// at the same time (a lock they contend for, a shared cache they fill) can show up as bytes on this one.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasures
{
    public const string Name = "Allocation measures";
}
