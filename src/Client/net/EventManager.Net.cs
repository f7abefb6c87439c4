using MageDuel.Client.Net;

namespace MageDuel.Client.Core;

public static partial class EventManager
{
    /// <summary>The builder of every outbound message.</summary>
    public static readonly Request Requests = new();

    /// <summary>The handlers of every inbound event.</summary>
    public static readonly Response Responses = new();
}
