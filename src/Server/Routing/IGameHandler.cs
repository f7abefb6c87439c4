using System.Text.Json;

namespace MageDuel.Server.Routing;

/// <summary>
/// A game service that answers some inbound events. Handlers are registered in DI; the
/// router dispatches each event name to the one handler that lists it in <see cref="Events"/>.
/// </summary>
public interface IGameHandler
{
    IReadOnlyCollection<string> Events { get; }

    void Handle(IGameSession session, string eventName, JsonElement? payload);

    void OnDisconnected(IGameSession session) { }
}
