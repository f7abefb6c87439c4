using MageDuel.Server.Game;
using MageDuel.Server.Routing;

namespace MageDuel.Server.Cluster.Grains;

/// <summary>
/// The lobby's handlers by event name: the same rules as in one process, run inside the player's
/// grain so that each player has one writer wherever its messages come from.
/// </summary>
public sealed class LobbyHandlers
{
    private readonly Dictionary<string, LobbyHandler> _byEvent;

    public LobbyHandlers(IEnumerable<IGameHandler> handlers) =>
        _byEvent = handlers.OfType<LobbyHandler>().Distinct()
            .SelectMany(h => h.Events.Select(e => (e, h)))
            .ToDictionary(x => x.e, x => x.h, StringComparer.Ordinal);

    public bool Handles(string eventName) => _byEvent.ContainsKey(eventName);

    public LobbyHandler? For(string eventName) => _byEvent.GetValueOrDefault(eventName);
}
