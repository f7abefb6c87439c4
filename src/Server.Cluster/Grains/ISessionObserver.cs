using Orleans.Concurrency;

namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// A client's connection, reachable from any node: lives on the node that holds the socket and
/// runs there. Sends are one-way (the sender does not wait for the socket); taking a seat is
/// answered, because a battle must know that both its players are really there.
/// </summary>
public interface ISessionObserver : IGrainObserver
{
    /// <summary>Queues the event for the client; <paramref name="payload"/> is JSON text, or null.</summary>
    [OneWay]
    Task Send(string eventName, string? payload);

    /// <summary>The player logged in on another connection: this one is closed.</summary>
    [OneWay]
    Task Replaced();

    /// <summary>
    /// The battle on <paramref name="seat"/>'s node seats this connection. False when it cannot
    /// sit: it is closing, or already in another battle.
    /// </summary>
    Task<bool> TakeSeat(BattleSeat seat);

    /// <summary>The battle is over (its result has been sent): the player may search again.</summary>
    [OneWay]
    Task BattleOver(long battleId);
}

/// <summary>A connection as the grains know it: its id, its observer and the node that holds it.</summary>
[GenerateSerializer, Immutable]
public sealed record SessionRef(
    [property: Id(0)] string SessionId,
    [property: Id(1)] ISessionObserver Observer,
    [property: Id(2)] SiloAddress Node);

/// <summary>Where a connection's battle runs, and what a called-off result must say about it.</summary>
[GenerateSerializer, Immutable]
public sealed record BattleSeat(
    [property: Id(0)] long BattleId,
    [property: Id(1)] SiloAddress Node,
    [property: Id(2)] int Type,
    [property: Id(3)] string? Room);

/// <summary>One event for the client, as a grain's answer carries it back to the connection's node.</summary>
[GenerateSerializer, Immutable]
public sealed record OutFrame([property: Id(0)] string Event, [property: Id(1)] string? Payload);
