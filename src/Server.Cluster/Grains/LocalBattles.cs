using System.Collections.Concurrent;

namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// The battles running on this node, by id. A report of a player connected to the battle's own
/// node goes to it straight, without a grain call: the battle's rules take their own lock, as they
/// do in one process, so a direct call and the grain's own calls may meet safely.
/// </summary>
public sealed class LocalBattles
{
    private readonly ConcurrentDictionary<long, BattleGrain> _battles = new();

    internal void Add(long id, BattleGrain battle) => _battles[id] = battle;

    internal void Remove(long id) => _battles.TryRemove(id, out _);

    internal BattleGrain? Find(long id) => _battles.GetValueOrDefault(id);
}
