/*
 * Plays battles over a WebSocket without a screen, to load the server as a real client would.
 * RunAsync connects, starts ReadAsync in the background, logs in, and then alternates between
 * searching and FightAsync until it is stopped. ReadAsync passes each event to Handle, which
 * stores it under _gate and wakes whoever sits in WaitAsync; the fight loop instead looks at the
 * stored battle on every pass. A spell's whole course is planned by Flight at the cast and
 * afterwards only replayed against the clock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using MageDuel.Client.Battle;
using MageDuel.Protocol.Arenas;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.Soak;

/// <summary>What all players have done so far; counters only, read by the driver once a minute.</summary>
internal sealed class SoakCounters
{
    /// <summary>
    /// Fields rather than properties, because Interlocked needs a reference to them. Battles counts
    /// results per player, so a battle between two soak players adds 2.
    /// </summary>
    public long Battles, Victories, Shots, HeroHits, PetHits, Reconnects, Errors;
    public int InBattle;
}

/// <summary>
/// One player on its own WebSocket, as the game client speaks: logs in with its own device,
/// searches for a battle against another player (or the bot that takes the seat of a lone one),
/// reports its pet's place and its spells' flights every second frame (15 a second), reports
/// the hits its flights make, and after the result waits as the lobby would and searches again.
/// One spell in the air at a time, cast when the server's record shows the mana for it.
/// </summary>
internal sealed class SoakPlayer(Uri endpoint, string device, SoakCounters counters, int seed)
{
    /// <summary>
    /// The pause between two passes of the fight loop. A path step is 20 ms, so a pass moves a
    /// spell about three points on.
    /// </summary>
    private const int ReportMs = 66;
    /// <summary>
    /// The socket's own keep-alive is off; the connection is kept up by answering the server's
    /// pings in ReadAsync.
    /// </summary>
    private readonly ClientWebSocket _socket = new() { Options = { KeepAliveInterval = TimeSpan.Zero } };
    /// <summary>
    /// A WebSocket allows one send at a time, and both the fight loop and the reader's pongs send.
    /// </summary>
    private readonly SemaphoreSlim _send = new(1, 1);
    private readonly BattleRandom _dice = new(new Random(seed));
    private readonly object _gate = new();
    private long _id;
    private BattleModel? _battle;
    private BattleReward? _result;
    /// <summary>
    /// Completed and replaced by Handle on each event it stores, so one instance stands for
    /// "something changed since you looked".
    /// </summary>
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task RunAsync(CancellationToken stop)
    {
        await _socket.ConnectAsync(endpoint, stop);
        // The task itself is started without the token, so there is always a reader that runs and
        // can be awaited; the token acts inside it.
        var reader = Task.Run(() => ReadAsync(stop), CancellationToken.None);
        await EmitAsync("login", $$"""{"ver":2,"device":"{{device}}","social":"none","push":""}""");
        // Zero means not logged in yet; the "start" event brings the id.
        await WaitAsync(() => _id != 0, TimeSpan.FromSeconds(60), stop);
        while (!stop.IsCancellationRequested)
        {
            // Cleared before the search is sent. Otherwise the last battle would satisfy the wait
            // below and its result would end the new fight at once.
            lock (_gate) { _battle = null; _result = null; }
            await EmitAsync("findArena", """{"battleType":0}""");
            // Running out of time throws a cancellation, which leaves RunAsync and makes the
            // driver start this player again.
            await WaitAsync(() => _battle != null, TimeSpan.FromSeconds(120), stop);
            Interlocked.Increment(ref counters.InBattle);
            try { await FightAsync(stop); }
            finally { Interlocked.Decrement(ref counters.InBattle); }
            // The result screen and the way back to the lobby.
            await Task.Delay(2500, stop);
        }
        await reader.WaitAsync(TimeSpan.FromSeconds(5), CancellationToken.None).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    private async Task FightAsync(CancellationToken stop)
    {
        var zone = ArenaCatalogue.Default.Find(_battle!.z) ?? throw new InvalidOperationException("unknown zone " + _battle.z);
        int shots = 0;
        Flight? flight = null;
        string? shotId = null;
        var flying = Stopwatch.StartNew();
        int sentTo = 0;
        // The first cast comes three seconds into the fight at the earliest.
        long nextCast = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 3;
        while (!stop.IsCancellationRequested)
        {
            UnitModel me, enemy;
            lock (_gate)
            {
                if (_result != null)
                {
                    Interlocked.Increment(ref counters.Battles);
                    if (_result.win) Interlocked.Increment(ref counters.Victories);
                    // The result is the normal way out; a stop ends the loop or throws from the
                    // delay.
                    return;
                }
                (me, enemy) = _battle!.u0!.pId == _id ? (_battle.u0, _battle.u1!) : (_battle.u1!, _battle.u0!);
            }
            // Sent on every pass, whether or not a spell is in the air.
            await EmitAsync("pet", $$"""{"id":{{me.ppid}},"x":{{F(me.ppos.X)}},"y":{{F(me.ppos.Y)}}}""");
            if (flight == null && Stopwatch.GetTimestamp() >= nextCast && me.mana >= me.mnc)
            {
                var enemyPet = enemy.h ? enemy.ppos : enemy.ppos - new Vector2(0, 1);
                // Path and end are fixed here from where both heroes stand now, so later moves of
                // the enemy do not change whether it hits. The first shot has number 0.
                flight = Flight.Plan(zone, me.pos, enemy.pos, enemyPet, shots++, _dice);
                shotId = Zorvik.Util.RandomString(15);
                await ShotAsync(shotId, "start", flight.Path[0]);
                Interlocked.Increment(ref counters.Shots);
                flying.Restart();
                sentTo = 0;
            }
            else if (flight != null)
            {
                // Time in the air gives the path index: 0.15 s / 0.02 s is 7.5, cut to 7. The cap
                // keeps a late pass from running beyond the end point.
                int at = Math.Min(flight.EndIndex, (int)(flying.Elapsed.TotalSeconds / Flight.Step));
                if (at >= flight.EndIndex)
                {
                    var end = flight.Path[flight.EndIndex];
                    // The order is bounce, damage, destroy: the damage names the spell by its id,
                    // so it goes out before the spell is destroyed.
                    await ShotAsync(shotId!, "bounce", end);
                    if (flight.End is FlightEnd.Hero or FlightEnd.Pet)
                    {
                        await EmitAsync("dmg", $$"""{"t":{{(flight.End == FlightEnd.Hero ? enemy.pId : enemy.ppid)}},"bid":"{{shotId}}"}""");
                        // Counts the hits this player reports, without waiting for the server's
                        // view of them.
                        Interlocked.Increment(ref flight.End == FlightEnd.Hero ? ref counters.HeroHits : ref counters.PetHits);
                    }
                    await ShotAsync(shotId!, "destroy", end);
                    flight = null;
                    // Tenths of a second: a draw of 7 makes the next cast wait 0.7 s, and longer
                    // if the mana is not there yet.
                    nextCast = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * _dice.Between(4, 12) / 10.0);
                }
                else if (at > sentTo)
                {
                    // Only the newest point is sent; those passed since the last report are
                    // skipped, and an unchanged index sends nothing.
                    await ShotAsync(shotId!, "update", flight.Path[at]);
                    sentTo = at;
                }
            }
            await Task.Delay(ReportMs, stop);
        }
    }

    private Task ShotAsync(string id, string kind, Vector2 at)
    {
        string w = "spell_" + (_battle!.u0!.pId == _id ? _battle.u0.wpn : _battle.u1!.wpn);
        return EmitAsync("bullet", $$"""{"id":"{{id}}","w":"{{w}}","oid":{{_id}},"t":"{{kind}}","x":{{F(at.X)}},"y":{{F(at.Y)}}}""");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, as JSON needs, and "R" lets the float
    /// be read back exactly.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private async Task EmitAsync(string name, string json) => await SendAsync(SocketIoFrame.EncodeEvent(name, json));

    private async Task SendAsync(string frame)
    {
        await _send.WaitAsync();
        // Sent without the stop token, because cancelling a send aborts the whole WebSocket.
        try { await _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { _send.Release(); }
    }

    /// <summary>
    /// Returns once done() holds, and throws a cancellation on the limit or on stop. The condition
    /// is tested again after each event, since any stored event wakes it.
    /// </summary>
    private async Task WaitAsync(Func<bool> done, TimeSpan limit, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(limit);
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                if (done()) return;
                // Taken under the same lock as the test, so an event arriving between the test and
                // the wait completes this very task and is not missed.
                changed = _changed.Task;
            }
            await changed.WaitAsync(timeout.Token);
        }
    }

    private async Task ReadAsync(CancellationToken stop)
    {
        var buffer = new byte[256 * 1024];
        try
        {
            while (!stop.IsCancellationRequested && _socket.State == WebSocketState.Open)
            {
                int count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // A message may come in several fragments; each is placed behind the last, and
                    // only the whole is parsed.
                    r = await _socket.ReceiveAsync(buffer.AsMemory(count), stop);
                    count += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close) return;
                var frame = SocketIoFrame.Parse(Encoding.UTF8.GetString(buffer, 0, count));
                if (frame.Type == EngineIoPacketType.Ping)
                {
                    await SendAsync(SocketIoFrame.EncodePong(frame.Data));
                    continue;
                }
                if (frame.IsEvent && frame.Payload is { } payload) Handle(frame.EventName!, payload);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception) when (!stop.IsCancellationRequested)
        {
            // The error ends the reader and is not passed on; the player's own sends and timed
            // waits then decide how it goes on.
            Interlocked.Increment(ref counters.Errors);
        }
    }

    private void Handle(string name, JsonElement payload)
    {
        lock (_gate)
        {
            switch (name)
            {
                case "start": _id = RecordJson.Read<PlayerModel>(payload).id; break;
                case "battle_start": _battle = RecordJson.Read<BattleModel>(payload); break;
                case "battle_update" when _battle != null:
                    var info = RecordJson.Read<BattleInfo>(payload);
                    // An update for another battle is ignored. A unit missing from the update
                    // keeps its last known state, while t is always taken over.
                    if (info.i == _battle.id) (_battle.u0, _battle.u1, _battle.t) = (info.u0 ?? _battle.u0, info.u1 ?? _battle.u1, info.t);
                    break;
                case "battle_leave": _result = RecordJson.Read<BattleReward>(payload); break;
                // Events not kept here wake nobody.
                default: return;
            }
            // Waiters resume asynchronously, so none of them runs inside this lock. The new source
            // must be in place before the lock is released, or the next waiter would get a task
            // already completed.
            _changed.TrySetResult();
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }
}
