using System.Numerics;

namespace Engine.Physics;

/// <summary>One point of a contact; the normal points away from the collider struck.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces at this point (negative when they overlap).</summary>
    public float Separation { get; }
}
