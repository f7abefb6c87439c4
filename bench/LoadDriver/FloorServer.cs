using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.LoadDriver;

/// <summary>
/// The least a server can do for the game path's clients, to measure the game server against:
/// no Kestrel, no pipes, no JSON. It speaks just enough of the protocol for the driver's players
/// to log in and be paired (answers of the right shape, made once), then relays each "bullet"
/// report to the partner with one send, rewritten in place into the frame the real server sends
/// ("bullet_new", "bullet", ... with the position as "pos"), and sends each player a
/// "battle_update" of the real size ten times a second. It checks nothing and keeps no limits:
/// what it costs is the kernel's loopback, the way of waiting for sockets and the thread wake-ups.
/// </summary>
/// <remarks>
/// Three ways to wait for a socket: <c>engine</c>, the runtime's socket engine (epoll) with its
/// completions run inline on the engine's threads, which is the fewest hops the runtime's async
/// sockets allow; <c>threads</c>, a thread per connection in a blocking receive, which makes
/// exactly one receive system call per report (the engine first tries a receive that finds the
/// socket empty) at the price of one thread wake-up per report; and <c>epoll</c>, the C library's
/// epoll driven directly on a few threads (see <see cref="EpollFloor"/>), the least any server can
/// do on Linux. <c>epoll:N</c> takes N threads, and <c>epoll-coalesce</c> sends what an epoll round
/// queued for a connection (relays and the tick's update) in one send.
/// </remarks>
internal static class FloorServer
{
    public const string Engine = "engine";
    public const string Threads = "threads";
    public const string Epoll = "epoll";
    public const string EpollCoalesce = "epoll-coalesce";

    /// <summary>
    /// The epoll floor's threads when the mode names none: of 1, 2 and 4 at 2,000 players, the
    /// cheapest that keeps up (one thread is saturated there and its p99 is hundreds of ms).
    /// </summary>
    public const int DefaultEpollThreads = 2;

    public const int TickMs = 100;

    /// <summary>Whether <paramref name="mode"/> names a floor: engine, threads, epoll or epoll-coalesce, the last two with an optional ":threads".</summary>
    public static bool IsMode(string mode) => TryParseEpoll(mode, out _, out _) || mode is Engine or Threads;

    private static bool TryParseEpoll(string mode, out int threads, out bool coalesce)
    {
        threads = DefaultEpollThreads;
        string[] parts = mode.Split(':');
        coalesce = parts[0] == EpollCoalesce;
        if (parts[0] is not (Epoll or EpollCoalesce) || parts.Length > 2)
            return false;
        return parts.Length == 1 || (int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out threads) && threads is >= 1 and <= 64);
    }

    public static async Task<int> RunAsync(string mode, int port, int lifetimeSeconds, ProcessProbe probe)
    {
        if (!IsMode(mode))
            throw new ArgumentException($"--floor must be {Engine}, {Threads}, {Epoll}[:threads] or {EpollCoalesce}[:threads]");
        var state = new FloorState(mode == Threads, probe);
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
        listener.Listen(4096);
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;
        if (TryParseEpoll(mode, out int threads, out bool coalesce))
        {
            EpollFloor.Start(state, listener, threads, coalesce);
        }
        else
        {
            _ = Task.Run(() => state.AcceptLoopAsync(listener));
            var ticker = new Thread(state.TickLoop) { IsBackground = true, Name = "floor ticks" };
            ticker.Start();
        }
        ControlLine.Say("listening", $"ws://127.0.0.1:{endpoint.Port}/socket.io/?EIO=4&transport=websocket");
        var stdinClosed = Task.Run(() => { while (Console.In.ReadLine() is not null) { } });
        await Task.WhenAny(stdinClosed, Task.Delay(TimeSpan.FromSeconds(lifetimeSeconds)));
        return 0;
    }
}

/// <summary>The floor's players: who waits for a partner, who is in a battle (for the socket floors' ticker), and the records made once.</summary>
internal sealed class FloorState(bool threadPerConnection, ProcessProbe probe)
{
    private static readonly JsonSerializerOptions SampleJson = new(JsonSerializerDefaults.Web);

    private readonly object _gate = new();
    private readonly List<FloorConnection> _inBattle = new();
    private FloorConnection? _waiting;
    private long _nextPlayer = 1;
    private long _nextBattle = 1;
    private int _connections;

    public bool ThreadPerConnection => threadPerConnection;

    public async Task AcceptLoopAsync(Socket listener)
    {
        while (true)
        {
            var socket = await listener.AcceptAsync();
            socket.NoDelay = true;
            var connection = new SocketFloorConnection(socket, this);
            if (threadPerConnection)
                new Thread(connection.RunBlocking, 256 * 1024) { IsBackground = true }.Start();
            else
                _ = connection.RunAsync();
        }
    }

