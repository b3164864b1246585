using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Where a collider's shapes sit in the frame of the simulated body that carries them: a rotation, a per-axis scale
/// (baked into the shape's size) and an offset.
/// </summary>
internal readonly struct ShapeFrame
{
    public ShapeFrame(Quaternion rotation, Vector3 scale, Vector3 translation)
    {
        Rotation = rotation;
        Scale = scale;
        Translation = translation;
    }

    public Quaternion Rotation { get; }
    public Vector3 Scale { get; }
    public Vector3 Translation { get; }

    /// <summary>The frame of a collider relative to a body frame given by its world position and rotation.</summary>
    public static ShapeFrame Relative(Transform collider, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        Quaternion inv = Quaternion.Inverse(bodyRotation);
        Quaternion rot = Quaternion.Normalize(inv * collider.Rotation);
        Vector3 pos = Vector3.Transform(collider.Position - bodyPosition, inv);
        return new ShapeFrame(rot, Abs(collider.LossyScale), pos);
    }

    /// <summary>A point given in the collider's own (unscaled by us) coordinates, in the body frame.</summary>
    public Vector3 Point(Vector3 local) => Translation + Vector3.Transform(local * Scale, Rotation);

    /// <summary>Places a shape built around the collider's origin at <paramref name="localCenter"/> in this frame.</summary>
    public RigidBodyShape Place(Collider owner, RigidBodyShape inner, Vector3 localCenter, Quaternion innerRotation)
    {
        Vector3 offset = Point(localCenter);
        Quaternion rot = Quaternion.Normalize(Rotation * innerRotation);
        JMatrix m = JMatrix.CreateFromQuaternion(rot);
        return new ColliderTransformedShape(owner, inner, offset, m);
    }

    public bool IsIdentityAt(Vector3 localCenter) =>
        Point(localCenter).LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(Rotation.W) - 1f) < 1e-6f;

    /// <summary>Whether two scales give the same shape (tiny differences are not worth a rebuild).</summary>
    public static bool SameScale(Vector3 a, Vector3 b)
    {
        Vector3 d = Vector3.Abs(Vector3.Abs(a) - b);
        return d.X <= 1e-4f * MathF.Max(1f, b.X) && d.Y <= 1e-4f * MathF.Max(1f, b.Y) && d.Z <= 1e-4f * MathF.Max(1f, b.Z);
    }

    public bool Same(in ShapeFrame other) =>
        SameScale(Scale, other.Scale) && Vector3.DistanceSquared(Translation, other.Translation) < 1e-10f &&
        MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) > 1f - 1e-7f;

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
