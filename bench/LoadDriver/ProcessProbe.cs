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
    string GcMode);

/// <summary>
/// Samples this process. The thread pool's queue is only visible while it is there, so a
/// background loop keeps the peaks since the last reset.
/// </summary>
internal sealed class ProcessProbe : IDisposable
{
    private readonly Process _process = Process.GetCurrentProcess();
    private readonly CancellationTokenSource _stop = new();
    private int _peakThreads;
    private long _peakPending;

    public ProcessProbe()
    {
        _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
            try
            {
                while (await timer.WaitForNextTickAsync(_stop.Token))
                {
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
    /// <param name="resetPeaks">Start the thread pool's peaks afresh after this sample.</param>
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
            GCSettings.IsServerGC ? "server" : "workstation");
        if (resetPeaks)
        {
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
