namespace Pellamoor.Client.Tests.Service;

/// <summary>
/// Tests that set the managers' single instances, the toast facade, the signing settings or the
/// main-loop dispatcher run here, one at a time and never beside another collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServiceStaticsCollection
{
    public const string Name = "Service statics";
}
