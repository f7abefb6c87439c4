using MageDuel.Protocol.Records;

namespace MageDuel.Protocol.Catalogue;

/// <summary>What a spell (the pet that carries it) gives at a stored level.</summary>
public readonly record struct SpellStats(int Hp, int Damage, int Bag, int Mana);

/// <summary>What an armor gives at a stored level; <see cref="Armor"/> is the share of damage it stops.</summary>
public readonly record struct ArmorStats(int Hp, float Armor, int Damage, int Mana);

/// <summary>
/// What an item gives at a stored level: the one rule that the lobby's windows show and the
/// server's battles play by. Stored levels count from 0; an item at stored level L gives its
/// catalogue entry's numbers plus those of its upgrade rows of levels 1 to L - 1 (none below
/// stored level 2), as the windows have always shown it. A row the catalogue lacks adds nothing; of
/// two rows with the same id and level the earlier counts, as the catalogue queries pick it.
/// </summary>
public static class ItemStats
{
    public static SpellStats Spell(ConfigData config, SpellPetParams spell, int level)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(spell);
        var stats = new SpellStats(spell.hp, spell.damage, spell.bag, spell.mana);
        for (int k = 1; k < level; k++)
        {
            if (SpellRow(config.upgradeSpells, spell.id, k) is not { } row) continue;
            stats = new SpellStats(stats.Hp + row.Hp, stats.Damage + row.Damage, stats.Bag + row.Bag, stats.Mana + row.Mana);
        }
        return stats;
    }

    public static ArmorStats Armor(ConfigData config, ArmorParams armor, int level)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(armor);
        var stats = new ArmorStats(armor.hp, armor.armor, armor.damage, armor.mana);
        for (int k = 1; k < level; k++)
        {
            if (ArmorRow(config.upgradeArmor, armor.id, k) is not { } row) continue;
            stats = new ArmorStats(stats.Hp + row.Hp, stats.Armor + row.Armor, stats.Damage + row.Damage, stats.Mana + row.Mana);
        }
        return stats;
    }

    private static UpgradeSpellParams? SpellRow(List<UpgradeSpellParams>? rows, int id, int level)
    {
        if (rows is null) return null;
        foreach (var row in rows)
            if (row is not null && row.id == id && row.level == level) return row;
        return null;
    }

    private static UpgradeArmorParams? ArmorRow(List<UpgradeArmorParams>? rows, int id, int level)
    {
        if (rows is null) return null;
        foreach (var row in rows)
            if (row is not null && row.id == id && row.level == level) return row;
        return null;
    }
}
