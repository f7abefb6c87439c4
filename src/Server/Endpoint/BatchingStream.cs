using System.Buffers;

namespace MageDuel.Server.Endpoint;

/// <summary>
/// The upgraded HTTP connection under a server WebSocket, with its writes gathered. Whatever the
/// WebSocket writes lands in a buffer; the connection's writer sends the buffer to the transport
/// with one write and one flush (<see cref="FlushBatchAsync"/>) once it has written every frame
/// that was waiting, instead of one write, one flush and one system call per frame. Kestrel's
/// stream flushes on every write, which is why the gathering happens here.
/// The WebSocket also writes on its own, from the read loop (its answer to a peer's ping): such a
/// write lands in the same buffer and calls <c>onWrite</c>, so the connection's writer sends it.
/// Reads go straight through. Disposing the stream, which the WebSocket does when it is aborted,
/// aborts the HTTP connection under it (<c>abortTransport</c>): disposing Kestrel's stream alone
/// would leave a read that waits on a silent peer waiting.
/// With <c>direct</c>, the connection's socket under Kestrel, batches go to the socket itself and
/// skip Kestrel's output (its lock, a copy and its pipe), which writes nothing after the upgrade.
/// </summary>
internal sealed class BatchingStream(Stream inner, Action onWrite, Action abortTransport, SocketOutput? direct = null) : Stream
{
    private const int InitialSize = 4096;

    private readonly object _gate = new();
    // Rented for a batch and returned once it is sent, so an idle connection holds no buffer.
    private byte[]? _pending;
    private int _pendingLength;
    private bool _disposed;

    /// <summary>Bytes written and not yet sent.</summary>
    public int PendingLength => Volatile.Read(ref _pendingLength);

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Append(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        Append(buffer.AsSpan(offset, count));
        return Task.CompletedTask;
    }

    public override void Write(byte[] buffer, int offset, int count) => Append(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer) => Append(buffer);

    // The batch is sent by FlushBatchAsync alone, when the writer is done with its frames.
    public override void Flush()
    {
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private void Append(ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            int need = _pendingLength + bytes.Length;
            if (_pending is null || need > _pending.Length)
            {
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(need, Math.Max(InitialSize, (_pending?.Length ?? 0) * 2)));
                if (_pending is not null)
                {
                    _pending.AsSpan(0, _pendingLength).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(_pending);
                }
                _pending = bigger;
            }
            bytes.CopyTo(_pending.AsSpan(_pendingLength));
            Volatile.Write(ref _pendingLength, need);
        }
        onWrite();
    }

    /// <summary>
    /// Sends everything written so far with one write to the transport. Only the connection's
    /// writer calls this, and never twice at once; writes made meanwhile wait for its next call.
    /// </summary>
    public async ValueTask FlushBatchAsync()
    {
        byte[] batch;
        int length;
        lock (_gate)
        {
            length = _pendingLength;
            if (length == 0 || _disposed)
                return;
            batch = _pending!;
            _pending = null;
            Volatile.Write(ref _pendingLength, 0);
        }
        try
        {
            if (direct is not null)
                await direct.SendAsync(batch.AsMemory(0, length));
            else
                await inner.WriteAsync(batch.AsMemory(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(batch);
        }
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (_gate)
            {
                if (_disposed)
                    return;
                _disposed = true;
                if (_pending is not null)
                    ArrayPool<byte>.Shared.Return(_pending);
                _pending = null;
                _pendingLength = 0;
            }
            abortTransport();
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
