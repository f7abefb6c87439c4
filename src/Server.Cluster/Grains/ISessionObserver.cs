using Orleans.Concurrency;

namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// A client's connection, reachable from any node: lives on the node that holds the socket. Calls
/// are one-way (the sender does not wait for the socket) and run on that node's scheduler.
/// </summary>
public interface ISessionObserver : IGrainObserver
{
    /// <summary>Queues the event for the client; <paramref name="payload"/> is JSON text, or null.</summary>
    [OneWay]
    Task Send(string eventName, string? payload);

    /// <summary>The player logged in on another connection: this one is closed.</summary>
    [OneWay]
    Task Replaced();
}

/// <summary>A connection as the grains know it: its id, its observer and the node that holds it.</summary>
[GenerateSerializer, Immutable]
public sealed record SessionRef(
    [property: Id(0)] string SessionId,
    [property: Id(1)] ISessionObserver Observer,
    [property: Id(2)] SiloAddress Node);

/// <summary>One event for the client, as a grain's answer carries it back to the connection's node.</summary>
[GenerateSerializer, Immutable]
public sealed record OutFrame([property: Id(0)] string Event, [property: Id(1)] string? Payload);
