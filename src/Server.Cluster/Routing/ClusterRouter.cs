using System.Text.Json;
using MageDuel.Protocol.Events;
using MageDuel.Server.Cluster.Grains;
using MageDuel.Server.Cluster.Monitoring;
using MageDuel.Server.Game;
using MageDuel.Server.Routing;
using Microsoft.Extensions.Logging;

namespace MageDuel.Server.Cluster.Routing;

/// <summary>
/// The endpoint's router on a cluster node. "login" runs here, against the shared database, and
/// then attaches the connection to the player's grain; the lobby's messages run in that grain and
/// the battle's go to <see cref="ClusterBattles"/>. Each connection's events go through its own
/// queue (<see cref="NodeSession"/>), because a grain call is awaited and the endpoint's reader
/// must not wait for it.
/// </summary>
internal sealed class ClusterRouter(IGrainFactory grains, ILocalSiloDetails silo, LoginHandler login, LobbyHandlers lobby,
    ClusterBattles battles, LocalSessions local, ClusterMetrics metrics, ILogger<ClusterRouter> log) : IGameRouter
{
    public void OnConnected(IGameSession session)
    {
        var node = new NodeSession(session);
        node.Ref = new SessionRef(session.SessionId, grains.CreateObjectReference<ISessionObserver>(node), silo.SiloAddress);
        session.Items[NodeSession.ItemKey] = node;
        local.Add(node);
        _ = Task.Run(() => RunAsync(node));
    }

    public void OnEvent(IGameSession session, string eventName, JsonElement? payload)
    {
        var node = (NodeSession)session.Items[NodeSession.ItemKey];
        // The text is copied now: the endpoint may reuse the frame's memory once this returns.
        if (!node.TryPost(eventName, payload?.GetRawText()))
        {
            metrics.EventDropped();
            log.LogWarning("{Event} of connection {Sid} dropped: {Max} events are waiting for the grains", eventName, session.SessionId, NodeSession.MaxPending);
        }
    }

    public void OnDisconnected(IGameSession session)
    {
        if (session.Items.TryGetValue(NodeSession.ItemKey, out var node))
            ((NodeSession)node).PostDisconnect();
    }

    private async Task RunAsync(NodeSession node)
    {
        try
        {
            await foreach (var work in node.Queue.ReadAllAsync())
            {
                try
                {
                    switch (work.Kind)
                    {
                        case NodeSession.WorkKind.Event:
                            node.Taken();
                            await DispatchAsync(node, work.Event, work.Payload);
                            break;
                        case NodeSession.WorkKind.BotDue:
                            await battles.BotDueAsync(node, work.Request);
                            break;
                        default:
                            await DisconnectAsync(node);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    // Only this event fails: the database or a node may be away, and the client's next message tries again.
                    log.LogError(ex, "{Event} of connection {Sid} failed", work.Kind == NodeSession.WorkKind.Event ? work.Event : work.Kind,
                        node.Session.SessionId);
                }
            }
        }
        finally
        {
            local.Remove(node);
            grains.DeleteObjectReference<ISessionObserver>(node.Ref.Observer);
            node.Finished.TrySetResult();
        }
    }

    private async Task DispatchAsync(NodeSession node, string eventName, string? payload)
    {
        var session = node.Session;
        if (eventName == ClientEvents.Login)
        {
            long? before = session.PlayerId;
            using (var document = payload is null ? null : JsonDocument.Parse(payload))
                login.Handle(session, eventName, document?.RootElement);
            if (session.PlayerId is not long playerId)
                return;
            if (before is long previous && previous != playerId)
                await GrainCalls.Timed(metrics.PlayerCalls, () => grains.GetGrain<IPlayerGrain>(previous).Detach(session.SessionId));
            await GrainCalls.Timed(metrics.PlayerCalls, () => grains.GetGrain<IPlayerGrain>(playerId).Attach(node.Ref));
            return;
        }
        if (ClusterBattles.Events.Contains(eventName))
        {
            await battles.HandleAsync(node, eventName, payload);
            return;
        }
        if (lobby.Handles(eventName))
        {
            if (session.PlayerId is not long playerId)
            {
                log.LogWarning("{Event} on connection {SessionId} before login, ignored", eventName, session.SessionId);
                return;
            }
            var frames = await GrainCalls.Timed(metrics.PlayerCalls, () => grains.GetGrain<IPlayerGrain>(playerId).Handle(node.Ref, eventName, payload));
            foreach (var frame in frames)
                await node.Send(frame.Event, frame.Payload);
            return;
        }
        log.LogInformation("Unknown event {Event} from {Sid}; ignored", eventName, session.SessionId);
    }

    private async Task DisconnectAsync(NodeSession node)
    {
        await battles.DisconnectedAsync(node);
        if (node.Session.PlayerId is long playerId)
            await GrainCalls.Timed(metrics.PlayerCalls, () => grains.GetGrain<IPlayerGrain>(playerId).Detach(node.Session.SessionId));
    }
}
