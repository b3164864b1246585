using System.Runtime.CompilerServices;
using Engine.Physics;

/// <summary>Couples the two wheels of an axle: the more one side is compressed than the other, the harder both are pushed level.</summary>
public class AntiRollBar : BaseObject
{
    public WheelCollider wheelLeft = null!;
    public WheelCollider wheelRight = null!;
    public float forceFactor = 10000f;

    /// <summary>The force of the last step (positive when the left wheel hangs lower).</summary>
    public float LastForce { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void FixedUpdate()
    {
        Rigidbody? body = Body;
        if (body == null || wheelLeft == null || wheelRight == null) return;
        bool groundedLeft = wheelLeft.GetGroundHit(out WheelHit hitLeft);
        bool groundedRight = wheelRight.GetGroundHit(out WheelHit hitRight);
        float travelLeft = Travel(wheelLeft, groundedLeft, hitLeft);
        float travelRight = Travel(wheelRight, groundedRight, hitRight);
        float force = (travelLeft - travelRight) * forceFactor;
        LastForce = force;
        if (groundedLeft) body.AddForceAtPosition(wheelLeft.Transform.Up * -force, wheelLeft.Transform.Position);
        if (groundedRight) body.AddForceAtPosition(wheelRight.Transform.Up * force, wheelRight.Transform.Position);
    }

    /// <summary>How far the wheel hangs out, 0 fully compressed to 1 fully extended (1 in the air).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Travel(WheelCollider wheel, bool grounded, in WheelHit hit)
    {
        if (!grounded || wheel.SuspensionDistance <= 0f) return 1f;
        float y = wheel.Transform.InverseTransformPoint(hit.Point).Y;
        return (-y - wheel.Radius) / wheel.SuspensionDistance;
    }
}
