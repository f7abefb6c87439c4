using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Engine;
using MageDuel.Engine.Physics;
using MageDuel.Protocol.Arenas;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>
/// Physical values shared by the battle templates. The spells and the aim body take theirs from
/// one place: the predicted path is the flight only while both carry the same body.
/// </summary>
public static class Bodies
{
    public const float SpellMass = BattleBodies.SpellMass;
    public const float SpellDrag = BattleBodies.SpellDrag;
    public const float SpellGravityScale = BattleBodies.SpellGravityScale;
    public const float SpellRadius = BattleBodies.SpellRadius;

    /// <summary>Projectiles share a negative group so that two spells in the air never touch each other.</summary>
    public const short SpellGroup = -3;

    public static readonly Vector2 HeroCapsule = BattleBodies.HeroCapsule;
    public const float HeroScale = BattleBodies.HeroScale;

    public const float PetRadius = BattleBodies.PetRadius;

    /// <summary>How long a spell flies before its own pet may stand in its way.</summary>
    public const float LaneTime = 0.3f;

    /// <summary>
    /// The launch lane a steered pet keeps out of: as far as the strongest cast gets in
    /// <see cref="LaneTime"/> (its speed, plus gravity when it is cast downward), plus a spell's
    /// and a pet's radius and a little room.
    /// </summary>
    public static float LaneRadius(PhysicsWorld world)
    {
        float speed = AimControll.DefaultMaxRadius / SpellMass;
        float fall = 0.5f * world.Gravity.Length() * SpellGravityScale * LaneTime * LaneTime;
        return speed * LaneTime + fall + SpellRadius + PetRadius + 0.05f;
    }

    /// <summary>A spell body: kinematic with its collider off until the launching code hands it to the physics.</summary>
    public static void AddSpellBody(GameObject obj)
    {
        var rb = obj.AddComponent<Rigidbody2D>();
        rb.Mass = SpellMass;
        rb.LinearDrag = SpellDrag;
        rb.GravityScale = SpellGravityScale;
        rb.IsBullet = true;
        rb.FreezeRotation = true;
        rb.IsKinematic = true;
        // Drawn between fixed steps, so a spell glides evenly at any frame rate.
        rb.Interpolation = RigidbodyInterpolation2D.Interpolate;
        var col = obj.AddComponent<CircleCollider2D>();
        col.Radius = SpellRadius;
        col.Friction = 0;
        col.Restitution = 1;
        col.CollisionGroup = SpellGroup;
        col.Enabled = false;
    }

    /// <summary>What the bot's recipe search needs to know of the spell and hero bodies in a world.</summary>
    public static RecipeShapes Shapes(PhysicsWorld world)
    {
        var spell = new TrajectoryBody2D
        {
            Name = "spell",
            Mass = SpellMass,
            LinearDrag = SpellDrag,
            GravityScale = SpellGravityScale,
            WorldGravity = world.Gravity,
            FixedDeltaTime = world.FixedStep,
            MaxTranslation = PhysicsWorld.MaxTranslation,
        };
        float r = HeroCapsule.X * HeroScale / 2;
        return new RecipeShapes(spell, SpellRadius, r, 0, HeroCapsule.Y * HeroScale, BattleBodies.MaxImpulse);
    }
}
