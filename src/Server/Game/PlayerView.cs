using System.Text.Json.Nodes;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;

namespace MageDuel.Server.Game;

/// <summary>
/// Builds the "start"/"player" payload: the stored record plus what follows from the catalogue
/// (the entries of the current spell and armor, total damage and health), so the numbers always
/// match the catalogue the server runs with.
/// </summary>
public static class PlayerView
{
    /// <summary>Base health of a hero before armor.</summary>
    public const int HeroBaseHealth = 100;

    public static JsonObject ToPayload(PlayerModel player, GameCatalogue catalogue)
    {
        Fill(player, catalogue);
        return RecordJson.ToObject(player);
    }

    /// <summary>Sets the derived fields on <paramref name="player"/> in place.</summary>
    public static void Fill(PlayerModel player, GameCatalogue catalogue)
    {
        player.curSpellParam = catalogue.Spell(player.curSpell);
        player.curArmorParam = catalogue.Armor(player.curArmor);
        player.Damage = SpellDamage(player, catalogue) + ArmorDamage(player, catalogue);
        player.Health = HeroBaseHealth + ArmorHealth(player, catalogue);
    }

    /// <summary>Damage of the selected spell at its stored level: the base plus every step reached.</summary>
    public static int SpellDamage(PlayerModel player, GameCatalogue catalogue)
    {
        var spell = catalogue.Spell(player.curSpell);
        if (spell is null)
            return 0;
        int level = LevelOf(player.spells, spell.id);
        int damage = spell.damage;
        for (int k = 1; k <= level; k++)
            damage += catalogue.SpellUpgrade(spell.id, k)?.Damage ?? 0;
        return damage;
    }

    public static int ArmorDamage(PlayerModel player, GameCatalogue catalogue)
    {
        var armor = catalogue.Armor(player.curArmor);
        if (armor is null)
            return 0;
        int level = LevelOf(player.armors, armor.id);
        int damage = armor.damage;
        for (int k = 1; k <= level; k++)
            damage += catalogue.ArmorUpgrade(armor.id, k)?.Damage ?? 0;
        return damage;
    }

    public static int ArmorHealth(PlayerModel player, GameCatalogue catalogue)
    {
        var armor = catalogue.Armor(player.curArmor);
        if (armor is null)
            return 0;
        int level = LevelOf(player.armors, armor.id);
        int hp = armor.hp;
        for (int k = 1; k <= level; k++)
            hp += catalogue.ArmorUpgrade(armor.id, k)?.Hp ?? 0;
        return hp;
    }

    internal static int LevelOf(List<PlayerLevelParam>? owned, int id) =>
        owned?.FirstOrDefault(o => o.id == id)?.level ?? 0;
}
