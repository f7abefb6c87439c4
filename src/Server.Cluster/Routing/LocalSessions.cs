using System.Collections.Concurrent;

namespace MageDuel.Server.Cluster.Routing;

/// <summary>
/// This node's connections by session id. A grain on this node sends to a connection of this node
/// straight through it rather than through the connection's observer, and the watch for dead
/// nodes looks here for the battles that ran on them.
/// </summary>
public sealed class LocalSessions
{
    private readonly ConcurrentDictionary<string, NodeSession> _sessions = new(StringComparer.Ordinal);

    internal IEnumerable<NodeSession> All => _sessions.Values;

    internal void Add(NodeSession session) => _sessions[session.Session.SessionId] = session;

    internal void Remove(NodeSession session) => _sessions.TryRemove(new KeyValuePair<string, NodeSession>(session.Session.SessionId, session));

    internal NodeSession? Find(string sessionId) => _sessions.GetValueOrDefault(sessionId);
}