    public long NewPlayer()
    {
        Interlocked.Increment(ref _connections);
        return Interlocked.Increment(ref _nextPlayer);
    }

    public void Gone(FloorConnection connection)
    {
        Interlocked.Decrement(ref _connections);
        lock (_gate)
        {
            _inBattle.Remove(connection);
            if (_waiting == connection)
                _waiting = null;
        }
    }

    /// <summary>"findArena": the first of two waits, the second starts the battle for both, as the real queue pairs the two who wait longest.</summary>
    public void Search(FloorConnection me)
    {
        FloorConnection? other;
        lock (_gate)
        {
            other = _waiting;
            if (other is null)
            {
                _waiting = me;
            }
            else
            {
                _waiting = null;
                other.Partner = me;
                me.Partner = other;
            }
        }
        if (other is null)
        {
            me.SendText("42[\"findArena\",{}]"u8);
            return;
        }
        var battle = new BattleModel { id = Interlocked.Increment(ref _nextBattle), u0 = Unit(other.PlayerId), u1 = Unit(me.PlayerId), s = "floor", z = "floor", t = 3600 };
        byte[] start = Event("battle_start", battle);
        other.SendText(start);
        me.SendText(start);
        // An update as large as the real one in play: both heroes and a projectile of each in flight.
        var shot = new UnitProjectile { time = 1, id = "abcdefghijklmno", w = "spell_1", oid = me.PlayerId, pos = new Vector2(512.25f, 300.5f) };
        var update = Event("battle_update", new BattleInfo { i = battle.id, u0 = battle.u0, u1 = battle.u1, b = [shot, shot], t = 3599 });
        other.Update = update;
        me.Update = update;
        other.JoinBattle();
        me.JoinBattle();
    }

    /// <summary>Puts a player on the socket floors' ticker.</summary>
    public void Tick(FloorConnection connection)
    {
        lock (_gate)
            _inBattle.Add(connection);
    }

    public void TickLoop()
    {
        var snapshot = new List<FloorConnection>();
        while (true)
        {
            Thread.Sleep(FloorServer.TickMs);
            lock (_gate)
            {
                snapshot.Clear();
                snapshot.AddRange(_inBattle);
            }
            foreach (var c in snapshot)
                c.SendText(c.Update!);
        }
    }

    public byte[] Sample(string query)
    {
        var p = System.Web.HttpUtility.ParseQueryString(query);
        var sample = new ServerSample(probe.Take(collect: p["collect"] == "1", resetPeaks: p["reset"] == "1"),
            Volatile.Read(ref _connections), 0, 0, 0, 0, 0, 0);
        return JsonSerializer.SerializeToUtf8Bytes(sample, SampleJson);
    }

    private static UnitModel Unit(long player) => new()
    {
        nm = "Mage " + player, pId = player, sk = "mage_1", hp = 100, wpn = 1, mana = 100, mm = 100, manaRegen = 20, dmg = 10, mnc = 10,
        pos = new Vector2(100, 200), ppid = 1, psk = "pet_1", php = 50, phpm = 50, ppos = new Vector2(150, 200),
    };

    private static byte[] Event<T>(string name, T record) where T : class =>
        Encoding.UTF8.GetBytes($"42[\"{name}\",{RecordJson.Write(record)}]");
}

/// <summary>
/// One player's protocol, whatever waits for its socket: the request, the frames, the relay.
/// The reading side feeds <see cref="OnRequest"/> and <see cref="OnReceived"/>; anyone may send,
/// under <see cref="SendGate"/>, into the space <see cref="Reserve"/> gives.
/// </summary>
internal abstract class FloorConnection(FloorState state)
{
    private static readonly byte[][] RelayNames = ["bullet_new"u8.ToArray(), "bullet"u8.ToArray(), "bullet_bounce"u8.ToArray(), "bullet_die"u8.ToArray()];
    private static readonly byte[] ReportPrefix = "42[\"bullet\",{\"id\":"u8.ToArray();

    protected readonly byte[] In = GC.AllocateUninitializedArray<byte>(64 * 1024, pinned: true);
    protected readonly object SendGate = new();
    protected int Count;
    protected bool Open = true;

    protected FloorState State => state;
    public long PlayerId { get; private set; }
    public FloorConnection? Partner { get; set; }
    public byte[]? Update { get; set; }

    /// <summary>Room for <paramref name="bytes"/> more bytes of output; called under <see cref="SendGate"/> while open.</summary>
    protected abstract Span<byte> Reserve(int bytes);

    /// <summary>Sends (or queues) the <paramref name="bytes"/> just written into the reserved room.</summary>
    protected abstract void Commit(int bytes);

