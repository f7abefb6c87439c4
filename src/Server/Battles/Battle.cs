using System.Globalization;
using System.Numerics;
using MageDuel.Protocol.Events;
using MageDuel.Protocol.Records;
using MageDuel.Server.Endpoint;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;

namespace MageDuel.Server.Battles;

/// <summary>How a battle ended: the winner (none for a draw) and the side that walked out, if one did.</summary>
internal sealed record BattleOutcome(Battle Battle, Fighter? Winner, Fighter? Quitter, string Reason);

/// <summary>The kinds of a shooter's report on its projectile ("t" of "bullet").</summary>
internal enum ShotReport
{
    Start,
    Update,
    Bounce,
    Destroy,
    /// <summary>A kind the client never sends; refused.</summary>
    Unknown,
}

/// <summary>
/// One running battle and its rules. <see cref="Tick"/>, called TickHz times a second by whoever
/// runs the battle (the server's <see cref="BattleClock"/>), advances the clock and mana and sends
/// "battle_update"; the players' messages arrive on their connections' threads. Everything that
/// reads or changes the state holds <see cref="_gate"/>, and sends inside it only queue frames,
/// so the two players and the clock never see a half-made change. The end is decided once, under
/// the lock, and reported to <see cref="_onEnded"/> after the lock is released, because paying the
/// rewards touches storage. Only this battle's two players and its ticks ever take the lock.
/// What goes out is encoded once (<see cref="BattleFrames"/>) and the same frame queued to each
/// player it is for; how it reaches them is the sessions' business.
/// </summary>
internal sealed class Battle : IDisposable
{
    private readonly object _gate = new();
    private readonly BattleOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly Random _random;
    private readonly Action<BattleOutcome> _onEnded;
    /// <summary>Projectiles that have scored, by shooter: a projectile ends at its first hit, so it scores once, on hero or pet.</summary>
    private readonly HashSet<(string Shot, long Shooter)> _hits = new();
    private readonly long _startedAt;
    /// <summary>The update record, refilled on every tick: the units are the fighters' live records.</summary>
    private readonly BattleInfo _update;
    private readonly long _shotLifetimeTicks;
    private long _lastTick;
    private bool _started;
    private bool _ended;

    public Battle(long id, BattleType type, string? room, int level, ArenaLayout arena, string scene,
        Fighter left, Fighter right, BattleOptions options, TimeProvider time, Random random, ILogger log,
        Action<BattleOutcome> onEnded)
    {
        Id = id;
        Type = type;
        Room = room;
        Level = level;
        Arena = arena;
        Scene = scene;
        Fighters = [left, right];
        _options = options;
        _time = time;
        _random = random;
        _log = log;
        _onEnded = onEnded;
        _startedAt = _lastTick = time.GetTimestamp();
        Clock = options.DurationSeconds;
        _update = new BattleInfo { i = id, u0 = left.Unit, u1 = right.Unit, b = new List<UnitProjectile>() };
        _shotLifetimeTicks = (long)(options.ProjectileLifetimeSeconds * time.TimestampFrequency);
        foreach (var f in Fighters)
        {
            f.HeroTrail = new PlaceTrail(f.Unit.pos, _startedAt, time);
            f.PetTrail = new PlaceTrail(f.Unit.ppos, _startedAt, time);
        }
    }

    public long Id { get; }
    public BattleType Type { get; }
    /// <summary>The tournament room code; null for other battles.</summary>
    public string? Room { get; }
    /// <summary>The single-player level; 0 for other battles.</summary>
    public int Level { get; }
    public ArenaLayout Arena { get; }
    public string Scene { get; }
    public Fighter[] Fighters { get; }
    /// <summary>Seconds left, as the clock shows them.</summary>
    public int Clock { get; private set; }

    public bool Ended
    {
        get { lock (_gate) return _ended; }
    }

    public Fighter? SideOf(IGameSession session) =>
        ReferenceEquals(Fighters[0].Session, session) ? Fighters[0]
        : ReferenceEquals(Fighters[1].Session, session) ? Fighters[1]
        : null;

