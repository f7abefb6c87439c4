namespace MageDuel.Protocol.SocketIo;

/// <summary>The fixed frames both sides exchange, as they appear on the wire.</summary>
public static class SocketIoFrames
{
    /// <summary>Engine.IO close; the game client sends it after <see cref="Disconnect"/> when it quits.</summary>
    public const string Close = "1";

    /// <summary>Engine.IO ping; the receiver answers <see cref="Pong"/>.</summary>
    public const string Ping = "2";

    public const string Pong = "3";

    /// <summary>Socket.IO connect to the default namespace, sent first by standard clients only.</summary>
    public const string Connect = "40";

    /// <summary>Socket.IO disconnect from the default namespace.</summary>
    public const string Disconnect = "41";

    /// <summary>The prefix of a Socket.IO event in the default namespace.</summary>
    public const string EventPrefix = "42";

    /// <summary><see cref="EventPrefix"/> as the bytes a frame starts with.</summary>
    public static ReadOnlySpan<byte> EventPrefixUtf8 => "42"u8;

    public const string Noop = "6";

    /// <summary>The query string of the WebSocket endpoint: Engine.IO 4, no polling.</summary>
    public const string EndpointQuery = "EIO=4&transport=websocket";

    public const string DefaultNamespace = "/";
}
