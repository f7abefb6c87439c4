using MageDuel.Protocol.Events;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Battles;
using MageDuel.Server.Cluster.Hosting;
using MageDuel.Server.Cluster.Monitoring;
using MageDuel.Server.Cluster.Routing;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;
using Microsoft.Extensions.Logging;
using Orleans.GrainDirectory;
using Orleans.Placement;

namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// The battle's grain: the same <see cref="Battle"/> as in one process, ticked by the node's clock, and
/// the same handler for its players' messages; only the players' sessions are remote ones. It
/// watches the nodes of its players: a player whose node is declared dead has left, and the other
/// wins. When its own node stops, it calls the battle off on both sides.
/// </summary>
[PreferLocalPlacement]
[GrainDirectory(ClusterServer.DurableDirectory)]
internal sealed class BattleGrain(BattleFactory factory, BattleClock clock, BattleRewards rewards, IPlayerStore store, LocalSessions local, LocalBattles here,
    ILocalSiloDetails silo, IClusterMembershipService membership, ClusterMetrics metrics, BattleMetrics hits, ILoggerFactory logs)
    : Grain, IBattleGrain, IBattleDirectory
{
    private static readonly TimeSpan WatchPeriod = TimeSpan.FromMilliseconds(250);

    private readonly ILogger _log = logs.CreateLogger<BattleGrain>();
    private readonly List<RemoteSeat> _seats = new(2);
    private BattleHandler? _handler;
    private Battle? _battle;
    private IGrainTimer? _watch;
    // Set once the result has gone out and the seats are free again; read by the watch.
    private volatile bool _over;

    public async Task<StartResult> Start(BattleSetup setup)
    {
        if (_battle is not null)
            throw new InvalidOperationException($"Battle {this.GetPrimaryKeyLong()} has started already.");
        long id = this.GetPrimaryKeyLong();
        var seat = new BattleSeat(id, silo.SiloAddress, setup.Type, setup.Room);
        if (!await setup.First.Session.Observer.TakeSeat(seat))
            return StartResult.FirstAway;
        var first = new RemoteSeat(id, setup.First, local, silo.SiloAddress);
        if (setup.Second is { } second && !await second.Session.Observer.TakeSeat(seat))
        {
            first.Over();
            return StartResult.SecondAway;
        }

        _seats.Add(first);
        Seat? other = null;
        if (setup.Second is { } s)
        {
            var remote = new RemoteSeat(id, s, local, silo.SiloAddress);
            _seats.Add(remote);
            other = new Seat(remote, s.PlayerId, Record(s.PlayerId));
        }
        _battle = factory.Create(id, (BattleType)setup.Type, setup.Room, setup.Level, new Seat(first, setup.First.PlayerId, Record(setup.First.PlayerId)),
            other, Ended);
        _handler = new BattleHandler(this, hits, logs.CreateLogger<BattleHandler>());
        Interlocked.Increment(ref metrics.HostedBattles);
        clock.Add(_battle);
        _battle.Start();
        here.Add(id, this);
        _watch = this.RegisterGrainTimer(Watch, new GrainTimerCreationOptions(WatchPeriod, WatchPeriod) { KeepAlive = true, Interleave = true });
        return StartResult.Started;
    }

    public Task<string?[]> Report(long playerId, BattleReport[] reports) =>
        Task.FromResult(Array.ConvertAll(reports, r => ReportHere(playerId, r.Event, r.Payload)));

    /// <summary>
    /// <see cref="Report"/> for a caller on this node, on its own thread (see <see cref="LocalBattles"/>):
    /// the seats are fixed once the battle has started, and the rules take the battle's lock.
    /// </summary>
    internal string? ReportHere(long playerId, string eventName, ReadOnlySpan<byte> payload)
    {
        if (_battle is null || _handler is null)
            return IBattleGrain.NoBattle;
        if (SeatOf(playerId) is not { } seat)
            return "not in this battle";
        return _handler.Process(seat, eventName, payload).Reason;
    }

    public Task Leave(long playerId, string reason)
    {
        if (SeatOf(playerId) is { } seat)
            _battle?.Quit(seat, reason);
        return Task.CompletedTask;
    }

    public Task CallOff(string reason, long gone)
    {
        if (_battle is null || _over || _battle.Ended)
            return Task.CompletedTask;
        _battle.Dispose();
        clock.Remove(_battle);
        here.Remove(_battle.Id);
        _log.LogInformation("Battle {BattleId} called off: {Reason}", _battle.Id, reason);
        // No winner and nothing paid; the result screen lets both players go back and search again.
        // A player on a node that is leaving too has its connection closed there already.
        var snapshot = membership.CurrentSnapshot;
        foreach (var seat in _seats.Where(s => s.PlayerId != gone && snapshot.GetSiloStatus(s.Node) == SiloStatus.Active))
        {
            seat.Send(ServerEvents.BattleLeave, RecordJson.ToObject(new BattleReward { r = _battle.Room, t = (int)_battle.Type }));
            seat.Over();
        }
        _over = true;
        return Task.CompletedTask;
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (_battle is not null)
        {
            await CallOff(reason.Description, gone: 0);
            here.Remove(_battle.Id);
            _watch?.Dispose();
            Interlocked.Decrement(ref metrics.HostedBattles);
        }
        await base.OnDeactivateAsync(reason, cancellationToken);
    }

    // Runs on the battle clock's thread or on the thread of the message that ended it.
    private void Ended(BattleOutcome outcome)
    {
        clock.Remove(outcome.Battle);
        here.Remove(outcome.Battle.Id);
        try
        {
            rewards.Pay(outcome, Random.Shared);
        }
        finally
        {
            foreach (var seat in _seats)
                seat.Over();
            _over = true;
        }
    }

    private Task Watch()
    {
        if (_over)
        {
            this.DeactivateOnIdle();
            return Task.CompletedTask;
        }
        var snapshot = membership.CurrentSnapshot;
        foreach (var seat in _seats)
            if (snapshot.GetSiloStatus(seat.Node) == SiloStatus.Dead)
            {
                _log.LogInformation("Battle {BattleId}: the node of player {PlayerId} is dead", _battle!.Id, seat.PlayerId);
                _battle.Quit(seat, "node lost");
            }
        return Task.CompletedTask;
    }

    private RemoteSeat? SeatOf(long playerId) => _seats.FirstOrDefault(s => s.PlayerId == playerId);

    private PlayerModel Record(long playerId) =>
        store.Get(playerId) ?? throw new InvalidOperationException($"Player {playerId} is not in the database.");

    // The battle messages' handler asks this grain for its one battle; matchmaking is the nodes' and the matchmaker's.
    Verdict IBattleDirectory.Find(IGameSession session, long playerId, BattleType type, int level, string? room) =>
        Verdict.Reject("not a message for a battle");

    void IBattleDirectory.Leave(IGameSession session, string reason) => _battle?.Quit(session, reason);

    bool IBattleDirectory.IsWaiting(IGameSession session) => false;

    Battle? IBattleDirectory.BattleOf(IGameSession session) => _battle?.SideOf(session) is null ? null : _battle;
}
