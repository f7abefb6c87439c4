using System.Text.Json;
using MageDuel.Protocol.Events;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;

namespace MageDuel.Server.Game;

/// <summary>
/// The forge: one craft at a time, timed by the server's clock. A finished craft that was never
/// collected is collected on the next start, because the client offers the start buttons again
/// as soon as the time is up and the materials must not be lost.
/// </summary>
public sealed class CraftHandler(IPlayerStore store, GameCatalogue catalogue, TimeProvider time, ILogger<CraftHandler> log)
    : LobbyHandler(store, catalogue, time, log)
{
    public override IReadOnlyCollection<string> Events { get; } = [ClientEvents.CraftStart, ClientEvents.CraftSpeedup, ClientEvents.CraftCollect];

    protected override Verdict Apply(IGameSession session, long playerId, string eventName, JsonElement? payload)
    {
        if (!Payload.TryObject(payload, out var obj) || !Payload.TryInt(obj, "i", out var id))
            return Malformed;
        long now = Now();
        return eventName switch
        {
            ClientEvents.CraftStart => Commit(session, playerId, c => Start(c.Player, id, now)),
            ClientEvents.CraftSpeedup => Commit(session, playerId, c => SpeedUp(c.Player, id, now)),
            _ => Commit(session, playerId, c => Collect(c.Player, id, now)),
        };
    }

    internal Verdict Start(PlayerModel p, int recipeId, long now)
    {
        var recipe = Catalogue.Recipe(recipeId);
        if (recipe is null)
            return Verdict.Reject("no such recipe");
        if (p.CraftId != 0)
        {
            if (p.CraftTimeEnd > now)
                return Verdict.Reject("craft running");
            var collected = Collect(p, p.CraftId, now);
            if (!collected.Accepted)
                return collected;
        }
        var cost = Wallet.Amounts(soft: recipe.PriceInSoftCoins, hard: 0, recipe.CoinCraft_0, recipe.CoinCraft_1, recipe.CoinCraft_2, recipe.CoinCraft_3);
        if (!Wallet.TryPay(p, cost, out var missing))
            return ItemHandler.NotEnough(missing);
        p.CraftId = recipeId;
        p.CraftTimeStart = checked((int)now);
        p.CraftTimeEnd = checked((int)(now + recipe.CraftTime));
        return Verdict.Ok;
    }

    internal Verdict SpeedUp(PlayerModel p, int recipeId, long now)
    {
        if (p.CraftId == 0 || p.CraftId != recipeId)
            return Verdict.Reject("not the current craft");
        long remaining = p.CraftTimeEnd - now;
        if (remaining <= 0)
            return Verdict.Reject("craft already finished");
        // The same formula as the forge window shows, so the price the player saw is the price paid.
        int speedUpPrice = Catalogue.Config.speedUpPrice;
        int price = speedUpPrice == 0 ? 0 : (int)(remaining / speedUpPrice);
        if (!Wallet.TryPay(p, Wallet.Amounts(hard: price), out var missing))
            return ItemHandler.NotEnough(missing);
        p.CraftTimeEnd = (int)now;
        // The window divides by (end - start); keep it from being zero for a craft sped up in its first second.
        if (p.CraftTimeStart >= p.CraftTimeEnd)
            p.CraftTimeStart = p.CraftTimeEnd - 1;
        return Verdict.Ok;
    }

    internal Verdict Collect(PlayerModel p, int recipeId, long now)
    {
        if (p.CraftId == 0 || p.CraftId != recipeId)
            return Verdict.Reject("not the current craft");
        if (p.CraftTimeEnd > now)
            return Verdict.Reject("craft not finished");
        var recipe = Catalogue.Recipe(recipeId);
        // A recipe dropped from the catalogue while it was crafting yields nothing, but must not block the forge.
        if (recipe is not null && !Wallet.TryGrant(p, Wallet.Amounts(c4: recipe.CoinCraft_4, c5: recipe.CoinCraft_5, c6: recipe.CoinCraft_6, c7: recipe.CoinCraft_7)))
            return Verdict.Reject("balance overflow");
        p.CraftId = 0;
        p.CraftTimeStart = 0;
        p.CraftTimeEnd = 0;
        return Verdict.Ok;
    }
}
