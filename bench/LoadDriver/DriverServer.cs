using MageDuel.Server;
using MageDuel.Server.Cluster.Hosting;
using MageDuel.Server.Endpoint;
using MageDuel.Server.Monitoring;
using MageDuel.Server.Routing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.LoadDriver;

/// <summary>What the clients learn of the server between windows, read over /bench/sample.</summary>
internal sealed record ServerSample(ProcessSample Process, long Connections, int Players, int Pairs, long MessagesOut,
    double MessagesOutPerSecond, long DroppedMessages, long MalformedFrames)
{
    /// <summary>The nodes of a cluster as one server: their figures added up, their peaks the highest of them.</summary>
    public static ServerSample Together(IReadOnlyList<ServerSample?> nodes)
    {
        if (nodes.Count == 1)
            return nodes[0]!;
        var all = nodes.Select(n => n!).ToArray();
        var p = all.Select(n => n.Process).ToArray();
        return new ServerSample(
            new ProcessSample(p.Sum(x => x.CpuSeconds), p.Sum(x => x.WorkingSet), p.Sum(x => x.Managed), p.Sum(x => x.Gen0Collections),
                p.Sum(x => x.GcPauseMs), p.Sum(x => x.AllocatedBytes), p.Max(x => x.PeakThreads), p.Max(x => x.PeakPending), p[0].GcMode,
                p.Sum(x => x.LockContentions), p.Sum(x => x.Gen1Collections), p.Sum(x => x.Gen2Collections), p.Max(x => x.PoolDelayP99Ms),
                // The nodes are asked at once: the first one's moment stands for all.
                p[0].Taken, p.Sum(x => x.KernelCpuSeconds)),
            all.Sum(n => n.Connections), all.Sum(n => n.Players), all.Sum(n => n.Pairs), all.Sum(n => n.MessagesOut),
            all.Sum(n => n.MessagesOutPerSecond), all.Sum(n => n.DroppedMessages), all.Sum(n => n.MalformedFrames));
    }
}

/// <summary>
/// The server under load, on 127.0.0.1 only, plus /bench/sample so that clients in another process
/// can read its CPU, memory and counters: either the real endpoint with the relay handler alone,
/// or the whole game server as it ships.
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
            app => MapSample(app, probe, () => relay.Pairs));
    }

    /// <summary>
    /// The game server with every service and its shipped settings, but its data in
    /// <paramref name="dataDir"/>, battles of <paramref name="battleSeconds"/> so that none ends
    /// inside a measured window (and a bot as late, so that every player meets its partner), and its
    /// telemetry on a free port. The rate limit is raised only
    /// when the driver's own rate would run into it.
    /// </summary>
    /// <param name="settings">More settings as "Section:Key=value", a cluster node's among them.</param>
    public static Task<RunningServer> StartGameAsync(int port, string dataDir, int battleSeconds, int rate, ProcessProbe probe,
        bool inlineScheduling = false, IReadOnlyList<string>? settings = null)
    {
        List<string> args =
        [
            "--urls", $"http://127.0.0.1:{port}",
            "--data", dataDir,
            "--Logging:LogLevel:Default=Warning",
            $"--Battles:DurationSeconds={battleSeconds}",
            $"--Battles:BotWaitSeconds={battleSeconds}",
            "--Telemetry:Port=0",
        ];
        if (rate * 1.5 > 100)
            args.Add($"--SocketIo:MaxMessagesPerSecond={rate * 2}");
        foreach (var setting in settings ?? [])
            args.Add("--" + setting);
        return ServerHost.StartAsync([.. args],
            (services, configuration) =>
            {
                if (ServerModes.Of(configuration) == ServerMode.Cluster)
                    ClusterServer.AddClusterServices(services, configuration);
                GameServer.AddGameServices(services, configuration);
                if (inlineScheduling)
                    services.Configure<SocketTransportOptions>(o => o.UnsafePreferInlineScheduling = true);
            },
            app =>
            {
                GameServer.MapGameEndpoints(app);
                MapSample(app, probe, () => 0);
            });
    }

    private static void MapSample(WebApplication app, ProcessProbe probe, Func<int> pairs)
    {
        // Only while a run asks for it: the listener itself costs a little on every tick.
        AllocationSampler? sampler = null;
        app.MapGet(SamplePath + "/allocations", (HttpRequest request) =>
        {
            if (request.Query["start"] == "1")
            {
                sampler ??= new AllocationSampler();
                sampler.Start();
                return Results.Json(Array.Empty<string>());
            }
            var top = sampler?.Stop() ?? [];
            return Results.Json(top.Take(25).Select(t => $"{t.Bytes / 1024,10:N0} KiB  {t.Type}"));
        });
        app.MapGet(SamplePath, (HttpRequest request, ServerMetrics metrics, ConnectionRegistry registry) => Results.Json(new ServerSample(
            probe.Take(collect: request.Query["collect"] == "1", resetPeaks: request.Query["reset"] == "1"),
            metrics.Connections, registry.PlayerCount, pairs(), metrics.MessagesOut, metrics.MessagesOutPerSecond,
            metrics.DroppedMessages, metrics.MalformedFrames)));
    }
}
