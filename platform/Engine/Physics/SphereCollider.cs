/*
 * Builds one Jitter2 sphere in the body's frame from the radius and centre; setting a different
 * radius calls ShapeChanged, and BuildShapes reads the stored value.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        Vector3 sc = frame.Scale;
        // Radius -0.5 at scale (1, 3, 2) gives 1.5; the 1e-3 floor keeps a zero radius or scale
        // from making a zero-size sphere.
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z)));
        // The bare sphere carries no offset, so it serves only when the centre falls on the body
        // frame's origin.
        if (frame.IsIdentityAt(Center)) into.Add(new ColliderSphereShape(this, r));
        else into.Add(frame.Place(this, new SphereShape(r), Center, Quaternion.Identity));
    }
}
