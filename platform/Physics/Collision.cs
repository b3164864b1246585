namespace Engine.Physics;

/// <summary>What a collision-enter event reports: the collider struck.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;
}
