using MageDuel.Server.Battles;
using MageDuel.Server.Cluster.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.GrainDirectory;

namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// The cluster's waiting room. Calls are taken one at a time, so a pairing and a waiting player's
/// cancellation (its bot's turn) never both win. A waiting player whose node is declared dead is
/// dropped when the queue is next looked at, so nobody is paired with a connection that is gone.
/// </summary>
[KeepAlive]
[GrainDirectory(ClusterServer.DurableDirectory)]
internal sealed class MatchmakerGrain(IClusterMembershipService membership, TimeProvider time, ILogger<MatchmakerGrain> log)
    : Grain, IMatchmakerGrain
{
    /// <summary>
    /// How long a pairing stands: by then its battle has started, or starting it failed (the node
    /// that paired it died) and the paired player, asking again, is told it is unknown.
    /// </summary>
    public static readonly TimeSpan MatchGrace = TimeSpan.FromSeconds(5);

    private readonly List<Seeker> _queue = new();
    private readonly Dictionary<string, Seeker> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<long, (long Request, DateTimeOffset At)> _matched = new();

    public Task<Seeker?> Find(Seeker seeker)
    {
        // Asking again replaces the earlier request, from this connection or another of the same player.
        Forget(s => s.PlayerId == seeker.PlayerId || s.Session.SessionId == seeker.Session.SessionId);
        _matched.Remove(seeker.PlayerId);
        Seeker? opponent = null;
        switch ((BattleType)seeker.Type)
        {
            case BattleType.PlayerVersusPlayer:
                _queue.RemoveAll(s => !Alive(s));
                opponent = _queue.FirstOrDefault();
                if (opponent is null)
                    _queue.Add(seeker);
                else
                    _queue.Remove(opponent);
                break;
            case BattleType.Tournament:
                if (_rooms.Remove(seeker.Room!, out var host) && Alive(host))
                    opponent = host;
                else
                    _rooms[seeker.Room!] = seeker;
                break;
            default:
                throw new ArgumentException($"Battle type {seeker.Type} is not matched", nameof(seeker));
        }
        if (opponent is not null)
        {
            var now = time.GetUtcNow();
            foreach (var old in _matched.Where(m => now - m.Value.At > MatchGrace).Select(m => m.Key).ToArray())
                _matched.Remove(old);
            _matched[opponent.PlayerId] = (opponent.Request, now);
            log.LogInformation("Player {PlayerId} paired with {OpponentId} waiting on {Node}", seeker.PlayerId, opponent.PlayerId, opponent.Session.Node);
        }
        return Task.FromResult(opponent);
    }

    public Task<CancelResult> Cancel(long playerId, long request)
    {
        if (Forget(s => s.PlayerId == playerId && s.Request == request))
            return Task.FromResult(CancelResult.Removed);
        bool matched = _matched.TryGetValue(playerId, out var m) && m.Request == request && time.GetUtcNow() - m.At <= MatchGrace;
        return Task.FromResult(matched ? CancelResult.Matched : CancelResult.Unknown);
    }

    private bool Forget(Func<Seeker, bool> which)
    {
        bool any = _queue.RemoveAll(s => which(s)) > 0;
        foreach (var (code, s) in _rooms.Where(kv => which(kv.Value)).ToArray())
            any |= _rooms.Remove(code);
        return any;
    }

    private bool Alive(Seeker s) => membership.CurrentSnapshot.GetSiloStatus(s.Session.Node) != SiloStatus.Dead;
}
