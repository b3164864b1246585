using System.Numerics;

namespace Engine.Physics;

/// <summary>A wheel's ground contact of the last physics step.</summary>
public readonly struct WheelHit
{
    internal WheelHit(Collider collider, Vector3 point, Vector3 normal, Vector3 forwardDir, Vector3 sidewaysDir,
        float force, float forwardSlip, float sidewaysSlip)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        ForwardDir = forwardDir;
        SidewaysDir = sidewaysDir;
        Force = force;
        ForwardSlip = forwardSlip;
        SidewaysSlip = sidewaysSlip;
    }

    /// <summary>The ground's collider.</summary>
    public Collider Collider { get; }

    /// <summary>Contact point on the ground, world space.</summary>
    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    /// <summary>The direction the wheel rolls in (steering included), along the ground.</summary>
    public Vector3 ForwardDir { get; }

    /// <summary>The wheel's sideways direction (to its right), along the ground.</summary>
    public Vector3 SidewaysDir { get; }

    /// <summary>Suspension force pressing the wheel on the ground, in newtons.</summary>
    public float Force { get; }

    /// <summary>Slip along the rolling direction: positive when the tyre spins faster than the ground passes.</summary>
    public float ForwardSlip { get; }

    /// <summary>Sideways slip: sideways speed over rolling speed (at least 1 m/s), positive to the right.</summary>
    public float SidewaysSlip { get; }
}
