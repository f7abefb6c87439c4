using System.Diagnostics;
using MageDuel.Server;
using MageDuel.Server.Battles;
using MageDuel.Server.Monitoring;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;

namespace MageDuel.Soak;

/// <summary>What the server process looks like at one moment; the "after" figures follow a forced full, compacting collection.</summary>
internal sealed record ServerSample(double ResidentMb, int Threads, double HeapMb, double CommittedMb,
    double HeapAfterGcMb, double ResidentAfterGcMb, int Gen2Collections, int RunningBattles, long Connections);

/// <summary>
/// The game server as the standalone program runs it (every game service, its settings file),
/// plus /soak/sample, from which the driver in the other process reads its memory and threads.
/// </summary>
internal static class SoakServer
{
    public const string SamplePath = "/soak/sample";

    public static async Task<int> RunAsync(string[] args)
    {
        var server = await ServerHost.StartAsync(args, GameServer.AddGameServices, app =>
        {
            GameServer.MapGameEndpoints(app);
            app.MapGet(SamplePath, (Matchmaker matchmaker, ServerMetrics metrics) => Results.Json(Sample(matchmaker, metrics)));
        });
        await using (server)
        {
            Console.WriteLine($"soak server listening on {server.BaseAddress}");
            await server.App.WaitForShutdownAsync();
        }
        return 0;
    }

    private static ServerSample Sample(Matchmaker matchmaker, ServerMetrics metrics)
    {
        using var self = Process.GetCurrentProcess();
        double rss = self.WorkingSet64 / 1048576.0;
        int threads = self.Threads.Count;
        var info = GC.GetGCMemoryInfo();
        double heap = info.HeapSizeBytes / 1048576.0, committed = info.TotalCommittedBytes / 1048576.0;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        self.Refresh();
        return new ServerSample(rss, threads, heap, committed, GC.GetTotalMemory(false) / 1048576.0, self.WorkingSet64 / 1048576.0,
            GC.CollectionCount(2), matchmaker.RunningBattles, metrics.Connections);
    }
}
