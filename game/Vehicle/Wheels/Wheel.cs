using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The visible wheel of a physics wheel: it follows its collider's pose (travel, steering, spin), smokes and leaves
/// skid marks while the truck says it slides or while it brakes on the ground.
/// </summary>
public class Wheel : BaseObject
{
    /// <summary>Radius of the physics wheel every wheel rolls on.</summary>
    public const float PhysicsRadius = 0.315f;

    public WheelCollider collider = null!;
    public EmissionData particleEmission = new();

    private Transform _colliderTransform = null!;
    private ParticleEffect? _particleSystem;
    private Skidmarks? _skidmarks;
    private float _radiusDelta;
    private int _skidmarkIndex = -1;
    private bool _particleSystemInitialized;
    private bool _particleContinuous;
    private bool _skidmarksInitialized;

    public float MotorTorque
    {
        get => collider.MotorTorque;
        set => collider.MotorTorque = value;
    }

    public float BrakeTorque
    {
        get => collider.BrakeTorque;
        set => collider.BrakeTorque = value;
    }

    public float SteerAngle
    {
        get => collider.SteerAngle;
        set => collider.SteerAngle = value;
    }

    /// <summary>Set by the truck every frame: the tyre slides (smoke and marks).</summary>
    public bool Slide { get; set; }

    public bool Grounded => collider.IsGrounded;

    /// <summary>The wheel's smoke, looked up once.</summary>
    public ParticleEffect? Particles
    {
        get
        {
            if (_particleSystemInitialized) return _particleSystem;
            _particleSystemInitialized = true;
            _particleSystem = GetComponentInChildren<ParticleEffect>(includeInactive: true);
            return _particleSystem;
        }
    }

    /// <summary>The scene's skid marks, looked up once.</summary>
    public Skidmarks? Skidmarks
    {
        get
        {
            if (_skidmarksInitialized) return _skidmarks;
            _skidmarksInitialized = true;
            _skidmarks = Skidmarks.Instance;
            return _skidmarks;
        }
    }

    /// <summary>Editor radius minus the physics radius: how far above the physics wheel the model sits.</summary>
    public float RadiusDelta => _radiusDelta;

    /// <summary>Whether the wheel smoked and marked in its last update.</summary>
    public bool Sliding { get; private set; }

    protected override void Awake()
    {
        _colliderTransform = collider.Transform;
        ParticleEffect? particles = Particles;
        if (particles != null)
        {
            particles.EmissionRateOverTime = 0f;
            particles.EmissionRateOverDistance = 0f;
        }
        _radiusDelta = collider.Radius - PhysicsRadius;
        collider.Radius = PhysicsRadius;
        collider.Center = new Vector3(0f, -_radiusDelta, 0f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        collider.GetWorldPose(out Vector3 p, out Quaternion q);
        Vector3 up = _colliderTransform.Up;
        Vector3 modelPosition = p + up * _radiusDelta;
        Transform.SetPositionAndRotation(modelPosition, q);

        bool grounded = collider.IsGrounded;
        bool sliding = grounded && (_particleContinuous || collider.BrakeTorque > 0f || Slide);
        Sliding = sliding;

        ParticleEffect? particles = Particles;
        if (particles != null)
        {
            particles.EmissionRateOverTime = sliding ? particleEmission.rateOverTime : 0f;
            particles.EmissionRateOverDistance = sliding ? particleEmission.rateOverDistance : 0f;
        }

        Skidmarks? marks = Skidmarks;
        if (marks == null) return;
        Vector3 point;
        if (collider.GetGroundHit(out WheelHit hit))
        {
            point = hit.Point;
        }
        else
        {
            point = modelPosition;
            point.Y -= Transform.LocalPosition.Y * Transform.LossyScale.Y;
        }
        _skidmarkIndex = marks.AddSkidMark(point, Vector3.UnitY, sliding ? 1f : 0f, _skidmarkIndex);
    }

    /// <summary>Colours the smoke; a continuous wheel smokes whenever it is on the ground.</summary>
    public void SetParticle(Color color, bool continuous)
    {
        ParticleEffect? particles = Particles;
        if (particles != null) particles.StartColor = color;
        _particleContinuous = continuous;
    }
}
