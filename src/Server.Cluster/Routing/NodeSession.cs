using System.Text.Json.Nodes;
using System.Threading.Channels;
using MageDuel.Server.Cluster.Grains;
using MageDuel.Server.Endpoint;
using MageDuel.Server.Routing;

namespace MageDuel.Server.Cluster.Routing;

/// <summary>
/// A connection of this node as the cluster sees it. Its events wait in a queue of their own and
/// are taken one at a time by one worker, so they reach the grains in the order the client sent
/// them without the connection's reader waiting on a grain. It is also the connection's observer:
/// grains on any node send to the client through it, and seat it in a battle. Its battle and
/// waiting state is changed by the worker and by battles taking or freeing the seat, under a lock.
/// </summary>
internal sealed class NodeSession(IGameSession session) : ISessionObserver
{
    public const string ItemKey = "cluster.session";

    /// <summary>Events past this many waiting are dropped: the endpoint's rate limit keeps a client well below it.</summary>
    public const int MaxPending = 512;

    private readonly Channel<Work> _queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _gate = new();
    // A battle's messages that overtook an earlier one, by number, until that one comes.
    private const int MaxEarly = 64;
    private readonly object _order = new();
    private readonly SortedDictionary<long, BattleMessage> _early = new();
    private long _streamOf;
    private long _next;
    private int _pending;
    // Work queued or being done, of any kind: while there is none, a report may skip the queue.
    private int _busy;
    private BattleSeat? _battle;
    private Waiting? _waiting;
    private long _requests;
    private bool _closed;

    public IGameSession Session { get; } = session;

    /// <summary>Set once, right after the observer reference is made and before the first event.</summary>
    public SessionRef Ref { get; set; } = null!;

    public ChannelReader<Work> Queue => _queue.Reader;

    /// <summary>Done when the worker has handled the disconnect, the last work of the connection.</summary>
    public TaskCompletionSource Finished { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public BattleSeat? Battle
    {
        get { lock (_gate) return _battle; }
    }

    public Waiting? WaitingFor
    {
        get { lock (_gate) return _waiting; }
    }

    /// <summary>True while no work of the connection is queued or under way.</summary>
    public bool Idle => Volatile.Read(ref _busy) == 0;

    public bool TryPost(string eventName, byte[]? payload)
    {
        if (Interlocked.Increment(ref _pending) > MaxPending)
        {
            Interlocked.Decrement(ref _pending);
            return false;
        }
        return Write(new Work(WorkKind.Event, eventName, payload, 0));
    }

    /// <summary>
    /// <paramref name="first"/> and the battle reports queued right behind it, up to
    /// <paramref name="max"/>: what waited while the previous call was on the way goes in one call.
    /// Called by the worker only.
    /// </summary>
    public List<BattleReport> TakeReports(BattleReport first, int max)
    {
        var reports = new List<BattleReport> { first };
        while (reports.Count < max && _queue.Reader.TryPeek(out var next) && next.Kind == WorkKind.Event
               && ClusterBattles.IsReport(next.Event) && _queue.Reader.TryRead(out next))
        {
            Taken();
            Done();
            reports.Add(new BattleReport(next.Event, next.Payload));
        }
        return reports;
    }

    /// <summary>The worker has finished a work item (done or failed).</summary>
    public void Done() => Interlocked.Decrement(ref _busy);

    private bool Write(Work work)
    {
        Interlocked.Increment(ref _busy);
        if (_queue.Writer.TryWrite(work))
            return true;
        Interlocked.Decrement(ref _busy);
        return false;
    }

    /// <summary>The last work of the connection: handled after every event before it.</summary>
    public void PostDisconnect()
    {
        lock (_gate)
            _closed = true;
        Write(new Work(WorkKind.Disconnect, "", null, 0));
        _queue.Writer.TryComplete();
    }

    public void Taken() => Interlocked.Decrement(ref _pending);

    /// <summary>A new search: it replaces any earlier one (and its bot timer) and returns its number.</summary>
    public long Search(int type, string? room)
    {
        lock (_gate)
        {
            _waiting?.BotTimer?.Dispose();
            _waiting = new Waiting(++_requests, type, room);
            return _waiting.Request;
        }
    }

    /// <summary>Starts the wait for a bot; when it is up, the worker hears of it in its turn.</summary>
    public void AwaitBot(long request, TimeSpan wait, TimeProvider time)
    {
        lock (_gate)
        {
            if (_waiting?.Request != request)
                return;
            _waiting.BotTimer = time.CreateTimer(_ => Write(new Work(WorkKind.BotDue, "", null, request)),
                null, wait, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Stops waiting, if <paramref name="request"/> is still the search (any search for 0).</summary>
    public bool StopWaiting(long request = 0)
    {
        lock (_gate)
        {
            if (_waiting is null || (request != 0 && _waiting.Request != request))
                return false;
            _waiting.BotTimer?.Dispose();
            _waiting = null;
            return true;
        }
    }

    /// <summary>Frees the seat of <paramref name="battleId"/>; false when the connection sits in no such battle.</summary>
    public bool LeaveSeat(long battleId)
    {
        lock (_gate)
        {
            if (_battle?.BattleId != battleId)
                return false;
            _battle = null;
            return true;
        }
    }

    /// <summary>Queues a lobby answer that a grain carried back as JSON text.</summary>
    public void Send(string eventName, string? payload) =>
        Session.Send(eventName, payload is null ? null : JsonNode.Parse(payload));

    public Task Replaced()
    {
        Session.Close("logged in elsewhere");
        return Task.CompletedTask;
    }

    public Task<bool> TakeSeat(BattleSeat seat)
    {
        lock (_gate)
        {
            if (_closed || _battle is not null)
                return Task.FromResult(false);
            _battle = seat;
            _waiting?.BotTimer?.Dispose();
            _waiting = null;
            return Task.FromResult(true);
        }
    }

    public Task FromBattle(BattleMessage message)
    {
        lock (_order)
        {
            // Only the battle the connection sits in speaks to it; its messages come numbered from 1.
            if (Battle?.BattleId != message.BattleId)
                return Task.CompletedTask;
            if (_streamOf != message.BattleId)
                (_streamOf, _next) = (message.BattleId, 1);
            if (message.Number >= _next)
                _early[message.Number] = message;
            // A message that never comes (its node's connection broke) holds up the rest only so long.
            if (_early.Count >= MaxEarly)
                _next = _early.Keys.Min();
            while (_early.Remove(_next, out var due))
            {
                _next++;
                if (due.Frame is { } frame)
                {
                    using var outbound = OutboundFrame.Raw(frame);
                    Session.Send(outbound);
                }
                if (due.Over)
                    LeaveSeat(due.BattleId);
            }
        }
        return Task.CompletedTask;
    }

    internal enum WorkKind { Event, Disconnect, BotDue }

    /// <param name="Payload">The event's JSON as the client sent it; null when it had none.</param>
    internal readonly record struct Work(WorkKind Kind, string Event, byte[]? Payload, long Request);

    /// <summary>A search in progress: its number, what it is for, and the bot's timer of a player-versus-player one.</summary>
    internal sealed record Waiting(long Request, int Type, string? Room)
    {
        public ITimer? BotTimer { get; set; }
    }
}
