namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// One player, keyed by player id: the one writer of its record, in front of the database, and
/// the owner of the player's one connection. Calls are taken one at a time.
/// </summary>
public interface IPlayerGrain : IGrainWithIntegerKey
{
    /// <summary>A login on <paramref name="session"/>: it becomes the player's connection and an earlier one is closed.</summary>
    Task Attach(SessionRef session);

    /// <summary>The connection closed; the player has none until the next login.</summary>
    Task Detach(string sessionId);

    /// <summary>Runs one lobby message of the player's connection (its JSON, or null); returns what to send back, in order.</summary>
    Task<OutFrame[]> Handle(SessionRef session, string eventName, byte[]? payload);
}
