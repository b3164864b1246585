/*
 * Brings the simulation's bodies, shapes and contacts up to date with the scene before a step or a
 * query. Sync finds changes by comparing stamps and frames with those stored at the last build.
 * ResolveTopology then gives each marked collider its nearest body, or a static body of its own,
 * and rebuilds the marked bodies once. Contacts are filtered last, when owners and shapes are
 * settled. The dirty flags are shared with the methods that take components in and out of play.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- Keeping the simulation in step with the scene ----------------------------------------------------

    /// <summary>Applies every change made to the scene since the last step (queries call it too).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Sync()
    {
        // Owners must be settled before the loop, which treats a collider without one as static.
        if (_topologyDirty) ResolveTopology();

        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            SceneObject obj = c.SceneObject;
            if (obj.LayerStamp != c.SeenLayerStamp)
            {
                c.SeenLayerStamp = obj.LayerStamp;
                _filterDirty = true;
            }
            Transform t = c.Transform;
            if (c.Owner == null)
            {
                if (c.StaticBody != null) FollowStatic(c, t);
                else if (c.GeometryChanged) RebuildStatic(c);
            }
            else if (c.GeometryChanged || (t.ChangeStamp != c.SeenScaleStamp && MovedOnBody(c, t)))
            {
                // A collider moved or reshaped below its body: the body's shape changes.
                c.Owner.ShapesDirty = true;
                _topologyDirty = true;
            }
        }
        // Runs after the loop so that a body with several moved colliders is rebuilt once. Those
        // colliders keep their owner, since only the body's ShapesDirty was set.
        if (_topologyDirty) ResolveTopology();

        if (_seenMatrixVersion != PhysicsSettings.MatrixVersion)
        {
            _seenMatrixVersion = PhysicsSettings.MatrixVersion;
            _filterDirty = true;
        }
        if (_filterDirty)
        {
            _filterDirty = false;
            DropDisallowedContacts();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FollowStatic(Collider c, Transform t)
    {
        RigidBody body = c.StaticBody!;
        // Checked first because a rebuild also takes the new pose, which leaves nothing to follow.
        if (c.GeometryChanged)
        {
            RebuildStatic(c);
            return;
        }
        if (t.ChangeStamp != c.SeenScaleStamp)
        {
            c.SeenScaleStamp = t.ChangeStamp;
            // The stamp also changes on a plain move, which needs only a new pose; the scale is
            // built into the shapes, so a new scale needs new ones.
            if (!ShapeFrame.SameScale(t.LossyScale, c.BuiltFrame.Scale))
            {
                RebuildStatic(c);
                return;
            }
        }
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        bool moved = p != c.StaticPosition;
        // Spinning pick-ups turn their trigger every frame; a few degrees of lag in a trigger's volume is
        // invisible, while re-posing it in the broad phase every step is not free.
        bool turned = q != c.StaticRotation && (!c.IsTrigger || Engine.Rotation.Angle(q, c.StaticRotation) > TriggerTurnToleranceDegrees);
        if (!moved && !turned) return;
        if (moved)
        {
            c.StaticPosition = p;
            body.Position = p;
        }
        if (turned)
        {
            // Stored only when the body is really turned, so small turns add up: a trigger turning
            // 6 degrees per sync is left at 6 and 12 and turned at 18, past the tolerance of 15.
            c.StaticRotation = q;
            body.Orientation = q;
        }
    }

    /// <summary>How far a static trigger's object may turn before its volume is turned with it.</summary>
    public const float TriggerTurnToleranceDegrees = 15f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool MovedOnBody(Collider c, Transform t)
    {
        // Recorded whatever the answer, so the same change is not compared again at the next sync.
        c.SeenScaleStamp = t.ChangeStamp;
        Transform bodyT = c.Owner!.Transform;
        // On the body's own object the collider cannot move relative to the body, so only a change
        // of scale matters.
        if (ReferenceEquals(t, bodyT)) return !ShapeFrame.SameScale(t.LossyScale, c.BuiltFrame.Scale);
        // A child carried along by its body keeps the relative frame it was built with and causes
        // no rebuild.
        return !ShapeFrame.Relative(t, bodyT.Position, bodyT.Rotation).Same(c.BuiltFrame);
    }

    private void ResolveTopology()
    {
        // Cleared before the work. Detach may raise it again when a collider leaves an owner,
        // which costs one more pass in which that collider is no longer marked.
        _topologyDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (!c.NeedsResolve) continue;
            c.NeedsResolve = false;
            Rigidbody? owner = FindOwner(c);
            if (!ReferenceEquals(owner, c.Owner))
            {
                // Takes the collider off its former body, or removes its static body, before the
                // new owner is set.
                Detach(c);
                if (owner != null)
                {
                    c.Owner = owner;
                    owner.Colliders.Add(c);
                }
            }
            if (owner != null) owner.ShapesDirty = true;
            else RebuildStatic(c);
        }
        // Waits until every marked collider has its owner, so a body that gained or lost several
        // is rebuilt once.
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].ShapesDirty) RebuildBody(_bodies[i]);
        _filterDirty = true;
    }

    /// <summary>
    /// Climbs from the collider's own object to the root and returns the first body in play, so the
    /// nearest one wins. Null means the collider is static.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            List<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { InPlay: true } rb) return rb;
        }
        return null;
    }

    private void RebuildStatic(Collider c)
    {
        RemoveStaticBody(c);
        Transform t = c.Transform;
        // Stamp and pose are stored even when no body results, for a collider without a solid
        // shape or one that builds none.
        c.SeenScaleStamp = t.ChangeStamp;
        c.StaticPosition = t.Position;
        c.StaticRotation = t.Rotation;
        if (!c.IsSolidShape) return;
        Vector3 scale = t.LossyScale;
        // Only the scale goes into the shapes; position and rotation go to the body, so a moved
        // static needs no rebuild. A mirrored scale of -2 is built as 2.
        var frame = new ShapeFrame(Quaternion.Identity, new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z)), Vector3.Zero);
        c.BuiltFrame = frame;
        c.BuildShapes(frame, c.Shapes);
        if (c.Shapes.Count == 0) return;
        RigidBody body = _world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Friction = 0.6f;
        body.Position = c.StaticPosition;
        body.Orientation = c.StaticRotation;
        foreach (RigidBodyShape s in c.Shapes)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
        }
        c.StaticBody = body;
    }

    private void RebuildBody(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        RigidBody? body = rb.Body;
        if (body == null) return;
        // The id entries must go while the lists still hold the old shapes, as the build below
        // clears them.
        foreach (Collider c in rb.Colliders) ForgetShapes(c);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        Transform t = rb.Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        bool kinematic = rb.IsKinematic;

        // First pass around the object's origin gives the solid shapes' centre of mass.
        BuildBodyShapes(rb, pos, rot, kinematic);
        Vector3 computed = MassCentre(rb, out _);
        rb.ComputedCenterOfMass = computed;
        // A centre set by the game wins over the computed one, which is still kept in
        // ComputedCenterOfMass.
        Vector3 com = rb.CenterOfMassOverride ?? computed;
        if (com.LengthSquared() > 1e-12f)
        {
            // The body's origin is its centre of mass, so the shapes are built again around that
            // point. A box centred 0.5 above the object's origin gets its shape at zero and its
            // body 0.5 higher. Offsets up to a millionth of a unit skip this second build.
            foreach (Collider c in rb.Colliders) c.Shapes.Clear();
            BuildBodyShapes(rb, pos + Vector3.Transform(com, rot), rot, kinematic);
        }
        rb.ComLocal = com;

        JSymmetricMatrix inertia = default;
        float unitMass = 0f;
        foreach (Collider c in rb.Colliders)
        {
            foreach (RigidBodyShape s in c.Shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _shapeOwners[s.ShapeId] = c;
                // Triggers and triangles stay on the body but add nothing to its mass or inertia.
                if (c.IsTrigger || s is TriangleShape) continue;
                s.CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
                inertia += si;
                unitMass += sm;
            }
        }
        SetMass(rb, body, inertia, unitMass);
        body.Position = pos + Vector3.Transform(com, rot);
        body.Orientation = rot;
        // The body has just taken the transform's pose, so the next step must not read it as a
        // move by the game.
        rb.WrittenStamp = t.ChangeStamp;
    }

    private void BuildBodyShapes(Rigidbody rb, Vector3 framePos, Quaternion frameRot, bool kinematic)
    {
        foreach (Collider c in rb.Colliders)
        {
            c.Shapes.Clear();
            c.SeenScaleStamp = c.Transform.ChangeStamp;
            if (!c.IsSolidShape) continue;
            if (!kinematic && !c.SupportsDynamicBody)
            {
                if (!_warnedMeshOnDynamic)
                {
                    _warnedMeshOnDynamic = true;
                    EngineLog.Warning($"{c} is left out of the dynamic body of \"{rb.Name}\": triangle meshes are static geometry.");
                }
                continue;
            }
            // Always relative to the object's origin, not to the centre of mass used for the
            // shapes below, because MovedOnBody compares against the object's origin.
            c.BuiltFrame = ShapeFrame.Relative(c.Transform, rb.Transform.Position, rb.Transform.Rotation);
            c.BuildShapes(ShapeFrame.Relative(c.Transform, framePos, frameRot), c.Shapes);
        }
    }

    /// <summary>
    /// Weights each shape's centre by its mass: a mass of 1 at x = 0 and one of 3 at x = 4 give 12
    /// / 4 = 3. With no solid mass the result is zero, the object's origin.
    /// </summary>
    private static Vector3 MassCentre(Rigidbody rb, out float unitMass)
    {
        Vector3 sum = Vector3.Zero;
        unitMass = 0f;
        foreach (Collider c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (RigidBodyShape s in c.Shapes)
            {
                if (s is TriangleShape) continue;
                s.CalculateMassInertia(out _, out JVector sc, out float sm);
                sum += (Vector3)sc * sm;
                unitMass += sm;
            }
        }
        return unitMass > 0f ? sum / unitMass : Vector3.Zero;
    }

    private static void SetMass(Rigidbody rb, RigidBody body, JSymmetricMatrix unitInertia, float unitMass)
    {
        float mass = rb.Mass;
        // Scales the summed inertia to the wanted mass: shapes that sum to 8 on a body of mass 4
        // have theirs halved. A body without solid mass gets the identity times its mass, so it
        // can still turn.
        JSymmetricMatrix inertia = unitMass > 0f ? unitInertia * (mass / unitMass) : JSymmetricMatrix.Identity * mass;
        try
        {
            body.SetMassInertia(inertia, mass, false);
        }
        catch (ArgumentException)
        {
            // When the simulation refuses the computed inertia, the same simple one stands in, and
            // the inverse below is taken from whichever was used.
            inertia = JSymmetricMatrix.Identity * mass;
            body.SetMassInertia(inertia, mass, false);
        }
        JSymmetricMatrix.Inverse(inertia, out JSymmetricMatrix inv);
        // The inverse is symmetric, so its upper half fills both sides; the last row and column
        // only pad it to four by four.
        rb.InverseInertiaLocal = new Matrix4x4(
            inv.M11, inv.M12, inv.M13, 0f,
            inv.M12, inv.M22, inv.M23, 0f,
            inv.M13, inv.M23, inv.M33, 0f,
            0f, 0f, 0f, 1f);
    }

    /// <summary>Removes contacts that the layers, trigger flags or enabled flags no longer allow.</summary>
    private void DropDisallowedContacts()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody? body = _bodies[i].Body;
            if (body == null) continue;
            foreach (Arbiter arbiter in ContactOrder.Of(body))
            {
                ref ContactData data = ref arbiter.Handle.Data;
                // A contact whose shape no longer has a known collider is dropped too, as is one
                // that involves a trigger.
                bool keep = _shapeOwners.TryGetValue(data.Key.Key1, out Collider? a) && _shapeOwners.TryGetValue(data.Key.Key2, out Collider? b)
                    && ContactFilter.Allowed(a, b) && !a.IsTrigger && !b.IsTrigger;
                // A contact between two bodies turns up under both, and the set lets it into the
                // list once. Removal waits until the walk is over, so contacts do not change under
                // it.
                if (!keep && _droppedSet.Add(arbiter)) _dropped.Add(arbiter);
            }
        }
        foreach (Arbiter a in _dropped) _world.Remove(a);
        _dropped.Clear();
        _droppedSet.Clear();
    }
}
