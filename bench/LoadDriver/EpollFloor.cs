using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace MageDuel.LoadDriver;

/// <summary>
/// The floor with no runtime between the game's bytes and the kernel: the C library's epoll,
/// edge-triggered, on a few threads of our own, each with its own epoll set and its share of the
/// connections. A readable socket gets receives until one comes back short (a short read means
/// the socket is empty, so the receive that would only say so is never made: one receive per
/// report), each report is rewritten in place and sent to the partner with one send from the same
/// thread, and each thread sends its players' updates ten times a second from its own loop, a tenth
/// of them every 10 ms, so no thread wakes another. With <c>coalesce</c>, what a round of the loop queued for a connection
/// (the relays of its partner's reports and the tick's update) goes out in one send at the
/// round's end. Sockets are non-blocking; a send the kernel cannot take whole is kept and finished
/// when epoll says there is room.
/// </summary>
internal static unsafe partial class EpollFloor
{
    private const int EpollCloexec = 0x80000;
    private const int EpollCtlAdd = 1;
    private const uint EpollIn = 0x001, EpollOut = 0x004, EpollErr = 0x008, EpollHup = 0x010, EpollRdHup = 0x2000, EpollEt = 1u << 31;
    private const int SockNonBlock = 0x800, SockCloexec = 0x80000;
    private const int IpProtoTcp = 6, TcpNoDelay = 1;
    private const int MsgNoSignal = 0x4000;
    private const int ShutRdWr = 2;
    private const int EIntr = 4, EAgain = 11, ENFile = 23, EMFile = 24, EConnAborted = 103;

    /// <summary>Output a peer leaves unread beyond this is a peer gone: its connection is shut.</summary>
    private const int MaxPending = 4 << 20;

