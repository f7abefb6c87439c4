using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.LoadDriver;

/// <summary>
/// One simulated game client on a raw WebSocket: logs in with its own device, searches for a
/// player-versus-player battle with its partner and reports its projectiles' flights as the game
/// does (start, updates, a bounce now and then, destroy). Each report carries its sequence number
/// in its position (x = n mod 1000, y = n / 1000, both offset off the integers), so the partner,
/// who lives in the same process, can tell from the relayed copy which report it is, when it was
/// sent, and whether any came twice, late or not at all.
/// </summary>
/// <remarks>
/// Reports are sent by the process's sender threads (<see cref="SendDue"/>); the receive loop
/// runs on socket completions. The hot paths allocate nothing, so the clients' own cost stays
/// small beside the server's.
/// </remarks>
internal sealed class GamePlayer : IAsyncDisposable
{
    /// <summary>Reports remembered for the partner's lookup; far more than are ever in flight.</summary>
    private const int Ring = 4096;

    /// <summary>How many late reports a player still sends at once to catch up.</summary>
    private const int CatchUpReports = 3;

    public enum Kind : byte { Start, Update, Bounce, Destroy }

    private static readonly byte[][] KindNames = ["start"u8.ToArray(), "update"u8.ToArray(), "bounce"u8.ToArray(), "destroy"u8.ToArray()];
    private static readonly byte[][] RelayNames = ["bullet_new"u8.ToArray(), "bullet"u8.ToArray(), "bullet_bounce"u8.ToArray(), "bullet_die"u8.ToArray()];

    private readonly ClientWebSocket _socket = new() { Options = { KeepAliveInterval = TimeSpan.Zero } };
    private readonly Uri _endpoint;
    private readonly string _device;
    private readonly int _index;
    private readonly GameStats _stats;
    private readonly ConcurrentDictionary<string, TaskCompletionSource<byte[]>> _waits = new();
    private readonly long[] _sentAt = new long[Ring];
    private readonly Kind[] _sentKind = new Kind[Ring];
    private readonly byte[] _frame = GC.AllocateUninitializedArray<byte>(256, pinned: true);
    private byte[] _reportMiddle = [];
    private byte[] _buffer = GC.AllocateUninitializedArray<byte>(16 * 1024, pinned: true);
    private Task? _receiveLoop;
    private long _sent;
    private long _nextExpected;
    private long _skippedOver;
    private int _projectile;
    private int _flightReport;
    private int _busy;

    public GamePlayer(Uri endpoint, string device, int index, GameStats stats)
    {
        _endpoint = endpoint;
        _device = device;
        _index = index;
        _stats = stats;
    }

    public long Id { get; private set; }

    public GamePlayer? Partner { get; set; }

    public BattleModel? Battle { get; private set; }

    /// <summary>The own hero as the battle started it: the mana a cast costs and how fast it comes back.</summary>
    public UnitModel? Unit { get; private set; }

    /// <summary>When the next report is due, in <see cref="Stopwatch"/> ticks; set by the sender thread that owns this player.</summary>
    public long NextDue { get; set; }

    /// <summary>Reports in one projectile's flight, from its start to its destroy.</summary>
    public int FlightReports { get; set; } = 90;

    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>The partner's reports this player has seen through: the next sequence number expected.</summary>
    public long Received => Interlocked.Read(ref _nextExpected);

    /// <summary>Reports of the partner passed over by a later one; minus those that came late after all.</summary>
    public long Missing => Interlocked.Read(ref _skippedOver);

    public async Task LoginAsync(CancellationToken ct)
    {
        await _socket.ConnectAsync(_endpoint, ct);
        int count = await ReceiveFrameAsync(ct);
        if (count <= 0 || SocketIoFrame.Parse(_buffer.AsSpan(0, count)).Type != EngineIoPacketType.Open)
            throw new InvalidOperationException("the first frame was not the open packet");
        _receiveLoop = Task.Run(ReceiveLoopAsync, CancellationToken.None);
        var start = Expect("start");
        await SendTextAsync($$"""42["login",{"ver":2,"device":"{{_device}}","social":"none","push":""}]""");
        Id = RecordJson.Read<PlayerModel>(await start.WaitAsync(TimeSpan.FromSeconds(60), ct)).id;
    }

