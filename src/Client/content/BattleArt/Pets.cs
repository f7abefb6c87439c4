/*
 * Registers a template per catalogue entry; each one builds a pet with a collider, its graphic and
 * its UnitPet behaviour.
 */
using MageDuel.Client.Battle;
using MageDuel.Engine;
using MageDuel.Engine.Physics;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>The pets of the catalogue by name, plus "pet", the lobby's default.</summary>
public static class Pets
{
    public static void Register(TemplateRegistry t)
    {
        foreach (var (name, spell, look) in PetLooks.All) Add(t, name, spell, look);
        // Spell 1 and the first look match the "owl" entry, so the default pet looks the same as
        // the owl.
        Add(t, "pet", 1, PetLooks.All[0].Look);
    }

    private static void Add(TemplateRegistry t, string name, int spell, PetLook look)
    {
        // Looked up once at registration; the callback captures the result for each pet it builds.
        var colors = BattlePalette.OfSpell(spell);
        t.Register(name, obj =>
        {
            obj.Tag = "Pet";
            obj.AddComponent<CircleCollider2D>().Radius = Bodies.PetRadius;
            var g = obj.AddComponent<PetGraphic>();
            g.Look = look;
            g.Colors = colors;
            g.SortingOrder = 12;
            obj.AddComponent<UnitPet>().laneRadius = Bodies.LaneRadius(obj.Host.Physics);
        });
    }
}
