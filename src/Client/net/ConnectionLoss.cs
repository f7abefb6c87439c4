namespace MageDuel.Client.Net;

/// <summary>How the latest connection to fail ended, as far as the client can tell.</summary>
public enum ConnectionLoss
{
    /// <summary>No connection has failed yet.</summary>
    None,

    /// <summary>The socket reported an error: the server could not be reached, or the link broke.</summary>
    Error,

    /// <summary>The socket closed, or stopped answering pings.</summary>
    Closed,

    /// <summary>The server closed the socket because it is stopping.</summary>
    ServerStopped,
}
