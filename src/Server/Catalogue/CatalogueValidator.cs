/*
 * Checks a whole configuration before GameCatalogue builds its lookups, and returns the problems
 * as text instead of throwing at the first. Validate tests that the lists exist, then goes through
 * spells, armors, recipes, shop packs, experience levels and single-player levels in turn. Its
 * helpers add to one shared error list, so a failed rule does not stop the later ones. The id sets
 * gathered near the start serve the later checks of references between rows.
 */
using MageDuel.Protocol.Records;

namespace MageDuel.Server.Catalogue;

/// <summary>
/// The checks a catalogue must pass before the server starts with it. The client reads upgrade rows
/// up to <c>levelMax</c> and the single-player table by level number without guarding, so a gap here
/// would surface as a broken window on the phone rather than an error at the server.
/// </summary>
public static class CatalogueValidator
{
    /// <summary>
    /// An empty result means the catalogue is accepted; GameCatalogue joins anything else into one
    /// exception. Its constructor relies on these checks: ToDictionary throws on a repeated or null
    /// key, and Max throws on an empty experience table.
    /// </summary>
    public static IReadOnlyList<string> Validate(ConfigData config)
    {
        var errors = new List<string>();
        // Messages are interpolated before the call, even when the check passes, so building one
        // must work for valid and invalid rows alike.
        void Need(bool ok, string message)
        {
            if (!ok) errors.Add(message);
        }

        // The one early exit: everything below enumerates these lists, so a null one would throw
        // instead of being reported.
        if (config.spells is null || config.armors is null || config.receipts is null || config.upgradeSpells is null
            || config.upgradeArmor is null || config.premiumItems is null || config.levelExp is null || config.singleZone is null)
        {
            errors.Add("every list (spells, armors, receipts, upgradeSpells, upgradeArmor, premiumItems, levelExp, singleZone) must be present");
            return errors;
        }
        Need(config.speedUpPrice >= 0, "speedUpPrice must not be negative");

        // The full id sets are built before the loops, so a prerequisite may name an entry that
        // stands later in its list.
        var spellIds = Unique(config.spells.Select(s => s.id), "spell", errors);
        var armorIds = Unique(config.armors.Select(a => a.id), "armor", errors);
        Unique(config.receipts.Select(r => r.id), "recipe", errors);

        foreach (var s in config.spells)
        {
            Need(s.id > 0, $"spell {s.id}: ids start at 1");
            Need(!string.IsNullOrWhiteSpace(s.name), $"spell {s.id}: needs a name");
            Need(s.levelMax >= 1, $"spell {s.id}: levelMax must be at least 1");
            Need(s.priceInSoftCoins >= 0, $"spell {s.id}: negative price");
            // An enum variable can hold a number with no named member, hence the test and the cast
            // that prints the raw number.
            Need(Enum.IsDefined(s.school), $"spell {s.id}: unknown school {(int)s.school}");
            foreach (var p in s.prev ?? [])
                Need(spellIds.Contains(p) && p != s.id, $"spell {s.id}: prerequisite {p} is not another spell");
            // Counting to exactly one catches both a gap and a duplicate: levelMax 3 needs one row
            // each for levels 1, 2 and 3. With levelMax 0 the loop does not run, and the levelMax
            // check above reports the spell.
            for (int level = 1; level <= s.levelMax; level++)
                Need(config.upgradeSpells.Count(u => u.id == s.id && u.level == level) == 1,
                    $"spell {s.id}: needs exactly one upgrade row for level {level}");
        }
        // The opposite direction to the loop above: each row must belong to a listed spell.
        foreach (var u in config.upgradeSpells)
        {
            Need(spellIds.Contains(u.id), $"spell upgrade row for unknown spell {u.id}");
            Need(u.PriceInSoftCoins >= 0 && Coins(u).All(c => c >= 0), $"spell upgrade {u.id}/{u.level}: negative price");
        }

        foreach (var a in config.armors)
        {
            Need(a.id > 0, $"armor {a.id}: ids start at 1");
            Need(!string.IsNullOrWhiteSpace(a.name), $"armor {a.id}: needs a name");
            Need(!string.IsNullOrWhiteSpace(a.skinId), $"armor {a.id}: needs a skinId");
            Need(a.levelMax >= 1, $"armor {a.id}: levelMax must be at least 1");
            Need(a.PriceInSoftCoins >= 0 && a.PriceInHardCoins >= 0 && Coins(a).All(c => c >= 0), $"armor {a.id}: negative price");
            Need(Enum.IsDefined(a.school), $"armor {a.id}: unknown school {(int)a.school}");
            foreach (var p in a.prev ?? [])
                Need(armorIds.Contains(p) && p != a.id, $"armor {a.id}: prerequisite {p} is not another armor");
            for (int level = 1; level <= a.levelMax; level++)
                Need(config.upgradeArmor.Count(u => u.id == a.id && u.level == level) == 1,
                    $"armor {a.id}: needs exactly one upgrade row for level {level}");
        }
        foreach (var u in config.upgradeArmor)
        {
            Need(armorIds.Contains(u.id), $"armor upgrade row for unknown armor {u.id}");
            Need(u.PriceInSoftCoins >= 0 && u.CoinCraft_4 >= 0 && u.CoinCraft_5 >= 0 && u.CoinCraft_6 >= 0 && u.CoinCraft_7 >= 0,
                $"armor upgrade {u.id}/{u.level}: negative price");
        }

        foreach (var r in config.receipts)
        {
            Need(r.id > 0, $"recipe {r.id}: ids start at 1");
            Need(r.CraftTime > 0, $"recipe {r.id}: CraftTime must be positive");
            Need(r.PriceInSoftCoins >= 0 && Coins(r).All(c => c >= 0), $"recipe {r.id}: negative amounts");
        }

        // Ordinal comparison matches the pack dictionary in GameCatalogue, so ids that differ only
        // in case are two packs.
        var packIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in config.premiumItems)
        {
            Need(!string.IsNullOrEmpty(p.id), "a shop pack needs an id");
            // Add both tests and records the id. A null id skips this, as the check above has
            // already reported it.
            Need(p.id is null || packIds.Add(p.id), $"shop pack '{p.id}' is listed twice");
            Need(p.hardPrice >= 0 && p.coinSoft >= 0 && p.coinHard >= 0 && Coins(p).All(c => c >= 0), $"shop pack '{p.id}': negative amounts");
        }

