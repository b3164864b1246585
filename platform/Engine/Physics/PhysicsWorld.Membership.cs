/*
 * Takes bodies and colliders into and out of the simulation as their components enter and leave
 * play. Bodies are created and removed at once, but shapes are not built here: the methods mark
 * colliders with NeedsResolve and bodies with ShapesDirty, and raise _topologyDirty and
 * _filterDirty. The next Sync, run by a step or a query, acts on those marks. InPlay guards each
 * entry and exit, so a repeated call does nothing.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- Components entering and leaving play ------------------------------------------------------------

    internal void BodyEnabled(Rigidbody rb)
    {
        if (rb.InPlay) return;
        RigidBody body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.Friction = 0.6f;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        Transform t = rb.Transform;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.SetMassInertia(rb.Mass);
        rb.Body = body;
        rb.ComLocal = Vector3.Zero;
        // Must be set before ResolveOwnersBelow, because FindOwner accepts only bodies that are in
        // play.
        rb.InPlay = true;
        rb.ShapesDirty = true;
        // Marks the transform's present pose as already known to the body, so PrepareBody does not
        // take it for a move made by the game.
        rb.WrittenStamp = t.ChangeStamp;
        rb.WasActive = true;
        rb.TakePendingVelocities(body);
        _bodies.Add(rb);
        ResolveOwnersBelow(rb);
    }

    internal void BodyDisabled(Rigidbody rb)
    {
        if (!rb.InPlay) return;
        // Cleared first so that FindOwner passes over this body when the colliders below look for
        // their next owner.
        rb.InPlay = false;
        RigidBody? body = rb.Body;
        if (body != null)
        {
            // The velocities are copied to the component while the simulation's body still exists.
            rb.Velocity = body.Velocity;
            rb.AngularVelocity = body.AngularVelocity;
            rb.Body = null;
            foreach (Collider c in rb.Colliders)
            {
                // Still in play on their own, they become static or join a body above.
                ForgetShapes(c);
                // The owner is cleared by hand because Detach would remove the collider from
                // rb.Colliders while this loop walks it; the list is emptied afterwards.
                c.Owner = null;
                c.NeedsResolve = true;
                _topologyDirty = true;
            }
            _world.Remove(body);
        }
        rb.Colliders.Clear();
        _bodies.Remove(rb);
        ResolveOwnersBelow(rb);
    }

    internal void BodyChanged()
    {
        _topologyDirty = true;
        _filterDirty = true;
    }

    internal void Teleport(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        if (body == null) return;
        Transform t = rb.Transform;
        Quaternion rot = t.Rotation;
        // The simulation places a body by its centre of mass, so the local offset is turned with
        // the object and added. With an offset of (0, 1, 0) and a quarter turn about z, the body
        // sits at (-1, 0, 0) from the object's origin.
        body.Position = t.Position + Vector3.Transform(rb.ComLocal, rot);
        body.Orientation = rot;
        rb.WrittenStamp = t.ChangeStamp;
    }

    internal void ColliderEnabled(Collider c)
    {
        if (c.InPlay) return;
        c.InPlay = true;
        // The owner is left unset until ResolveTopology looks for it, so enabling several
        // colliders costs one pass.
        c.NeedsResolve = true;
        c.SeenLayerStamp = c.SceneObject.LayerStamp;
        _colliders.Add(c);
        if (c is WheelCollider w) _wheels.Add(w);
        _topologyDirty = true;
        _filterDirty = true;
    }

    internal void ColliderDisabled(Collider c)
    {
        if (!c.InPlay) return;
        c.InPlay = false;
        _colliders.Remove(c);
        if (c is WheelCollider w) _wheels.Remove(w);
        Detach(c);
        _filterDirty = true;
    }

    internal void ColliderChanged(Collider c)
    {
        if (!c.InPlay) return;
        c.NeedsResolve = true;
        _topologyDirty = true;
        _filterDirty = true;
    }

    /// <summary>
    /// Hands the colliders below a body that entered or left play to their new owner. Only those whose nearest
    /// body changed are touched: rebuilding every static collider of the scene whenever a truck swaps its form
    /// cost a frame's worth of time and allocation at each pick-up.
    /// </summary>
    private void ResolveOwnersBelow(Rigidbody rb)
    {
        Transform top = rb.Transform;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (!IsBelow(c.Transform, top) || ReferenceEquals(FindOwner(c), c.Owner)) continue;
            c.NeedsResolve = true;
            _topologyDirty = true;
        }
        _filterDirty = true;
    }

    /// <summary>
    /// The object itself counts as below, so a collider on the body's own object is included.
    /// </summary>
    private static bool IsBelow(Transform t, Transform top)
    {
        for (Transform? p = t; p != null; p = p.Parent)
            if (ReferenceEquals(p, top)) return true;
        return false;
    }

    private void Detach(Collider c)
    {
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
            // The former owner still carries the shapes until RebuildBody runs, which this mark
            // asks for.
            c.Owner.ShapesDirty = true;
            _topologyDirty = true;
            c.Owner = null;
        }
        RemoveStaticBody(c);
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.StaticBody == null) return;
        ForgetShapes(c);
        _world.Remove(c.StaticBody);
        c.StaticBody = null;
    }

    private void ForgetShapes(Collider c)
    {
        // The ids are read from the shapes, so their entries go before the list is cleared.
        foreach (RigidBodyShape s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }
}
