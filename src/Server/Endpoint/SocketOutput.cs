using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace MageDuel.Server.Endpoint;

/// <summary>
/// A connection's output written straight to its socket by whoever flushes it. Kestrel's socket
/// transport hands every flush to a sender loop on the thread pool (a pipe in between, one wake-up
/// and one hop per flush), which a relay pays once per message. Here the flushing thread makes the
/// send itself, which nearly always completes at once on loopback or a LAN, and only a socket that
/// pushes back makes the flush wait, which keeps the back-pressure Kestrel's pipe gave. Everything the
/// connection sends goes this way, the HTTP responses before an upgrade as well, so nothing can
/// overtake anything else on the wire. Kestrel writes one flush at a time per connection.
/// A send that fails ends the output as a pipe whose reader has gone does: the flush says
/// completed and later writes are dropped, and the transport closes the socket as before.
/// </summary>
internal sealed class SocketOutput : PipeWriter
{
    private const int InitialSize = 4096;

    private readonly Socket _socket;
    private readonly PipeWriter _transport;
    // Rented for a flush's worth and returned once sent, so an idle connection holds no buffer.
    private byte[]? _buffer;
    private int _length;
    private volatile bool _ended;
    // Set while a send waits on the socket: its buffer must not go back to the pool under it.
    private volatile bool _sending;

    /// <param name="transport">The transport's own output, completed with this one.</param>
    internal SocketOutput(Socket socket, PipeWriter transport)
    {
        _socket = socket;
        _transport = transport;
    }

    /// <summary>The connection middleware: connections of Kestrel's socket transport get their output
    /// replaced; any other kind (a test server, a named pipe) is left as it is.</summary>
    public static ConnectionDelegate Install(ConnectionDelegate next) => connection =>
    {
        if (connection.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket && socket.SocketType == SocketType.Stream)
            connection.Transport = new Duplex(connection.Transport.Input, new SocketOutput(socket, connection.Transport.Output));
        return next(connection);
    };

    public override bool CanGetUnflushedBytes => true;

    public override long UnflushedBytes => _length;

    public override void Advance(int bytes)
    {
        if (bytes < 0 || _length + bytes > (_buffer?.Length ?? 0))
            throw new ArgumentOutOfRangeException(nameof(bytes));
        _length += bytes;
    }

    public override Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsMemory(_length);
    }

    public override Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsSpan(_length);
    }

    private void Ensure(int sizeHint)
    {
        int need = _length + Math.Max(sizeHint, 1);
        if (_buffer is not null && need <= _buffer.Length)
            return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(need, Math.Max(InitialSize, (_buffer?.Length ?? 0) * 2)));
        if (_buffer is not null)
        {
            _buffer.AsSpan(0, _length).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_buffer);
        }
        _buffer = bigger;
    }

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        if (_length == 0 && !_ended)
            return new ValueTask<FlushResult>(new FlushResult(isCanceled: false, isCompleted: false));
        _sending = true;
        var sent = SendAllAsync(_buffer.AsMemory(0, _length));
        if (!sent.IsCompleted)
            return FlushedAsync(sent);
        _sending = false;
        Discard();
        return new ValueTask<FlushResult>(new FlushResult(isCanceled: false, isCompleted: !sent.Result));
    }

    private async ValueTask<FlushResult> FlushedAsync(ValueTask<bool> sent)
    {
        bool ok = await sent;
        _sending = false;
        Discard();
        return new FlushResult(isCanceled: false, isCompleted: !ok);
    }

    /// <summary>
    /// The socket output under an upgraded request, when nothing sits between Kestrel's HTTP layer
    /// and it: not TLS, whose frames must not be bypassed, nor any other layer a middleware adds.
    /// </summary>
    public static SocketOutput? Of(HttpContext context) =>
        context.Features.Get<IConnectionTransportFeature>()?.Transport.Output as SocketOutput;

    /// <summary>
    /// Sends the bytes past Kestrel's output, for a connection that Kestrel no longer writes to (an
    /// upgraded request after its response went out, which a flush here did: it is on the socket).
    /// Never at the same time as a flush. Throws <see cref="IOException"/> once the output has ended.
    /// </summary>
    public async ValueTask SendAsync(ReadOnlyMemory<byte> bytes)
    {
        if (!await SendAllAsync(bytes))
            throw new IOException("The connection's output has ended.");
    }

    /// <summary>
    /// The socket's own send, which goes on until every byte is out, so a short write never leaves
    /// the rest behind; false once the output has ended. Not cancelable: half a frame on the wire
    /// is worse than a late one.
    /// </summary>
    private async ValueTask<bool> SendAllAsync(ReadOnlyMemory<byte> bytes)
    {
        if (_ended)
            return false;
        try
        {
            await _socket.SendAsync(bytes, SocketFlags.None, CancellationToken.None);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            _ended = true;
            return false;
        }
    }

    private void Discard()
    {
        _length = 0;
        if (Interlocked.Exchange(ref _buffer, null) is { } buffer)
            ArrayPool<byte>.Shared.Return(buffer);
    }

    // A send under way cannot be taken back; the transport's abort, which disposes the socket, ends it.
    public override void CancelPendingFlush()
    {
    }

    public override void Complete(Exception? exception = null)
    {
        _ended = true;
        if (!_sending)
            Discard();
        // The transport's own output, never written to, ends too: that is what shuts the socket down.
        _transport.Complete(exception);
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
