using MageDuel.Server.Monitoring;

namespace MageDuel.Server.Battles;

/// <summary>What counts the battles running in this process: the matchmaker in one process, a node's battle grains in a cluster.</summary>
internal interface IBattleCount
{
    int RunningBattles { get; }
}

/// <summary>The battles' figure on /metrics.</summary>
internal sealed class BattleMetrics(IBattleCount battles) : IMetricsSource
{
    public void Write(PrometheusWriter w) => w.Gauge("mageduel_battles", "Battles running in this process.", battles.RunningBattles);
}
