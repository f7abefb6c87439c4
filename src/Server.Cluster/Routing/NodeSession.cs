using System.Text.Json.Nodes;
using System.Threading.Channels;
using MageDuel.Server.Cluster.Grains;
using MageDuel.Server.Routing;

namespace MageDuel.Server.Cluster.Routing;

/// <summary>
/// A connection of this node as the cluster sees it. Its events wait in a queue of their own and
/// are taken one at a time by one worker, so they reach the grains in the order the client sent
/// them without the connection's reader waiting on a grain. It is also the connection's observer:
/// grains on any node send to the client through it.
/// </summary>
internal sealed class NodeSession(IGameSession session) : ISessionObserver
{
    public const string ItemKey = "cluster.session";

    /// <summary>Events past this many waiting are dropped: the endpoint's rate limit keeps a client well below it.</summary>
    public const int MaxPending = 512;

    private readonly Channel<Work> _queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private int _pending;

    public IGameSession Session { get; } = session;

    /// <summary>Set once, right after the observer reference is made and before the first event.</summary>
    public SessionRef Ref { get; set; } = null!;

    public ChannelReader<Work> Queue => _queue.Reader;

    public bool TryPost(string eventName, string? payload)
    {
        if (Interlocked.Increment(ref _pending) > MaxPending)
        {
            Interlocked.Decrement(ref _pending);
            return false;
        }
        return _queue.Writer.TryWrite(new Work(eventName, payload, Disconnect: false));
    }

    /// <summary>The last work of the connection: handled after every event before it.</summary>
    public void PostDisconnect()
    {
        _queue.Writer.TryWrite(new Work("", null, Disconnect: true));
        _queue.Writer.TryComplete();
    }

    public void Taken() => Interlocked.Decrement(ref _pending);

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

    internal readonly record struct Work(string Event, string? Payload, bool Disconnect);
}