        Unique(config.levelExp.Select(l => l.level), "experience level", errors);
        // Max throws on an empty list of ints, so an empty table counts as 0 and is reported
        // below.
        var maxLevel = config.levelExp.Count == 0 ? 0 : config.levelExp.Max(l => l.level);
        // Rows for levels 1, 2 and 4 give maxLevel 4 and an error for 3; ExpFor would otherwise
        // answer 0 for that level.
        for (int level = 1; level <= maxLevel; level++)
            Need(config.levelExp.Any(l => l.level == level), $"experience table: level {level} is missing");
        Need(maxLevel >= 1, "experience table is empty");
        Need(config.levelExp.All(l => l.exp >= 0), "experience table: negative experience");

        Unique(config.singleZone.Select(z => z.id), "single-player level", errors);
        // Here level holds the cups needed to open the zone, so 0 is allowed, while ids must be
        // positive.
        Need(config.singleZone.All(z => z.id > 0 && z.level >= 0), "single-player levels start at 1 and need a cup count of 0 or more");
        return errors;
    }

    /// <summary>
    /// The Coins overloads put the numbered fields in an array, index matching field number, so one
    /// All call can test them.
    /// </summary>
    internal static int[] Coins(ArmorParams a) =>
        [a.CoinCraft_0, a.CoinCraft_1, a.CoinCraft_2, a.CoinCraft_3, a.CoinCraft_4, a.CoinCraft_5, a.CoinCraft_6, a.CoinCraft_7];
    internal static int[] Coins(UpgradeSpellParams u) =>
        [u.CoinCraft_0, u.CoinCraft_1, u.CoinCraft_2, u.CoinCraft_3, u.CoinCraft_4, u.CoinCraft_5, u.CoinCraft_6, u.CoinCraft_7];
    internal static int[] Coins(ReceiptParam r) =>
        [r.CoinCraft_0, r.CoinCraft_1, r.CoinCraft_2, r.CoinCraft_3, r.CoinCraft_4, r.CoinCraft_5, r.CoinCraft_6, r.CoinCraft_7];
    internal static int[] Coins(PremiumItem p) =>
        [p.CoinCraft_0, p.CoinCraft_1, p.CoinCraft_2, p.CoinCraft_3, p.CoinCraft_4, p.CoinCraft_5, p.CoinCraft_6, p.CoinCraft_7];

    /// <summary>
    /// Reports each repeat, so an id listed three times gives two errors; the returned set holds it
    /// once.
    /// </summary>
    private static HashSet<int> Unique(IEnumerable<int> ids, string what, List<string> errors)
    {
        var seen = new HashSet<int>();
        foreach (var id in ids)
            if (!seen.Add(id))
                errors.Add($"{what} {id} is listed twice");
        return seen;
    }
}
