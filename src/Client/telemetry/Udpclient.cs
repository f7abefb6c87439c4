using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Veldmark.LogClient;

/// <summary>
/// Owns the socket that telemetry datagrams leave through. Sends are synchronous on the caller's
/// thread (the main loop), and so is the name resolution of a socket start. The socket and the
/// resolved address are kept while records follow each other within 11 seconds; after a quiet
/// spell the next record starts a fresh socket and resolves the host again, so a receiver that
/// moved is found. Nothing here reports a failure to the caller: errors go to standard output
/// (never to the application log, whose errors would come straight back here) and the datagram
/// is lost.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The telemetry sender keeps the names its callers know.")]
public static class Udpclient
{
    private const int ReuseSeconds = 11;
    private static readonly object Gate = new();
    private static string _serverHostUri = TelemetrySettings.DefaultHost;
    private static int _port = TelemetrySettings.DefaultPort;

    /// <summary>The host name resolved at each socket start: the one given to <see cref="LogManager.Init"/>; an empty one keeps it.</summary>
    public static string serverHostUri
    {
        get => _serverHostUri;
        set
        {
            if (!string.IsNullOrWhiteSpace(value)) _serverHostUri = value.Trim();
        }
    }

    /// <summary>UDP port of the receiver; the loader sets it from the telemetry settings before it starts telemetry.</summary>
    public static int port
    {
        get => _port;
        set
        {
            if (value is < 1 or > 65535)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The telemetry port must be between 1 and 65535.");
            _port = value;
        }
    }

    /// <summary>The port the current socket sends to, taken at its start.</summary>
    public static int curPort { get; internal set; }

    public static Socket? SocketServer_sock { get; private set; }

    public static IPEndPoint? ipEndPoint { get; private set; }

    /// <summary>Clock second of the previous send through a live socket.</summary>
    public static int lastSendTime { get; internal set; }

    /// <summary>Name resolution; tests count the look-ups or make them fail without a network.</summary>
    internal static Func<string, IPAddress[]> Resolver = Dns.GetHostAddresses;

    /// <summary>Where failures are written; null means the process's standard output.</summary>
    internal static TextWriter? OutputOverride;

    private static TextWriter Output => OutputOverride ?? Console.Out;

    /// <summary>Sends the UTF-8 bytes of <paramref name="msg"/> as one datagram, or writes why it could not.</summary>
    public static void Send(string msg)
    {
        var bytes = Encoding.UTF8.GetBytes(msg ?? "");
        lock (Gate)
        {
            try
            {
                if (SocketServer_sock is null || ipEndPoint is null || !IsCanSendMessage())
                    startUdp();
                if (SocketServer_sock is null || ipEndPoint is null)
                    throw new SocketException((int)SocketError.HostNotFound);
                SocketServer_sock.SendTo(bytes, ipEndPoint);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException or InvalidOperationException)
            {
                Output.WriteLine($"Telemetry: a record of {bytes.Length} bytes to {serverHostUri}:{port} was lost: {e.Message}");
            }
        }
    }

    /// <summary>Drops the current socket and address, opens a new socket and resolves the host.</summary>
    public static void startUdp()
    {
        lock (Gate)
        {
            DropSocket();
            curPort = port;
            string host = serverHostUri;
            IPAddress? address = null;
            try
            {
                var answer = Resolver(host);
                // The telemetry socket is IPv4 wherever the host has an IPv4 address ("localhost"
                // often answers ::1 first); a host with IPv6 only still gets its records.
                address = answer.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? answer.FirstOrDefault();
                if (address is null)
                    Output.WriteLine($"Telemetry: the host '{host}' has no address.");
            }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                Output.WriteLine($"Telemetry: the host '{host}' cannot be resolved: {e.Message}");
            }
            if (address is null)
                return;
            SocketServer_sock = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            ipEndPoint = new IPEndPoint(address, curPort);
            // A fresh socket counts as the latest send, so the records that follow it within
            // 11 seconds reuse it instead of resolving the host a second time.
            lastSendTime = Utilite.ClientTimeInSeconds;
        }
    }

    /// <summary>True when the previous call was fewer than 11 seconds ago; records this call's second.</summary>
    public static bool IsCanSendMessage()
    {
        int now = Utilite.ClientTimeInSeconds;
        bool recent = now - lastSendTime < ReuseSeconds;
        lastSendTime = now;
        return recent;
    }

    /// <summary>Closes the socket and forgets the address; the next send starts a fresh one.</summary>
    internal static void DropSocket()
    {
        lock (Gate)
        {
            // Dropped sockets are closed rather than left to the finaliser, so a long run that
            // restarts its socket after every quiet spell does not pile up handles.
            SocketServer_sock?.Dispose();
            SocketServer_sock = null;
            ipEndPoint = null;
        }
    }
}
