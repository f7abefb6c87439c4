using System.Numerics;

namespace MageDuel.Protocol.Arenas;

/// <summary>
/// The bodies of a battle as both sides measure them: the client builds its spells, heroes and
/// pets with these values, and the server judges the hits it is told of against the same shapes
/// and the same fastest flight. World units; a hero stands with its feet on its spot.
/// </summary>
public static class BattleBodies
{
    /// <summary>The arena's gravity, which the client's physics world uses too.</summary>
    public static readonly Vector2 WorldGravity = new(0, -9.81f);

    public const float SpellMass = 0.5f;
    public const float SpellDrag = 0.02f;
    public const float SpellGravityScale = 0.5f;
    public const float SpellRadius = 0.2f;

    /// <summary>The strongest impulse an aim gives a spell (a drag of half that distance or more).</summary>
    public const float MaxImpulse = 5f;

    /// <summary>The hero's hit capsule before the hero's scale: width and height, standing on its feet.</summary>
    public static readonly Vector2 HeroCapsule = new(0.8f, 1.8f);
    public const float HeroScale = 1.25f;

    public const float PetRadius = 0.32f;

    /// <summary>Where a spell leaves a hero standing at <paramref name="feet"/>: above it and toward the middle of the field.</summary>
    public static Vector2 Hand(Vector2 feet) => feet + new Vector2(feet.X > 0 ? -0.9f : 0.9f, 1.8f);

    /// <summary>The radius of a hero's hit capsule as it stands in the arena.</summary>
    public static float HeroRadius => HeroCapsule.X * HeroScale / 2;

    /// <summary>The height of a hero's hit capsule as it stands in the arena.</summary>
    public static float HeroHeight => HeroCapsule.Y * HeroScale;

    /// <summary>How far <paramref name="p"/> lies outside the hit capsule of a hero standing at <paramref name="feet"/> (negative inside).</summary>
    public static float HeroDistance(Vector2 p, Vector2 feet) => CapsuleDistance(p, feet, HeroRadius, 0, HeroHeight);

    /// <summary>How far <paramref name="p"/> lies outside an upright capsule from <paramref name="bottom"/> to <paramref name="top"/> above <paramref name="feet"/>.</summary>
    public static float CapsuleDistance(Vector2 p, Vector2 feet, float radius, float bottom, float top)
    {
        float y0 = feet.Y + bottom + radius, y1 = feet.Y + top - radius;
        float y = Math.Clamp(p.Y, y0, Math.Max(y0, y1));
        return Vector2.Distance(p, new Vector2(feet.X, y)) - radius;
    }

    /// <summary>How far <paramref name="p"/> lies outside a box of the arena (negative inside).</summary>
    public static float BoxDistance(Vector2 p, ArenaBox b)
    {
        float a = -b.angle * MathF.PI / 180f;
        var d = p - b.Center;
        var local = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        var q = Vector2.Abs(local) - b.Size / 2;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }

    /// <summary>
    /// The fastest a spell can fly inside <paramref name="bounds"/>: launched at the strongest
    /// impulse and then falling the whole height of the field. Drag only slows it and a bounce
    /// gives it nothing, so no flight in the field is faster.
    /// </summary>
    public static float TopSpeed(ArenaBounds bounds)
    {
        float launch = MaxImpulse / SpellMass;
        float fall = MathF.Abs(WorldGravity.Y) * SpellGravityScale * (bounds.maxY - bounds.minY);
        return MathF.Sqrt(launch * launch + 2 * fall);
    }
}
