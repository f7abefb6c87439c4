using System.Text;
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

    /// <summary>
    /// An event as it came off the wire, so that a router can find its handler and a handler can
    /// read its payload without first turning either into objects. The endpoint calls this for
    /// the frames it can read in place, the other overload for the rest.
    /// </summary>
    /// <param name="utf8Name">The event name's UTF-8 bytes.</param>
    /// <param name="payloadJson">The JSON text of the second element; empty when the event had none.</param>
    void OnEvent(IGameSession session, ReadOnlySpan<byte> utf8Name, ReadOnlySpan<byte> payloadJson) =>
        OnEvent(session, Encoding.UTF8.GetString(utf8Name), RawPayload.ToElement(payloadJson));

    void OnDisconnected(IGameSession session);
}

/// <summary>A handler whose events are hot enough to read straight from the frame's bytes (see <see cref="IGameRouter"/>).</summary>
public interface IRawGameHandler : IGameHandler
{
    /// <param name="payloadJson">The JSON text of the event's second element; empty when the event had none.</param>
    void Handle(IGameSession session, string eventName, ReadOnlySpan<byte> payloadJson);
}

/// <summary>Between a payload's JSON text and the element the other handlers take.</summary>
public static class RawPayload
{
    /// <summary>Null for an absent payload and for JSON null, as the endpoint has always passed them.</summary>
    public static JsonElement? ToElement(ReadOnlySpan<byte> json)
    {
        if (json.IsEmpty)
            return null;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
        var value = JsonElement.ParseValue(ref reader);
        return value.ValueKind == JsonValueKind.Null ? null : value;
    }

    /// <summary>The element's own JSON text, without copying it; empty for no element.</summary>
    public static ReadOnlySpan<byte> ToJson(JsonElement? element) =>
        element is { } e ? System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(e) : default;
}
