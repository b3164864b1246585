/*
 * Couples the scene to a Jitter2 simulation. Bodies are created and removed as their components
 * enter and leave play, while owners, shapes and stale contacts are mostly put off through dirty
 * flags and change stamps that Sync later works off. Step runs Sync, settings, body preparation,
 * wheels, the solver and the write-back in that order, then collects trigger and contact events
 * and hands them to the components on both sides. Ray queries run Sync as well, so they see
 * colliders that changed since the last step. These paths share the lists of components in play
 * and the map from shape id to collider.
 */
using System.Numerics;
using Engine.Physics.Internal;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The physics world on the engine's fixed steps: it mirrors the bodies and colliders in play into the simulation,
/// drives the wheels, steps, writes the bodies' poses back to their transforms and reports trigger and collision
/// events. It installs itself when the first physics component enters play; the engine reset empties it.
/// Ray queries are static: <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper, IDisposable
{
    /// <summary>
    /// The friction solve goes round all wheels this many times, instead of finishing one wheel
    /// before it starts the next.
    /// </summary>
    private const int WheelFrictionIterations = 4;
    /// <summary>
    /// Compared with squared lengths, which saves a square root: 0.1 * 0.1 = 0.01. The same limit
    /// serves linear and angular speed in PrepareBody.
    /// </summary>
    private const float SleepSpeedSquared = 0.1f * 0.1f;

    private static int _nextId;

    private readonly World _world;
    private readonly List<Collider> _colliders = new(512);
    private readonly List<Rigidbody> _bodies = new(64);
    private readonly List<WheelCollider> _wheels = new(16);
    /// <summary>
    /// Filled when a shape is added to a simulation body. An arbiter whose shape ids are not both
    /// found here is dropped by DropDisallowedContacts.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeOwners = new(1024);
    private readonly List<PhysicsEvent> _events = new(64);
    /// <summary>
    /// The list gives removal a fixed order, and the set beside it keeps an arbiter that two bodies
    /// share from being listed twice.
    /// </summary>
    private readonly List<Arbiter> _dropped = new(16);
    private readonly HashSet<Arbiter> _droppedSet = new(16);
    private readonly List<RigidBodyShape> _scratchShapes = new(64);
    private readonly TriggerTracker _triggers = new();
    private readonly ContactTracker _contacts = new();
    private readonly PairTableTrim _pairTrim;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private Collision? _collision;
    /// <summary>
    /// Raised when a collider may need another owner or a body needs its shapes rebuilt.
    /// ResolveTopology lowers it.
    /// </summary>
    private bool _topologyDirty;
    /// <summary>
    /// Asks the next Sync to test the existing contacts again, because a rule that once allowed
    /// them may have changed.
    /// </summary>
    private bool _filterDirty;
    /// <summary>
    /// Starts at -1, so a version counted from zero upwards differs at the first Sync.
    /// </summary>
    private int _seenMatrixVersion = -1;
    /// <summary>
    /// The ray filter receives nothing but the proxy, so CastRay passes mask, trigger flag and
    /// ignored body through these fields.
    /// </summary>
    private int _rayMask;
    private bool _rayTriggers;
    private RigidBody? _rayIgnore;
    private bool _warnedMeshOnDynamic;

    /// <summary>
    /// A static constructor runs once, before the first use of the type, so the reset is registered
    /// before a world can exist and not again for later worlds.
    /// </summary>
    static PhysicsWorld() => EngineRuntime.RegisterReset(ResetStatic);

    private PhysicsWorld()
    {
        _world = new World();
        // One filter instance serves both phases and holds the same trigger tracker that Step
        // collects from after simulating.
        var filter = new ContactFilter(_triggers);
        _world.BroadPhaseFilter = filter;
        _world.NarrowPhaseFilter = filter;
        _world.AllowDeactivation = true;
        // Contacts solved in creation order, not in the order of a hash set seeded afresh by every process:
        // a replayed run must end where its recording did.
        _world.SolveMode = SolveMode.Deterministic;
        _pairTrim = new PairTableTrim(_world.DynamicTree);
        // The delegate is made once and kept, so a ray cast does not allocate a new one.
        _rayPre = RayPre;
    }

    /// <summary>The installed world, if any physics component has entered play since the last reset.</summary>
    internal static PhysicsWorld? Current { get; private set; }

    /// <summary>Simulation steps taken since the world was installed.</summary>
    public static long StepCount => Current?._stepCount ?? 0;

    private long _stepCount;

    /// <summary>Slots and pairs of the broad phase's pair table (for tests).</summary>
    internal (int Size, int Count) PairTable => _world.DynamicTree.HashSetInfo;

    /// <summary>Whether the pair table is kept small (false if this Jitter2 version hides it differently).</summary>
    internal bool PairTableTrimmed => _pairTrim.Available;

    /// <summary>Contacts that began since the world was installed, whether or not anything listened.</summary>
    internal long ContactsBegun => _contacts.Begun;

    internal static int NextId() => Interlocked.Increment(ref _nextId);

    /// <summary>
    /// Returns the one world, building it on the first call. If the world exists but the runtime's
    /// stepper slot is empty, it is put back there; a slot that is already filled is left as it is.
    /// </summary>
    internal static PhysicsWorld Install()
    {
        if (Current == null)
        {
            Current = new PhysicsWorld();
            EngineRuntime.Physics = Current;
        }
        else if (EngineRuntime.Physics == null)
        {
            EngineRuntime.Physics = Current;
        }
        return Current;
    }

    /// <summary>
    /// Clearing Current makes the next Install build a new world, whose step count starts at zero
    /// again. The id counter is not reset, so ids go on rising across resets.
    /// </summary>
    private static void ResetStatic()
    {
        Current?.Dispose();
        Current = null;
    }

    public void Dispose()
    {
        _triggers.Clear();
        _contacts.Clear();
        _shapeOwners.Clear();
        _colliders.Clear();
        _bodies.Clear();
        _wheels.Clear();
        _world.Dispose();
    }

    // ---- Queries -------------------------------------------------------------------------------------------

    /// <summary>The nearest collider hit by a ray, with the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        PhysicsWorld? w = Current;
        if (w == null) return false;
        // Colliders moved, added or reshaped since the last step must reach the broad phase first,
        // or the ray would meet the old scene.
        w.Sync();
        if (!w.CastRay(origin, direction, maxDistance, layerMask, hitTriggers, null, out Collider? c, out Vector3 point, out Vector3 normal, out float distance))
            return false;
        hit = new RaycastHit(c!, point, normal, distance);
        return true;
    }

    /// <summary>Whether a ray hits any collider with the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Does not call Sync; the public query does that before it comes here. The direction may have
    /// any length, because it is normalised and distances stay in world units: from the origin
    /// along (0, 0, 5), a surface 3 units away gives distance 3 and point (0, 0, 3).
    /// </summary>
    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, RigidBody? ignore,
        out Collider? collider, out Vector3 point, out Vector3 normal, out float distance)
    {
        collider = null;
        point = normal = Vector3.Zero;
        distance = 0f;
        float len = direction.Length();
        // Written as negated comparisons so that NaN is refused too; a plain "len <= 0" would be
        // false for NaN and let it through.
        if (!(len > 0f) || !(maxDistance > 0f)) return false;
        Vector3 dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore;
        // The largest finite float stands in for infinity, which keeps infinity out of the tree's
        // arithmetic.
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool hit = _world.DynamicTree.RayCast(origin, dir, max, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector n, out float lambda);
        // Let go at once, so that the field does not keep a removed body reachable until the next
        // cast.
        _rayIgnore = null;
        if (!hit || proxy is not IColliderShape shape) return false;
        collider = shape.Owner;
        distance = lambda;
        point = origin + dir * lambda;
        normal = n;
        return true;
    }

    /// <summary>
    /// Decides before the exact shape test whether a proxy can count as a hit. The layer is tested
    /// as one bit: layer 3 gives 1 &lt;&lt; 3 = 8, which passes a mask of 12 (8 + 4) and fails a
    /// mask of 4.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        Collider c = s.Owner;
        if (!c.InPlay || (c.IsTrigger && !_rayTriggers)) return false;
        if ((_rayMask & (1 << c.SceneObject.Layer)) == 0) return false;
        return _rayIgnore == null || ((RigidBodyShape)proxy).RigidBody != _rayIgnore;
    }

    // ---- Components entering and leaving play ------------------------------------------------------------

    internal void BodyEnabled(Rigidbody rb)
    {
        if (rb.InPlay) return;
        RigidBody body = _world.CreateRigidBody();
        body.Tag = rb;
        // Drag is applied by PrepareBody, so the simulation's own damping is turned off to keep
        // the two from adding up.
        body.Damping = (0f, 0f);
        body.Friction = 0.6f;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        Transform t = rb.Transform;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        // These values hold until RebuildBody works out mass and inertia from the colliders'
        // shapes.
        body.SetMassInertia(rb.Mass);
        rb.Body = body;
        rb.ComLocal = Vector3.Zero;
        rb.InPlay = true;
        rb.ShapesDirty = true;
        // The pose was just copied from the transform; noting its stamp keeps PrepareBody from
        // taking it for a move by the game.
        rb.WrittenStamp = t.ChangeStamp;
        rb.WasActive = true;
        rb.TakePendingVelocities(body);
        _bodies.Add(rb);
        // Comes after InPlay is set, because FindOwner only accepts bodies that are in play.
        ResolveOwnersBelow(rb);
    }

    internal void BodyDisabled(Rigidbody rb)
    {
        if (!rb.InPlay) return;
        // Lowered before ResolveOwnersBelow runs, so that FindOwner passes this body over and
        // finds the next one above, or none.
        rb.InPlay = false;
        RigidBody? body = rb.Body;
        if (body != null)
        {
            // The speeds are read off while the simulation body still exists; it is removed
            // further down.
            rb.Velocity = body.Velocity;
            rb.AngularVelocity = body.AngularVelocity;
            rb.Body = null;
            foreach (Collider c in rb.Colliders)
            {
                // Still in play on their own, they become static or join a body above.
                ForgetShapes(c);
                // Cleared here and not through Detach, which would remove the collider from the
                // very list this loop is walking.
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

    /// <summary>
    /// Raises flags only. The next Sync rebuilds just those bodies whose ShapesDirty is set, so a
    /// caller whose change affects shapes or mass has to set that as well.
    /// </summary>
    internal void BodyChanged()
    {
        _topologyDirty = true;
        _filterDirty = true;
    }

    /// <summary>
    /// Puts the body where its transform is without touching its velocity. A simulation body's
    /// position is its centre of mass, so the local offset is turned and added: with ComLocal (0,
    /// 1, 0), a 90 degree turn about Z and the transform at (5, 0, 0), the body goes to (4, 0, 0).
    /// </summary>
    internal void Teleport(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        if (body == null) return;
        Transform t = rb.Transform;
        Quaternion rot = t.Rotation;
        body.Position = t.Position + Vector3.Transform(rb.ComLocal, rot);
        body.Orientation = rot;
        rb.WrittenStamp = t.ChangeStamp;
    }

    /// <summary>
    /// Lists and marks the collider; its owner and shapes are settled by ResolveTopology in the
    /// next Sync, so several colliders enabled together share one rebuild.
    /// </summary>
    internal void ColliderEnabled(Collider c)
    {
        if (c.InPlay) return;
        c.InPlay = true;
        c.NeedsResolve = true;
        c.SeenLayerStamp = c.SceneObject.LayerStamp;
        _colliders.Add(c);
        if (c is WheelCollider w) _wheels.Add(w);
        _topologyDirty = true;
        _filterDirty = true;
    }

    /// <summary>
    /// A static body is removed at once. Shapes on a moving body stay in the simulation until that
    /// body is rebuilt in the next Sync, and RayPre refuses them meanwhile because InPlay is
    /// already false.
    /// </summary>
    internal void ColliderDisabled(Collider c)
    {
        if (!c.InPlay) return;
        c.InPlay = false;
        _colliders.Remove(c);
        if (c is WheelCollider w) _wheels.Remove(w);
        Detach(c);
        _filterDirty = true;
    }

    /// <summary>
    /// NeedsResolve forces a rebuild even when the owner turns out to be the same, which is how a
    /// changed shape or flag reaches the simulation.
    /// </summary>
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
            // The walk up the parents goes first because it is the cheaper test; FindOwner also
            // scans the components on every level it passes.
            if (!IsBelow(c.Transform, top) || ReferenceEquals(FindOwner(c), c.Owner)) continue;
            c.NeedsResolve = true;
            _topologyDirty = true;
        }
        _filterDirty = true;
    }

    /// <summary>
    /// Counts the top object itself as below, so a collider on the same object as the body is
    /// included.
    /// </summary>
    private static bool IsBelow(Transform t, Transform top)
    {
        for (Transform? p = t; p != null; p = p.Parent)
            if (ReferenceEquals(p, top)) return true;
        return false;
    }

    /// <summary>
    /// Cuts the collider from whatever carries it, body or static. The former owner is only marked:
    /// its simulation shapes change when RebuildBody runs.
    /// </summary>
    private void Detach(Collider c)
    {
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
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

    /// <summary>
    /// The collider's list is what tells which ids to remove, so the map is cleaned before the list
    /// is emptied.
    /// </summary>
    private void ForgetShapes(Collider c)
    {
        foreach (RigidBodyShape s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    // ---- Keeping the simulation in step with the scene ----------------------------------------------------

    /// <summary>Applies every change made to the scene since the last step (queries call it too).</summary>
    internal void Sync()
    {
        // Owners are settled before the scan, because the scan takes a different path for
        // colliders with and without an owner. A second pass after the scan handles what the scan
        // itself found changed.
        if (_topologyDirty) ResolveTopology();

        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            SceneObject obj = c.SceneObject;
            // A layer change needs no new shapes, since the layer is read when a pair or ray is
            // tested; only existing contacts must be checked again.
            if (obj.LayerStamp != c.SeenLayerStamp)
            {
                c.SeenLayerStamp = obj.LayerStamp;
                _filterDirty = true;
            }
            Transform t = c.Transform;
            if (c.Owner == null)
            {
                // A collider without a static body, for example one that produced no shapes, is
                // tried again only when its geometry changes.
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

    /// <summary>
    /// Position and rotation belong to the static body and can be updated cheaply, while scale is
    /// built into the shapes, so only a change of geometry or scale causes a rebuild.
    /// </summary>
    private void FollowStatic(Collider c, Transform t)
    {
        RigidBody body = c.StaticBody!;
        if (c.GeometryChanged)
        {
            RebuildStatic(c);
            return;
        }
        if (t.ChangeStamp != c.SeenScaleStamp)
        {
            c.SeenScaleStamp = t.ChangeStamp;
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
            // Stored only when applied, so small turns add up against the last applied rotation: a
            // trigger spinning 4 degrees a step is turned on the fourth step, when 16 exceeds 15.
            c.StaticRotation = q;
            body.Orientation = q;
        }
    }

    /// <summary>How far a static trigger's object may turn before its volume is turned with it.</summary>
    public const float TriggerTurnToleranceDegrees = 15f;

    /// <summary>
    /// Compares the collider with the frame its shapes were built in. Noting the stamp first means
    /// an unchanged transform is not compared again. When a body moves as a whole its children keep
    /// their relative frame, so no rebuild follows; on the body's own object only scale can differ.
    /// </summary>
    private static bool MovedOnBody(Collider c, Transform t)
    {
        c.SeenScaleStamp = t.ChangeStamp;
        Transform bodyT = c.Owner!.Transform;
        if (ReferenceEquals(t, bodyT)) return !ShapeFrame.SameScale(t.LossyScale, c.BuiltFrame.Scale);
        return !ShapeFrame.Relative(t, bodyT.Position, bodyT.Rotation).Same(c.BuiltFrame);
    }

    /// <summary>
    /// Works in two passes, owners first and bodies second, so a body that gains five colliders is
    /// rebuilt once and not five times.
    /// </summary>
    private void ResolveTopology()
    {
        // Lowered before the work, so that a flag raised by Detach during this pass is kept for
        // the next one.
        _topologyDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (!c.NeedsResolve) continue;
            c.NeedsResolve = false;
            Rigidbody? owner = FindOwner(c);
            if (!ReferenceEquals(owner, c.Owner))
            {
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
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].ShapesDirty) RebuildBody(_bodies[i]);
        _filterDirty = true;
    }

    /// <summary>
    /// Searches from the collider's own object upwards, so the nearest body in play wins over one
    /// higher up. Null means the collider stands on its own and becomes static.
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
        // Stamp and pose are noted before the early returns, so a collider that ends up without a
        // body is still up to date.
        c.SeenScaleStamp = t.ChangeStamp;
        c.StaticPosition = t.Position;
        c.StaticRotation = t.Rotation;
        if (!c.IsSolidShape) return;
        Vector3 scale = t.LossyScale;
        // Only scale goes into the frame; the pose goes to the body, so moving needs no new
        // shapes. The sign is dropped because mirroring must not give negative sizes: (-2, 1, 1)
        // becomes (2, 1, 1).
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
            // A static body has no use for mass, so Preserve skips working it out for each shape.
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
        }
        c.StaticBody = body;
    }

    /// <summary>
    /// Builds the shapes around the centre of mass, because the simulation takes a body's position
    /// to be exactly that point. Two equal boxes at x = 0 and x = 2 have their centre at 1, so they
    /// are built again at -1 and +1 and the body is placed 1 further along.
    /// </summary>
    private void RebuildBody(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        RigidBody? body = rb.Body;
        if (body == null) return;
        // The ids must leave the map while the lists still hold the old shapes; BuildBodyShapes
        // clears those lists.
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
        Vector3 com = rb.CenterOfMassOverride ?? computed;
        // The limit is a squared length, so a centre within 0.000001 of the object's origin keeps
        // the shapes of the first pass.
        if (com.LengthSquared() > 1e-12f)
        {
            // A plain clear is enough here, since first-pass shapes were never added to the body
            // or to the id map.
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
                // Triggers and triangles belong to the body for overlap tests and rays but add
                // neither mass nor inertia.
                if (c.IsTrigger || s is TriangleShape) continue;
                s.CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
                inertia += si;
                unitMass += sm;
            }
        }
        SetMass(rb, body, inertia, unitMass);
        body.Position = pos + Vector3.Transform(com, rot);
        body.Orientation = rot;
        rb.WrittenStamp = t.ChangeStamp;
    }

    /// <summary>
    /// Fills each collider's shape list relative to the given frame and may run twice per rebuild,
    /// so it clears the list first. It does not touch the simulation body.
    /// </summary>
    private void BuildBodyShapes(Rigidbody rb, Vector3 framePos, Quaternion frameRot, bool kinematic)
    {
        foreach (Collider c in rb.Colliders)
        {
            c.Shapes.Clear();
            c.SeenScaleStamp = c.Transform.ChangeStamp;
            if (!c.IsSolidShape) continue;
            // A kinematic body may carry such colliders. On a dynamic one they get no shapes, the
            // rest of the body still works, and the warning appears once per world.
            if (!kinematic && !c.SupportsDynamicBody)
            {
                if (!_warnedMeshOnDynamic)
                {
                    _warnedMeshOnDynamic = true;
                    EngineLog.Warning($"{c} is left out of the dynamic body of \"{rb.Name}\": triangle meshes are static geometry.");
                }
                continue;
            }
            // Kept relative to the transform and not to the shifted centre of mass, because
            // MovedOnBody compares against the transform.
            c.BuiltFrame = ShapeFrame.Relative(c.Transform, rb.Transform.Position, rb.Transform.Rotation);
            c.BuildShapes(ShapeFrame.Relative(c.Transform, framePos, frameRot), c.Shapes);
        }
    }

    /// <summary>
    /// The mean of the shapes' centres, weighted by their mass: mass 1 at x = 0 and mass 3 at x = 4
    /// give 12 / 4 = 3. Without any mass the centre is the object's origin.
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

    /// <summary>
    /// Scales the summed shape inertia to the wanted mass: shapes adding up to 8 on a body of mass
    /// 4 have their inertia halved. A body without shapes that carry mass gets the identity times
    /// its mass, so it can still turn.
    /// </summary>
    private static void SetMass(Rigidbody rb, RigidBody body, JSymmetricMatrix unitInertia, float unitMass)
    {
        float mass = rb.Mass;
        JSymmetricMatrix inertia = unitMass > 0f ? unitInertia * (mass / unitMass) : JSymmetricMatrix.Identity * mass;
        try
        {
            body.SetMassInertia(inertia, mass, false);
        }
        catch (ArgumentException)
        {
            // If the simulation refuses the computed inertia, the same simple inertia takes its
            // place and the body stays usable.
            inertia = JSymmetricMatrix.Identity * mass;
            body.SetMassInertia(inertia, mass, false);
        }
        // Inverted after the try, so the stored inverse matches whichever inertia was accepted.
        // The matrix is symmetric, so six values fill its nine places.
        JSymmetricMatrix.Inverse(inertia, out JSymmetricMatrix inv);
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
            foreach (Arbiter arbiter in Internal.ContactOrder.Of(body))
            {
                ref ContactData data = ref arbiter.Handle.Data;
                // A contact stays only if both shapes still have a collider, the filter allows the
                // pair and neither side is a trigger.
                bool keep = _shapeOwners.TryGetValue(data.Key.Key1, out Collider? a) && _shapeOwners.TryGetValue(data.Key.Key2, out Collider? b)
                    && ContactFilter.Allowed(a, b) && !a.IsTrigger && !b.IsTrigger;
                if (!keep && _droppedSet.Add(arbiter)) _dropped.Add(arbiter);
            }
        }
        // Removal waits until the walk is over, since it changes the contact sets being walked.
        foreach (Arbiter a in _dropped) _world.Remove(a);
        _dropped.Clear();
        _droppedSet.Clear();
    }

    // ---- The step ------------------------------------------------------------------------------------------

    public void Step(float deltaTime)
    {
        // Also refuses NaN, and keeps the divisions by the step time in PrepareBody away from
        // zero.
        if (!(deltaTime > 0f)) return;
        Sync();
        ApplySettings();

        for (int i = 0; i < _bodies.Count; i++) PrepareBody(_bodies[i], deltaTime);
        // What the game wrote (forces, velocities) is checked before the wheels cast from it, what the wheels
        // added before the solver spreads it over the contacts, and the solver's result before the transforms get it.
        GuardFinite();

        Vector3 gravity = PhysicsSettings.Gravity;
        // Each stage finishes for all wheels before the next begins, so every wheel is prepared
        // before any friction is solved.
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].PrepareStep(this, deltaTime, gravity);
        for (int k = 0; k < WheelFrictionIterations; k++)
            for (int i = 0; i < _wheels.Count; i++) _wheels[i].SolveFriction(deltaTime);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].FinishStep(deltaTime);
        GuardFinite();

        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (rb.Body == null) continue;
            // Taken after forces and wheels but before the solver, so these are the speeds with
            // which the bodies enter this step's contacts.
            rb.StepStartVelocity = rb.Body.Velocity;
            rb.StepStartAngularVelocity = rb.Body.AngularVelocity;
        }

        _triggers.BeginStep();
        _pairTrim.Trim();
        // The false argument keeps the step on the calling thread and off the simulation's worker
        // threads.
        _world.Step(deltaTime, false);
        _stepCount++;
        GuardFinite();

        // Done before the events go out, so listeners find the transforms already at the new
        // poses.
        for (int i = 0; i < _bodies.Count; i++) WriteBack(_bodies[i]);

        _events.Clear();
        _triggers.Collect(_events);
        _contacts.Collect(_bodies, _shapeOwners, _events);
        if (_events.Count > 0) Dispatch();
    }

    /// <summary>
    /// A body whose state is no longer a number (a force too large for single precision, a division by zero in
    /// game code) would spread NaN through its contacts to every body it touches and on into the transforms. It is
    /// put back where its transform last had it, at rest, and the step goes on; a body whose transform itself is
    /// not finite leaves play. Each case is logged.
    /// </summary>
    private void GuardFinite()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            RigidBody? body = rb.Body;
            if (body == null || (Finite(body.Position) && Finite(body.Velocity) && Finite(body.AngularVelocity) && Finite(body.Orientation))) continue;
            Transform t = rb.Transform;
            Vector3 position = t.Position;
            Quaternion rotation = t.Rotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            if (Finite(position) && Finite(rotation))
            {
                // The same centre-of-mass offset as in Teleport; without it the body would shift
                // by that offset each time it is put back.
                body.Position = position + Vector3.Transform(rb.ComLocal, rotation);
                body.Orientation = rotation;
                // Forces still waiting may be what broke the state, so they are thrown away and
                // not applied in the next step.
                rb.ClearPending();
                EngineLog.Error($"Rigidbody on \"{rb.SceneObject.Name}\" left the numbers (position, velocity or rotation became NaN or infinite); it is put back at {position} and stopped.");
            }
            else
            {
                // With no usable transform to return to, the simulation gets a valid pose before
                // the object is switched off.
                body.Position = JVector.Zero;
                body.Orientation = JQuaternion.Identity;
                EngineLog.Error($"Rigidbody on \"{rb.SceneObject.Name}\" left the numbers and so did its transform; its object leaves play.");
                rb.SceneObject.SetActive(false);
            }
        }
    }

    private static bool Finite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void ApplySettings()
    {
        _world.Gravity = PhysicsSettings.Gravity;
        int substeps = Math.Max(1, PhysicsSettings.SubstepCount);
        if (_world.SubstepCount != substeps) _world.SubstepCount = substeps;
        int iterations = Math.Max(1, PhysicsSettings.SolverIterations);
        // At least one iteration is kept in both places: 8 gives (8, 4), while 1 gives (1, 1)
        // because 1 / 2 rounds down to 0.
        if (_world.SolverIterations.solver != iterations) _world.SolverIterations = (iterations, Math.Max(1, iterations / 2));
    }

    /// <summary>
    /// Carries the game's changes into the simulation before the step. A moved kinematic body gets
    /// the velocity that takes it to its target; a moved dynamic body jumps there and keeps its
    /// velocity.
    /// </summary>
    private static void PrepareBody(Rigidbody rb, float dt)
    {
        RigidBody? body = rb.Body;
        if (body == null) return;
        Transform t = rb.Transform;
        if (rb.IsKinematic)
        {
            if (t.ChangeStamp != rb.WrittenStamp)
            {
                // Moved by the game: travel there over this step so that what stands in the way is pushed.
                rb.WrittenStamp = t.ChangeStamp;
                Quaternion target = t.Rotation;
                Vector3 targetPos = t.Position + Vector3.Transform(rb.ComLocal, target);
                // The distance left divided by the step time: 0.1 units in 0.02 seconds gives 5
                // units a second, which one step turns back into 0.1.
                body.Velocity = (targetPos - (Vector3)body.Position) / dt;
                Quaternion delta = Quaternion.Normalize(target * Quaternion.Inverse(body.Orientation));
                // A quaternion and its negative are the same rotation; a positive W picks the
                // shorter way, 10 degrees back in place of 350 forward.
                if (delta.W < 0f) delta = -delta;
                // Rounding can push W just past 1, where Acos would return NaN, hence the clamp.
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                Vector3 axis = new(delta.X, delta.Y, delta.Z);
                float s = axis.Length();
                // For almost no turn the axis has almost no length, and dividing by it would give
                // a meaningless direction.
                body.AngularVelocity = s > 1e-6f ? axis / s * (angle / dt) : Vector3.Zero;
            }
            else if (((Vector3)body.Velocity).LengthSquared() > 0f || ((Vector3)body.AngularVelocity).LengthSquared() > 0f)
            {
                // Not moved since the last step, so it has to stop, or it would drift on at the
                // speed that brought it here.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            return;
        }
        if (t.ChangeStamp != rb.WrittenStamp)
        {
            Quaternion rot = t.Rotation;
            body.Position = t.Position + Vector3.Transform(rb.ComLocal, rot);
            body.Orientation = rot;
            rb.WrittenStamp = t.ChangeStamp;
        }
        rb.ApplyPending(dt);
        if (rb.VelocityWritten)
        {
            rb.VelocityWritten = false;
            BlockedVelocity.Apply(body, dt);
        }
        if (body.IsActive)
        {
            // Writing a velocity keeps a body awake, so a body slow enough to fall asleep is left alone.
            Vector3 v = body.Velocity, w = body.AngularVelocity;
            // The factor 1 / (1 + drag * dt) stays between 0 and 1 for any positive drag, so drag
            // slows a body but cannot reverse it: drag 2 at 0.02 seconds gives 1 / 1.04, about
            // 0.96.
            if (rb.Drag > 0f && v.LengthSquared() > SleepSpeedSquared) body.Velocity = v * (1f / (1f + rb.Drag * dt));
            if (rb.AngularDrag > 0f && w.LengthSquared() > SleepSpeedSquared) body.AngularVelocity = w * (1f / (1f + rb.AngularDrag * dt));
        }
    }

    private static void WriteBack(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        // A kinematic body follows its transform and not the other way round, so nothing is
        // written back for it.
        if (body == null || rb.IsKinematic) return;
        bool active = body.IsActive;
        // A body that has just fallen asleep is written once more, to store its resting pose, and
        // then left alone until it wakes.
        if (!active && !rb.WasActive) return;
        rb.WasActive = active;
        Quaternion rot = body.Orientation;
        // Undoes the centre-of-mass offset, giving the object's origin from the body's position.
        Vector3 pos = (Vector3)body.Position - Vector3.Transform(rb.ComLocal, rot);
        Transform t = rb.Transform;
        t.Position = pos;
        t.Rotation = rot;
        // Setting the pose may change the stamp; taking it over here keeps the next step from
        // seeing a move by the game.
        rb.WrittenStamp = t.ChangeStamp;
    }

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
                    // Each side is told about the other, first on the collider's own object and
                    // then on its body's object.
                    DeliverTrigger(e.A, e.BodyObjectA, e.B, e.Kind);
                    DeliverTrigger(e.B, e.BodyObjectB, e.A, e.Kind);
                    break;
                case PhysicsEventKind.CollisionEnter:
                    // One collision serves every listener in turn: it is only valid during the call.
                    Collision collision = _collision ??= new Collision(e.B);
                    ReadOnlySpan<ContactPoint> points = _contacts.Points(e.ContactStart, e.ContactCount);
                    collision.Set(e.B, points, flip: false, e.RelativeVelocity);
                    DeliverCollision(e.A, e.BodyObjectA, collision);
                    // The second side sees the same contact mirrored: if A was told (0, -3, 0), B
                    // is told (0, 3, 0).
                    collision.Set(e.A, points, flip: true, -e.RelativeVelocity);
                    DeliverCollision(e.B, e.BodyObjectB, collision);
                    break;
            }
        }
        _events.Clear();
    }

    private static void DeliverTrigger(Collider self, SceneObject? bodyObject, Collider other, PhysicsEventKind kind)
    {
        SceneObject? own = self.SceneObjectOrNull;
        if (own != null) TriggerTo(own, other, kind);
        // A collider on the same object as its body would otherwise get the event twice.
        if (bodyObject != null && !ReferenceEquals(bodyObject, own)) TriggerTo(bodyObject, other, kind);
    }

    private static void TriggerTo(SceneObject obj, Collider other, PhysicsEventKind kind)
    {
        // An earlier listener may have destroyed or switched off this object, so its state is
        // checked at the moment of delivery.
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        List<Component> comps = obj.Components;
        // The count is read again on each turn, because a callback may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if ((c.Callbacks & CallbackMask.Trigger) == 0 || !c.IsAlive) continue;
            try
            {
                if (kind == PhysicsEventKind.TriggerEnter) c.CallOnTriggerEnter(other);
                else c.CallOnTriggerExit(other);
            }
            catch (Exception ex)
            {
                // The error is logged and the loop goes on, so one failing listener does not keep
                // the event from the others.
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

    /// <summary>
    /// Follows the same rules as TriggerTo: the object must be alive and active, only components
    /// that ask for collisions are called, and an exception ends that one call alone.
    /// </summary>
    private static void CollisionTo(SceneObject obj, Collision collision)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        List<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if ((c.Callbacks & CallbackMask.Collision) == 0 || !c.IsAlive) continue;
            try
            {
                c.CallOnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"OnCollisionEnter of {c} failed");
            }
        }
    }
}
