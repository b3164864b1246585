using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Base of every collider. A collider below an object with a <see cref="Rigidbody"/> (on it or a parent) belongs to
/// that body; one without a body is static. Changes to the enabled flag, the layer, the trigger flag or the shape take
/// effect at the next physics step.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local coordinates.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider belongs to; null for a static collider (or one not in play).</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            PhysicsWorld.Current?.Sync();
            return Owner;
        }
    }

    internal int Id { get; private set; } = PhysicsWorld.NextId();

    /// <summary>Enabled on an active object: the world simulates it.</summary>
    internal bool InPlay { get; set; }

    internal Rigidbody? Owner { get; set; }

    /// <summary>The static body of a collider without a <see cref="Rigidbody"/>.</summary>
    internal RigidBody? StaticBody { get; set; }

    internal List<RigidBodyShape> Shapes { get; private set; } = new(1);

    internal bool NeedsResolve { get; set; }

    internal int SeenLayerStamp { get; set; }

    internal int SeenScaleStamp { get; set; }

    /// <summary>The collider's frame when its shapes were built (relative to its body, or its scale when static).</summary>
    internal ShapeFrame BuiltFrame { get; set; }

    internal Vector3 StaticPosition { get; set; }

    internal Quaternion StaticRotation { get; set; } = Quaternion.Identity;

    /// <summary>Whether the collider puts shapes into the simulation (wheels cast rays instead).</summary>
    internal virtual bool IsSolidShape => true;

    /// <summary>Whether its shapes may belong to a dynamic body (triangle meshes may not).</summary>
    internal virtual bool SupportsDynamicBody => true;

    /// <summary>Adds the simulation shapes of this collider placed in <paramref name="frame"/>.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>Whether the source geometry changed since the shapes were built (meshes check their version).</summary>
    internal virtual bool GeometryChanged => false;

    // A copy is a collider of its own: none of the original's simulation state comes with it.
    internal override void OnCopied()
    {
        Id = PhysicsWorld.NextId();
        InPlay = false;
        Owner = null;
        StaticBody = null;
        Shapes = new List<RigidBodyShape>(1);
        NeedsResolve = false;
        SeenLayerStamp = SeenScaleStamp = 0;
        BuiltFrame = default;
    }

    protected sealed override void OnEnable() => PhysicsWorld.Install().ColliderEnabled(this);

    protected sealed override void OnDisable() => PhysicsWorld.Current?.ColliderDisabled(this);

    /// <summary>Rebuilds the shapes at the next step.</summary>
    protected void ShapeChanged() => PhysicsWorld.Current?.ColliderChanged(this);
}
