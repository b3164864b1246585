namespace Engine.Physics;

/// <summary>Base of every collider. (Shapes, triggers and layers are added by the physics world.)</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get; set; }
}
