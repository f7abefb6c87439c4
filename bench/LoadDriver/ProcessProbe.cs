using System.Diagnostics;
using System.Runtime;

namespace MageDuel.LoadDriver;

/// <summary>What one process of the driver (the server's or the clients') looks like at one moment.</summary>
internal sealed record ProcessSample(
    double CpuSeconds,
    long WorkingSet,
    long Managed,
    int Gen0Collections,
    double GcPauseMs,
    long AllocatedBytes,
    int PeakThreads,
    long PeakPending,
    string GcMode,
    long LockContentions,
    int Gen1Collections,
    int Gen2Collections,
    double PoolDelayP99Ms,
    long Taken,
    double KernelCpuSeconds = 0)
{
    /// <summary>Seconds from <paramref name="earlier"/> to this sample; what rates are taken over, since a sample asked for under load may come late.</summary>
    public double SecondsSince(ProcessSample earlier) => (Taken - earlier.Taken) / (double)Stopwatch.Frequency;
}

/// <summary>
/// Samples this process. The thread pool's queue is only visible while it is there, so a
/// background loop keeps the peaks since the last reset; it also times how long a work item
/// queued every 10 ms waits before it runs, which shows a process too busy to keep up.
/// </summary>
internal sealed class ProcessProbe : IDisposable
{
    private readonly Process _process = Process.GetCurrentProcess();
    private readonly CancellationTokenSource _stop = new();
    private int _peakThreads;
    private long _peakPending;
    private readonly LatencyHistogram _poolDelay = new();

    public ProcessProbe()
    {
        _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
            try
            {
                for (int tick = 0; await timer.WaitForNextTickAsync(_stop.Token); tick++)
                {
                    long queuedAt = Stopwatch.GetTimestamp();
                    ThreadPool.UnsafeQueueUserWorkItem(
                        _ => _poolDelay.Record((Stopwatch.GetTimestamp() - queuedAt) * 1_000_000.0 / Stopwatch.Frequency), null);
                    if (tick % 25 != 0)
                        continue;
                    Volatile.Write(ref _peakThreads, Math.Max(Volatile.Read(ref _peakThreads), ThreadPool.ThreadCount));
                    Volatile.Write(ref _peakPending, Math.Max(Volatile.Read(ref _peakPending), ThreadPool.PendingWorkItemCount));
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
    }

    /// <param name="collect">Collect first, so that memory is what is live rather than what awaits a GC;
    /// only between measured windows, since a full collection is itself a pause.</param>
    /// <param name="resetPeaks">Start the thread pool's peaks and delays afresh after this sample.</param>
    public ProcessSample Take(bool collect, bool resetPeaks)
    {
        if (collect)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        _process.Refresh();
        var sample = new ProcessSample(
            _process.TotalProcessorTime.TotalSeconds,
            _process.WorkingSet64,
            GC.GetTotalMemory(forceFullCollection: false),
            GC.CollectionCount(0),
            GC.GetTotalPauseDuration().TotalMilliseconds,
            GC.GetTotalAllocatedBytes(precise: false),
            Volatile.Read(ref _peakThreads),
            Volatile.Read(ref _peakPending),
            GCSettings.IsServerGC ? "server" : "workstation",
            Monitor.LockContentionCount,
            GC.CollectionCount(1),
            GC.CollectionCount(2),
            _poolDelay.PercentileMillis(0.99),
            Stopwatch.GetTimestamp(),
            _process.PrivilegedProcessorTime.TotalSeconds);
        if (resetPeaks)
        {
            _poolDelay.Reset();
            Volatile.Write(ref _peakThreads, ThreadPool.ThreadCount);
            Volatile.Write(ref _peakPending, ThreadPool.PendingWorkItemCount);
        }
        return sample;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _process.Dispose();
    }
}
