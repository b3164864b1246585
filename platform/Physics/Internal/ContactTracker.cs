/*
 * Turns the physics engine's current contacts into collision-enter events by comparing the pairs
 * touching now with those seen by the preceding collection. Collect walks the arbiters of each
 * body, reduces each to a pair key and hands new pairs to Describe, which builds the view of the
 * contact for both sides. The two sets carry the memory between calls, so Collect belongs once
 * after each step.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics.Internal;

/// <summary>
/// Finds the contacts that began in a step, one per pair of bodies (or static colliders): a body sliding over a
/// triangle mesh touches many triangles but strikes the ground once.
/// </summary>
internal sealed class ContactTracker
{
    private HashSet<long> _current = new(256);
    private HashSet<long> _previous = new(256);

    public void Collect(List<Rigidbody> bodies, Dictionary<ulong, Collider> owners, List<PhysicsEvent> events)
    {
        (_current, _previous) = (_previous, _current);
        _current.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody? body = bodies[i].Body;
            if (body == null) continue;
            foreach (Arbiter arbiter in body.Contacts)
            {
                ref ContactData data = ref arbiter.Handle.Data;
                // An arbiter can exist without a live contact point; counting it as touching would
                // hide the next real strike.
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!owners.TryGetValue(data.Key.Key1, out Collider? c1) || !owners.TryGetValue(data.Key.Key2, out Collider? c2)) continue;
                int e1 = c1.Owner?.Id ?? c1.Id, e2 = c2.Owner?.Id ?? c2.Id;
                // The smaller id goes in the high half, so ids 7 and 3 give the same key in either
                // order. The uint cast stops a negative low id from overwriting the high half.
                long key = e1 < e2 ? ((long)e1 << 32) | (uint)e2 : ((long)e2 << 32) | (uint)e1;
                // Add must run first: it drops a pair met again through its other body, and
                // records a lasting contact so the next call still knows it.
                if (!_current.Add(key) || _previous.Contains(key)) continue;
                if (c1.IsTrigger || c2.IsTrigger) continue;
                // Shape ids and bodies may come in either order; side 1 is the collider on the arbiter's first body.
                RigidBody? b1 = c1.Owner?.Body ?? c1.StaticBody;
                if (b1 != arbiter.Body1) (c1, c2) = (c2, c1);
                events.Add(Describe(arbiter, ref data, c1, c2));
            }
        }
    }

    /// <summary>
    /// Pairs still touching after this are reported as new by the next Collect.
    /// </summary>
    public void Clear()
    {
        _current.Clear();
        _previous.Clear();
    }

    private static PhysicsEvent Describe(Arbiter arbiter, ref ContactData data, Collider c1, Collider c2)
    {
        int count = 0;
        for (int k = 0; k < 4; k++)
            if ((data.UsageMask & (1u << k)) != 0) count++;
        var for1 = new ContactPoint[count];
        var for2 = new ContactPoint[count];
        Vector3 p1 = arbiter.Body1.Position;
        Vector3 v1 = arbiter.Body1.Velocity, w1 = arbiter.Body1.AngularVelocity;
        Vector3 v2 = arbiter.Body2.Velocity, w2 = arbiter.Body2.AngularVelocity;
        Vector3 p2 = arbiter.Body2.Position;
        Vector3 relative = Vector3.Zero;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            // Used slots may have gaps: mask 0101 fills entries 0 and 1 from slots 0 and 2.
            if ((data.UsageMask & (1u << k)) == 0) continue;
            ref ContactData.Contact c = ref Slot(ref data, k);
            Vector3 point = p1 + (Vector3)c.RelativePosition1;
            Vector3 normal = c.Normal;
            Vector3 other = p2 + (Vector3)c.RelativePosition2;
            // Negative when the surfaces overlap: along an upward normal, heights 1.00 and 0.98
            // give -0.02.
            float separation = Vector3.Dot(other - point, normal);
            // The solver pushes body 1 against the normal: from side 1 the push points along -normal.
            for1[n] = new ContactPoint(point, -normal, separation);
            for2[n] = new ContactPoint(point, normal, separation);
            if (n == 0)
            {
                // Spin adds to the speed at the contact point, so a body turning in place still
                // strikes with a velocity.
                Vector3 pv1 = v1 + Vector3.Cross(w1, point - p1);
                Vector3 pv2 = v2 + Vector3.Cross(w2, point - p2);
                relative = pv1 - pv2;
            }
            n++;
        }
        return new PhysicsEvent(PhysicsEventKind.CollisionEnter, c1, c2,
            forA: new Collision(c2, for1, relative), forB: new Collision(c1, for2, -relative));
    }

    private static ref ContactData.Contact Slot(ref ContactData data, int k)
    {
        switch (k)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }
}
