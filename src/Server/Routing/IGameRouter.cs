using System.Text.Json;

namespace MageDuel.Server.Routing;

/// <summary>
/// The game services behind the Socket.IO endpoint. The endpoint calls these on the
/// connection's reader task, one event at a time per connection, in arrival order.
/// An exception thrown here is logged by the endpoint and fails only that one event.
/// </summary>
public interface IGameRouter
{
    void OnConnected(IGameSession session);

    /// <param name="payload">The event's second element, or null when the event had none
    /// or it was JSON null.</param>
    void OnEvent(IGameSession session, string eventName, JsonElement? payload);

    void OnDisconnected(IGameSession session);
}
