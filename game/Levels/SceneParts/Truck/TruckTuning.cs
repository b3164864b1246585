using Engine.Physics;

/// <summary>
/// The physical set-up of the trucks. The velocity is written every frame, so the suspension only has to carry the
/// body steadily (stiff enough that a full load on 0.1 m of travel never bottoms out, damped just under critical)
/// and the tyres only have to keep it on its line without fighting the written sideways speed.
/// </summary>
public static class TruckTuning
{
    public const float EmptyMass = 1000f;
    public const float LoadedMass = 1300f;

    /// <summary>Radius of the wheel models (the physics wheel is smaller and sits lower, see <see cref="Wheel"/>).</summary>
    public const float WheelRadius = 0.5f;

    public const float Spring = 90000f;
    public const float Damper = 7000f;
    public const float TargetPosition = 0.5f;
    public const float FrontSuspensionDistance = 0.4f;
    public const float AngularDrag = 2f;
    public const float AntiRollForce = 10000f;

    /// <summary>Height of the centre of mass above the truck's origin: low, so tyre forces barely roll it.</summary>
    public const float CenterOfMassHeight = 0.35f;

    public static WheelFrictionCurve Forward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    public static WheelFrictionCurve Sideways => new(0.2f, 1f, 0.5f, 0.75f, 0.8f);

    /// <summary>Sets up a wheel collider of a truck.</summary>
    public static void Apply(WheelCollider collider)
    {
        System.ArgumentNullException.ThrowIfNull(collider);
        collider.Radius = WheelRadius;
        collider.SuspensionDistance = FrontSuspensionDistance;
        collider.SuspensionSpring = new JointSpring(Spring, Damper, TargetPosition);
        collider.ForwardFriction = Forward;
        collider.SidewaysFriction = Sideways;
        collider.Mass = 30f;
        collider.WheelDampingRate = 0.25f;
        collider.ForceAppPointDistance = 0.3f;
    }
}
