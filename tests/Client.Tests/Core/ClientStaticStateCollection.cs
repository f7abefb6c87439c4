namespace MageDuel.Client.Tests.Core;

/// <summary>
/// Every test that touches the client's statics (the store, the channels, the deferred actions,
/// the single instances; see <c>ClientRoot.Reset</c>) joins this collection, so that none of them
/// run side by side. Tests that share nothing of the client (only a host of their own, or no
/// game at all) stay out of it and run beside it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ClientStaticStateCollection
{
    public const string Name = "Client";
}
