namespace MageDuel.Protocol.SocketIo;

/// <summary>The first character of every Engine.IO 4 text frame.</summary>
public enum EngineIoPacketType
{
    Open = 0,
    Close = 1,
    Ping = 2,
    Pong = 3,
    Message = 4,
    Upgrade = 5,
    Noop = 6,
}
