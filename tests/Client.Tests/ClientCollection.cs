namespace MageDuel.Client.Tests;

/// <summary>Tests that touch the client's static state (channels, deferred actions, the store, the current host).</summary>
[CollectionDefinition("Client", DisableParallelization = true)]
public sealed class ClientCollection
{
}
