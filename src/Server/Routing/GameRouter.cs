using System.Text;
using System.Text.Json;

namespace MageDuel.Server.Routing;

/// <summary>
/// The default router: each event name goes to the one registered <see cref="IGameHandler"/> that
/// lists it. Two handlers claiming one name is a wiring fault and fails the server's start.
/// </summary>
public sealed class GameRouter : IGameRouter
{
    // Every event name of the game is far shorter; a longer one is simply unknown.
    private const int MaxNameLength = 64;

    private readonly Dictionary<string, IGameHandler> _byEvent = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IGameHandler>.AlternateLookup<ReadOnlySpan<char>> _byName;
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
        _byName = _byEvent.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public IReadOnlyCollection<string> KnownEvents => _byEvent.Keys;

    public void OnConnected(IGameSession session)
    {
    }

    public void OnEvent(IGameSession session, string eventName, JsonElement? payload)
    {
        if (!_byEvent.TryGetValue(eventName, out var handler))
            Unknown(session, eventName);
        else if (handler is IRawGameHandler raw)
            raw.Handle(session, eventName, RawPayload.ToJson(payload));
        else
            handler.Handle(session, eventName, payload);
    }

    public void OnEvent(IGameSession session, ReadOnlySpan<byte> utf8Name, ReadOnlySpan<byte> payloadJson)
    {
        Span<char> chars = stackalloc char[MaxNameLength];
        if (utf8Name.Length > MaxNameLength
            || !Encoding.UTF8.TryGetChars(utf8Name, chars, out int length)
            || !_byName.TryGetValue(chars[..length], out string? eventName, out var handler))
        {
            Unknown(session, Encoding.UTF8.GetString(utf8Name));
            return;
        }
        if (handler is IRawGameHandler raw)
            raw.Handle(session, eventName, payloadJson);
        else
            handler.Handle(session, eventName, RawPayload.ToElement(payloadJson));
    }

    private void Unknown(IGameSession session, string eventName) =>
        _log.LogInformation("Unknown event {Event} from {Sid}; ignored", eventName, session.SessionId);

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
