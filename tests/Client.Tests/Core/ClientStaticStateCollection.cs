namespace MageDuel.Client.Tests.Core;

/// <summary>
/// Every test that touches the client's statics (EventManager, PlayerStatic, the deferred-action
/// registry, GameHost.Current) joins this collection so none of them run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientStaticStateCollection
{
    public const string Name = "Client";
}
