/*
 * Registers a template for each entry of MageSkins.All, giving the hero its collider, animation,
 * picture and Unit.
 */
using MageDuel.Client.Battle;
using MageDuel.Engine;
using MageDuel.Engine.Animation;
using MageDuel.Engine.Physics;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>The heroes "mage_" + n, one per skin of the catalogue.</summary>
public static class Heroes
{
    public static void Register(TemplateRegistry t)
    {
        for (int n = 0; n < MageSkins.All.Length; n++)
        {
            // Held per pass: reading All[n] inside the callback after the loop would index past
            // the end.
            var skin = MageSkins.All[n];
            t.Register("mage_" + n, obj =>
            {
                obj.Tag = "Player";
                var col = obj.AddComponent<CapsuleCollider2D>();
                col.Size = Bodies.HeroCapsule;
                // Raised by half its height, so the capsule's bottom sits at the object's origin.
                col.Offset = new System.Numerics.Vector2(0, Bodies.HeroCapsule.Y / 2);
                // Added before MageAnimation, which fetches it in Awake.
                obj.AddComponent<Animator>();
                obj.AddComponent<MageAnimation>();
                var g = obj.AddComponent<MageGraphic>();
                g.Skin = skin;
                g.SortingOrder = 10;
                obj.AddComponent<Unit>();
            });
        }
    }
}
