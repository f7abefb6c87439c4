using MageDuel.Protocol.Catalogue;
using MageDuel.Protocol.Records;

namespace MageDuel.Protocol.Tests.Catalogue;

public class ItemStatsTests
{
    // Rows of level k add k (health), 10k (damage), 100k (bag) and 1000k (mana), so every sum names
    // the rows that went into it. Spell 2's rows sit between spell 1's and must never count for it.
    private static readonly ConfigData Config = new()
    {
        upgradeSpells =
        [
            .. Enumerable.Range(1, 4).Select(k => new UpgradeSpellParams { id = 1, level = k, Hp = k, Damage = 10 * k, Bag = 100 * k, Mana = 1000 * k }),
            new() { id = 2, level = 1, Hp = 50_000 },
        ],
        upgradeArmor =
        [
            .. Enumerable.Range(1, 4).Select(k => new UpgradeArmorParams { id = 1, level = k, Hp = k, Armor = 0.01f * k, Damage = 10 * k, Mana = 1000 * k }),
            new() { id = 1, level = 2, Hp = 50_000 },
        ],
    };

    private static readonly SpellPetParams Owl = new() { id = 1, hp = 40, damage = 10, bag = 3, mana = 5, levelMax = 5 };
    private static readonly ArmorParams Robe = new() { id = 1, hp = 100, damage = 2, armor = 0.1f, mana = 7, levelMax = 5 };

    [Theory]
    // stored level (shown level - 1): shown levels 1 and 2 take no row, 3 takes row 1, the last (5) rows 1 to 3
    [InlineData(0, 40, 10, 3, 5)]
    [InlineData(1, 40, 10, 3, 5)]
    [InlineData(2, 41, 20, 103, 1005)]
    [InlineData(4, 46, 70, 603, 6005)]
    public void A_spell_at_stored_level_L_gives_its_entry_plus_the_rows_below_L(int level, int hp, int damage, int bag, int mana) =>
        Assert.Equal(new SpellStats(hp, damage, bag, mana), ItemStats.Spell(Config, Owl, level));

    [Theory]
    // the duplicate row of level 2 comes after the first and never counts
    [InlineData(0, 100, 0.1f, 2, 7)]
    [InlineData(1, 100, 0.1f, 2, 7)]
    [InlineData(2, 101, 0.11f, 12, 1007)]
    [InlineData(4, 106, 0.16f, 62, 6007)]
    public void An_armor_at_stored_level_L_gives_its_entry_plus_the_rows_below_L(int level, int hp, float armor, int damage, int mana)
    {
        var stats = ItemStats.Armor(Config, Robe, level);
        Assert.Equal((hp, damage, mana), (stats.Hp, stats.Damage, stats.Mana));
        Assert.Equal(armor, stats.Armor, 5);
    }

    [Fact]
    public void Missing_rows_and_lists_add_nothing()
    {
        var gappy = new ConfigData { upgradeSpells = [new() { id = 1, level = 2, Hp = 7 }] };
        Assert.Equal(47, ItemStats.Spell(gappy, Owl, 3).Hp);
        Assert.Equal(40, ItemStats.Spell(gappy, Owl, 2).Hp);
        Assert.Equal(new ArmorStats(100, 0.1f, 2, 7), ItemStats.Armor(new ConfigData(), Robe, 4));
    }
}