    /// <summary>
    /// Searches for a battle together with the partner: this player first, the partner once this
    /// one waits. The server pairs the two who wait longest, so pairs must search one after
    /// another for each to meet its own partner; the caller sees to that.
    /// </summary>
    public async Task SearchWithPartnerAsync(CancellationToken ct)
    {
        var partner = Partner ?? throw new InvalidOperationException("no partner");
        var waiting = Expect("findArena");
        var mine = Expect("battle_start");
        var theirs = partner.Expect("battle_start");
        await SendTextAsync("""42["findArena",{"battleType":0}]""");
        await waiting.WaitAsync(TimeSpan.FromSeconds(30), ct);
        await partner.SendTextAsync("""42["findArena",{"battleType":0}]""");
        var a = RecordJson.Read<BattleModel>(await mine.WaitAsync(TimeSpan.FromSeconds(30), ct));
        var b = RecordJson.Read<BattleModel>(await theirs.WaitAsync(TimeSpan.FromSeconds(30), ct));
        if (a.id != b.id || a.u0 is null || a.u1 is null || a.u0.h || a.u1.h
            || !((a.u0.pId == Id && a.u1.pId == partner.Id) || (a.u0.pId == partner.Id && a.u1.pId == Id)))
            throw new InvalidOperationException($"player {Id} was not matched with its partner {partner.Id} (battle {a.id}: {a.u0?.pId} against {a.u1?.pId})");
        SetBattle(a);
        partner.SetBattle(b);
    }

    private void SetBattle(BattleModel battle)
    {
        Battle = battle;
        Unit = battle.u0!.pId == Id ? battle.u0 : battle.u1;
        _reportMiddle = Encoding.UTF8.GetBytes($"\",\"w\":\"spell_{Unit!.wpn}\",\"oid\":{Id},\"t\":\"");
    }

    /// <summary>
    /// Called by the sender thread that owns this player: sends what is due by <paramref name="now"/>
    /// and moves <see cref="NextDue"/> on by one period per report. A send the socket cannot take at
    /// once leaves the player busy, and its next reports wait (and count as late) until it is done.
    /// </summary>
    public void SendDue(long now, long period, bool measuring)
    {
        // A player that fell far behind (its process starved of CPU) skips what it missed rather
        // than sending it in a burst, which the server's rate limit would rightly drop.
        if (now - NextDue > period * CatchUpReports)
        {
            long behind = (now - NextDue) / period;
            _stats.Skipped.Add(behind);
            NextDue += behind * period;
        }
        while (NextDue <= now && Volatile.Read(ref _busy) == 0)
        {
            if (measuring)
                _stats.SendLag.Record((now - NextDue) * 1_000_000.0 / Stopwatch.Frequency);
            NextDue += period;
            SendReport();
        }
    }

    private void SendReport()
    {
        long n = _sent;
        int j = _flightReport;
        Kind kind = j == 0 ? Kind.Start : j == FlightReports - 1 ? Kind.Destroy : j % 10 == 9 ? Kind.Bounce : Kind.Update;
        _flightReport = kind == Kind.Destroy ? 0 : j + 1;
        if (kind == Kind.Start)
            _projectile++;

        var frame = _frame.AsSpan();
        int written = Append(frame, "42[\"bullet\",{\"id\":\""u8);
        ProjectileId(_index, _projectile, frame.Slice(written, 15));
        written += 15;
        written += Append(frame[written..], _reportMiddle);
        written += Append(frame[written..], KindNames[(int)kind]);
        written += Append(frame[written..], "\",\"x\":"u8);
        Utf8Formatter.TryFormat(n % 1000 + 0.25, frame[written..], out int digits);
        written += digits;
        written += Append(frame[written..], ",\"y\":"u8);
        Utf8Formatter.TryFormat(n / 1000 + 0.5, frame[written..], out digits);
        written += digits;
        written += Append(frame[written..], "}]"u8);

        _sentKind[n % Ring] = kind;
        // Stamped right before the write, so time the client waited for its turn is not counted.
        Volatile.Write(ref _sentAt[n % Ring], Stopwatch.GetTimestamp());
        Interlocked.Exchange(ref _sent, n + 1);
        var send = _socket.SendAsync(_frame.AsMemory(0, written), WebSocketMessageType.Text, true, CancellationToken.None);
        if (send.IsCompletedSuccessfully)
            return;
        Volatile.Write(ref _busy, 1);
        _ = FinishSendAsync(send);
    }

    private async Task FinishSendAsync(ValueTask send)
    {
        try
        {
            await send;
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            _stats.Errors.Add(1);
            return;
        }
        Volatile.Write(ref _busy, 0);
    }

    private static int Append(Span<byte> to, ReadOnlySpan<byte> what)
    {
        what.CopyTo(to);
        return what.Length;
    }

    /// <summary>15 letters, as the game makes them, unique per player and projectile.</summary>
    private static void ProjectileId(int player, int projectile, Span<byte> id)
    {
        long v = (long)player * 1_000_000 + projectile;
        for (int i = id.Length - 1; i >= 0; i--)
        {
            id[i] = (byte)('a' + v % 26);
            v /= 26;
        }
    }

