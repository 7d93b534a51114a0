namespace Pellamoor.Client.Tests.Support;

/// <summary>
/// Tests that build a <see cref="ClientApp"/> (it sets every manager's single instance) run here, one
/// at a time and never beside another collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientAppCollection
{
    public const string Name = "ClientApp";
}