    /// <summary>Closes the socket once what was sent has gone (the sample's answer).</summary>
    protected abstract void CloseAfterSend();

    /// <summary>Called when the player's battle starts, so that its updates begin.</summary>
    public virtual void JoinBattle() => state.Tick(this);

    /// <summary>The end of the HTTP request in <see cref="In"/>, or -1 while it is still coming.</summary>
    protected int RequestEnd() => In.AsSpan(0, Count).IndexOf("\r\n\r\n"u8);

    /// <summary>The HTTP request that ends at <paramref name="end"/>: a WebSocket upgrade (answered with the open packet) or the driver's sample, answered and closed. False when the connection is done.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "The WebSocket handshake itself names SHA-1; it guards no secret.")]
    protected bool OnRequest(int end)
    {
        string head = Encoding.ASCII.GetString(In, 0, end);
        int consumed = end + 4;
        In.AsSpan(consumed, Count - consumed).CopyTo(In);
        Count -= consumed;
        string target = head[..head.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ')[1];
        if (target.StartsWith(DriverServer.SamplePath, StringComparison.Ordinal))
        {
            int q = target.IndexOf('?');
            byte[] body = state.Sample(q < 0 ? "" : target[q..]);
            SendRaw(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            SendRaw(body);
            CloseAfterSend();
            return false;
        }
        string key = head.Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        SendRaw(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
        PlayerId = state.NewPlayer();
        SendText(Encoding.UTF8.GetBytes(SocketIoFrame.EncodeOpen(new EngineIoOpen("floor" + PlayerId, 25_000, 20_000, 1_000_000))));
        // Frames that came with the request are handled as if just received.
        return Count == 0 || OnReceived(0);
    }

    /// <summary>Handles every whole frame of the buffer after <paramref name="n"/> more bytes came; false once the peer closes.</summary>
    protected bool OnReceived(int n)
    {
        Count += n;
        int at = 0;
        while (true)
        {
            var rest = In.AsSpan(at, Count - at);
            if (rest.Length < 6)
                break;
            int opcode = rest[0] & 0x0F;
            int length = rest[1] & 0x7F;
            int header = 2;
            if (length == 126)
            {
                if (rest.Length < 8)
                    break;
                length = BinaryPrimitives.ReadUInt16BigEndian(rest[2..]);
                header = 4;
            }
            else if (length == 127)
            {
                throw new InvalidDataException("a frame too large for the floor");
            }
            if (rest.Length < header + 4 + length)
            {
                if (header + 4 + length > In.Length)
                    throw new InvalidDataException("a frame too large for the floor");
                break;
            }
            var mask = rest.Slice(header, 4);
            var payload = rest.Slice(header + 4, length);
            for (int i = 0; i < payload.Length; i++)
                payload[i] ^= mask[i & 3];
            at += header + 4 + length;
            if (opcode == 8)
            {
                SendFrame(0x88, [0x03, 0xE8]);
                return false;
            }
            if (opcode == 1)
                OnText(payload);
        }
        In.AsSpan(at, Count - at).CopyTo(In);
        Count -= at;
        return true;
    }

    /// <summary>Leaves the pairing and the ticker; the transport closes the socket.</summary>
    protected void Leave()
    {
        if (PlayerId != 0)
            state.Gone(this);
    }

    private void OnText(ReadOnlySpan<byte> text)
    {
        if (text.StartsWith(ReportPrefix))
        {
            if (Partner is { } partner)
                partner.Relay(text);
        }
        else if (text.StartsWith("42[\"login\""u8))
        {
            SendText(Encoding.UTF8.GetBytes($"42[\"start\",{{\"accID\":{PlayerId},\"id\":{PlayerId}}}]"));
        }
        else if (text.StartsWith("42[\"findArena\""u8))
        {
            state.Search(this);
        }
    }

    /// <summary>
    /// <c>42["bullet",{"id":I,"w":W,"oid":O,"t":"K","x":X,"y":Y}]</c> out as
    /// <c>42["NAME",{"time":0,"id":I,"w":W,"oid":O,"pos":{"x":X,"y":Y}}]</c>, written straight into the output.
    /// </summary>
    private void Relay(ReadOnlySpan<byte> report)
    {
        var body = report[ReportPrefix.Length..];
        int t = body.IndexOf(",\"t\":\""u8);
        if (t < 0)
            return;
        var kindAndRest = body[(t + 6)..];
        int quote = kindAndRest.IndexOf((byte)'"');
        if (quote < 0)
            return;
        var kind = kindAndRest[..quote];
        byte[] name = kind.SequenceEqual("start"u8) ? RelayNames[0] : kind.SequenceEqual("update"u8) ? RelayNames[1]
            : kind.SequenceEqual("bounce"u8) ? RelayNames[2] : RelayNames[3];
        // ,"x":X,"y":Y}] ; the position keeps its text, the closing brackets gain a brace.
        var position = kindAndRest[(quote + 2)..^2];
        var id = body[..t];
        int length = "42[\""u8.Length + name.Length + "\",{\"time\":0,\"id\":"u8.Length + id.Length + ",\"pos\":{"u8.Length + position.Length + "}}]"u8.Length;
        lock (SendGate)
        {
            if (!Open)
                return;
            int h = HeaderLength(length);
            var frame = Reserve(h + length);
            WriteHeader(frame, 0x81, length);
            int w = h;
            w += Put(frame[w..], "42[\""u8);
            w += Put(frame[w..], name);
            w += Put(frame[w..], "\",{\"time\":0,\"id\":"u8);
            w += Put(frame[w..], id);
            w += Put(frame[w..], ",\"pos\":{"u8);
            w += Put(frame[w..], position);
            Put(frame[w..], "}}]"u8);
            Commit(h + length);
        }
    }

    public void SendText(ReadOnlySpan<byte> text) => SendFrame(0x81, text);

    private void SendFrame(byte first, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > ushort.MaxValue)
            throw new InvalidDataException("the floor sends no frame over 64 KiB");
        lock (SendGate)
        {
            if (!Open)
                return;
            int h = HeaderLength(payload.Length);
            var frame = Reserve(h + payload.Length);
            WriteHeader(frame, first, payload.Length);
            payload.CopyTo(frame[h..]);
            Commit(h + payload.Length);
        }
    }

    private void SendRaw(ReadOnlySpan<byte> bytes)
    {
        lock (SendGate)
        {
            if (!Open)
                return;
            bytes.CopyTo(Reserve(bytes.Length));
            Commit(bytes.Length);
        }
    }

    private static int HeaderLength(int length) => length < 126 ? 2 : 4;

    private static void WriteHeader(Span<byte> header, byte first, int length)
    {
        header[0] = first;
        if (length < 126)
        {
            header[1] = (byte)length;
            return;
        }
        header[1] = 126;
        BinaryPrimitives.WriteUInt16BigEndian(header[2..], (ushort)length);
    }

    private static int Put(Span<byte> to, ReadOnlySpan<byte> what)
    {
        what.CopyTo(to);
        return what.Length;
    }
}

/// <summary>A player on a runtime socket: the reading side runs <see cref="RunAsync"/> or <see cref="RunBlocking"/>; each frame goes out in one blocking send.</summary>
internal sealed class SocketFloorConnection(Socket socket, FloorState state) : FloorConnection(state)
{
    private readonly byte[] _out = GC.AllocateUninitializedArray<byte>(64 * 1024, pinned: true);

    public async Task RunAsync()
    {
        try
        {
            if (await HandshakeAsync())
            {
                while (Open)
                {
                    int n = await socket.ReceiveAsync(In.AsMemory(Count), SocketFlags.None);
                    if (n == 0 || !OnReceived(n))
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidDataException or IndexOutOfRangeException or InvalidOperationException)
        {
        }
        Finish();
    }

    public void RunBlocking()
    {
        try
        {
            if (HandshakeAsync().GetAwaiter().GetResult())
            {
                while (Open)
                {
                    int n = socket.Receive(In.AsSpan(Count));
                    if (n == 0 || !OnReceived(n))
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidDataException or IndexOutOfRangeException or InvalidOperationException)
        {
        }
        Finish();
    }

    protected override Span<byte> Reserve(int bytes) => _out.AsSpan(0, bytes);

    protected override void Commit(int bytes)
    {
        try
        {
            socket.Send(_out.AsSpan(0, bytes));
        }
        catch (SocketException)
        {
            Open = false;
        }
    }

    protected override void CloseAfterSend()
    {
        lock (SendGate)
        {
            Open = false;
            socket.Shutdown(SocketShutdown.Send);
            socket.Dispose();
        }
    }

    private void Finish()
    {
        Leave();
        lock (SendGate)
        {
            Open = false;
            socket.Dispose();
        }
    }

    private async Task<bool> HandshakeAsync()
    {
        int end;
        while ((end = RequestEnd()) < 0)
        {
            // A thread of its own never touches the runtime's engine: once a socket has waited
            // there, its blocking receives wait there too, which would add a hop per report.
            int n = State.ThreadPerConnection ? socket.Receive(In.AsSpan(Count)) : await socket.ReceiveAsync(In.AsMemory(Count), SocketFlags.None);
            if (n == 0 || (Count += n) == In.Length)
                return false;
        }
        return OnRequest(end);
    }
}
