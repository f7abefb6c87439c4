using System.Collections.Concurrent;
using MageDuel.Server.Routing;

namespace MageDuel.Server.Endpoint;

/// <summary>The open connections, for the players figure of /metrics and for game services that look a session up.</summary>
public sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, IGameSession> _sessions = new();

    public int Count => _sessions.Count;

    public IEnumerable<IGameSession> Sessions => _sessions.Values;

    public int PlayerCount => _sessions.Values.Count(s => s.PlayerId is not null);

    public IGameSession? Find(string sessionId) => _sessions.GetValueOrDefault(sessionId);

    internal void Add(IGameSession session) => _sessions[session.SessionId] = session;

    internal void Remove(IGameSession session) => _sessions.TryRemove(session.SessionId, out _);
}
