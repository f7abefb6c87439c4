namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// One battle, keyed by its id from the database. It starts on the node that asks for it, which is
/// always the node of one of its players, and runs the same rules and tick as in one process;
/// its players may sit on any nodes. It keeps nothing on disk: a battle whose node dies is over.
/// </summary>
public interface IBattleGrain : IGrainWithIntegerKey
{
    /// <summary>Seats the players and starts; <see cref="StartResult.Started"/> once "battle_start" is on its way to both.</summary>
    Task<StartResult> Start(BattleSetup setup);

    /// <summary>
    /// Messages of a seated player ("bullet", "dmg", "pet"), in the order it sent them, judged by
    /// the battle's rules. For each, null when accepted, else the reason; <see cref="NoBattle"/>
    /// from a grain that holds no battle. A node sends as many at once as have queued up while
    /// its previous call was on the way, so a busy connection pays for one call, not for each.
    /// </summary>
    Task<string?[]> Report(long playerId, BattleReport[] reports);

    /// <summary>The player left or lost the connection: the other side wins.</summary>
    Task Leave(long playerId, string reason);

    /// <summary>
    /// Ends the battle with no winner and no reward, as when a node stops under it. The player
    /// <paramref name="gone"/> (0 for none) is not told: its connection is closed already.
    /// </summary>
    Task CallOff(string reason, long gone);

    const string NoBattle = "no such battle";
}

/// <summary>A player's message to its battle: its name and its JSON as the client sent it (null for none).</summary>
[GenerateSerializer, Immutable]
public sealed record BattleReport([property: Id(0)] string Event, [property: Id(1)] byte[]? Payload);

[GenerateSerializer, Immutable]
public sealed record BattleSetup(
    [property: Id(0)] int Type,
    [property: Id(1)] string? Room,
    [property: Id(2)] int Level,
    [property: Id(3)] PlayerSeat First,
    [property: Id(4)] PlayerSeat? Second);

/// <summary>A player to seat: the first fights on the left; a battle without a second is against a bot.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerSeat([property: Id(0)] long PlayerId, [property: Id(1)] SessionRef Session);

[GenerateSerializer]
public enum StartResult
{
    Started,
    /// <summary>The first player could not sit (gone, or in another battle); nothing started.</summary>
    FirstAway,
    /// <summary>The second player could not sit; nothing started.</summary>
    SecondAway,
}
