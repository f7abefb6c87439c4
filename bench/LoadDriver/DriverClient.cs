using System.Buffers.Text;
using System.Diagnostics;
using System.Text.Unicode;
using System.Net.WebSockets;
using System.Text;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.LoadDriver;

/// <summary>One simulated game client: joins its pair, sends "relay" at a fixed rate and times the partner's relays.</summary>
internal sealed class DriverClient(Uri endpoint, int pairId, LatencyHistogram latencies) : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new() { Options = { KeepAliveInterval = TimeSpan.Zero } };
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private static readonly byte[] RelayedPrefix = "42[\"relayed\",{\"t\":"u8.ToArray();
    private readonly byte[] _buffer = GC.AllocateUninitializedArray<byte>(8192, pinned: true);
    private readonly byte[] _sendBuffer = GC.AllocateUninitializedArray<byte>(128, pinned: true);
    private long _received;
    private long _sent;
    private Task? _receiveLoop;

    public long Received => Interlocked.Read(ref _received);
    public long Sent => Interlocked.Read(ref _sent);
    public long Errors { get; private set; }

    /// <summary>Only relays that arrive while this is set are timed, so connecting and warm-up do not count.</summary>
    public static volatile bool Measuring;

    public async Task ConnectAsync(CancellationToken ct)
    {
        await _socket.ConnectAsync(endpoint, ct);
        string open = await ReceiveTextAsync(ct) ?? throw new InvalidOperationException("closed before the open packet");
        if (SocketIoFrame.Parse(open).Type != EngineIoPacketType.Open)
            throw new InvalidOperationException("first frame was not the open packet");
        await SendAsync(SocketIoFrame.EncodeEvent("pair", $"{{\"id\":{pairId}}}"), ct);
        _receiveLoop = Task.Run(ReceiveLoopAsync, ct);
    }

    public async Task SendLoopAsync(int perSecond, TimeSpan runFor, CancellationToken ct)
    {
        // Spread the clients over the period so that they do not all send in the same millisecond.
        var period = TimeSpan.FromSeconds(1.0 / perSecond);
        await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * period.TotalMilliseconds), ct);
        using var timer = new PeriodicTimer(period);
        long end = Stopwatch.GetTimestamp() + (long)(runFor.TotalSeconds * Stopwatch.Frequency);
        long seq = 0;
        try
        {
            while (Stopwatch.GetTimestamp() < end && await timer.WaitForNextTickAsync(ct))
            {
                await SendRelayAsync(seq++);
                Interlocked.Increment(ref _sent);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            Errors++;
        }
    }

    // The driver's clients stay lean (no string or JSON allocation per message) so that the
    // figures are the server's rather than the simulated clients'.
    // Sends and receives take no cancelable token, which would cost the socket a registration per
    // call; the run's deadline ends them by disposing the socket instead.
    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (true)
            {
                int count = await ReceiveBytesAsync(CancellationToken.None);
                if (count < 0)
                    return;
                if (count == 1 && _buffer[0] == (byte)'2')
                {
                    await SendAsync(SocketIoFrames.Pong, CancellationToken.None);
                    continue;
                }
                if (!_buffer.AsSpan(0, count).StartsWith(RelayedPrefix)
                    || !Utf8Parser.TryParse(_buffer.AsSpan(RelayedPrefix.Length, count - RelayedPrefix.Length), out long sentAt, out _))
                    continue;
                Interlocked.Increment(ref _received);
                if (Measuring)
                    latencies.Record((Stopwatch.GetTimestamp() - sentAt) * 1_000_000.0 / Stopwatch.Frequency);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task<int> ReceiveBytesAsync(CancellationToken ct)
    {
        int count = 0;
        while (true)
        {
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(count), ct);
            if (result.MessageType == WebSocketMessageType.Close)
                return -1;
            count += result.Count;
            if (result.EndOfMessage)
                return count;
            if (count == _buffer.Length)
                throw new InvalidOperationException("frame larger than the driver expects");
        }
    }

    private async Task SendRelayAsync(long seq)
    {
        await _sendLock.WaitAsync();
        try
        {
            // Stamped under the lock, right before the write, so waiting for a pong's send is not counted.
            Utf8.TryWrite(_sendBuffer, $"42[\"relay\",{{\"t\":{Stopwatch.GetTimestamp()},\"s\":{seq}}}]", out int written);
            await _socket.SendAsync(_sendBuffer.AsMemory(0, written), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task<string?> ReceiveTextAsync(CancellationToken ct)
    {
        int count = 0;
        while (true)
        {
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(count), ct);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            count += result.Count;
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(_buffer, 0, count);
            if (count == _buffer.Length)
                throw new InvalidOperationException("frame larger than the driver expects");
        }
    }

    private async Task SendAsync(string text, CancellationToken ct)
    {
        await _sendLock.WaitAsync(ct);
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public ValueTask DisposeAsync() => ClientSocket.CloseAsync(_socket, _receiveLoop);
}
