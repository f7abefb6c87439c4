using MageDuel.Client.Content.BattleArt;
using MageDuel.Engine;
using MageDuel.Protocol.Arenas;

namespace MageDuel.Client.Content;

/// <summary>Every template the battle loads by name: arenas, heroes, pets, spells and effects.</summary>
public static class BattleContent
{
    public static void Register(TemplateRegistry templates) => Register(templates, ArenaCatalogue.Default);

    public static void Register(TemplateRegistry templates, ArenaCatalogue arenas)
    {
        Arenas.Register(templates, arenas);
        Heroes.Register(templates);
        Pets.Register(templates);
        Spells.Register(templates);
        Effects.Register(templates);
    }
}
