using System.Text.Json.Nodes;
using MageDuel.Server.Cluster.Routing;
using MageDuel.Server.Endpoint;
using MageDuel.Server.Routing;

namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// A seated player as the battle's rules see it: a session whose sends go to the connection,
/// wherever it is. A connection of the battle's own node is written to directly, in the order of
/// the sends; any other through its observer, one numbered message a send, which its node puts
/// back in order. The battle's lock orders the sends, so the numbers follow the battle's events.
/// </summary>
internal sealed class RemoteSeat : IGameSession
{
    private readonly SessionRef _session;
    private readonly long _battleId;
    private readonly NodeSession? _local;
    private long _number;

    public RemoteSeat(long battleId, PlayerSeat seat, LocalSessions local, SiloAddress here)
    {
        _battleId = battleId;
        _session = seat.Session;
        PlayerId = seat.PlayerId;
        _local = seat.Session.Node.Equals(here) ? local.Find(seat.Session.SessionId) : null;
    }

    public string SessionId => _session.SessionId;
    public SiloAddress Node => _session.Node;
    public long? PlayerId { get; set; }
    public IDictionary<string, object> Items { get; } = new Dictionary<string, object>();

    public void Send(string eventName, JsonNode? payload)
    {
        using var frame = OutboundFrame.Event(eventName, payload);
        Send(frame);
    }

    public void Send(OutboundFrame frame)
    {
        if (_local is not null)
            _local.Session.Send(frame);
        else
            _ = _session.Observer.FromBattle(new BattleMessage(_battleId, Interlocked.Increment(ref _number), frame.Span.ToArray(), false));
    }

    /// <summary>The battle is over for this seat (after its result): the player may search again.</summary>
    public void Over()
    {
        if (_local is not null)
            _local.LeaveSeat(_battleId);
        else
            _ = _session.Observer.FromBattle(new BattleMessage(_battleId, Interlocked.Increment(ref _number), null, true));
    }

    public void Close(string reason)
    {
    }
}
