/*
 * Handles three lobby events that bring coins from outside ordinary play. Apply checks the
 * payload's shape and routes by event name: pack purchases and free gems go through Commit to
 * BuyPack and FreeGems, which edit the player through Wallet. ApiCoin works differently: it
 * verifies the bill first, then claims and grants it inside one Store.Change, and sends its own
 * replies afterwards. Malformed payloads are refused before any of these paths reads or changes a
 * player.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using MageDuel.Protocol.Events;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Game;

/// <summary>
/// Coins from outside the lobby's own trades: coin packs bought with hard coins, hard coins for a
/// watched advert (at most once per cooldown, remembered across reconnects), and platform bills,
/// each granted once no matter how often a client hands it in.
/// </summary>
public sealed class ShopHandler(IPlayerStore store, GameCatalogue catalogue, TimeProvider time, IBillVerifier bills,
    IOptions<EconomyOptions> options, ILogger<ShopHandler> log)
    : LobbyHandler(store, catalogue, time, log)
{
    internal const string BillScope = "bill";

    private readonly EconomyOptions _options = options.Value;

    public override IReadOnlyCollection<string> Events { get; } = [ClientEvents.ShopBuySoft, ClientEvents.FreeGems, ClientEvents.ApiCoin];

    protected override Verdict Apply(IGameSession session, long playerId, string eventName, JsonElement? payload)
    {
        if (!Payload.TryObject(payload, out var obj))
            return Malformed;
        switch (eventName)
        {
            case ClientEvents.ShopBuySoft:
                if (!Payload.TryString(obj, "s", 64, out var packId))
                    return Malformed;
                return Commit(session, playerId, c => BuyPack(c.Player, packId));
            case ClientEvents.FreeGems:
                // The text must be present and at most 128 characters, but its content is
                // discarded and has no effect on the grant.
                if (!Payload.TryString(obj, "s", 128, out _))
                    return Malformed;
                // The clock is read once here and passed in, so the cooldown test and the stored
                // time use the same instant.
                long now = Now();
                return Commit(session, playerId, c => FreeGems(c, now));
            // Of the names in Events only ApiCoin is left for this branch; a new event needs its
            // own case, or it would be parsed as a bill.
            default:
                if (!Payload.TryString(obj, "t", 512, out var token) || token.Length == 0
                    || !Payload.TryString(obj, "v", 64, out var value))
                    return Malformed;
                return ApiCoin(session, playerId, token, value);
        }
    }

    internal Verdict BuyPack(PlayerModel p, string packId)
    {
        var pack = Catalogue.Pack(packId);
        // Packs without a hard-coin price are not for sale in the shop.
        if (pack is null || pack.hardPrice <= 0)
            return Verdict.Reject("no such pack");
        if (!Wallet.TryPay(p, Wallet.Amounts(hard: pack.hardPrice), out var missing))
            return ItemHandler.NotEnough(missing);
        // The price is already deducted, so the overflow test for hard coins runs against the
        // reduced balance. With 100 hard coins, a price of 30 and 5 hard coins in the pack, the
        // result is 75.
        if (!Wallet.TryGrant(p, Wallet.Amounts(pack.coinSoft, pack.coinHard, pack.CoinCraft_0, pack.CoinCraft_1, pack.CoinCraft_2,
                pack.CoinCraft_3, pack.CoinCraft_4, pack.CoinCraft_5, pack.CoinCraft_6, pack.CoinCraft_7)))
            return Verdict.Reject("balance overflow");
        return Verdict.Ok;
    }

    internal Verdict FreeGems(PlayerChange change, long now)
    {
        // Zero means no earlier claim. With a cooldown of 60 and a claim at 1000, a request at
        // 1059 is refused and one at 1060 passes.
        if (change.FreeGemsAt > 0 && now - change.FreeGemsAt < _options.FreeGemsCooldownSeconds)
            return Verdict.Reject("free gems cooldown");
        if (!Wallet.TryGrant(change.Player, Wallet.Amounts(hard: _options.FreeGemsAmount)))
            return Verdict.Reject("balance overflow");
        // Stamped only after the grant succeeds, so an overflow does not start a cooldown.
        change.FreeGemsAt = now;
        return Verdict.Ok;
    }

    private Verdict ApiCoin(IGameSession session, long playerId, string token, string value)
    {
        var player = Store.Get(playerId);
        if (player is null)
            return Verdict.Reject("unknown player");
        var grant = bills.Verify(player, token, value);
        // Negative amounts are stopped here because Wallet.TryGrant throws on them instead of
        // returning false.
        if (grant is null || grant.SoftCoins < 0 || grant.HardCoins < 0)
            return Verdict.Reject("bill not genuine");

        // Declared outside the lambda because New and Repeated both end in Ok, and the code below
        // must tell them apart.
        var claim = Storage.Claim.New;
        var result = Store.Change(playerId, c =>
        {
            claim = c.Claim(BillScope, token);
            return claim switch
            {
                Storage.Claim.Taken => Verdict.Reject("bill belongs to another player"),
                Storage.Claim.Repeated => Verdict.Ok,
                _ => Wallet.TryGrant(c.Player, Wallet.Amounts(soft: grant.SoftCoins, hard: grant.HardCoins))
                    ? Verdict.Ok
                    : Verdict.Reject("balance overflow"),
            };
        });
        if (!result.Accepted)
            return result.Verdict;
        // Only a new claim changes balances, so a repeated bill skips the player payload and gets
        // just the confirmation.
        if (claim == Storage.Claim.New)
            session.Send(ServerEvents.Player, PlayerView.ToPayload(result.Player!, Catalogue));
        // A repeated bill is confirmed again without coins: the first confirmation may have been lost on the way.
        session.Send(ServerEvents.ApiCoinResult, new JsonObject { ["s"] = token });
        return Verdict.Ok;
    }
}
