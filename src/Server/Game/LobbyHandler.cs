using System.Text.Json;
using MageDuel.Protocol.Events;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;

namespace MageDuel.Server.Game;

/// <summary>
/// Common frame of the lobby messages: the sender must be logged in; the rule runs inside one
/// storage transaction; an accepted change is answered with the new "player" record, a rejected
/// one changes nothing and is answered with nothing (the client has no event for it). Payloads
/// are never logged: some carry tokens.
/// </summary>
public abstract class LobbyHandler : IGameHandler
{
    protected LobbyHandler(IPlayerStore store, GameCatalogue catalogue, TimeProvider time, ILogger log)
    {
        Store = store;
        Catalogue = catalogue;
        Time = time;
        Log = log;
    }

    protected IPlayerStore Store { get; }
    protected GameCatalogue Catalogue { get; }
    protected TimeProvider Time { get; }
    protected ILogger Log { get; }

    public abstract IReadOnlyCollection<string> Events { get; }

    public void Handle(IGameSession session, string eventName, JsonElement? payload) => Process(session, eventName, payload);

    /// <summary>Handles one message and returns the verdict, so tests can tell the reasons apart.</summary>
    internal Verdict Process(IGameSession session, string eventName, JsonElement? payload)
    {
        if (session.PlayerId is not long playerId)
        {
            Log.LogWarning("{Event} on connection {SessionId} before login, ignored", eventName, session.SessionId);
            return Verdict.Reject("not logged in");
        }
        var verdict = Apply(session, playerId, eventName, payload);
        if (verdict.Accepted)
            Log.LogInformation("{Event} by player {PlayerId} accepted", eventName, playerId);
        else
            Log.LogInformation("{Event} by player {PlayerId} rejected: {Reason}", eventName, playerId, verdict.Reason);
        return verdict;
    }

    protected abstract Verdict Apply(IGameSession session, long playerId, string eventName, JsonElement? payload);

    protected long Now() => Time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Runs the rule in one transaction and, when it accepts, sends the stored result as "player".</summary>
    protected Verdict Commit(IGameSession session, long playerId, Func<PlayerChange, Verdict> rule)
    {
        var result = Store.Change(playerId, rule);
        if (result.Accepted && result.Player is not null)
            session.Send(ServerEvents.Player, PlayerView.ToPayload(result.Player, Catalogue));
        return result.Verdict;
    }

    protected static Verdict Malformed => Verdict.Reject("malformed payload");
}
