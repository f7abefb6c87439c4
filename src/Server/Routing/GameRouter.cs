using System.Text.Json;

namespace MageDuel.Server.Routing;

/// <summary>
/// The default router: each event name goes to the one registered <see cref="IGameHandler"/> that
/// lists it. Two handlers claiming one name is a wiring fault and fails the server's start.
/// </summary>
public sealed class GameRouter : IGameRouter
{
    private readonly Dictionary<string, IGameHandler> _byEvent = new(StringComparer.Ordinal);
    private readonly IGameHandler[] _handlers;
    private readonly ILogger<GameRouter> _log;

    public GameRouter(IEnumerable<IGameHandler> handlers, ILogger<GameRouter> log)
    {
        _log = log;
        _handlers = handlers.Distinct().ToArray();
        foreach (var handler in _handlers)
        {
            foreach (string name in handler.Events)
            {
                if (_byEvent.TryGetValue(name, out var other))
                    throw new InvalidOperationException(
                        $"Event \"{name}\" is claimed by both {other.GetType().Name} and {handler.GetType().Name}.");
                _byEvent[name] = handler;
            }
        }
    }

    public IReadOnlyCollection<string> KnownEvents => _byEvent.Keys;

    public void OnConnected(IGameSession session)
    {
    }

    public void OnEvent(IGameSession session, string eventName, JsonElement? payload)
    {
        if (_byEvent.TryGetValue(eventName, out var handler))
            handler.Handle(session, eventName, payload);
        else
            _log.LogInformation("Unknown event {Event} from {Sid}; ignored", eventName, session.SessionId);
    }

    public void OnDisconnected(IGameSession session)
    {
        // Every handler hears of the disconnect, even when one before it fails: a battle must
        // still learn that its player left although the lobby's clean-up threw.
        foreach (var handler in _handlers)
        {
            try
            {
                handler.OnDisconnected(session);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "{Handler} failed on the disconnect of {Sid}", handler.GetType().Name, session.SessionId);
            }
        }
    }
}