    public static void Start(FloorState state, Socket listener, int threads, bool coalesce)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            throw new PlatformNotSupportedException("the epoll floor is written for Linux on x86-64 (its epoll_event layout)");
        var loops = new Loop[threads];
        for (int i = 0; i < threads; i++)
        {
            loops[i] = new Loop(state, coalesce);
            new Thread(loops[i].Run, 256 * 1024) { IsBackground = true, Name = "floor epoll " + i }.Start();
        }
        // The listener is the runtime's, made blocking: accepting is no part of the measured path.
        listener.Blocking = true;
        int listenFd = (int)listener.Handle;
        new Thread(() => AcceptLoop(listenFd, loops), 256 * 1024) { IsBackground = true, Name = "floor accept" }.Start();
    }

    private static void AcceptLoop(int listenFd, Loop[] loops)
    {
        int next = 0;
        while (true)
        {
            int fd = Accept4(listenFd, null, null, SockNonBlock | SockCloexec);
            if (fd < 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error is EMFile or ENFile)
                {
                    Console.Error.WriteLine("floor: out of file descriptors, accepting again in 100 ms");
                    Thread.Sleep(100);
                }
                else if (error is not (EIntr or EConnAborted))
                {
                    throw new InvalidOperationException("accept4 failed: errno " + error);
                }
                continue;
            }
            int one = 1;
            SetSockOpt(fd, IpProtoTcp, TcpNoDelay, &one, sizeof(int));
            loops[next++ % loops.Length].Add(fd);
        }
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    /// <summary>One thread's epoll set, its players' ticks and the connections its round wrote to.</summary>
    private sealed class Loop
    {
        // The real server's battles tick on clocks of their own, started when each battle began; a
        // loop that sent all its players' updates at once would hold every relay behind them.
        private const int TickSlots = 10;

        [ThreadStatic] private static Loop? _current;

        private readonly FloorState _state;
        private readonly int _epoll;
        private readonly List<Connection> _inBattle = new();
        private readonly List<Connection> _tick = new();
        private readonly List<Connection> _dirty = new();

        public Loop(FloorState state, bool coalesce)
        {
            _state = state;
            Coalesce = coalesce;
            _epoll = EpollCreate1(EpollCloexec);
            if (_epoll < 0)
                throw new InvalidOperationException("epoll_create1 failed: errno " + Marshal.GetLastPInvokeError());
        }

        public bool Coalesce { get; }

        /// <summary>The loop whose thread this is, or null on any other thread.</summary>
        public static Loop? Current => _current;

        public void Add(int fd)
        {
            var connection = new Connection(fd, this, _state);
            var ev = new EpollEvent { Events = EpollIn | EpollOut | EpollRdHup | EpollEt, Data = (ulong)GCHandle.ToIntPtr(connection.Handle) };
            if (EpollCtl(_epoll, EpollCtlAdd, fd, &ev) < 0)
            {
                Console.Error.WriteLine("floor: epoll_ctl failed: errno " + Marshal.GetLastPInvokeError());
                connection.Close();
            }
        }

        public void Join(Connection connection)
        {
            lock (_inBattle)
                _inBattle.Add(connection);
        }

        public void Leave(Connection connection)
        {
            lock (_inBattle)
                _inBattle.Remove(connection);
        }

        /// <summary>Queues <paramref name="connection"/>'s output to go at this round's end.</summary>
        public void MarkDirty(Connection connection) => _dirty.Add(connection);

        public void Run()
        {
            _current = this;
            const int capacity = 512;
            var events = stackalloc EpollEvent[capacity];
            long tick = Stopwatch.Frequency * FloorServer.TickMs / 1000 / TickSlots;
            long nextTick = Stopwatch.GetTimestamp() + tick;
            int slot = 0;
            while (true)
            {
                long wait = nextTick - Stopwatch.GetTimestamp();
                int timeout = wait <= 0 ? 0 : (int)((wait * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency);
                int n = EpollWait(_epoll, events, capacity, timeout);
                if (n < 0)
                {
                    int error = Marshal.GetLastPInvokeError();
                    if (error == EIntr)
                        continue;
                    throw new InvalidOperationException("epoll_wait failed: errno " + error);
                }
                for (int i = 0; i < n; i++)
                    ((Connection)GCHandle.FromIntPtr((nint)events[i].Data).Target!).OnEvent(events[i].Events);
                long now = Stopwatch.GetTimestamp();
                if (now >= nextTick)
                {
                    Tick(slot);
                    slot = (slot + 1) % TickSlots;
                    nextTick += tick;
                    if (nextTick <= now)
                        nextTick = now + tick;
                }
                foreach (var c in _dirty)
                    c.Flush();
                _dirty.Clear();
            }
        }

        /// <summary>The updates of one slot's players: every player gets one every tenth of a second.</summary>
        private void Tick(int slot)
        {
            lock (_inBattle)
            {
                _tick.Clear();
                for (int i = slot; i < _inBattle.Count; i += TickSlots)
                    _tick.Add(_inBattle[i]);
            }
            foreach (var c in _tick)
                c.SendText(c.Update!);
        }
    }

    /// <summary>One player's socket: read by its loop's thread only, written by any loop's under the send gate.</summary>
    private sealed class Connection : FloorConnection
    {
        private readonly int _fd;
        private readonly Loop _loop;
        private readonly byte* _in;
        private byte[] _out = GC.AllocateUninitializedArray<byte>(16 * 1024, pinned: true);
        private int _pending;
        private bool _blocked;
        private bool _dirty;
        private bool _upgraded;
        private bool _closed;

        public Connection(int fd, Loop loop, FloorState state) : base(state)
        {
            _fd = fd;
            _loop = loop;
            _in = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(In, 0);
            Handle = GCHandle.Alloc(this);
        }

        public GCHandle Handle { get; }

        public override void JoinBattle() => _loop.Join(this);

        public void OnEvent(uint events)
        {
            // Every event reports the socket writable; only a send that was cut short waits for that.
            if ((events & EpollOut) != 0)
            {
                lock (SendGate)
                {
                    if (_blocked)
                    {
                        _blocked = false;
                        FlushLocked();
                    }
                }
            }
            if ((events & (EpollIn | EpollRdHup | EpollHup | EpollErr)) != 0 && !_closed)
                Read();
        }

        private void Read()
        {
            try
            {
                while (true)
                {
                    int room = In.Length - Count;
                    if (room == 0)
                        throw new InvalidDataException("a request too large for the floor");
                    nint n = Recv(_fd, _in + Count, room, 0);
                    if (n > 0)
                    {
                        if (!Received((int)n))
                        {
                            Close();
                            return;
                        }
                        if (n < room)
                            return;
                    }
                    else if (n == 0)
                    {
                        Close();
                        return;
                    }
                    else
                    {
                        int error = Marshal.GetLastPInvokeError();
                        if (error == EIntr)
                            continue;
                        if (error != EAgain)
                            Close();
                        return;
                    }
                }
            }
            catch (Exception ex) when (ex is InvalidDataException or IndexOutOfRangeException or InvalidOperationException)
            {
                Close();
            }
        }

        private bool Received(int n)
        {
            if (_upgraded)
                return OnReceived(n);
            Count += n;
            int end = RequestEnd();
            if (end < 0)
                return true;
            _upgraded = true;
            return OnRequest(end);
        }

        protected override Span<byte> Reserve(int bytes)
        {
            if (_pending + bytes > _out.Length)
            {
                if (_pending + bytes > MaxPending)
                {
                    // A peer that reads nothing: drop it; its loop sees the hang-up and closes it.
                    Open = false;
                    _pending = 0;
                    Shutdown(_fd, ShutRdWr);
                    return _out.AsSpan(0, bytes);
                }
                var larger = GC.AllocateUninitializedArray<byte>(Math.Max(_out.Length * 2, _pending + bytes), pinned: true);
                _out.AsSpan(0, _pending).CopyTo(larger);
                _out = larger;
            }
            return _out.AsSpan(_pending, bytes);
        }

        protected override void Commit(int bytes)
        {
            if (!Open)
                return;
            _pending += bytes;
            if (_loop.Coalesce && Loop.Current is { } current)
            {
                if (!_dirty)
                {
                    _dirty = true;
                    current.MarkDirty(this);
                }
            }
            else
            {
                FlushLocked();
            }
        }

        /// <summary>The sample's answer goes now, and the caller closes the connection after it.</summary>
        protected override void CloseAfterSend()
        {
            lock (SendGate)
                FlushLocked();
        }

        /// <summary>At a round's end: what the round queued, in one send.</summary>
        public void Flush()
        {
            lock (SendGate)
            {
                _dirty = false;
                FlushLocked();
            }
        }

        private void FlushLocked()
        {
            while (_pending > 0 && !_blocked && Open)
            {
                nint sent;
                fixed (byte* p = _out)
                    sent = Send(_fd, p, _pending, MsgNoSignal);
                if (sent == _pending)
                {
                    _pending = 0;
                }
                else if (sent >= 0)
                {
                    _out.AsSpan((int)sent, _pending - (int)sent).CopyTo(_out);
                    _pending -= (int)sent;
                    _blocked = true;
                }
                else
                {
                    int error = Marshal.GetLastPInvokeError();
                    if (error == EAgain)
                    {
                        _blocked = true;
                    }
                    else if (error != EIntr)
                    {
                        Open = false;
                        _pending = 0;
                        Shutdown(_fd, ShutRdWr);
                    }
                }
            }
        }

        /// <summary>On the loop's thread only, so no event of the batch being handled can name a freed handle.</summary>
        public void Close()
        {
            if (_closed)
                return;
            _closed = true;
            Leave();
            _loop.Leave(this);
            lock (SendGate)
            {
                // Under the gate: a partner's relay checks Open there, and the number may be reused at once.
                Open = false;
                _pending = 0;
                CloseFd(_fd);
            }
            Handle.Free();
        }
    }

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static partial int EpollCreate1(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static partial int EpollCtl(int epfd, int op, int fd, EpollEvent* ev);

    [LibraryImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static partial int EpollWait(int epfd, EpollEvent* events, int maxEvents, int timeout);

    [LibraryImport("libc", EntryPoint = "accept4", SetLastError = true)]
    private static partial int Accept4(int fd, void* address, void* addressLength, int flags);

    [LibraryImport("libc", EntryPoint = "setsockopt", SetLastError = true)]
    private static partial int SetSockOpt(int fd, int level, int name, void* value, int length);

    [LibraryImport("libc", EntryPoint = "recv", SetLastError = true)]
    private static partial nint Recv(int fd, byte* buffer, nint length, int flags);

    [LibraryImport("libc", EntryPoint = "send", SetLastError = true)]
    private static partial nint Send(int fd, byte* buffer, nint length, int flags);

    [LibraryImport("libc", EntryPoint = "shutdown", SetLastError = true)]
    private static partial int Shutdown(int fd, int how);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int CloseFd(int fd);
}
