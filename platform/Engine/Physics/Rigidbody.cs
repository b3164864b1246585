using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation, with the colliders on it and below it as its shape. The object's
/// transform follows the body after every physics step; writing the transform moves (teleports) the body. Forces
/// added between steps act on the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3? _centerOfMass;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;
    private Vector3 _force;
    private Vector3 _torque;
    private Vector3 _impulse;
    private Vector3 _angularImpulse;
    private Vector3 _velocityChange;
    private Vector3 _angularVelocityChange;
    private bool _hasPending;

    /// <summary>Mass in kilograms (more than zero).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
            if (_mass == value) return;
            _mass = value;
            ShapesDirty = true;
            PhysicsWorld.Current?.BodyChanged();
        }
    }

    /// <summary>Linear drag: the velocity loses the fraction drag·dt/(1 + drag·dt) per step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag, applied like <see cref="Drag"/> to the angular velocity.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by its transform (or <see cref="MovePosition"/>) only, and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                ShapesDirty = true;
                PhysicsWorld.Current?.BodyChanged();
            }
        }
    }

    /// <summary>
    /// Centre of mass in the object's local (unscaled) coordinates. By default the mass-weighted centre of its solid
    /// colliders; setting it overrides that until <see cref="ResetCenterOfMass"/>.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            PhysicsWorld.Current?.Sync();
            return _centerOfMass ?? ComputedCenterOfMass;
        }
        set
        {
            _centerOfMass = value;
            ShapesDirty = true;
            PhysicsWorld.Current?.BodyChanged();
        }
    }

    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        ShapesDirty = true;
        PhysicsWorld.Current?.BodyChanged();
    }

    public Vector3 WorldCenterOfMass => Body != null ? (Vector3)Body.Position : Transform.TransformPoint(CenterOfMass);

    /// <summary>The object's position as the body has it; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get
        {
            if (Body == null) return Transform.Position;
            Quaternion rot = Body.Orientation;
            return (Vector3)Body.Position - Vector3.Transform(ComLocal, rot);
        }
        set
        {
            Transform.Position = value;
            PhysicsWorld.Current?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body != null ? (Quaternion)Body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            PhysicsWorld.Current?.Teleport(this);
        }
    }

    /// <summary>Velocity of the centre of mass in world space, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _pendingVelocity;
        set
        {
            _pendingVelocity = value;
            if (Body != null && Body.MotionType == MotionType.Dynamic)
            {
                Body.Velocity = value;
                VelocityWritten = true;
            }
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _pendingAngularVelocity;
        set
        {
            _pendingAngularVelocity = value;
            if (Body != null && Body.MotionType == MotionType.Dynamic) Body.AngularVelocity = value;
        }
    }

    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return _pendingVelocity;
        return (Vector3)Body.Velocity + Vector3.Cross(Body.AngularVelocity, worldPoint - (Vector3)Body.Position);
    }

    /// <summary>A world-space force, acting at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _velocityChange += force * Time.FixedDeltaTime; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _velocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        _hasPending = true;
    }

    /// <summary>A force given in the object's local axes, acting at the centre of mass.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A world-space force acting at a world point (it also turns the body).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        Vector3 arm = position - WorldCenterOfMass;
        Vector3 torque = Vector3.Cross(arm, force);
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            default:
                // Mass-free modes: the turn they cause is that of the equivalent impulse on this body.
                _angularImpulse += torque * _mass * (mode == ForceMode.Acceleration ? Time.FixedDeltaTime : 1f);
                break;
        }
    }

    /// <summary>A world-space torque.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularVelocityChange += torque * Time.FixedDeltaTime; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularVelocityChange += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        _hasPending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Moves a kinematic body to a position over the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal RigidBody? Body { get; set; }

    internal int Id { get; private set; } = PhysicsWorld.NextId();

    internal bool InPlay { get; set; }

    internal List<Collider> Colliders { get; private set; } = new(4);

    internal bool ShapesDirty { get; set; }

    internal int WrittenStamp { get; set; }

    internal bool WasActive { get; set; }

    /// <summary>The game wrote the velocity since the last step: the part blocked by static geometry is taken out.</summary>
    internal bool VelocityWritten { get; set; }

    /// <summary>Centre of mass the body uses now, in the object's local (unscaled) frame.</summary>
    internal Vector3 ComLocal { get; set; }

    internal Vector3 ComputedCenterOfMass { get; set; }

    /// <summary>Velocities as the step began (after the forces), for the closing speed of a contact found in it.</summary>
    internal Vector3 StepStartVelocity { get; set; }

    internal Vector3 StepStartAngularVelocity { get; set; }

    internal Vector3? CenterOfMassOverride => _centerOfMass;

    /// <summary>Inverse inertia in the body's own frame (row-major 3x3 in a 4x4).</summary>
    internal Matrix4x4 InverseInertiaLocal { get; set; } = Matrix4x4.Identity;

    // A copy is a body of its own; the settings and pending velocities its builder gave stay.
    internal override void OnCopied()
    {
        Body = null;
        Id = PhysicsWorld.NextId();
        InPlay = false;
        Colliders = new List<Collider>(4);
        ShapesDirty = false;
        WasActive = false;
        VelocityWritten = false;
    }

    protected override void OnEnable() => PhysicsWorld.Install().BodyEnabled(this);

    protected override void OnDisable() => PhysicsWorld.Current?.BodyDisabled(this);

    /// <summary>Turns the forces gathered since the last step into velocity changes of the body.</summary>
    internal void ApplyPending(float dt)
    {
        if (!_hasPending || Body == null) return;
        _hasPending = false;
        if (Body.MotionType == MotionType.Dynamic)
        {
            Vector3 dv = (_force * dt + _impulse) / _mass + _velocityChange;
            Vector3 angularImpulse = _torque * dt + _angularImpulse;
            Vector3 dw = WorldInverseInertia(angularImpulse) + _angularVelocityChange;
            JVector v = (Vector3)Body.Velocity + dv;
            JVector w = (Vector3)Body.AngularVelocity + dw;
            Body.Velocity = v;
            Body.AngularVelocity = w;
        }
        _force = _torque = _impulse = _angularImpulse = _velocityChange = _angularVelocityChange = Vector3.Zero;
    }

    /// <summary>Drops forces and velocity changes not yet applied (they are what made the body leave the numbers).</summary>
    internal void ClearPending()
    {
        _hasPending = false;
        _force = _torque = _impulse = _angularImpulse = _velocityChange = _angularVelocityChange = Vector3.Zero;
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
    }

    /// <summary>The world inverse inertia applied to a world vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Vector3 WorldInverseInertia(Vector3 world)
    {
        if (Body == null) return Vector3.Zero;
        Quaternion rot = Body.Orientation;
        Vector3 local = Vector3.Transform(world, Quaternion.Inverse(rot));
        local = Vector3.TransformNormal(local, InverseInertiaLocal);
        return Vector3.Transform(local, rot);
    }

    /// <summary>Mass felt by an impulse along <paramref name="direction"/> at arm <paramref name="arm"/> from the centre of mass.</summary>
    internal float EffectiveMass(Vector3 arm, Vector3 direction)
    {
        Vector3 rc = Vector3.Cross(arm, direction);
        float inv = 1f / _mass + Vector3.Dot(rc, WorldInverseInertia(rc));
        return inv > 0f ? 1f / inv : 0f;
    }

    internal void TakePendingVelocities(RigidBody body)
    {
        if (body.MotionType != MotionType.Dynamic) return;
        body.Velocity = _pendingVelocity;
        body.AngularVelocity = _pendingAngularVelocity;
    }
}
