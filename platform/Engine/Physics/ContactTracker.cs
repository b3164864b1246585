using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Finds the contacts that began in a step, one per pair of bodies (or static colliders): a body sliding over a
/// triangle mesh touches many triangles but strikes the ground once. Only a contact that some component on either
/// side listens to is described; its points go into a buffer kept from step to step, so settling debris that nobody
/// listens to costs no allocation at all.
/// </summary>
internal sealed class ContactTracker
{
    private HashSet<long> _current = new(256);
    private HashSet<long> _previous = new(256);
    private ContactPoint[] _points = new ContactPoint[64];
    private int _pointCount;

    /// <summary>Contacts that began since the world was installed, listened to or not.</summary>
    public long Begun { get; private set; }

    /// <summary>The points of the collisions gathered in the last <see cref="Collect"/>.</summary>
    public ReadOnlySpan<ContactPoint> Points(int start, int count) => _points.AsSpan(start, count);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Collect(List<Rigidbody> bodies, Dictionary<ulong, Collider> owners, List<PhysicsEvent> events)
    {
        (_current, _previous) = (_previous, _current);
        _current.Clear();
        _pointCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody? body = bodies[i].Body;
            if (body == null) continue;
            foreach (Arbiter arbiter in ContactOrder.Of(body))
            {
                ref ContactData data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!owners.TryGetValue(data.Key.Key1, out Collider? c1) || !owners.TryGetValue(data.Key.Key2, out Collider? c2)) continue;
                int e1 = c1.Owner?.Id ?? c1.Id, e2 = c2.Owner?.Id ?? c2.Id;
                long key = e1 < e2 ? ((long)e1 << 32) | (uint)e2 : ((long)e2 << 32) | (uint)e1;
                if (!_current.Add(key) || _previous.Contains(key)) continue;
                if (c1.IsTrigger || c2.IsTrigger) continue;
                Begun++;
                if (!Listened(c1) && !Listened(c2)) continue;
                // Shape ids and bodies may come in either order; side 1 is the collider on the arbiter's first body.
                RigidBody? b1 = c1.Owner?.Body ?? c1.StaticBody;
                if (b1 != arbiter.Body1) (c1, c2) = (c2, c1);
                events.Add(Describe(arbiter, ref data, c1, c2));
            }
        }
    }

    public void Clear()
    {
        _current.Clear();
        _previous.Clear();
        _pointCount = 0;
    }

    /// <summary>Whether a component on the collider's object or on its body's object hears collisions.</summary>
    private static bool Listened(Collider c)
    {
        SceneObject? own = c.SceneObjectOrNull;
        if (own != null && HasListener(own)) return true;
        SceneObject? bodyObject = c.Owner?.SceneObjectOrNull;
        return bodyObject != null && !ReferenceEquals(bodyObject, own) && HasListener(bodyObject);
    }

    private static bool HasListener(SceneObject obj)
    {
        List<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICollisionListener) return true;
        return false;
    }

    private PhysicsEvent Describe(Arbiter arbiter, ref ContactData data, Collider c1, Collider c2)
    {
        if (_points.Length - _pointCount < Collision.MaxContacts)
            Array.Resize(ref _points, _points.Length * 2);
        int start = _pointCount;
        Vector3 p1 = arbiter.Body1.Position;
        // Closing speed as the step began: after it the solver has already stopped the bodies.
        StartVelocity(c1, out Vector3 v1, out Vector3 w1);
        StartVelocity(c2, out Vector3 v2, out Vector3 w2);
        Vector3 p2 = arbiter.Body2.Position;
        Vector3 relative = Vector3.Zero;
        for (int k = 0; k < Collision.MaxContacts; k++)
        {
            if ((data.UsageMask & (1u << k)) == 0) continue;
            ref ContactData.Contact c = ref Slot(ref data, k);
            Vector3 point = p1 + (Vector3)c.RelativePosition1;
            Vector3 normal = c.Normal;
            Vector3 other = p2 + (Vector3)c.RelativePosition2;
            float separation = Vector3.Dot(other - point, normal);
            if (_pointCount == start)
            {
                Vector3 pv1 = v1 + Vector3.Cross(w1, point - p1);
                Vector3 pv2 = v2 + Vector3.Cross(w2, point - p2);
                relative = pv1 - pv2;
            }
            // The solver pushes body 1 against the normal: from side 1 the push points along -normal.
            _points[_pointCount++] = new ContactPoint(point, -normal, separation);
        }
        return new PhysicsEvent(PhysicsEventKind.CollisionEnter, c1, c2, start, _pointCount - start, relative);
    }

    private static void StartVelocity(Collider c, out Vector3 linear, out Vector3 angular)
    {
        Rigidbody? rb = c.Owner;
        linear = rb?.StepStartVelocity ?? Vector3.Zero;
        angular = rb?.StepStartAngularVelocity ?? Vector3.Zero;
    }

    internal static ref ContactData.Contact Slot(ref ContactData data, int k)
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
