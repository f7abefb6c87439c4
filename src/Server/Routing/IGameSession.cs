using System.Text.Json.Nodes;
using MageDuel.Protocol.SocketIo;
using MageDuel.Server.Endpoint;

namespace MageDuel.Server.Routing;

/// <summary>
/// One connected game client as the game services see it. Sends are queued to the
/// connection's single writer, so they may be called from any thread and never block.
/// </summary>
public interface IGameSession
{
    /// <summary>The Engine.IO session id of this connection.</summary>
    string SessionId { get; }

    /// <summary>The player bound to this connection after a successful login; null before.</summary>
    long? PlayerId { get; set; }

    /// <summary>Free slot for the services' per-connection state (battle, rate counters, ...).</summary>
    IDictionary<string, object> Items { get; }

    /// <summary>Queues the event <c>42["name",payload]</c>; a null payload is written as <c>null</c>.</summary>
    void Send(string eventName, JsonNode? payload);

    /// <summary>
    /// Queues an event frame that is already encoded, as a battle sends the same update to both
    /// its players. The session takes its own reference to the frame; the caller keeps and
    /// releases its own. A session that does not write frames itself reads it back into an event.
    /// </summary>
    void Send(OutboundFrame frame)
    {
        var parsed = SocketIoFrame.Parse(frame.Span);
        Send(parsed.EventName!, parsed.Payload is { } p ? JsonNode.Parse(p.GetRawText()) : null);
    }

    /// <summary>Closes this one connection.</summary>
    void Close(string reason);
}
