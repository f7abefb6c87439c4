namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// The one waiting room of the cluster (key 0): the player-versus-player queue and the tournament
/// rooms by code. It only pairs: the node of the player who completes a pair starts the battle,
/// and each waiting player's own node keeps the bot's timer. Its memory is the queue alone; if
/// its node dies, the waiting players' nodes queue them again.
/// </summary>
public interface IMatchmakerGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// The opponent who was waiting, now taken out of the queue, or null when the seeker waits
    /// instead. A player's new request replaces the earlier one.
    /// </summary>
    Task<Seeker?> Find(Seeker seeker);

    /// <summary>Takes the request out of the queue, and says whether it was still there.</summary>
    Task<CancelResult> Cancel(long playerId, long request);
}

/// <summary>A player's request to be matched; <see cref="Request"/> tells a player's requests apart.</summary>
[GenerateSerializer, Immutable]
public sealed record Seeker(
    [property: Id(0)] long PlayerId,
    [property: Id(1)] long Request,
    [property: Id(2)] SessionRef Session,
    [property: Id(3)] int Type,
    [property: Id(4)] string? Room);

[GenerateSerializer]
public enum CancelResult
{
    /// <summary>It was waiting and is not any more.</summary>
    Removed,
    /// <summary>Someone was paired with it: its battle is starting.</summary>
    Matched,
    /// <summary>The matchmaker does not know it (it started afresh since); it may be queued again.</summary>
    Unknown,
}
