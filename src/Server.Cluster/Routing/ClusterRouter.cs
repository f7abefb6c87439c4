using System.Text;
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
    private static readonly TimeSpan ObserverGrace = TimeSpan.FromSeconds(30);

    public void OnConnected(IGameSession session)
    {
        var node = new NodeSession(session);
        node.Ref = new SessionRef(session.SessionId, grains.CreateObjectReference<ISessionObserver>(node), silo.SiloAddress);
        session.Items[NodeSession.ItemKey] = node;
        local.Add(node);
        _ = Task.Run(() => RunAsync(node));
    }

    public void OnEvent(IGameSession session, string eventName, JsonElement? payload) =>
        Post(session, eventName, payload is null ? null : RawPayload.ToJson(payload).ToArray());

    public void OnEvent(IGameSession session, ReadOnlySpan<byte> utf8Name, ReadOnlySpan<byte> payloadJson)
    {
        // A report to a battle on this node, with nothing of the connection's before it in the
        // queue, is handled here and now, as in one process; anything else waits its turn, and
        // its payload is copied, since the endpoint reuses the frame's memory once this returns.
        if (ClusterBattles.ReportName(utf8Name) is { } report
            && ((NodeSession)session.Items[NodeSession.ItemKey]) is { Idle: true } node
            && battles.TryReportHere(node, report, payloadJson))
            return;
        Post(session, Encoding.UTF8.GetString(utf8Name), payloadJson.IsEmpty ? null : payloadJson.ToArray());
    }

    private void Post(IGameSession session, string eventName, byte[]? payload)
    {
        var node = (NodeSession)session.Items[NodeSession.ItemKey];
        if (!node.TryPost(eventName, payload))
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
                        case NodeSession.WorkKind.Event when ClusterBattles.IsReport(work.Event):
                            node.Taken();
                            await battles.ReportAsync(node, node.TakeReports(new BattleReport(work.Event, work.Payload), ClusterBattles.MaxReportsPerCall));
                            break;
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
                finally
                {
                    node.Done();
                }
            }
        }
        finally
        {
            local.Remove(node);
            node.Finished.TrySetResult();
            // Grains that were busy with this connection may still send to it for a moment (a
            // battle paying its result); the reference stays until they are done, the connection
            // itself dropping what comes.
            _ = Task.Delay(ObserverGrace).ContinueWith(_ => grains.DeleteObjectReference<ISessionObserver>(node.Ref.Observer), TaskScheduler.Default);
        }
    }

    private async Task DispatchAsync(NodeSession node, string eventName, byte[]? payload)
    {
        var session = node.Session;
        if (eventName == ClientEvents.Login)
        {
            long? before = session.PlayerId;
            login.Handle(session, eventName, RawPayload.ToElement(payload));
            if (session.PlayerId is not long playerId)
                return;
            if (before is long previous && previous != playerId)
                await GrainCalls.Timed(metrics.PlayerCalls, () => grains.GetGrain<IPlayerGrain>(previous).Detach(session.SessionId));
            await GrainCalls.Timed(metrics.PlayerCalls, () => grains.GetGrain<IPlayerGrain>(playerId).Attach(node.Ref));
            return;
        }
        if (ClusterBattles.IsSearch(eventName))
        {
            await battles.SearchAsync(node, eventName, payload);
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
                node.Send(frame.Event, frame.Payload);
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
