using System.Text.Json.Nodes;
using MageDuel.Protocol.Catalogue;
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

    /// <summary>Sets the derived fields on <paramref name="player"/> in place: what the selected spell and armor give at their stored levels.</summary>
    public static void Fill(PlayerModel player, GameCatalogue catalogue)
    {
        var spell = catalogue.Spell(player.curSpell);
        var armor = catalogue.Armor(player.curArmor);
        player.curSpellParam = spell;
        player.curArmorParam = armor;
        int damage = 0, health = 0;
        if (spell is not null)
            damage += ItemStats.Spell(catalogue.Config, spell, LevelOf(player.spells, spell.id)).Damage;
        if (armor is not null)
        {
            var worn = ItemStats.Armor(catalogue.Config, armor, LevelOf(player.armors, armor.id));
            damage += worn.Damage;
            health = worn.Hp;
        }
        player.Damage = damage;
        player.Health = HeroBaseHealth + health;
    }

    internal static int LevelOf(List<PlayerLevelParam>? owned, int id) =>
        owned?.FirstOrDefault(o => o.id == id)?.level ?? 0;
}
