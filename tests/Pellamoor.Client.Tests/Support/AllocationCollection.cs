namespace Pellamoor.Client.Tests.Support;

/// <summary>
/// Tests that count the bytes their thread allocates run here, never beside another test: shared
/// runtime work (the dispatcher's workers, a collection started by a neighbour) would be counted
/// against the frame being measured.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation counts";
}
