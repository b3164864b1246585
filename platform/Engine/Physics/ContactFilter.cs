using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Decides which shape pairs touch: both in play, layers that collide, not two triggers. A pair with a trigger is
/// recorded as an overlap and never becomes a contact, so triggers push nothing.
/// </summary>
internal sealed class ContactFilter(TriggerTracker triggers) : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter _edges = new();

    public static bool Allowed(Collider a, Collider b) =>
        a.InPlay && b.InPlay && !(a.IsTrigger && b.IsTrigger) &&
        PhysicsSettings.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer);

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        return Allowed(a.Owner, b.Owner);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb) return true;
        Collider a = sa.Owner, b = sb.Owner;
        if (!Allowed(a, b)) return false;
        if (a.IsTrigger)
        {
            triggers.Seen(a, b);
            return false;
        }
        if (b.IsTrigger)
        {
            triggers.Seen(b, a);
            return false;
        }
        return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