    /// <summary>
    /// Sends "battle_start" to both players; the clock runs from the battle's creation. The battle
    /// is handed to its clock before this, so that the first tick after a player hears of it
    /// finds it there; a tick before this does nothing, so no update goes out ahead of the start.
    /// </summary>
    public void Start()
    {
        lock (_gate)
        {
            _started = true;
            using var model = OutboundFrame.Event(ServerEvents.BattleStart, new BattleModel
            {
                r = Room,
                id = Id,
                u0 = Fighters[0].Unit,
                u1 = Fighters[1].Unit,
                s = Scene,
                z = Arena.Zone,
                t = Clock,
                tp = (int)Type,
            });
            SendToBoth(model);
        }
        _log.LogInformation("Battle {BattleId} ({Type}) started: {Left} against {Right} in {Scene}/{Zone}",
            Id, Type, Fighters[0].Id, Fighters[1].Id, Scene, Arena.Zone);
    }

    /// <summary>
    /// "bullet": the shooter's report of its own projectile, relayed to the other side. The id and
    /// template are still the message's text, so that a report of a projectile in flight builds
    /// nothing; only a new projectile's id becomes a string.
    /// </summary>
    public Verdict Bullet(IGameSession session, ReadOnlySpan<char> id, ReadOnlySpan<char> template, long owner, ShotReport kind, Vector2 pos)
    {
        lock (_gate)
        {
            if (_ended) return Verdict.Reject("battle over");
            var me = SideOf(session);
            if (me is null) return Verdict.Reject("not in this battle");
            if (owner != me.Id) return Verdict.Reject("not the shooter");
            if (!template.SequenceEqual(me.ShotTemplate)) return Verdict.Reject("not the shooter's spell");
            var other = Opponent(me);
            var now = _time.GetTimestamp();
            switch (kind)
            {
                case ShotReport.Start:
                    ExpireShots(now);
                    if (me.UsedShotIdsById.Contains(id)) return Verdict.Reject("projectile id used before");
                    if (me.Shots.Count >= _options.MaxLiveProjectiles) return Verdict.Reject("too many projectiles in flight");
                    if (me.Unit.mana < me.Unit.mnc) return Verdict.Reject("not enough mana");
                    me.Unit.mana -= me.Unit.mnc;
                    var shot = new LiveShot(id.ToString(), me.ShotTemplate, me.Id, pos, now) { Believed = HitCheck.Start(me.HeroTrail, pos, now) };
                    me.Shots[shot.Id] = shot;
                    me.UsedShotIds.Add(shot.Id);
                    Relay(other, ServerEvents.BulletNew, shot);
                    return Verdict.Ok;
                case ShotReport.Update or ShotReport.Bounce or ShotReport.Destroy:
                    // Only this projectile's age matters here; the others' is settled at the next tick, start or hit.
                    if (!me.ShotsById.TryGetValue(id, out var live)) return Verdict.Reject("no such projectile in flight");
                    if (Expired(live, now))
                    {
                        me.Shots.Remove(live.Id);
                        return Verdict.Reject("no such projectile in flight");
                    }
                    live.Record.pos = pos;
                    Follow(live, pos, now);
                    if (kind == ShotReport.Destroy)
                        me.Shots.Remove(live.Id);
                    Relay(other, kind switch { ShotReport.Update => ServerEvents.Bullet, ShotReport.Bounce => ServerEvents.BulletBounce, _ => ServerEvents.BulletDie }, live);
                    return Verdict.Ok;
                default:
                    return Verdict.Reject("unknown report type");
            }
        }
    }

    private static void Relay(Fighter to, string eventName, LiveShot shot)
    {
        if (to.Session is not { } session)
            return;
        using var frame = BattleFrames.Projectile(eventName, shot.Record);
        session.Send(frame);
    }

    private void SendToBoth(OutboundFrame frame)
    {
        Fighters[0].Session?.Send(frame);
        Fighters[1].Session?.Send(frame);
    }

