using System.Text.Json.Nodes;
using MageDuel.Server.Cluster.Routing;
using MageDuel.Server.Routing;

namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// A seated player as the battle's rules see it: a session whose sends go to the connection,
/// wherever it is. A connection of the battle's own node is written to directly; any other
/// through its observer, one-way.
/// </summary>
internal sealed class RemoteSeat : IGameSession
{
    private readonly SessionRef _session;
    private readonly NodeSession? _local;

    public RemoteSeat(PlayerSeat seat, LocalSessions local, SiloAddress here)
    {
        _session = seat.Session;
        PlayerId = seat.PlayerId;
        _local = seat.Session.Node.Equals(here) ? local.Find(seat.Session.SessionId) : null;
    }

    public string SessionId => _session.SessionId;
    public SiloAddress Node => _session.Node;
    public ISessionObserver Observer => _session.Observer;
    public long? PlayerId { get; set; }
    public IDictionary<string, object> Items { get; } = new Dictionary<string, object>();

    public void Send(string eventName, JsonNode? payload)
    {
        if (_local is not null)
            _local.Session.Send(eventName, payload);
        else
            _session.Observer.Send(eventName, payload?.ToJsonString());
    }

    public void Close(string reason)
    {
    }
}
