namespace MageDuel.Server.Endpoint;

/// <summary>The endpoint's settings, section "SocketIo" of the configuration.</summary>
public sealed class SocketIoOptions
{
    public const string Section = "SocketIo";

    /// <summary>How long the server waits after a pong before its next ping.</summary>
    public int PingIntervalMs { get; set; } = 25000;

    /// <summary>How long the server waits for the pong to its ping before it closes the connection.</summary>
    public int PingTimeoutMs { get; set; } = 20000;

    /// <summary>The largest text frame accepted; a larger one closes its connection (WebSocket code 1009).</summary>
    public int MaxFrameBytes { get; set; } = 1024 * 1024;

    /// <summary>The sustained number of frames one connection may send per second; frames over it are dropped.</summary>
    public int MaxMessagesPerSecond { get; set; } = 100;

    /// <summary>How many frames a connection may send at once above its rate (a login burst, a reconnect),
    /// and how many it may have dropped in a row before it is closed as a flood.</summary>
    public int MessageBurst { get; set; } = 200;

    /// <summary>Malformed frames (broken JSON, binary, unknown packets) a connection may send within a
    /// minute; one more closes it (WebSocket code 1008, "too many malformed frames").</summary>
    public int MaxMalformedFramesPerMinute { get; set; } = 30;

    /// <summary>Frames waiting for one connection's writer; a client that reads slower than this is closed.</summary>
    public int SendQueueCapacity { get; set; } = 4096;

    /// <summary>How long a closing handshake may take before the socket is dropped.</summary>
    public int CloseTimeoutMs { get; set; } = 2000;

    internal string? Validate()
    {
        if (PingIntervalMs <= 0 || PingTimeoutMs <= 0)
            return "SocketIo:PingIntervalMs and SocketIo:PingTimeoutMs must be positive.";
        if (MaxFrameBytes < 1024)
            return "SocketIo:MaxFrameBytes must be at least 1024.";
        if (MaxMessagesPerSecond <= 0 || MessageBurst <= 0)
            return "SocketIo:MaxMessagesPerSecond and SocketIo:MessageBurst must be positive.";
        if (MaxMalformedFramesPerMinute <= 0)
            return "SocketIo:MaxMalformedFramesPerMinute must be positive.";
        if (SendQueueCapacity <= 0 || CloseTimeoutMs <= 0)
            return "SocketIo:SendQueueCapacity and SocketIo:CloseTimeoutMs must be positive.";
        return null;
    }
}
