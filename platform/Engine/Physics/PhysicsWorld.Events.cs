/*
 * Delivers the events a step has gathered in _events to the listener components on both sides.
 * Step fills the list after the solver has run and the transforms are written, then calls
 * Dispatch, which walks it in order and empties it. Each side's event goes to the collider's own
 * object and to the object of the body captured in the event. A listener that throws is logged,
 * and the remaining listeners still get their call.
 */
namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- Events --------------------------------------------------------------------------------------------

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            PhysicsEvent e = _events[i];
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                case PhysicsEventKind.TriggerExit:
                    DeliverTrigger(e.A, e.BodyObjectA, e.B, e.Kind);
                    DeliverTrigger(e.B, e.BodyObjectB, e.A, e.Kind);
                    break;
                case PhysicsEventKind.CollisionEnter:
                    // One collision serves every listener in turn: it is only valid during the call.
                    Collision collision = _collision ??= new Collision(e.B);
                    ReadOnlySpan<ContactPoint> points = _contacts.Points(e.ContactStart, e.ContactCount);
                    collision.Set(e.B, points, flip: false, e.RelativeVelocity);
                    DeliverCollision(e.A, e.BodyObjectA, collision);
                    // The stored points are as side A sees them, so side B gets them flipped, and
                    // the velocity changes sign: A moving at 5 along x relative to B reads as -5
                    // for B.
                    collision.Set(e.A, points, flip: true, -e.RelativeVelocity);
                    DeliverCollision(e.B, e.BodyObjectB, collision);
                    break;
            }
        }
        _events.Clear();
    }

    /// <summary>
    /// The body's object comes from the event, not from the collider's present owner, so an exit
    /// still reaches it after the collider has lost that owner. The reference check keeps a
    /// collider that sits on its body's own object from being told twice.
    /// </summary>
    private static void DeliverTrigger(Collider self, SceneObject? bodyObject, Collider other, PhysicsEventKind kind)
    {
        SceneObject? own = self.SceneObjectOrNull;
        if (own != null) TriggerTo(own, other, kind);
        if (bodyObject != null && !ReferenceEquals(bodyObject, own)) TriggerTo(bodyObject, other, kind);
    }

    private static void TriggerTo(SceneObject obj, Collider other, PhysicsEventKind kind)
    {
        // Tested at delivery because a listener served earlier in the same dispatch may have
        // destroyed or deactivated this object.
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        List<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is not ITriggerListener listener || !c.IsAlive) continue;
            try
            {
                if (kind == PhysicsEventKind.TriggerEnter) listener.OnTriggerEnter(other);
                else listener.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{(kind == PhysicsEventKind.TriggerEnter ? "OnTriggerEnter" : "OnTriggerExit")} of {c} failed");
            }
        }
    }

    private static void DeliverCollision(Collider self, SceneObject? bodyObject, Collision collision)
    {
        SceneObject? own = self.SceneObjectOrNull;
        if (own != null) CollisionTo(own, collision);
        if (bodyObject != null && !ReferenceEquals(bodyObject, own)) CollisionTo(bodyObject, collision);
    }

    private static void CollisionTo(SceneObject obj, Collision collision)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        List<Component> comps = obj.Components;
        // An index loop, since a foreach would throw if a listener changed this list during its
        // call.
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is not ICollisionListener listener || !c.IsAlive) continue;
            try
            {
                listener.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"OnCollisionEnter of {c} failed");
            }
        }
    }
}
