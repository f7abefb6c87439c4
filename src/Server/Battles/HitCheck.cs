using System.Numerics;
using MageDuel.Protocol.Arenas;

namespace MageDuel.Server.Battles;

/// <summary>
/// The rule that a reported hit must be one the projectile could have made: from the last place
/// its shooter reported that fits a real flight, moving no faster than a spell can fly in this
/// arena, it must be able to reach the target's collider where the shooter's client may be
/// showing the target. Each report of a flight must likewise follow from the one before; one
/// that jumps further is passed on to the other side but not believed, and the flight's first
/// believed place is the shooter's hand. The numbers leave room for the time a report spends on
/// the way (a late report carries the flight further than the server's clock says) and for the
/// physics step in which the contact is seen.
/// </summary>
internal static class HitCheck
{
    /// <summary>How long an earlier place of a unit still counts.</summary>
    public const double GraceSeconds = 2;

    /// <summary>How much later than its flight a report may arrive after the one before it.</summary>
    public const double LagSeconds = 0.2;

    /// <summary>Room for the physics step of the contact and for rounding, in world units.</summary>
    public const float Slack = 0.5f;

    /// <summary>How far from the shooter's hand a flight may be reported to start.</summary>
    public const float StartSlack = 1f;

    /// <summary>A pet on the other client glides after its owner's reports; this much room is left around its places.</summary>
    public const float PetSlack = 1f;

    /// <summary>The other client shows a pet this far below where its owner reports it.</summary>
    public static readonly Vector2 PetDrop = new(0, -1);

    public const string OutOfReach = "hit out of the projectile's reach";

    /// <summary>How far a spell may have flown in <paramref name="seconds"/> of the server's clock.</summary>
    public static float Reach(ArenaLayout arena, double seconds) =>
        arena.TopSpeed * (float)(Math.Max(0, seconds) + LagSeconds) + Slack;

    /// <summary>The first believed place of a flight: where it was reported to start when that is at the shooter's hand, else the hand.</summary>
    public static Vector2 Start(PlaceTrail shooter, Vector2 reported, long now)
    {
        Vector2? nearest = null;
        foreach (var (place, _) in shooter.Shown(now))
        {
            var hand = BattleBodies.Hand(place);
            if (Vector2.Distance(hand, reported) <= StartSlack) return reported;
            nearest ??= hand;
        }
        return nearest ?? BattleBodies.Hand(shooter.Current);
    }

    /// <summary>How far the closest place of a hero's collider lies from <paramref name="p"/>.</summary>
    public static float HeroGap(PlaceTrail hero, Vector2 p, long now)
    {
        float best = float.MaxValue;
        foreach (var (place, _) in hero.Shown(now))
            best = Math.Min(best, BattleBodies.HeroDistance(p, place));
        return best - BattleBodies.SpellRadius;
    }

    /// <summary>How far the closest place of a pet's collider, or of its glide, lies from <paramref name="p"/>.</summary>
    public static float PetGap(PlaceTrail pet, Vector2 p, long now)
    {
        float best = float.MaxValue;
        foreach (var (from, to) in pet.Shown(now))
        {
            best = Math.Min(best, SegmentDistance(p, from, to));
            best = Math.Min(best, SegmentDistance(p, from + PetDrop, to + PetDrop));
        }
        return best - BattleBodies.PetRadius - BattleBodies.SpellRadius - PetSlack;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }
}
