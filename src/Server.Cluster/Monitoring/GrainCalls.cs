using System.Diagnostics;
using MageDuel.Server.Monitoring;

namespace MageDuel.Server.Cluster.Monitoring;

/// <summary>Times a node's call to a grain into its histogram, answer or failure included.</summary>
internal static class GrainCalls
{
    public static async Task Timed(LatencyHistogram histogram, Func<Task> call)
    {
        long start = Stopwatch.GetTimestamp();
        try { await call(); }
        finally { histogram.ObserveSince(start); }
    }

    public static async Task<T> Timed<T>(LatencyHistogram histogram, Func<Task<T>> call)
    {
        long start = Stopwatch.GetTimestamp();
        try { return await call(); }
        finally { histogram.ObserveSince(start); }
    }
}
