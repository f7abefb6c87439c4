using System.Text.Json.Nodes;
using MageDuel.Server.Routing;
using Microsoft.Extensions.Logging;
using Orleans.Placement;

namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// The player's grain. It starts on the node where the player logs in, so the common case is a
/// call inside one process. Its memory is only the current connection: the record lives in the
/// database, which holds the player's row for each change, so even two activations of this grain
/// during a partition could not lose a purchase; they could only take turns.
/// </summary>
[PreferLocalPlacement]
internal sealed class PlayerGrain(LobbyHandlers handlers, ILogger<PlayerGrain> log) : Grain, IPlayerGrain
{
    private SessionRef? _session;

    public Task Attach(SessionRef session)
    {
        if (_session is { } old && old.SessionId != session.SessionId)
        {
            log.LogInformation("Player {PlayerId} logged in again on {Node}; closing the connection on {OldNode}",
                this.GetPrimaryKeyLong(), session.Node, old.Node);
            old.Observer.Replaced();
        }
        _session = session;
        return Task.CompletedTask;
    }

    public Task Detach(string sessionId)
    {
        if (_session?.SessionId == sessionId)
            _session = null;
        return Task.CompletedTask;
    }

    public Task<OutFrame[]> Handle(SessionRef session, string eventName, byte[]? payload)
    {
        // A fresh activation (its node died, or it was collected) has not seen the login: the
        // connection that speaks first is the player's. A replaced connection is being closed.
        _session ??= session;
        if (_session.SessionId != session.SessionId)
        {
            log.LogInformation("{Event} of player {PlayerId} from a replaced connection, ignored", eventName, this.GetPrimaryKeyLong());
            return Task.FromResult(Array.Empty<OutFrame>());
        }
        if (handlers.For(eventName) is not { } handler)
            return Task.FromResult(Array.Empty<OutFrame>());

        var replies = new Replies(session.SessionId, this.GetPrimaryKeyLong());
        handler.Handle(replies, eventName, RawPayload.ToElement(payload));
        return Task.FromResult(replies.Frames.ToArray());
    }

    /// <summary>The connection as a handler sees it inside the grain: what it sends is carried back in the answer.</summary>
    private sealed class Replies(string sessionId, long playerId) : IGameSession
    {
        public List<OutFrame> Frames { get; } = new();
        public string SessionId { get; } = sessionId;
        public long? PlayerId { get; set; } = playerId;
        public IDictionary<string, object> Items { get; } = new Dictionary<string, object>();
        public void Send(string eventName, JsonNode? payload) => Frames.Add(new OutFrame(eventName, payload?.ToJsonString()));
        public void Close(string reason) { }
    }
}
