namespace MageDuel.Protocol.SocketIo;

/// <summary>A frame that is not a well-formed Engine.IO / Socket.IO packet of the kinds this game speaks.
/// The message names what is wrong but never repeats the frame, which may carry a player's token.</summary>
public sealed class SocketIoFormatException : FormatException
{
    public SocketIoFormatException(string message) : base(message) { }

    public SocketIoFormatException(string message, Exception inner) : base(message, inner) { }
}
