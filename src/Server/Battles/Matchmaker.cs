using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using MageDuel.Protocol.Events;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Battles;

/// <summary>
/// The waiting room and the list of running battles. A player waits in at most one queue and
/// fights in at most one battle; a connection that closes leaves its queue or loses its battle.
/// Queues change only under <see cref="_gate"/>; battles are found by player id without it.
/// </summary>
internal sealed class Matchmaker : IBattleDirectory, IBattleCount, IDisposable
{
    private readonly object _gate = new();
    private readonly List<Waiting> _pvp = new();
    private readonly Dictionary<string, Waiting> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, Battle> _battles = new();
    private readonly IPlayerStore _store;
    private readonly BattleFactory _factory;
    private readonly BattleRewards _rewards;
    private readonly BattleOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly Random _random = Random.Shared;
    private readonly CancellationToken _stopping;
    private readonly BattleClock _clock;
    private long _nextBattleId;
    private bool _disposed;

    public Matchmaker(IPlayerStore store, BattleFactory factory, BattleClock clock, BattleRewards rewards,
        IOptions<BattleOptions> options, TimeProvider time, ILoggerFactory logs, IHostApplicationLifetime? lifetime = null)
    {
        _store = store;
        _factory = factory;
        _clock = clock;
        _rewards = rewards;
        _options = options.Value;
        _time = time;
        _log = logs.CreateLogger<Matchmaker>();
        _stopping = lifetime?.ApplicationStopping ?? CancellationToken.None;
        // Battle ids only need to differ between battles of this and earlier runs.
        _nextBattleId = time.GetUtcNow().ToUnixTimeSeconds() * 1000;
    }

    public int RunningBattles => _battles.Values.Distinct().Count();

    public Battle? BattleOf(IGameSession session) =>
        session.PlayerId is long id && _battles.TryGetValue(id, out var b) && b.SideOf(session) is not null ? b : null;

    public bool IsWaiting(IGameSession session)
    {
        lock (_gate)
            return Find(session) is not null;
    }

    /// <summary>Queues the player, or starts the battle at once when the opponent is there.</summary>
    public Verdict Find(IGameSession session, long playerId, BattleType type, int level, string? room)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_battles.ContainsKey(playerId)) return Verdict.Reject("already in a battle");
            var player = _store.Get(playerId);
            if (player is null) return Verdict.Reject("unknown player");
            if (_factory.MayPlay(player, type, level) is { Accepted: false } locked) return locked;

            // Asking again replaces the earlier request, from this connection or another of the same player.
            RemoveWaiting(w => w.PlayerId == playerId || ReferenceEquals(w.Session, session));

            // "findArena" goes out once the search is in place (a waiting player's bot wait set),
            // so whatever the player does on hearing it finds the search there; always before the
            // battle's start, which the lock keeps behind it.
            void Searching() => session.Send(ServerEvents.FindArena, new JsonObject { ["battleType"] = (int)type });
            switch (type)
            {
                case BattleType.SingleLevel:
                    Searching();
                    StartBattle(type, null, level, new Seat(session, playerId, player), null);
                    break;
                case BattleType.PlayerVersusPlayer:
                    var opponent = _pvp.FirstOrDefault();
                    if (opponent is not null)
                    {
                        RemoveWaiting(w => ReferenceEquals(w, opponent));
                        Searching();
                        StartPair(BattleType.PlayerVersusPlayer, null, opponent, new Waiting(session, playerId, type, null, null));
                    }
                    else
                    {
                        var waiting = new Waiting(session, playerId, type, null, null);
                        waiting.BotTimer = _time.CreateTimer(_ => BotTakesSeat(waiting), null,
                            TimeSpan.FromSeconds(_options.BotWaitSeconds), Timeout.InfiniteTimeSpan);
                        _pvp.Add(waiting);
                        Searching();
                    }
                    break;
                case BattleType.Tournament:
                    Searching();
                    if (_rooms.Remove(room!, out var host))
                        StartPair(BattleType.Tournament, room, host, new Waiting(session, playerId, type, room, null));
                    else
                        _rooms[room!] = new Waiting(session, playerId, type, room, null);
                    break;
            }
            return Verdict.Ok;
        }
    }

    /// <summary>"battle_leave" or a closed connection: out of the queue, or out of the battle as its loser.</summary>
    public void Leave(IGameSession session, string reason)
    {
        lock (_gate)
            RemoveWaiting(w => ReferenceEquals(w.Session, session));
        if (BattleOf(session) is not { } battle)
            return;
        if (_stopping.IsCancellationRequested)
        {
            // The server closes every connection as it stops; whoever happens to be closed first has not lost.
            _log.LogInformation("Battle {BattleId} called off: the server is stopping", battle.Id);
            foreach (var f in battle.Fighters)
                _battles.TryRemove(new KeyValuePair<long, Battle>(f.Id, battle));
            battle.Dispose();
            return;
        }
        battle.Quit(session, reason);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            RemoveWaiting(_ => true);
        }
        foreach (var b in _battles.Values.Distinct())
            b.Dispose();
        _battles.Clear();
    }

    private void BotTakesSeat(Waiting waiting)
    {
        try
        {
            lock (_gate)
            {
                if (_disposed || !_pvp.Contains(waiting)) return;
                RemoveWaiting(w => ReferenceEquals(w, waiting));
                var player = _store.Get(waiting.PlayerId);
                if (player is null) return;
                StartBattle(BattleType.PlayerVersusPlayer, null, 0, new Seat(waiting.Session, waiting.PlayerId, player), null);
            }
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "No bot battle for player {PlayerId}", waiting.PlayerId);
        }
    }

    private void StartPair(BattleType type, string? room, Waiting first, Waiting second)
    {
        var a = _store.Get(first.PlayerId);
        var b = _store.Get(second.PlayerId);
        if (a is null || b is null) return;
        StartBattle(type, room, 0, new Seat(first.Session, first.PlayerId, a), new Seat(second.Session, second.PlayerId, b));
    }

    private void StartBattle(BattleType type, string? room, int level, Seat first, Seat? second)
    {
        var battle = _factory.Create(Interlocked.Increment(ref _nextBattleId), type, room, level, first, second, Ended);
        foreach (var f in battle.Fighters)
            if (!f.IsBot)
                _battles[f.Id] = battle;
        _clock.Add(battle);
        battle.Start();
    }

    private void Ended(BattleOutcome outcome)
    {
        _clock.Remove(outcome.Battle);
        foreach (var f in outcome.Battle.Fighters)
            _battles.TryRemove(new KeyValuePair<long, Battle>(f.Id, outcome.Battle));
        _rewards.Pay(outcome, _random);
    }

    private Waiting? Find(IGameSession session) =>
        _pvp.FirstOrDefault(w => ReferenceEquals(w.Session, session))
        ?? _rooms.Values.FirstOrDefault(w => ReferenceEquals(w.Session, session));

    private void RemoveWaiting(Func<Waiting, bool> which)
    {
        foreach (var w in _pvp.Where(which).ToArray())
        {
            w.BotTimer?.Dispose();
            _pvp.Remove(w);
        }
        foreach (var (code, w) in _rooms.Where(kv => which(kv.Value)).ToArray())
            _rooms.Remove(code);
    }

    private sealed class Waiting(IGameSession session, long playerId, BattleType type, string? room, ITimer? botTimer)
    {
        public IGameSession Session { get; } = session;
        public long PlayerId { get; } = playerId;
        public BattleType Type { get; } = type;
        public string? Room { get; } = room;
        public ITimer? BotTimer { get; set; } = botTimer;
    }
}
