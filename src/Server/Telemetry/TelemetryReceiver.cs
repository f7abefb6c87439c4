using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Telemetry;

/// <summary>
/// Receives the clients' telemetry datagrams on one UDP socket, one record each, and appends the
/// accepted ones to the records file. A bad datagram is counted and dropped, nothing more: the
/// loop goes on. The receiver logs why it dropped something and from which address, never what a
/// record said. A port that cannot be bound leaves telemetry off and the rest of the server up.
/// </summary>
internal sealed class TelemetryReceiver : BackgroundService
{
    private readonly TelemetryOptions _options;
    private readonly TelemetryMetrics _metrics;
    private readonly TelemetryFileWriter _writer;
    private readonly TimeProvider _time;
    private readonly ILogger<TelemetryReceiver> _log;
    private readonly SenderRateLimiter _limiter;
    private Socket? _socket;

    public TelemetryReceiver(IOptions<TelemetryOptions> options, TelemetryMetrics metrics, TelemetryFileWriter writer,
        TimeProvider time, ILogger<TelemetryReceiver> log)
    {
        _options = options.Value;
        _metrics = metrics;
        _writer = writer;
        _time = time;
        _log = log;
        _limiter = new SenderRateLimiter(_options.RecordsPerSecond, _options.RecordBurst, _options.MaxSenders, time);
    }

    /// <summary>Binds before the host reports itself started, so the port is known once it is.</summary>
    public override Task StartAsync(CancellationToken cancellationToken)
    {
        if (_options.Enabled)
            Bind();
        return base.StartAsync(cancellationToken);
    }

    private void Bind()
    {
        var address = IPAddress.Parse(_options.Address);
        var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (address.Equals(IPAddress.IPv6Any))
                socket.DualMode = true;
            // Room for a burst of records while the loop is writing the file.
            socket.ReceiveBufferSize = 1024 * 1024;
            socket.Bind(new IPEndPoint(address, _options.Port));
            _socket = socket;
            int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            _metrics.SetListening(port);
            _log.LogInformation("Telemetry receiver listening on udp {Address}:{Port}, records in {Folder}", address, port, Path.GetDirectoryName(_writer.CurrentPath));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // The usual cause is a second server on one machine; the game goes on without records.
            socket.Dispose();
            _log.LogWarning("Telemetry port udp {Address}:{Port} is taken (another server on this machine?); this server runs on without receiving telemetry. Set Telemetry:Port to a free port to receive it", address, _options.Port);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            _log.LogError("Telemetry receiver cannot listen on udp {Address}:{Port} ({Error}); telemetry is off", address, _options.Port, e.SocketErrorCode);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var socket = _socket;
        if (socket is null)
            return;
        // One byte more than allowed, so a datagram over the limit shows by filling the buffer.
        var buffer = new byte[_options.MaxRecordBytes + 1];
        EndPoint any = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!stoppingToken.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.MessageSize)
            {
                _metrics.CountReceived();
                _metrics.CountOversized();
                continue;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused)
            {
                // An ICMP answer to something earlier, not a datagram; nothing to count.
                continue;
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            try
            {
                Handle(buffer.AsMemory(0, got.ReceivedBytes), (IPEndPoint)got.RemoteEndPoint);
            }
            catch (Exception e)
            {
                // One datagram must never stop the receiver; what went wrong is logged, what it said is not.
                _metrics.CountMalformed();
                _log.LogError("Telemetry datagram from {Sender} dropped: {Error}", got.RemoteEndPoint, e.GetType().Name);
            }
        }
    }

    internal void Handle(ReadOnlyMemory<byte> datagram, IPEndPoint from)
    {
        _metrics.CountReceived();
        var sender = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        if (datagram.Length > _options.MaxRecordBytes)
        {
            _metrics.CountOversized();
            _log.LogDebug("Telemetry datagram from {Sender} dropped: over {Limit} bytes", sender, _options.MaxRecordBytes);
            return;
        }
        // Before parsing, so a flood costs a dictionary look-up per datagram and no more.
        if (!_limiter.TryTake(sender))
        {
            _metrics.CountRateLimited();
            return;
        }
        var record = TelemetryRecord.TryParse(datagram, out var reason);
        if (record is null)
        {
            _metrics.CountMalformed();
            _log.LogDebug("Telemetry datagram from {Sender} dropped: {Reason}", sender, reason);
            return;
        }
        try
        {
            _writer.Write(record, _time.GetUtcNow(), sender.ToString());
            _metrics.CountAccepted();
        }
        catch (IOException e)
        {
            _metrics.CountWriteError();
            _log.LogWarning("Telemetry record from {Sender} lost: the records file cannot be written ({Error})", sender, e.Message);
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        _socket?.Dispose();
        _metrics.SetListening(0);
        _writer.Dispose();
    }

    public override void Dispose()
    {
        _socket?.Dispose();
        base.Dispose();
    }
}
