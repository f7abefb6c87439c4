using MageDuel.Server;
using MageDuel.Server.Monitoring;
using MageDuel.Server.Routing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.LoadDriver;

/// <summary>What the clients learn of the server between windows, read over /bench/sample.</summary>
internal sealed record ServerSample(ProcessSample Process, long Connections, int Pairs, long MessagesOut,
    double MessagesOutPerSecond, long DroppedMessages, long MalformedFrames);

/// <summary>
/// The server under load: the real endpoint with the relay handler, on 127.0.0.1 only, plus
/// /bench/sample so that clients in another process can read its CPU, memory and counters.
/// </summary>
internal static class DriverServer
{
    public const string SamplePath = "/bench/sample";

    /// <param name="inlineScheduling">Kestrel's UnsafePreferInlineScheduling: the app's reads and the
    /// transport's sends run on the socket threads. Only for measuring what the transport's own hops
    /// cost: the game's handlers do blocking work (SQLite) that must never run on those threads.</param>
    public static Task<RunningServer> StartAsync(int port, int rate, ProcessProbe probe, bool inlineScheduling = false)
    {
        var relay = new RelayHandler();
        return ServerHost.StartAsync(
            [
                "--urls", $"http://127.0.0.1:{port}",
                "--Logging:LogLevel:Default=Warning",
                // Room above the driver's own rate, so that the bound never drops a measured message.
                $"--SocketIo:MaxMessagesPerSecond={rate * 2 + 10}",
            ],
            (services, _) =>
            {
                services.AddSingleton(relay).AddGameHandler(relay);
                if (inlineScheduling)
                    services.Configure<SocketTransportOptions>(o => o.UnsafePreferInlineScheduling = true);
            },
            app => app.MapGet(SamplePath, (HttpRequest request, ServerMetrics metrics) => Results.Json(new ServerSample(
                probe.Take(collect: request.Query["collect"] == "1", resetPeaks: request.Query["reset"] == "1"),
                metrics.Connections, relay.Pairs, metrics.MessagesOut, metrics.MessagesOutPerSecond,
                metrics.DroppedMessages, metrics.MalformedFrames))));
    }
}
