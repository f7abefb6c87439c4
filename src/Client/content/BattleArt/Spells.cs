/*
 * Registers four linked templates per spell plus the player's aim body. The projectile template
 * carries no graphic itself: it gives QorralProjectileScript the names of its flight, muzzle,
 * impact and trail effects. Those names come from the same helper methods that register the
 * effects, so both sides stay in step. The flight effect in turn instantiates the trail as its
 * child.
 */
using MageDuel.Client.Battle;
using MageDuel.Engine;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>The projectiles "spell_" + n, their effects, and the aim body "spell_aim".</summary>
public static class Spells
{
    /// <summary>Drawn size of a spell's core; larger than its physics body (<see cref="Bodies.SpellRadius"/>) so it reads in a wide frame.</summary>
    public const float CoreRadius = 0.3f;

    public static string FlyTemplate(int n) => "fx/spell_" + n + "_fly";
    public static string TrailTemplate(int n) => "fx/spell_" + n + "_trail";
    public static string MuzzleTemplate(int n) => "fx/spell_" + n + "_muzzle";
    public static string ImpactTemplate(int n) => "fx/spell_" + n + "_impact";

    public static void Register(TemplateRegistry t)
    {
        for (int n = 1; n <= BattlePalette.SpellCount; n++)
        {
            // A for loop has one variable shared by all its passes, so callbacks capturing n would
            // later see its final value, SpellCount + 1. This copy gives each pass its own number.
            int spell = n;
            var colors = BattlePalette.OfSpell(spell);
            t.Register("spell_" + spell, obj =>
            {
                Bodies.AddSpellBody(obj);
                obj.AddComponent<Bullet>().w = "spell_" + spell;
                var q = obj.AddComponent<QorralProjectileScript>();
                q.projectileParticle = FlyTemplate(spell);
                q.muzzleParticle = MuzzleTemplate(spell);
                q.impactParticle = ImpactTemplate(spell);
                q.trailParticles.Add(TrailTemplate(spell));
            });
            t.Register(FlyTemplate(spell), obj =>
            {
                var core = obj.AddComponent<SpellCoreGraphic>();
                core.Colors = colors;
                core.Radius = CoreRadius;
                core.SortingOrder = 20;
                // Parented to the core, because SpellTrailGraphic records points only while its
                // transform has a parent. The trail template is registered just below, so it
                // exists once registration has finished.
                t.Instantiate(TrailTemplate(spell), obj.Transform.Position, obj.Transform.EulerAngles, obj.Transform);
            });
            t.Register(TrailTemplate(spell), obj =>
            {
                var trail = obj.AddComponent<SpellTrailGraphic>();
                trail.Colors = colors;
                trail.SortingOrder = 19;
            });
            t.Register(MuzzleTemplate(spell), obj =>
            {
                var b = obj.AddComponent<BurstGraphic>();
                b.Colors = colors; b.Size = 1.1f; b.Duration = 0.4f; b.Sparks = 8; b.SortingOrder = 21;
            });
            t.Register(ImpactTemplate(spell), obj =>
            {
                var b = obj.AddComponent<BurstGraphic>();
                b.Colors = colors; b.Size = 1.8f; b.Duration = 0.65f; b.Sparks = 12; b.SortingOrder = 22;
            });
        }
        // Same body as the spells, and kinematic, so it gathers no velocity while the player aims.
        t.Register("spell_aim", obj =>
        {
            Bodies.AddSpellBody(obj);
            var core = obj.AddComponent<SpellCoreGraphic>();
            core.Colors = BattlePalette.OfSpell(1);
            // Must follow the Colors assignment: the first TintFor call stores the current Colors
            // as the school's own and tints from those.
            core.TintFor(BattleUI.OwnSide);
            core.Radius = CoreRadius * 0.8f;
            core.SortingOrder = 20;
        });
    }
}