    /// <summary>
    /// "dmg": a hit that the sender's client saw. Its own projectile counts against a unit of the
    /// other side. Against a bot there is one more case: the bot's shots fly only on this client,
    /// which reports their hits on its own side; each such shot is paid from the bot's mana, so a
    /// client cannot make the bot hit faster than the bot could cast.
    /// </summary>
    public Verdict Damage(IGameSession session, long target, string shotId)
    {
        BattleOutcome? outcome;
        lock (_gate)
        {
            if (_ended) return Verdict.Reject("battle over");
            var me = SideOf(session);
            if (me is null) return Verdict.Reject("not in this battle");
            var other = Opponent(me);
            ExpireShots(_time.GetTimestamp());

            Fighter attacker, victim;
            bool botShot = false;
            if (other.Owns(target))
            {
                if (!me.Shots.TryGetValue(shotId, out var shot)) return Verdict.Reject("no such projectile in flight");
                if (!InReach(shot, other, target == other.Unit.pId)) return Verdict.Reject(HitCheck.OutOfReach);
                (attacker, victim) = (me, other);
            }
            else if (me.Owns(target) && other.IsBot)
            {
                if (me.UsedShotIds.Contains(shotId)) return Verdict.Reject("own projectile on own side");
                (attacker, victim, botShot) = (other, me, true);
            }
            else
            {
                return Verdict.Reject(me.Owns(target) ? "own side" : "unknown target");
            }

            bool hero = target == victim.Unit.pId;
            if (hero ? victim.Unit.hp <= 0 : victim.Unit.php <= 0) return Verdict.Reject("target already down");
            if (_hits.Contains((shotId, attacker.Id))) return Verdict.Reject("projectile already hit");
            if (botShot && !attacker.BotShotIds.Contains(shotId))
            {
                if (attacker.Unit.mana < attacker.Unit.mnc) return Verdict.Reject("bot has no mana for that shot");
                attacker.Unit.mana -= attacker.Unit.mnc;
                attacker.BotShotIds.Add(shotId);
            }
            _hits.Add((shotId, attacker.Id));
            outcome = Hit(attacker, victim, hero);
        }
        if (outcome is not null)
            Finish(outcome);
        return Verdict.Ok;
    }

    /// <summary>"pet": the position of a pet this client steers: its own, or the bot's.</summary>
    public Verdict Pet(IGameSession session, long petId, Vector2 pos)
    {
        lock (_gate)
        {
            if (_ended) return Verdict.Reject("battle over");
            var me = SideOf(session);
            if (me is null) return Verdict.Reject("not in this battle");
            var other = Opponent(me);
            var owner = petId == me.Unit.ppid ? me : other.IsBot && petId == other.Unit.ppid ? other : null;
            if (owner is null) return Verdict.Reject("not a pet this client steers");
            if (owner.Unit.php <= 0) return Verdict.Reject("pet is gone");
            owner.Unit.ppos = pos;
            owner.PetTrail.Move(pos, _time.GetTimestamp());
            return Verdict.Ok;
        }
    }

    /// <summary>The player leaves or loses the connection: the other side wins.</summary>
    public void Quit(IGameSession session, string reason)
    {
        BattleOutcome? outcome = null;
        lock (_gate)
        {
            var me = SideOf(session);
            if (!_ended && me is not null)
                outcome = End(Opponent(me), me, reason);
        }
        if (outcome is not null)
            Finish(outcome);
    }

    /// <summary>One step of the battle's loop; a step after the end does nothing.</summary>
    internal void Tick()
    {
        BattleOutcome? outcome = null;
        lock (_gate)
        {
            if (_ended || !_started) return;
            var now = _time.GetTimestamp();
            // A stalled timer must not hand out a burst of mana in one step.
            var dt = Math.Min(1.0, _time.GetElapsedTime(_lastTick, now).TotalSeconds);
            _lastTick = now;
            foreach (var f in Fighters)
                f.Unit.mana = Math.Min(f.Unit.mm, f.Unit.mana + (float)(f.Stats.ManaRegen * dt));
            ExpireShots(now);

            var left = _options.DurationSeconds - _time.GetElapsedTime(_startedAt, now).TotalSeconds;
            Clock = Math.Max(0, (int)Math.Ceiling(left));
            if (left <= 0)
            {
                var (a, b) = (Fighters[0], Fighters[1]);
                var winner = a.HealthShare > b.HealthShare ? a : b.HealthShare > a.HealthShare ? b : null;
                outcome = End(winner, null, "time out");
            }
            else
            {
                SendUpdate();
            }
        }
        if (outcome is not null)
            Finish(outcome);
    }

    /// <summary>Calls the battle off: nothing more is judged or sent, and its clock lets it go.</summary>
    public void Dispose()
    {
        lock (_gate)
            _ended = true;
    }

    private Fighter Opponent(Fighter f) => ReferenceEquals(f, Fighters[0]) ? Fighters[1] : Fighters[0];

