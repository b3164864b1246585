/*
 * Turns a size and centre into one simulation box; a changed size only requests a rebuild, which
 * BuildShapes carries out at the next step.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // Negative or zero extents still give a box with volume: size (-2, 0, 1) at scale 1
        // becomes (2, 0.001, 1).
        Vector3 s = Vector3.Max(Vector3.Abs(_size * frame.Scale), new Vector3(1e-3f));
        if (frame.IsIdentityAt(Center)) into.Add(new ColliderBoxShape(this, s));
        else into.Add(frame.Place(this, new BoxShape(s), Center, Quaternion.Identity));
    }
}
