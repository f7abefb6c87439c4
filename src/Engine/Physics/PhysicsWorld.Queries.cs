/*
 * Answers circle overlap and ray queries on the Aether world. A public method stores its filter in
 * shared fields and passes a prepared delegate to Aether, which calls it for candidate fixtures.
 * The callback filters them and leaves its findings in the same fields, from which the public
 * method takes its result. Because of that shared state, one query must finish before the next
 * begins.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace MageDuel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly QueryReportFixtureDelegate _queryCallback;
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly CircleShape _probe = new(1f, 1f);
    private ATransform _probeTransform;
    private List<Collider2D>? _queryResults;
    private Collider2D? _queryFirst;
    private int _queryMask;
    private bool _queryTriggers;
    private RaycastHit2D _rayHit;
    private bool _rayFound;
    private float _rayLength;

    /// <summary>The first collider (in no particular order) overlapping the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int categoryMask = -1, bool includeTriggers = true)
    {
        RunOverlap(center, radius, null, categoryMask, includeTriggers);
        return _queryFirst;
    }

    /// <summary>Adds every collider overlapping the circle to <paramref name="results"/> (once each) and returns how many were added.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int categoryMask = -1, bool includeTriggers = true)
    {
        int before = results.Count;
        RunOverlap(center, radius, results, categoryMask, includeTriggers);
        return results.Count - before;
    }

    private void RunOverlap(Vector2 center, float radius, List<Collider2D>? results, int mask, bool triggers)
    {
        // A leftover from the previous query would be returned as a hit and also skipped as a
        // duplicate.
        _queryFirst = null;
        _queryResults = results;
        _queryMask = mask;
        _queryTriggers = triggers;
        _probe.Radius = radius;
        _probeTransform = new ATransform(center.ToAether(), 0f);
        // The box only preselects candidates; OnQueryFixture does the exact circle test.
        var aabb = new AABB((center - new Vector2(radius)).ToAether(), (center + new Vector2(radius)).ToAether());
        _world.QueryAABB(_queryCallback, ref aabb);
        _queryResults = null;
    }

    /// <summary>
    /// Returning true continues the query, false ends it.
    /// </summary>
    private bool OnQueryFixture(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c) return true;
        if (fixture.IsSensor && !_queryTriggers) return true;
        if ((c.CollisionCategories & _queryMask) == 0) return true;
        // A collider may have several fixtures. Entries the caller's list already held count as
        // duplicates too: with A in the list and A and B overlapping, only B is added and the
        // count is 1.
        if (_queryFirst == c || (_queryResults != null && _queryResults.Contains(c))) return true;
        fixture.Body.GetTransform(out ATransform xf);
        for (int child = 0; child < fixture.Shape.ChildCount; child++)
        {
            if (!Collision.TestOverlap(_probe, 0, fixture.Shape, child, ref _probeTransform, ref xf)) continue;
            _queryFirst ??= c;
            if (_queryResults == null) return false;
            _queryResults.Add(c);
            break;
        }
        return true;
    }

    /// <summary>The nearest non-trigger collider along the ray within <paramref name="distance"/> metres.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, int categoryMask = -1)
    {
        hit = default;
        float len = direction.Length();
        // Written as negations so that NaN is rejected along with zero and negative values.
        if (!(distance > 0) || !(len > 0)) return false;
        _rayFound = false;
        _queryMask = categoryMask;
        _rayLength = distance;
        // Direction need not be unit length: (3, 4) with distance 10 ends at origin + (6, 8).
        var end = origin + direction / len * distance;
        _world.RayCast(_rayCallback, origin.ToAether(), end.ToAether());
        if (!_rayFound) return false;
        hit = _rayHit;
        return true;
    }

    private float OnRayFixture(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        // -1 makes Aether ignore this fixture and carry on with the ray unchanged.
        if (fixture.Tag is not Collider2D c || fixture.IsSensor || (c.CollisionCategories & _queryMask) == 0) return -1f;
        _rayFound = true;
        _rayHit = new RaycastHit2D(c, point.ToNumerics(), normal.ToNumerics(), fraction * _rayLength, fraction);
        // Clips the ray to this hit, so later reports can only be nearer and the last one stored
        // is the nearest.
        return fraction;
    }
}