    private Task<byte[]> Expect(string eventName)
    {
        var tcs = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waits[eventName] = tcs;
        return tcs.Task;
    }

    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (true)
            {
                int count = await ReceiveFrameAsync(CancellationToken.None);
                if (count < 0)
                    return;
                OnFrame(_buffer.AsSpan(0, count));
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            foreach (var wait in _waits.Values)
                wait.TrySetException(new InvalidOperationException($"player {Id}'s connection closed"));
        }
    }

    private void OnFrame(ReadOnlySpan<byte> frame)
    {
        if (frame.Length == 1 && frame[0] == (byte)'2')
        {
            _ = SendTextAsync(SocketIoFrames.Pong);
            return;
        }
        if (!frame.StartsWith("42[\""u8))
            return;
        var rest = frame[4..];
        int quote = rest.IndexOf((byte)'"');
        if (quote < 0)
            return;
        var name = rest[..quote];
        // Skip the name's closing quote and the comma; the payload runs to the array's end.
        var payload = rest.Length > quote + 2 ? rest[(quote + 2)..^1] : default;

        for (int k = 0; k < RelayNames.Length; k++)
        {
            if (name.SequenceEqual(RelayNames[k]))
            {
                OnRelay((Kind)k, payload);
                return;
            }
        }
        if (name.SequenceEqual("battle_update"u8))
        {
            _stats.OnUpdate(Stopwatch.GetTimestamp());
            return;
        }
        if (name.SequenceEqual("battle_leave"u8))
            _stats.BattlesEnded.Add(1);
        if (_waits.TryRemove(Encoding.UTF8.GetString(name), out var wait))
            wait.TrySetResult(payload.ToArray());
    }

    private void OnRelay(Kind kind, ReadOnlySpan<byte> payload)
    {
        long now = Stopwatch.GetTimestamp();
        var partner = Partner;
        if (partner is null || !TryReadRelay(payload, out long oid, out float x, out float y))
        {
            _stats.Misdelivered.Add(1);
            return;
        }
        if (oid != partner.Id)
        {
            // A report that is not the partner's reached this player: relayed to the wrong side.
            _stats.Misdelivered.Add(1);
            return;
        }
        long n = (long)MathF.Floor(y) * 1000 + (long)MathF.Floor(x);
        long expected = _nextExpected;
        if (n < expected)
        {
            // A report passed over earlier arriving late would show here too; the check against
            // the skipped count tells them apart.
            if (Interlocked.Read(ref _skippedOver) > 0)
            {
                Interlocked.Decrement(ref _skippedOver);
                _stats.Late.Add(1);
            }
            else
            {
                _stats.Duplicated.Add(1);
            }
            return;
        }
        if (n > expected)
        {
            // Those before it may still come, late; if they never do, the gap counts as lost.
            _stats.OutOfOrder.Add(1);
            Interlocked.Add(ref _skippedOver, n - expected);
        }
        if (partner._sentKind[n % Ring] != kind)
            _stats.WrongEvent.Add(1);
        Interlocked.Exchange(ref _nextExpected, n + 1);
        _stats.OnRelayed(now, now - Volatile.Read(ref partner._sentAt[n % Ring]));
    }

    private static bool TryReadRelay(ReadOnlySpan<byte> json, out long oid, out float x, out float y)
    {
        oid = 0;
        x = y = float.NaN;
        var reader = new Utf8JsonReader(json);
        try
        {
            int depth = 0;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        depth++;
                        break;
                    case JsonTokenType.EndObject:
                        depth--;
                        break;
                    case JsonTokenType.PropertyName when depth == 1 && reader.ValueTextEquals("oid"u8):
                        reader.Read();
                        oid = reader.GetInt64();
                        break;
                    case JsonTokenType.PropertyName when depth == 2 && reader.ValueTextEquals("x"u8):
                        reader.Read();
                        x = reader.GetSingle();
                        break;
                    case JsonTokenType.PropertyName when depth == 2 && reader.ValueTextEquals("y"u8):
                        reader.Read();
                        y = reader.GetSingle();
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
        return oid != 0 && float.IsFinite(x) && float.IsFinite(y);
    }

    private async Task<int> ReceiveFrameAsync(CancellationToken ct)
    {
        int count = 0;
        while (true)
        {
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(count), ct);
            if (result.MessageType == WebSocketMessageType.Close)
                return -1;
            count += result.Count;
            if (result.EndOfMessage)
                return count;
            if (count == _buffer.Length)
            {
                // The catalogue and the player record are the large ones; they come once, at login.
                var bigger = GC.AllocateUninitializedArray<byte>(_buffer.Length * 2, pinned: true);
                _buffer.AsSpan(0, count).CopyTo(bigger);
                _buffer = bigger;
            }
        }
    }

    private async Task SendTextAsync(string text)
    {
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException)
        {
            _stats.Errors.Add(1);
        }
    }

    public ValueTask DisposeAsync() => ClientSocket.CloseAsync(_socket, _receiveLoop);
}
