using System.Collections.Concurrent;
using MageDuel.Server.Storage;

namespace MageDuel.Server.Battles;

/// <summary>
/// The hits the battles were told of: how many counted and, by reason, how many were refused.
/// Written on the players' connection threads, read by /metrics.
/// </summary>
public sealed class BattleMetrics
{
    private readonly ConcurrentDictionary<string, long> _refused = new(StringComparer.Ordinal);
    private long _accepted;

    public long HitsAccepted => Interlocked.Read(ref _accepted);

    /// <summary>Refused hits by reason; the reasons are the rules' own few fixed texts.</summary>
    public IReadOnlyDictionary<string, long> HitsRefused => _refused;

    internal void Hit(Verdict verdict)
    {
        if (verdict.Accepted) Interlocked.Increment(ref _accepted);
        else _refused.AddOrUpdate(verdict.Reason!, 1, (_, n) => n + 1);
    }

    public object Snapshot() => new { accepted = HitsAccepted, refused = new SortedDictionary<string, long>(_refused, StringComparer.Ordinal) };
}
