/*
 * Turns radius, total height and axis into one simulation capsule. A setter that really changes a
 * value requests a rebuild for the next physics step. BuildShapes then scales the dimensions,
 * takes the caps off the height and turns the result onto the axis.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along the local axis
/// <see cref="Direction"/> (0 X, 1 Y, 2 Z) around <see cref="Collider.Center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; ShapeChanged(); } }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // The cast turns negative values into huge ones, so this one test refuses both -1 and
            // 3.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Direction is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction != value) { _direction = value; ShapeChanged(); }
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        Vector3 sc = frame.Scale;
        float axisScale = _direction switch { 0 => sc.X, 2 => sc.Z, _ => sc.Y };
        // The cross-section must stay round, so the larger cross scale wins: scale (1, 2, 3) along
        // Y gives 3.
        float crossScale = _direction switch { 0 => MathF.Max(sc.Y, sc.Z), 2 => MathF.Max(sc.X, sc.Y), _ => MathF.Max(sc.X, sc.Z) };
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * crossScale);
        // Only the straight part between the caps: height 2 with radius 0.5 leaves 1, while height
        // 0.5 would give -0.5 and is held at 0, a sphere.
        float length = MathF.Max(0f, MathF.Abs(_height) * axisScale - 2f * r);
        // The simulation's capsule runs along Y; turn it onto the chosen axis.
        Quaternion turn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        if (_direction == 1 && frame.IsIdentityAt(Center)) into.Add(new ColliderCapsuleShape(this, r, length));
        else into.Add(frame.Place(this, new CapsuleShape(r, length), Center, turn));
    }
}
