using System.Text.Json.Nodes;
using System.Threading.Channels;
using MageDuel.Server.Cluster.Grains;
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
    private int _pending;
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

    public bool TryPost(string eventName, string? payload)
    {
        if (Interlocked.Increment(ref _pending) > MaxPending)
        {
            Interlocked.Decrement(ref _pending);
            return false;
        }
        return _queue.Writer.TryWrite(new Work(WorkKind.Event, eventName, payload, 0));
    }

    /// <summary>The last work of the connection: handled after every event before it.</summary>
    public void PostDisconnect()
    {
        lock (_gate)
            _closed = true;
        _queue.Writer.TryWrite(new Work(WorkKind.Disconnect, "", null, 0));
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
            _waiting.BotTimer = time.CreateTimer(_ => _queue.Writer.TryWrite(new Work(WorkKind.BotDue, "", null, request)),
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

    public Task Send(string eventName, string? payload)
    {
        Session.Send(eventName, payload is null ? null : JsonNode.Parse(payload));
        return Task.CompletedTask;
    }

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

    public Task BattleOver(long battleId)
    {
        LeaveSeat(battleId);
        return Task.CompletedTask;
    }

    internal enum WorkKind { Event, Disconnect, BotDue }

    internal readonly record struct Work(WorkKind Kind, string Event, string? Payload, long Request);

    /// <summary>A search in progress: its number, what it is for, and the bot's timer of a player-versus-player one.</summary>
    internal sealed record Waiting(long Request, int Type, string? Room)
    {
        public ITimer? BotTimer { get; set; }
    }
}
