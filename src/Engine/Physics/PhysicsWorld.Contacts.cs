/*
 * Turns Aether's per-fixture contact callbacks into one enter message per collider pair.
 * OnBeginContact counts the pair's touching fixtures and queues only the first; OnEndContact
 * counts down, so a pair that has fully parted can report again. DeliverContacts plays the queue
 * back to the components of both objects, separately from recording because Aether's world is
 * locked during its step and game callbacks may change colliders.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace MageDuel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private struct PendingContact
    {
        public Collider2D A, B;
        public bool Trigger;
        public int Count;
        public Vector2 Normal, P0, P1, RelativeVelocity;
    }

    private readonly List<PendingContact> _pending = new(64);

    // Touching fixture contacts per collider pair: a capsule is three fixtures, and a pair must
    // report its first contact once, not once per fixture.
    private readonly Dictionary<long, int> _touching = new(256);
    private readonly Collision2D _collisionA = new();
    private readonly Collision2D _collisionB = new();

    /// <summary>
    /// The smaller id goes in the high half, so both argument orders give one key: ids 7 and 3 give
    /// (3 &lt;&lt; 32) | 7.
    /// </summary>
    private static long PairKey(Collider2D a, Collider2D b)
    {
        int x = a.PhysicsId, y = b.PhysicsId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>Called by Aether inside its step (world locked): only records.</summary>
    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        ref int n = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, PairKey(a, b), out _);
        // If a capsule's box and one circle touch a floor, the count goes 0, 1, 2 and only the
        // first is queued.
        if (n++ > 0) return true;
        var ev = new PendingContact { A = a, B = b, Trigger = fa.IsSensor || fb.IsSensor };
        if (!ev.Trigger)
        {
            contact.GetWorldManifold(out var normal, out var points);
            ev.Normal = normal.ToNumerics();
            ev.Count = Math.Clamp(contact.Manifold.PointCount, 1, 2);
            ev.P0 = points[0].ToNumerics();
            ev.P1 = ev.Count > 1 ? points[1].ToNumerics() : ev.P0;
        }
        ev.RelativeVelocity = fa.Body.LinearVelocity.ToNumerics() - fb.Body.LinearVelocity.ToNumerics();
        _pending.Add(ev);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) return;
        long key = PairKey(a, b);
        ref int n = ref CollectionsMarshal.GetValueRefOrNullRef(_touching, key);
        if (Unsafe.IsNullRef(ref n)) return;
        // The entry goes only with the last fixture contact; dropping it sooner would make the
        // next fixture to touch report a second enter.
        if (--n <= 0) _touching.Remove(key);
    }

    private void ForgetPairs(Collider2D c)
    {
        if (_touching.Count == 0) return;
        long id = c.PhysicsId;
        foreach (var kv in _touching)
        {
            // Removing entries while enumerating is allowed for Dictionary in modern .NET; adding
            // here would throw.
            if (kv.Key >> 32 == id || (kv.Key & 0xffffffffL) == id) _touching.Remove(kv.Key);
        }
    }

    private static bool Participates(Collider2D c) => c.Live && c.AttachedBody != null && !c.GameObject.IsDestroying;

    private void DeliverContacts()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var ev = _pending[i];
            var a = ev.A;
            var b = ev.B;
            // Checked per event, not once up front, because an earlier callback in this loop may
            // have disabled or destroyed either collider.
            if (!Participates(a) || !Participates(b)) continue;
            if (ev.Trigger)
            {
                SendTrigger(a.GameObject, b);
                SendTrigger(b.GameObject, a);
            }
            else
            {
                // Aether's normal points from A to B, but a receiver expects it to point from the
                // other collider towards itself, so A gets it negated.
                _collisionA.Set(a, b, -ev.Normal, ev.Count, ev.P0, ev.P1, ev.RelativeVelocity);
                _collisionB.Set(b, a, ev.Normal, ev.Count, ev.P0, ev.P1, -ev.RelativeVelocity);
                SendCollision(a.GameObject, _collisionA);
                SendCollision(b.GameObject, _collisionB);
            }
        }
        _pending.Clear();
    }

    private void SendCollision(GameObject obj, Collision2D collision)
    {
        var comps = obj.Components;
        // Indexed with Count read again on each pass, because a callback may add components, which
        // would break a foreach over a list.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || !c.IsActiveAndEnabled) continue;
            try { c.OnCollisionEnter2D(collision); }
            catch (Exception e) { _host.Log.Exception(e); }
        }
    }

    private void SendTrigger(GameObject obj, Collider2D other)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || !c.IsActiveAndEnabled) continue;
            // Caught per component, so one throwing handler does not keep the remaining components
            // or queued contacts from being served.
            try { c.OnTriggerEnter2D(other); }
            catch (Exception e) { _host.Log.Exception(e); }
        }
    }
}
