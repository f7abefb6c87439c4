namespace MageDuel.Client.Net;

/// <summary>
/// How the client reaches the game server: in the host's services, filled from the desktop's
/// configuration and its <c>--server</c> option; each <see cref="ServerSocket.Connect"/> reads
/// it anew, so a test may shorten the timings between connections.
/// </summary>
public sealed class ServerSocketSettings
{
    /// <summary>The server's base address, "ws://host:port" or "wss://host:port" (a path is kept).</summary>
    public string ServerUrl { get; set; } = "ws://127.0.0.1:5000";

    public TimeSpan CheckInterval { get; set; } = TimeSpan.FromSeconds(5);

    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);

    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long opening the socket may take before the attempt counts as an error.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest frame taken from the server; a larger one is dropped, the connection kept.</summary>
    public int MaxFrameBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Bytes of server events waiting for the main loop beyond which the reader waits.</summary>
    public long MaxQueuedBytes { get; set; } = 1024 * 1024;

    /// <summary>The WebSocket endpoint for a base address: its path "/socket.io/" and the Engine.IO query.</summary>
    public static Uri BuildEndpoint(string serverUrl)
    {
        if (!Uri.TryCreate(serverUrl.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException($"The server address must be a ws:// or wss:// URL, not '{serverUrl}'.", nameof(serverUrl));
        var b = new UriBuilder(uri);
        var path = b.Path.TrimEnd('/');
        if (!path.EndsWith("/socket.io", StringComparison.Ordinal)) path += "/socket.io";
        b.Path = path + "/";
        b.Query = Protocol.SocketIo.SocketIoFrames.EndpointQuery;
        return b.Uri;
    }
}
