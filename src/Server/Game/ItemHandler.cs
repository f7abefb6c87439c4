/*
 * Serves the lobby messages that buy, upgrade and select spells and armors. Apply parses the
 * payload and picks a rule, and the inherited Commit runs that rule on the stored player inside
 * one transaction and sends the new record back when it accepts. The rules work only on the
 * PlayerModel they are given and the catalogue. Buying and upgrading check first, pay next and
 * change the owned list last, so a refusal grants nothing.
 */
using System.Text.Json;
using MageDuel.Protocol.Events;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;

namespace MageDuel.Server.Game;

/// <summary>
/// Spells (pets) and armors (hero skins): buying, upgrading, selecting, and the random skin.
/// The server checks everything the windows check and what they leave to it: the item exists,
/// is (not) owned, the player's level, the prerequisites, every coin of the price, the top level.
/// </summary>
public sealed class ItemHandler(IPlayerStore store, GameCatalogue catalogue, TimeProvider time, ILogger<ItemHandler> log)
    : LobbyHandler(store, catalogue, time, log)
{
    /// <summary>
    /// Keep in step with Apply: an event added here without its own arm there would be handled as a
    /// selection.
    /// </summary>
    public override IReadOnlyCollection<string> Events { get; } = [ClientEvents.ItemBuy, ClientEvents.ItemUpgrade, ClientEvents.ItemSelect, ClientEvents.RandomSkin];

    protected override Verdict Apply(IGameSession session, long playerId, string eventName, JsonElement? payload)
    {
        // Handled before parsing because this message needs no payload; the switch's default arm
        // below is therefore left with ItemSelect alone.
        if (eventName == ClientEvents.RandomSkin)
            return Commit(session, playerId, c => RandomSkin(c.Player));

        // The level is parsed for all three remaining events, so a bad "l" refuses a purchase too,
        // although only upgrades use it.
        if (!Payload.TryObject(payload, out var obj)
            || !Payload.TryString(obj, "t", 16, out var type)
            || !Payload.TryInt(obj, "i", out var id)
            || !Payload.TryOptionalInt(obj, "l", out var level))
            return Malformed;
        // The match is exact and case-sensitive; past this point, not being a spell means being an
        // armor.
        if (type is not ("spell" or "armor"))
            return Verdict.Reject($"unknown item type");

        bool spell = type == "spell";
        return eventName switch
        {
            ClientEvents.ItemBuy => Commit(session, playerId, c => spell ? BuySpell(c.Player, id) : BuyArmor(c.Player, id)),
            ClientEvents.ItemUpgrade => Commit(session, playerId, c => spell ? UpgradeSpell(c.Player, id, level) : UpgradeArmor(c.Player, id, level)),
            _ => Commit(session, playerId, c => spell ? SelectSpell(c.Player, id) : SelectArmor(c.Player, id)),
        };
    }

    internal Verdict BuySpell(PlayerModel p, int id)
    {
        var s = Catalogue.Spell(id);
        if (s is null)
            return Verdict.Reject("no such spell");
        // A missing list is created on the player itself, so that the entry added below ends up in
        // the record.
        var owned = p.spells ??= [];
        if (owned.Any(o => o.id == id))
            return Verdict.Reject("already owned");
        if (p.level < s.levelOpen)
            return Verdict.Reject("level lock");
        if (!PrerequisiteMet(s.prev, owned))
            return Verdict.Reject("prerequisite missing");
        if (!Wallet.TryPay(p, Wallet.Amounts(soft: s.priceInSoftCoins), out var missing))
            return NotEnough(missing);
        // Owned items start at level 0, so the first upgrade looks up the step for level 1.
        owned.Add(new PlayerLevelParam { id = id, level = 0 });
        return Verdict.Ok;
    }

    internal Verdict BuyArmor(PlayerModel p, int id)
    {
        var a = Catalogue.Armor(id);
        if (a is null)
            return Verdict.Reject("no such armor");
        var owned = p.armors ??= [];
        if (owned.Any(o => o.id == id))
            return Verdict.Reject("already owned");
        if (p.level < a.levelOpen)
            return Verdict.Reject("level lock");
        if (!PrerequisiteMet(a.prev, owned))
            return Verdict.Reject("prerequisite missing");
        // A soft price wins, as the armor list shows it; only armors without one are paid in hard coins.
        var cost = Wallet.Amounts(
            soft: a.PriceInSoftCoins > 0 ? a.PriceInSoftCoins : 0,
            hard: a.PriceInSoftCoins > 0 ? 0 : a.PriceInHardCoins,
            a.CoinCraft_0, a.CoinCraft_1, a.CoinCraft_2, a.CoinCraft_3, a.CoinCraft_4, a.CoinCraft_5, a.CoinCraft_6, a.CoinCraft_7);
        // Craft coins are due whichever main price applies. With a soft price of 500 and a hard
        // price of 20 the player pays 500 soft and no hard coins; with a soft price of 0, 20 hard.
        if (!Wallet.TryPay(p, cost, out var missing))
            return NotEnough(missing);
        owned.Add(new PlayerLevelParam { id = id, level = 0 });
        return Verdict.Ok;
    }

    internal Verdict UpgradeSpell(PlayerModel p, int id, int? sentLevel)
    {
        var s = Catalogue.Spell(id);
        var entry = p.spells?.FirstOrDefault(o => o.id == id);
        if (s is null || entry is null)
            return Verdict.Reject("not owned");
        var check = CanRaise(entry, s.levelMax, s.levelOpen, p.level, sentLevel);
        if (!check.Accepted)
            return check;
        // Steps are keyed by the level they lead to. CanRaise has capped that at levelMax - 1, so
        // the catalogue must hold a step for levels 1 to levelMax - 1.
        var step = Catalogue.SpellUpgrade(id, entry.level + 1)!;
        var cost = Wallet.Amounts(soft: step.PriceInSoftCoins, hard: 0, step.CoinCraft_0, step.CoinCraft_1, step.CoinCraft_2,
            step.CoinCraft_3, step.CoinCraft_4, step.CoinCraft_5, step.CoinCraft_6, step.CoinCraft_7);
        if (!Wallet.TryPay(p, cost, out var missing))
            return NotEnough(missing);
        // The entry is the object inside the player's list, so raising it here changes the record
        // that gets stored.
        entry.level++;
        return Verdict.Ok;
    }

    internal Verdict UpgradeArmor(PlayerModel p, int id, int? sentLevel)
    {
        var a = Catalogue.Armor(id);
        var entry = p.armors?.FirstOrDefault(o => o.id == id);
        if (a is null || entry is null)
            return Verdict.Reject("not owned");
        var check = CanRaise(entry, a.levelMax, a.levelOpen, p.level, sentLevel);
        if (!check.Accepted)
            return check;
        var step = Catalogue.ArmorUpgrade(id, entry.level + 1)!;
        // Armor upgrades charge soft coins and craft kinds 4 to 7 only, whereas spell upgrades can
        // charge all eight kinds.
        var cost = Wallet.Amounts(soft: step.PriceInSoftCoins, c4: step.CoinCraft_4, c5: step.CoinCraft_5, c6: step.CoinCraft_6, c7: step.CoinCraft_7);
        if (!Wallet.TryPay(p, cost, out var missing))
            return NotEnough(missing);
        entry.level++;
        return Verdict.Ok;
    }

    internal Verdict SelectSpell(PlayerModel p, int id)
    {
        var s = Catalogue.Spell(id);
        // An owned spell that the catalogue no longer lists is refused as well, because its name
        // is needed below.
        if (s is null || p.spells?.Any(o => o.id == id) != true)
            return Verdict.Reject("not owned");
        // The id and the name describe the same choice and must change together.
        p.curSpell = id;
        p.pet = s.name;
        return Verdict.Ok;
    }

    internal Verdict SelectArmor(PlayerModel p, int id)
    {
        var a = Catalogue.Armor(id);
        if (a is null || p.armors?.Any(o => o.id == id) != true)
            return Verdict.Reject("not owned");
        p.curArmor = id;
        p.mage = a.skinId;
        return Verdict.Ok;
    }

    /// <summary>Wears another owned armor, picked at random.</summary>
    internal Verdict RandomSkin(PlayerModel p)
    {
        // Armors unknown to the catalogue are left out, since SelectArmor would refuse them and
        // the pick would fail at random.
        var others = (p.armors ?? []).Where(o => o.id != p.curArmor && Catalogue.Armor(o.id) is not null).ToList();
        if (others.Count == 0)
            return Verdict.Reject("no other armor owned");
        return SelectArmor(p, others[Random.Shared.Next(others.Count)].id);
    }

    /// <summary>
    /// Checks shared by both upgrades, made before any payment. Levels count from 0, so levelMax is
    /// the number of levels: with 5, an item at level 3 may rise to 4, and one at 4 is at the top.
    /// A null sentLevel skips the stale check. If two taps both send 3 for an item at level 2, the
    /// first raises it to 3 and the second is refused, as the target is now 4, so the player pays
    /// once.
    /// </summary>
    private static Verdict CanRaise(PlayerLevelParam entry, int levelMax, int levelOpen, int playerLevel, int? sentLevel)
    {
        if (entry.level + 1 >= levelMax)
            return Verdict.Reject("top level");
        if (playerLevel < levelOpen)
            return Verdict.Reject("level lock");
        // The client sends the level it saw as the target; a second tap sent before the answer arrived repeats it.
        if (sentLevel is int target && target != entry.level + 1)
            return Verdict.Reject("stale level");
        return Verdict.Ok;
    }

    /// <summary>
    /// Owning any one of the listed items is enough, at whatever level: with prev 2 and 5, owning
    /// just 5 passes. A null or empty list demands nothing.
    /// </summary>
    internal static bool PrerequisiteMet(int[]? prev, List<PlayerLevelParam> owned) =>
        prev is not { Length: > 0 } || prev.Any(id => owned.Any(o => o.id == id));

    /// <summary>
    /// CraftHandler uses this too, so a shortage reads the same in the log for items and crafts.
    /// </summary>
    internal static Verdict NotEnough(int kind) => Verdict.Reject($"not enough coins of kind {kind}");
}
