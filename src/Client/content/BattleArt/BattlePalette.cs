using MageDuel.Engine.Rendering;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>The three tones of a magic school: a near-white core, the glow, and a deep shade for bodies and outlines.</summary>
public readonly record struct SchoolColors(Color Core, Color Glow, Color Deep)
{
    /// <summary>These tones leaning toward a side's colour: the glow most, the core a little, so the school still shows.</summary>
    public SchoolColors Tinted(Color side) => new(Color.Lerp(Core, side, 0.2f), Color.Lerp(Glow, side, 0.7f), Color.Lerp(Deep, side.Scale(0.5f), 0.5f));
}

/// <summary>One palette for the whole battle, so spells, pets and impacts of a school always read alike.</summary>
public static class BattlePalette
{
    public const int SpellCount = 10;
    public const int SkinCount = 10;

    public static SchoolColors Of(SpellSchool school) => school switch
    {
        SpellSchool.fire => new(new Color(255, 244, 214), new Color(255, 122, 38), new Color(128, 28, 12)),
        SpellSchool.water => new(new Color(226, 252, 255), new Color(56, 184, 255), new Color(12, 58, 132)),
        SpellSchool.shadow => new(new Color(238, 214, 255), new Color(156, 64, 226), new Color(38, 12, 62)),
        SpellSchool.light => new(new Color(255, 255, 232), new Color(255, 212, 84), new Color(146, 104, 18)),
        _ => new(new Color(240, 228, 255), new Color(172, 124, 255), new Color(66, 40, 138)),
    };

    /// <summary>The school of spell <paramref name="spell"/> (1 to 10), as the catalogue gives it.</summary>
    public static SpellSchool SchoolOfSpell(int spell) => spell switch
    {
        2 or 6 => SpellSchool.fire,
        3 or 7 => SpellSchool.water,
        4 or 8 => SpellSchool.shadow,
        5 or 9 => SpellSchool.light,
        _ => SpellSchool.mage,
    };

    public static SchoolColors OfSpell(int spell) => Of(SchoolOfSpell(spell));
}
