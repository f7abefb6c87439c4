using System.Text.Json;
using MageDuel.Protocol;
using MageDuel.Protocol.Events;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Game;

/// <summary>
/// "login": finds the player by the social id when the client has one ("none" when it has not),
/// else by the device, creates a new one when neither is known, binds the connection to it and
/// sends "cfg" and then "start". The identifiers and the push token are credentials of a kind:
/// none of them is logged; the login line names the key it went by with its
/// <see cref="IdentityTag"/>, which the client logs too.
/// </summary>
public sealed class LoginHandler(IPlayerStore store, GameCatalogue catalogue, IOptions<EconomyOptions> options,
    ILogger<LoginHandler> log) : IGameHandler
{
    internal const int MaxIdLength = 256;
    internal const int MaxPushLength = 4096;
    private const string NoSocial = "none";

    private readonly EconomyOptions _options = options.Value;

    public IReadOnlyCollection<string> Events { get; } = [ClientEvents.Login];

    public void Handle(IGameSession session, string eventName, JsonElement? payload) => Process(session, payload);

    internal Verdict Process(IGameSession session, JsonElement? payload)
    {
        if (!Payload.TryObject(payload, out var obj)
            || !Payload.TryOptionalInt(obj, "ver", out var version)
            || !Payload.TryOptionalString(obj, "device", MaxIdLength, out var device)
            || !Payload.TryOptionalString(obj, "social", MaxIdLength, out var social)
            || !Payload.TryOptionalString(obj, "push", MaxPushLength, out _))
        {
            log.LogWarning("login on connection {SessionId} rejected: malformed payload", session.SessionId);
            return Verdict.Reject("malformed payload");
        }
        social = string.IsNullOrEmpty(social) || social == NoSocial ? null : social;
        if (string.IsNullOrEmpty(device))
        {
            if (social is null)
            {
                log.LogWarning("login on connection {SessionId} rejected: neither device nor social id", session.SessionId);
                return Verdict.Reject("no identity");
            }
            // Without a device the social id is the only key; give the device slot a name no real device has.
            device = "social:" + social;
        }

        var result = store.Login(new LoginIdentity(device, social), NewPlayer);
        session.PlayerId = result.Player.id;
        log.LogInformation("Player {PlayerId} logged in on connection {SessionId} (client version {Version}, by {How} {Key}, new: {Created})",
            result.Player.id, session.SessionId, version, social is null ? "device" : "social", IdentityTag.Of(social ?? device), result.Created);

        session.Send(ServerEvents.Config, catalogue.ToPayload());
        session.Send(ServerEvents.Start, PlayerView.ToPayload(result.Player, catalogue));
        return Verdict.Ok;
    }

    private PlayerModel NewPlayer(long id, long accId)
    {
        var spell = catalogue.Config.spells!.OrderBy(s => s.id).First();
        var armor = catalogue.Config.armors!.OrderBy(a => a.id).First();
        return new PlayerModel
        {
            id = id,
            accID = accId,
            Nickname = "Mage " + (id % 100_000),
            CoinSoft = _options.StartSoftCoins,
            CoinHard = _options.StartHardCoins,
            CoinCraft_0 = _options.StartCraftCoins,
            CoinCraft_1 = _options.StartCraftCoins,
            CoinCraft_2 = _options.StartCraftCoins,
            CoinCraft_3 = _options.StartCraftCoins,
            curSpell = spell.id,
            curArmor = armor.id,
            pet = spell.name,
            mage = armor.skinId,
            level = 1,
            exp = 0,
            spells = [new PlayerLevelParam { id = spell.id, level = 0 }],
            armors = [new PlayerLevelParam { id = armor.id, level = 0 }],
            singleLevels = [],
        };
    }
}
