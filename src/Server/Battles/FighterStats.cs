using MageDuel.Protocol.Catalogue;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Game;

namespace MageDuel.Server.Battles;

/// <summary>
/// A combatant's numbers for one battle, fixed when it starts: what the selected armor and spell
/// give at their stored levels, so an upgrade bought during a battle counts from the next one.
/// </summary>
public sealed record FighterStats(
    string Name,
    string Skin,
    string PetSkin,
    int Spell,
    int Hp,
    int PetHp,
    int Damage,
    float Armor,
    int ManaCost,
    float ManaRegen)
{
    /// <summary>No armor turns a hit into nothing: at least this share of the damage always lands.</summary>
    public const float MaxArmor = 0.9f;

    private static readonly string[] BotNames =
        ["Aldric", "Brenna", "Corvin", "Dagna", "Elowen", "Fenwick", "Isolde", "Morrow", "Rowan", "Sable"];

    public static FighterStats ForPlayer(PlayerModel player, GameCatalogue catalogue, BattleOptions options)
    {
        var spell = catalogue.Spell(player.curSpell) ?? catalogue.Config.spells!.OrderBy(s => s.id).First();
        var armor = catalogue.Armor(player.curArmor) ?? catalogue.Config.armors!.OrderBy(a => a.id).First();
        int spellLevel = PlayerView.LevelOf(player.spells, spell.id);
        int armorLevel = PlayerView.LevelOf(player.armors, armor.id);
        return Build(string.IsNullOrEmpty(player.Nickname) ? "Mage" : player.Nickname, spell, spellLevel, armor, armorLevel, 1f, catalogue, options);
    }

    /// <summary>
    /// The stand-in opponent of a lone player: a random loadout among what the player's level opens,
    /// raised to the levels of the player's own items, so it is about as strong as the player.
    /// </summary>
    public static FighterStats BotLike(PlayerModel player, GameCatalogue catalogue, BattleOptions options, Random random)
    {
        var spells = catalogue.Config.spells!.Where(s => s.levelOpen <= player.level).OrderBy(s => s.id).ToArray();
        var armors = catalogue.Config.armors!.Where(a => a.levelOpen <= player.level).OrderBy(a => a.id).ToArray();
        var spell = spells.Length > 0 ? spells[random.Next(spells.Length)] : catalogue.Config.spells!.OrderBy(s => s.id).First();
        var armor = armors.Length > 0 ? armors[random.Next(armors.Length)] : catalogue.Config.armors!.OrderBy(a => a.id).First();
        int spellLevel = Math.Min(PlayerView.LevelOf(player.spells, player.curSpell), spell.levelMax - 1);
        int armorLevel = Math.Min(PlayerView.LevelOf(player.armors, player.curArmor), armor.levelMax - 1);
        return Build(BotNames[random.Next(BotNames.Length)], spell, spellLevel, armor, armorLevel, 1f, catalogue, options);
    }

    /// <summary>
    /// The opponent of single-player level <paramref name="level"/> of <paramref name="levels"/>: the
    /// loadout climbs through the catalogue with the level, and health and damage grow from 70 % on
    /// level 1 by 10 % a level.
    /// </summary>
    public static FighterStats ForSingleLevel(int level, int levels, GameCatalogue catalogue, BattleOptions options, Random random)
    {
        var spells = catalogue.Config.spells!.OrderBy(s => s.levelOpen).ThenBy(s => s.id).ToArray();
        var armors = catalogue.Config.armors!.OrderBy(a => a.levelOpen).ThenBy(a => a.id).ToArray();
        double progress = levels <= 1 ? 0 : Math.Clamp((level - 1) / (double)(levels - 1), 0, 1);
        var spell = spells[(int)Math.Round(progress * (spells.Length - 1))];
        var armor = armors[(int)Math.Round(progress * (armors.Length - 1))];
        float strength = 0.6f + 0.1f * level;
        return Build(BotNames[random.Next(BotNames.Length)], spell, 0, armor, 0, strength, catalogue, options);
    }

    private static FighterStats Build(string name, SpellPetParams spell, int spellLevel, ArmorParams armor, int armorLevel,
        float strength, GameCatalogue catalogue, BattleOptions options)
    {
        var pet = ItemStats.Spell(catalogue.Config, spell, spellLevel);
        var robe = ItemStats.Armor(catalogue.Config, armor, armorLevel);
        int damage = pet.Damage + robe.Damage;
        int hp = PlayerView.HeroBaseHealth + robe.Hp;
        return new FighterStats(
            name,
            armor.skinId ?? "mage_0",
            spell.name ?? "pet",
            spell.id,
            Math.Max(1, (int)MathF.Round(hp * strength)),
            Math.Max(1, (int)MathF.Round(pet.Hp * strength)),
            Math.Max(1, (int)MathF.Round(damage * strength)),
            Math.Clamp(robe.Armor, 0f, MaxArmor),
            Math.Max(0, (int)MathF.Round(pet.Mana * options.ManaCostScale)),
            robe.Mana * options.ManaRegenScale);
    }

    /// <summary>What a hit of <paramref name="damage"/> takes from a hero wearing this armor; never less than 1.</summary>
    public int HeroDamageTaken(int damage) => Math.Max(1, (int)MathF.Round(damage * (1f - Armor)));
}
