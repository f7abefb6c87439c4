using System.Collections.Concurrent;
using MageDuel.Server.Monitoring;
using MageDuel.Server.Storage;

namespace MageDuel.Server.Battles;

/// <summary>What counts the battles running in this process: the matchmaker in one process, a node's battle grains in a cluster.</summary>
internal interface IBattleCount
{
    int RunningBattles { get; }
}

/// <summary>
/// The battles' figures: how many run, and of the hits they were told of how many counted and, by
/// reason, how many were refused. Hits are written on the players' connection threads, read by /metrics.
/// </summary>
public sealed class BattleMetrics : IMetricsSource
{
    private readonly ConcurrentDictionary<string, long> _refused = new(StringComparer.Ordinal);
    private readonly IBattleCount _battles;
    private long _accepted;

    internal BattleMetrics(IBattleCount battles) => _battles = battles;

    public long HitsAccepted => Interlocked.Read(ref _accepted);

    /// <summary>Refused hits by reason; the reasons are the rules' own few fixed texts.</summary>
    public IReadOnlyDictionary<string, long> HitsRefused => _refused;

    internal void Hit(Verdict verdict)
    {
        if (verdict.Accepted) Interlocked.Increment(ref _accepted);
        else _refused.AddOrUpdate(verdict.Reason!, 1, (_, n) => n + 1);
    }

    public object Snapshot() => new { accepted = HitsAccepted, refused = new SortedDictionary<string, long>(_refused, StringComparer.Ordinal) };

    public void Write(PrometheusWriter w)
    {
        w.Gauge("mageduel_battles", "Battles running in this process.", _battles.RunningBattles);
        w.Counter("mageduel_hits_accepted_total", "Hits the battles counted.", HitsAccepted);
        w.Counter("mageduel_hits_refused_total", "Hits the battles refused, by reason.", "reason",
            _refused.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => (r.Key, (double)r.Value)));
    }
}
