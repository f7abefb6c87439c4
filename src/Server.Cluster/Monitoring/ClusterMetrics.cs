using MageDuel.Server.Battles;
using MageDuel.Server.Monitoring;

namespace MageDuel.Server.Cluster.Monitoring;

/// <summary>The node's cluster figures on /metrics: its view of the membership, its battles, its grain calls.</summary>
internal sealed class ClusterMetrics(IClusterMembershipService membership) : IMetricsSource, IBattleCount
{
    private long _dropped;

    /// <summary>Calls from this node's connections to the player grains.</summary>
    public LatencyHistogram PlayerCalls { get; } = new();

    /// <summary>Calls to the matchmaker grain.</summary>
    public LatencyHistogram MatchmakerCalls { get; } = new();

    /// <summary>Calls to the battle grains.</summary>
    public LatencyHistogram BattleCalls { get; } = new();

    /// <summary>Battles whose grain runs on this node.</summary>
    public int HostedBattles;

    public int RunningBattles => Volatile.Read(ref HostedBattles);

    /// <summary>An event that a connection's queue had no room for.</summary>
    public void EventDropped() => Interlocked.Increment(ref _dropped);

    public void Write(PrometheusWriter w)
    {
        var members = membership.CurrentSnapshot.Members.Values;
        w.Gauge("mageduel_cluster_nodes", "Nodes of the cluster by their membership status, as this node sees them.", "status",
            Enum.GetValues<SiloStatus>().Where(s => s != SiloStatus.None)
                .Select(s => (s.ToString().ToLowerInvariant(), (double)members.Count(m => m.Status == s))));
        w.Counter("mageduel_cluster_events_dropped_total", "Client events dropped because their connection's queue to the grains was full.",
            Interlocked.Read(ref _dropped));
        w.Histogram("mageduel_grain_call_seconds", "Time of a call from this node to a grain, answer included.", "grain",
            [("player", PlayerCalls), ("matchmaker", MatchmakerCalls), ("battle", BattleCalls)]);
    }
}