    private BattleOutcome? Hit(Fighter attacker, Fighter victim, bool hero)
    {
        if (hero)
            victim.Unit.hp = Math.Max(0, victim.Unit.hp - victim.Stats.HeroDamageTaken(attacker.Stats.Damage));
        else
            victim.Unit.php = Math.Max(0, victim.Unit.php - attacker.Stats.Damage);
        long target = hero ? victim.Unit.pId : victim.Unit.ppid;
        using (var hitEvent = OutboundFrame.Event(ServerEvents.DamageEvent, new SimpleLongData { i = target }))
            SendToBoth(hitEvent);

        if (hero && victim.Unit.hp <= 0)
            return End(attacker, null, "knock-out");
        if (hero && _options.TeleportOnHit)
            Teleport(victim);
        SendUpdate();
        return null;
    }

    private void Teleport(Fighter f)
    {
        var spots = Arena.Spots(f.Left).Where(s => s != f.Unit.pos).ToArray();
        if (spots.Length > 0)
        {
            f.Unit.pos = spots[_random.Next(spots.Length)];
            f.HeroTrail.Move(f.Unit.pos, _time.GetTimestamp());
        }
    }

    /// <summary>A report of a flight is believed when the flight can have got there from its last believed place since.</summary>
    private void Follow(LiveShot shot, Vector2 pos, long now)
    {
        double seconds = _time.GetElapsedTime(shot.BelievedAt, now).TotalSeconds;
        if (Vector2.Distance(shot.Believed, pos) <= HitCheck.Reach(Arena, seconds))
        {
            shot.Believed = pos;
            shot.BelievedAt = now;
        }
        else if (_log.IsEnabled(LogLevel.Debug))
        {
            // Checked first: the call boxes its five figures into an array even with debug off,
            // and a client whose reports jump sends thirty of these a second.
            _log.LogDebug("Battle {BattleId}: projectile {Shot} of {Shooter} reported {Distance:0.00} from its last believed place {Seconds:0.000} s before; not believed",
                Id, shot.Id, shot.Record.oid, Vector2.Distance(shot.Believed, pos), seconds);
        }
    }

    /// <summary>Whether the projectile can have reached the hero or the pet of <paramref name="victim"/> (see <see cref="HitCheck"/>).</summary>
    private bool InReach(LiveShot shot, Fighter victim, bool hero)
    {
        var now = _time.GetTimestamp();
        double seconds = _time.GetElapsedTime(shot.BelievedAt, now).TotalSeconds;
        float gap = hero ? HitCheck.HeroGap(victim.HeroTrail, shot.Believed, now) : HitCheck.PetGap(victim.PetTrail, shot.Believed, now);
        float reach = HitCheck.Reach(Arena, seconds);
        if (gap <= reach) return true;
        _log.LogDebug("Battle {BattleId}: hit of projectile {Shot} on {Target} refused: {Gap:0.00} from its last believed place, {Seconds:0.000} s before, reach {Reach:0.00}",
            Id, shot.Id, hero ? "hero" : "pet", gap, seconds, reach);
        return false;
    }

    private void ExpireShots(long now)
    {
        foreach (var f in Fighters)
        {
            // Removing while enumerating is allowed for a dictionary's own entries.
            foreach (var (id, shot) in f.Shots)
                if (Expired(shot, now))
                    f.Shots.Remove(id);
        }
    }

    // Compared in the clock's own ticks: this runs for every report.
    private bool Expired(LiveShot shot, long now) => now - shot.StartedAt > _shotLifetimeTicks;

    private void SendUpdate()
    {
        var shots = _update.b!;
        shots.Clear();
        foreach (var f in Fighters)
            foreach (var shot in f.Shots.Values)
                shots.Add(shot.Record);
        _update.t = Clock;
        using var frame = BattleFrames.Update(_update);
        SendToBoth(frame);
    }

    private BattleOutcome End(Fighter? winner, Fighter? quitter, string reason)
    {
        _ended = true;
        // The last state goes out first, so the result screen opens over the final health bars.
        SendUpdate();
        return new BattleOutcome(this, winner, quitter, reason);
    }

    private void Finish(BattleOutcome outcome)
    {
        _log.LogInformation("Battle {BattleId} ended by {Reason}; winner {Winner}",
            Id, outcome.Reason, outcome.Winner?.Id.ToString(CultureInfo.InvariantCulture) ?? "none");
        _onEnded(outcome);
    }
}
