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
/// The least a .NET server can do for the game path's clients, to measure the game server against:
/// plain sockets, no Kestrel, no pipes, no JSON. It speaks just enough of the protocol for the
/// driver's players to log in and be paired (answers of the right shape, made once), then relays
/// each "bullet" report to the partner with one receive and one send, rewritten in place into the
/// frame the real server sends ("bullet_new", "bullet", ... with the position as "pos"), and sends
/// each player a "battle_update" of the real size ten times a second. It checks nothing and keeps
/// no limits: what it costs is the kernel's loopback, the runtime's socket engine and the thread
/// wake-ups, which no server on this runtime gets below.
/// </summary>
/// <remarks>
/// Two ways to wait for a socket: <c>engine</c>, the runtime's socket engine (epoll) with its
/// completions run inline on the engine's threads, which is the fewest hops the runtime's async
/// sockets allow; and <c>threads</c>, a thread per connection in a blocking receive, which makes
/// exactly one receive system call per report (the engine first tries a receive that finds the
/// socket empty) at the price of one thread wake-up per report.
/// </remarks>
internal static class FloorServer
{
    public const string Engine = "engine";
    public const string Threads = "threads";

    private const int TickMs = 100;

    public static async Task<int> RunAsync(string mode, int port, int lifetimeSeconds, ProcessProbe probe)
    {
        if (mode is not (Engine or Threads))
            throw new ArgumentException($"--floor must be {Engine} or {Threads}");
        var state = new FloorState(mode == Threads, probe);
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
        listener.Listen(4096);
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;
        _ = Task.Run(() => state.AcceptLoopAsync(listener));
        var ticker = new Thread(state.TickLoop) { IsBackground = true, Name = "floor ticks" };
        ticker.Start();
        ControlLine.Say("listening", $"ws://127.0.0.1:{endpoint.Port}/socket.io/?EIO=4&transport=websocket");
        var stdinClosed = Task.Run(() => { while (Console.In.ReadLine() is not null) { } });
        await Task.WhenAny(stdinClosed, Task.Delay(TimeSpan.FromSeconds(lifetimeSeconds)));
        return 0;
    }

