using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A wheel of the body above it. Every physics step it casts a ray from <see cref="Collider.Center"/> along the
/// object's down axis; on contact a spring-damper suspension carries the body and the tyre grips along and across
/// its rolling direction up to what the friction curves allow at the current slip. Motor and brake torque act
/// through the contact; forces go to the body at the contact point. The wheel has no shape of its own: it neither
/// collides nor enters triggers.
/// </summary>
public sealed class WheelCollider : Collider
{
    private float _radius = 0.5f;
    private float _suspensionDistance = 0.3f;

    // Per-step state.
    private bool _grounded;
    private bool _contact;
    private WheelHit _hit;
    private float _extension;
    private float _omega;
    private float _spinSurplus;
    private float _spinAngle;
    private float _sprungMass;
    private Vector3 _point;
    private Vector3 _forward;
    private Vector3 _side;
    private Vector3 _gravity;
    private float _massSide;
    private float _massForward;
    private float _maxSide;
    private float _maxForward;
    private float _accSide;
    private float _accForward;
    private bool _braking;
    private bool _driving;
    private float _forwardSlip;
    private float _sideSlip;
    private float _load;
    private RigidBody? _ground;

    internal override void OnCopied()
    {
        base.OnCopied();
        _grounded = _contact = false;
        _hit = default;
        _ground = null;
        _load = 0f;
    }

    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(1e-3f, value);
    }

    /// <summary>Travel of the suspension in metres, from fully compressed (wheel centre at the origin) to fully extended.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = MathF.Max(0f, value);
    }

    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Mass of the wheel itself, kg (its spin inertia).</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>How fast a free (airborne) wheel stops spinning.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>Height above the contact point where the tyre's forces act (lower is more roll).</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>Drive torque in N·m; positive drives forwards.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in N·m (not negative).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the object's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Whether the wheel touched the ground in the last physics step.</summary>
    public bool IsGrounded => _grounded;

    /// <summary>Revolutions per minute, positive rolling forwards.</summary>
    public float Rpm => _omega * 60f / (2f * MathF.PI);

    /// <summary>The share of the body's mass this wheel carries.</summary>
    public float SprungMass => _sprungMass;

    internal override bool IsSolidShape => false;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
    }

    /// <summary>The ground contact of the last physics step.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>The wheel's centre and rotation in the world: suspension travel, steering and spin included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Transform t = Transform;
        Vector3 up = Vector3.Normalize(t.Up);
        position = t.TransformPoint(Center) - up * _extension;
        Quaternion steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f));
        Quaternion spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
        rotation = Quaternion.Normalize(t.Rotation * steer * spin);
    }

    /// <summary>Ray, suspension and the friction limits of this step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void PrepareStep(PhysicsWorld world, float dt, Vector3 gravity)
    {
        _contact = false;
        _accSide = _accForward = 0f;
        float d = _suspensionDistance;
        float r = _radius;
        Rigidbody? rb = Owner;
        RigidBody? body = rb?.Body;
        Transform t = Transform;
        Vector3 up = Vector3.Normalize(t.Up);
        Vector3 origin = t.TransformPoint(Center);
        int mask = PhysicsSettings.GetLayerCollisionMask(SceneObject.Layer);
        bool hit = world.CastRay(origin, -up, d + r, mask, false, body, out Collider? ground, out Vector3 point, out Vector3 normal, out float dist);
        if (!hit || ground == null)
        {
            LeaveGround(body, d);
            return;
        }

        _grounded = true;
        if (normal.LengthSquared() < 1e-8f) normal = up;
        float e = dist - r;
        float bottomedBy = e < 0f ? -e : 0f;
        _extension = Math.Clamp(e, 0f, d);
        _point = point;
        // The share of the vehicle's mass this wheel carries, counted once per step.
        float share = rb != null ? rb.Mass / Math.Max(1, CountWheels(rb)) : 0f;
        _ground = CarryingBody(ground, share);
        (Vector3 fwd, Vector3 side) = ContactAxes(t, up, normal);

        if (rb == null || body == null || body.MotionType != MotionType.Dynamic)
        {
            _hit = new WheelHit(ground, point, normal, fwd, side, 0f, 0f, 0f);
            return;
        }
        _sprungMass = share;
        if (!body.IsActive && MotorTorque == 0f)
        {
            // A resting vehicle stays asleep; its last contact still stands.
            _hit = new WheelHit(ground, point, normal, fwd, side, _load, _forwardSlip, _sideSlip);
            return;
        }

        Vector3 forcePoint = point + up * ForceAppPointDistance;
        Vector3 vRel = RelativeVelocity(body, point);
        _load = Suspend(rb, body, point, forcePoint, vRel, up, normal, bottomedBy, d, dt) / dt;
        float forwardGrip = FrictionLimits(rb, body, point, vRel, fwd, side, gravity, r, dt);
        Drive(body, fwd, forcePoint, forwardGrip, r, dt);
        _contact = true;
        _hit = new WheelHit(ground, point, normal, fwd, side, _load, _forwardSlip, _sideSlip);
    }

    private void LeaveGround(RigidBody? body, float d)
    {
        bool wasGrounded = _grounded;
        _grounded = false;
        _extension = d;
        _hit = default;
        _ground = null;
        _load = 0f;
        if (wasGrounded && body != null && !body.IsActive) body.SetActivationState(true);
    }

    /// <summary>The tyre's rolling and sideways directions on the ground, with the steer angle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (Vector3 Forward, Vector3 Side) ContactAxes(Transform t, Vector3 up, Vector3 normal)
    {
        Quaternion steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * (MathF.PI / 180f));
        Vector3 wheelForward = Vector3.Transform(t.Forward, steer);
        Vector3 fwd = wheelForward - normal * Vector3.Dot(wheelForward, normal);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(Vector3.Cross(normal, wheelForward), normal));
        Vector3 side = Vector3.Cross(normal, fwd);
        _forward = fwd;
        _side = side;
        return (fwd, side);
    }

    /// <summary>
    /// Suspension: spring towards the rest position, damper against the travel speed, never pulling. Returns the
    /// impulse it gave along the ground's normal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Suspend(Rigidbody rb, RigidBody body, Vector3 point, Vector3 forcePoint, Vector3 vRel, Vector3 up, Vector3 normal,
        float bottomedBy, float d, float dt)
    {
        JointSpring spring = SuspensionSpring;
        float restExtension = Math.Clamp(spring.TargetPosition, 0f, 1f) * d;
        float vUp = Vector3.Dot(vRel, up);
        // The load presses along the ground's normal: no sideways or forward push from a tilted body.
        float massUp = rb.EffectiveMass(forcePoint - (Vector3)body.Position, normal);
        float damper = MathF.Min(MathF.Max(0f, spring.Damper), massUp / dt);
        float force = MathF.Max(0f, spring.Spring * (restExtension - _extension) - damper * vUp);
        float impulse = force * dt;
        Push(body, normal * impulse, forcePoint);
        if (bottomedBy > 0f || _extension <= 0f)
        {
            // Fully compressed: the bump stop takes the rest of the closing speed, without rebound.
            float closing = Vector3.Dot(RelativeVelocity(body, point), normal);
            float stop = MathF.Max(0f, -closing) * massUp + massUp * bottomedBy * 0.2f / dt;
            if (stop > 0f)
            {
                Push(body, normal * stop, forcePoint);
                impulse += stop;
            }
        }
        return impulse;
    }

    /// <summary>The slips and the grip this step allows sideways and along; returns the forward grip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float FrictionLimits(Rigidbody rb, RigidBody body, Vector3 point, Vector3 vRel, Vector3 fwd, Vector3 side, Vector3 gravity, float r, float dt)
    {
        float vLong = Vector3.Dot(vRel, fwd);
        float vLat = Vector3.Dot(vRel, side);
        float speed = MathF.Max(MathF.Abs(vLong), 1f);
        _sideSlip = vLat / speed;
        _forwardSlip = (_omega * r - vLong) / speed;

        // Gravity acts across the step's substeps; holding against (n + 1) / 2n of its pull leaves the contact
        // point where it was at the end of the step.
        int substeps = Math.Max(1, PhysicsSettings.SubstepCount);
        _gravity = rb.UseGravity ? gravity * ((substeps + 1f) / (2f * substeps)) : Vector3.Zero;
        _massSide = rb.EffectiveMass(point - (Vector3)body.Position, side);
        _massForward = rb.EffectiveMass(point - (Vector3)body.Position, fwd);
        _maxSide = SidewaysFriction.Available(_sideSlip) * _load * dt;
        float forwardGrip = ForwardFriction.Available(_forwardSlip) * _load * dt;
        float brake = MathF.Max(0f, BrakeTorque) / r * dt;
        _braking = brake > 0f;
        // Unbraked, the tyre still rolls against a little resistance, which also keeps a parked car from creeping.
        _maxForward = MathF.Min(MathF.Max(brake, RollingResistance * _load * dt), forwardGrip);
        return forwardGrip;
    }

    /// <summary>Drive: the motor's push, up to what the tyre can pass on; the rest spins the wheel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Drive(RigidBody body, Vector3 fwd, Vector3 forcePoint, float forwardGrip, float r, float dt)
    {
        float drive = MotorTorque / r * dt;
        _driving = drive != 0f && !_braking;
        if (_driving)
        {
            float used = Math.Clamp(drive, -forwardGrip, forwardGrip);
            Push(body, fwd * used, forcePoint);
            float inertia = SpinInertia(r);
            _spinSurplus = MathF.Abs(drive) > forwardGrip ? _spinSurplus + (drive - used) * r / inertia : 0f;
        }
        else
        {
            _spinSurplus = 0f;
        }
    }

    /// <summary>One pass of the tyre's grip: hold the contact point still sideways (and along, when braking).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void SolveFriction(float dt)
    {
        if (!_contact) return;
        RigidBody body = Owner!.Body!;
        Vector3 vRel = RelativeVelocity(body, _point);
        // Gravity acts during the step; grip holds against it in advance, so a standing car does not creep.
        float vLat = Vector3.Dot(vRel, _side) + Vector3.Dot(_gravity, _side) * dt;
        float acc = Math.Clamp(_accSide - vLat * _massSide, -_maxSide, _maxSide);
        float delta = acc - _accSide;
        _accSide = acc;
        if (delta != 0f) Push(body, _side * delta, _point);
        if (_driving) return;
        float vLong = Vector3.Dot(vRel, _forward) + Vector3.Dot(_gravity, _forward) * dt;
        acc = Math.Clamp(_accForward - vLong * _massForward, -_maxForward, _maxForward);
        delta = acc - _accForward;
        _accForward = acc;
        if (delta != 0f) Push(body, _forward * delta, _point);
    }

    /// <summary>Spin of the wheel after the forces of this step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void FinishStep(float dt)
    {
        float r = _radius;
        RigidBody? body = Owner?.Body;
        if (_grounded && body != null)
        {
            float vLong = Vector3.Dot(RelativeVelocity(body, _point), _forward);
            bool locked = _braking && _contact && MathF.Abs(_accForward) >= _maxForward * 0.999f &&
                MathF.Max(0f, BrakeTorque) / r * dt > _maxForward * 1.001f;
            _omega = locked ? 0f : vLong / r + _spinSurplus;
        }
        else
        {
            float inertia = SpinInertia(r);
            _omega += MotorTorque / inertia * dt;
            float slow = (MathF.Max(0f, BrakeTorque) / inertia + WheelDampingRate * MathF.Abs(_omega)) * dt;
            _omega = MathF.Abs(_omega) <= slow ? 0f : _omega - MathF.Sign(_omega) * slow;
        }
        _spinAngle = (_spinAngle + _omega * dt) % (2f * MathF.PI);
    }

    /// <summary>Rolling resistance of a free tyre as a fraction of its load.</summary>
    private const float RollingResistance = 0.015f;

    private float SpinInertia(float r) => MathF.Max(0.5f * MathF.Max(Mass, 0.01f) * r * r, 1e-4f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 RelativeVelocity(RigidBody body, Vector3 point)
    {
        Vector3 v = (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, point - (Vector3)body.Position);
        RigidBody? g = _ground;
        if (g != null && g.MotionType != MotionType.Static)
            v -= (Vector3)g.Velocity + Vector3.Cross(g.AngularVelocity, point - (Vector3)g.Position);
        return v;
    }

    private void Push(RigidBody body, Vector3 impulse, Vector3 point)
    {
        JVector j = impulse;
        JVector p = point;
        body.ApplyImpulse(j, p, true);
        RigidBody? g = _ground;
        if (g != null && g.MotionType == MotionType.Dynamic)
        {
            JVector back = -impulse;
            g.ApplyImpulse(back, p, true);
        }
    }

    /// <summary>
    /// The body under the wheel that takes the wheel's push and lends it its motion, or null for the static world.
    /// Debris lighter than the load on one wheel cannot hold it up and is rolled over as if it were the ground
    /// beneath: pressed into the ground, a light body is thrown clear by the solver, and the damper, reading its
    /// flight as the ground rushing up, would throw the vehicle after it.
    /// </summary>
    private static RigidBody? CarryingBody(Collider ground, float loadShare)
    {
        Rigidbody? owner = ground.Owner;
        if (owner == null) return ground.StaticBody;
        if (owner.Mass < loadShare) return null;
        return owner.Body;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int CountWheels(Rigidbody rb)
    {
        int n = 0;
        foreach (Collider c in rb.Colliders)
            if (c is WheelCollider) n++;
        return n;
    }
}
