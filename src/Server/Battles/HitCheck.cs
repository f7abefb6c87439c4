using System.Numerics;
using MageDuel.Protocol.Arenas;

namespace MageDuel.Server.Battles;

/// <summary>
/// Where a unit has stood lately, as the other client may still be showing it: the place it
/// stands now, and each earlier place for <see cref="HitCheck.GraceSeconds"/> after it left it
/// (a teleported hero arrives half a second late on the other side; a pet glides after its
/// reports). Places closer together in time than <see cref="MinSpacingSeconds"/> replace the
/// last one, so a client that reports fast cannot push its older places out. Changed and read
/// under the battle's lock only.
/// </summary>
internal sealed class PlaceTrail
{
    private const int Capacity = 48;
    public const double MinSpacingSeconds = 0.05;

    private readonly Vector2[] _places = new Vector2[Capacity];
    private readonly long[] _since = new long[Capacity];
    private readonly TimeProvider _time;
    private int _count = 1;
    private int _last;

    public PlaceTrail(Vector2 place, long at, TimeProvider time)
    {
        _places[0] = place;
        _since[0] = at;
        _time = time;
    }

    public Vector2 Current => _places[_last];

    public void Move(Vector2 place, long at)
    {
        if (_time.GetElapsedTime(_since[_last], at).TotalSeconds < MinSpacingSeconds)
        {
            _places[_last] = place;
            return;
        }
        _last = (_last + 1) % Capacity;
        _places[_last] = place;
        _since[_last] = at;
        _count = Math.Min(_count + 1, Capacity);
    }

    /// <summary>
    /// The places the other client may show at <paramref name="now"/>, newest first, each with
    /// the place it moved on to (the way a glide between them goes); the newest with itself.
    /// </summary>
    public IEnumerable<(Vector2 From, Vector2 To)> Shown(long now)
    {
        int i = _last;
        var newer = _places[i];
        yield return (newer, newer);
        for (int k = 1; k < _count; k++)
        {
            // The place before i was left when the place at i was taken.
            long leftAt = _since[i];
            i = (i - 1 + Capacity) % Capacity;
            if (_time.GetElapsedTime(leftAt, now).TotalSeconds > HitCheck.GraceSeconds) yield break;
            yield return (_places[i], newer);
            newer = _places[i];
        }
    }
}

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