    private sealed class FloorState(bool threadPerConnection, ProcessProbe probe)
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
                var connection = new FloorConnection(socket, this);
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
            lock (_gate)
            {
                _inBattle.Add(other);
                _inBattle.Add(me);
            }
        }

        public void TickLoop()
        {
            var snapshot = new List<FloorConnection>();
            while (true)
            {
                Thread.Sleep(TickMs);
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

    /// <summary>One player's socket: the reading side runs <see cref="RunAsync"/> or <see cref="RunBlocking"/>; anyone may send.</summary>
    private sealed class FloorConnection(Socket socket, FloorState state)
    {
        private static readonly byte[][] RelayNames = ["bullet_new"u8.ToArray(), "bullet"u8.ToArray(), "bullet_bounce"u8.ToArray(), "bullet_die"u8.ToArray()];
        private static readonly byte[] ReportPrefix = "42[\"bullet\",{\"id\":"u8.ToArray();

        private readonly object _sendGate = new();
        private readonly byte[] _in = GC.AllocateUninitializedArray<byte>(64 * 1024, pinned: true);
        private readonly byte[] _out = GC.AllocateUninitializedArray<byte>(64 * 1024, pinned: true);
        private int _count;
        private bool _open = true;

        public long PlayerId { get; private set; }
        public FloorConnection? Partner { get; set; }
        public byte[]? Update { get; set; }

        public async Task RunAsync()
        {
            try
            {
                if (!await HandshakeAsync())
                    return;
                while (_open)
                {
                    int n = await socket.ReceiveAsync(_in.AsMemory(_count), SocketFlags.None);
                    if (n == 0 || !OnReceived(n))
                        break;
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
                if (!HandshakeAsync().GetAwaiter().GetResult())
                    return;
                while (_open)
                {
                    int n = socket.Receive(_in.AsSpan(_count));
                    if (n == 0 || !OnReceived(n))
                        break;
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidDataException or IndexOutOfRangeException or InvalidOperationException)
            {
            }
            Finish();
        }

        private void Finish()
        {
            if (PlayerId != 0)
                state.Gone(this);
            lock (_sendGate)
            {
                _open = false;
                socket.Dispose();
            }
        }

        /// <summary>The HTTP request: a WebSocket upgrade (answered with the open packet) or the driver's sample, answered and closed.</summary>
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "The WebSocket handshake itself names SHA-1; it guards no secret.")]
        private async Task<bool> HandshakeAsync()
        {
            int end;
            while ((end = _in.AsSpan(0, _count).IndexOf("\r\n\r\n"u8)) < 0)
            {
                // A thread of its own never touches the runtime's engine: once a socket has waited
                // there, its blocking receives wait there too, which would add a hop per report.
                int n = state.ThreadPerConnection ? socket.Receive(_in.AsSpan(_count)) : await socket.ReceiveAsync(_in.AsMemory(_count), SocketFlags.None);
                if (n == 0 || (_count += n) == _in.Length)
                    return false;
            }
            string head = Encoding.ASCII.GetString(_in, 0, end);
            int consumed = end + 4;
            _in.AsSpan(consumed, _count - consumed).CopyTo(_in);
            _count -= consumed;
            string target = head[..head.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ')[1];
            if (target.StartsWith(DriverServer.SamplePath, StringComparison.Ordinal))
            {
                int q = target.IndexOf('?');
                byte[] body = state.Sample(q < 0 ? "" : target[q..]);
                socket.Send(Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                socket.Send(body);
                socket.Shutdown(SocketShutdown.Send);
                socket.Dispose();
                return false;
            }
            string key = head.Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
            string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            socket.Send(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
            PlayerId = state.NewPlayer();
            SendText(Encoding.UTF8.GetBytes(SocketIoFrame.EncodeOpen(new EngineIoOpen("floor" + PlayerId, 25_000, 20_000, 1_000_000))));
            // Frames that came with the request are handled as if just received.
            return _count == 0 || OnReceived(0);
        }

        /// <summary>Handles every whole frame of the buffer; false once the peer closes.</summary>
        private bool OnReceived(int n)
        {
            _count += n;
            int at = 0;
            while (true)
            {
                var rest = _in.AsSpan(at, _count - at);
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
                    if (header + 4 + length > _in.Length)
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
            _in.AsSpan(at, _count - at).CopyTo(_in);
            _count -= at;
            return true;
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
        /// <c>42["NAME",{"time":0,"id":I,"w":W,"oid":O,"pos":{"x":X,"y":Y}}]</c>, in one send.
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
            lock (_sendGate)
            {
                if (!_open)
                    return;
                var payload = _out.AsSpan(4);
                int w = 0;
                w += Put(payload[w..], "42[\""u8);
                w += Put(payload[w..], name);
                w += Put(payload[w..], "\",{\"time\":0,\"id\":"u8);
                w += Put(payload[w..], body[..t]);
                w += Put(payload[w..], ",\"pos\":{"u8);
                w += Put(payload[w..], position);
                w += Put(payload[w..], "}}]"u8);
                SendLocked(0x81, w);
            }
        }

        public void SendText(ReadOnlySpan<byte> text) => SendFrame(0x81, text);

        private void SendFrame(byte first, ReadOnlySpan<byte> payload)
        {
            lock (_sendGate)
            {
                if (!_open)
                    return;
                if (payload.Length > ushort.MaxValue)
                    throw new InvalidDataException("the floor sends no frame over 64 KiB");
                payload.CopyTo(_out.AsSpan(4));
                SendLocked(first, payload.Length);
            }
        }

        /// <summary>Sends the payload already at _out[4..] with its header in front, in one system call.</summary>
        private void SendLocked(byte first, int length)
        {
            Span<byte> header = stackalloc byte[4];
            int h = Header(header, first, length);
            header[..h].CopyTo(_out.AsSpan(4 - h));
            try
            {
                socket.Send(_out.AsSpan(4 - h, h + length));
            }
            catch (SocketException)
            {
                _open = false;
            }
        }

        private static int Header(Span<byte> header, byte first, int length)
        {
            header[0] = first;
            if (length < 126)
            {
                header[1] = (byte)length;
                return 2;
            }
            header[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(header[2..], (ushort)length);
            return 4;
        }

        private static int Put(Span<byte> to, ReadOnlySpan<byte> what)
        {
            what.CopyTo(to);
            return what.Length;
        }
    }
}
