using Orleans.Concurrency;

namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// A client's connection, reachable from any node: lives on the node that holds the socket and
/// runs there. What a battle sends is one-way (the sender does not wait for the socket); taking a
/// seat is answered, because a battle must know that both its players are really there.
/// </summary>
public interface ISessionObserver : IGrainObserver
{
    /// <summary>The player logged in on another connection: this one is closed.</summary>
    [OneWay]
    Task Replaced();

    /// <summary>
    /// The battle on <paramref name="seat"/>'s node seats this connection. False when it cannot
    /// sit: it is closing, or already in another battle.
    /// </summary>
    Task<bool> TakeSeat(BattleSeat seat);

    /// <summary>
    /// What the connection's battle sends it, numbered: one-way calls may overtake each other on
    /// the way, and the connection passes them on in the battle's order.
    /// </summary>
    [OneWay]
    Task FromBattle(BattleMessage message);
}

/// <summary>
/// One message of a battle to a seated connection: an encoded frame for the client, or the end of
/// the battle (its result has gone out before it), numbered from 1 for each seat.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record BattleMessage(
    [property: Id(0)] long BattleId,
    [property: Id(1)] long Number,
    [property: Id(2)] byte[]? Frame,
    [property: Id(3)] bool Over);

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
