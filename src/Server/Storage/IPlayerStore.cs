using MageDuel.Protocol.Records;

namespace MageDuel.Server.Storage;

/// <summary>
/// Durable player records. Every method is one transaction: when it returns, the change is on disk,
/// so anything acknowledged to a client after it survives a killed process. Safe to call from any
/// connection's thread; changes of one player are applied one after another.
/// </summary>
public interface IPlayerStore : IDisposable
{
    /// <summary>
    /// The player signed in with <paramref name="identity"/>, created with <paramref name="create"/>
    /// (given the new player id and account id) when none exists.
    /// </summary>
    LoginResult Login(LoginIdentity identity, Func<long, long, PlayerModel> create);

    /// <summary>The stored record, or null for an unknown id.</summary>
    PlayerModel? Get(long playerId);

    /// <summary>
    /// Loads the player, runs <paramref name="change"/> on it and stores the result, all in one transaction.
    /// A rejecting verdict, or an exception from <paramref name="change"/>, rolls everything back.
    /// </summary>
    ChangeResult Change(long playerId, Func<PlayerChange, Verdict> change);

    int CountPlayers();
}

/// <summary>How a client signs in: the platform's social id when it has one, always the device id.</summary>
public sealed record LoginIdentity(string Device, string? Social);

public sealed record LoginResult(PlayerModel Player, bool Created);

/// <summary>The outcome of <see cref="IPlayerStore.Change"/>: the player as stored afterwards.</summary>
public sealed record ChangeResult(Verdict Verdict, PlayerModel? Player)
{
    public bool Accepted => Verdict.Accepted;
}

/// <summary>A rule's answer: accepted, or rejected with a short reason for the log.</summary>
public readonly record struct Verdict(string? Reason)
{
    public static Verdict Ok => default;
    public static Verdict Reject(string reason) => new(reason);
    public bool Accepted => Reason is null;
    public override string ToString() => Reason ?? "accepted";
}
