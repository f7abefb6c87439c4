using System.Numerics;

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
    public const double MinSpacingSeconds = 0.05;

    // Places at least MinSpacingSeconds apart: 48 of them span longer than the grace.
    private const int Capacity = 48;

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
