namespace MageDuel.Protocol.SocketIo;

/// <summary>The second character of an Engine.IO message frame ("4x").</summary>
public enum SocketIoPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}
