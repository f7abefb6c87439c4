using System.Text.Json;
using MageDuel.Protocol.Events;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Game;

/// <summary>Renaming: the escaped text the client sends becomes the readable, cleaned name.</summary>
public sealed class NameHandler(IPlayerStore store, GameCatalogue catalogue, TimeProvider time, IOptions<EconomyOptions> options,
    ILogger<NameHandler> log)
    : LobbyHandler(store, catalogue, time, log)
{
    // Escaping can make a name six times longer ("'" becomes "&apos;"); anything beyond that is not a name.
    private const int MaxSentLength = 1024;

    private readonly int _maxLength = options.Value.NameMaxLength;

    public override IReadOnlyCollection<string> Events { get; } = [ClientEvents.NewName];

    protected override Verdict Apply(IGameSession session, long playerId, string eventName, JsonElement? payload)
    {
        if (!Payload.TryObject(payload, out var obj) || !Payload.TryString(obj, "s", MaxSentLength, out var sent))
            return Malformed;
        var name = PlayerNames.Clean(sent, _maxLength);
        if (name is null)
            return Verdict.Reject("empty name");
        return Commit(session, playerId, c =>
        {
            c.Player.Nickname = name;
            return Verdict.Ok;
        });
    }
}
