namespace Engine.Physics;

/// <summary>
/// A component that hears solid contacts: the physics step calls it when its object's or its body's collider
/// starts touching another. Contacts are gathered only where some component listens.
/// </summary>
public interface ICollisionListener
{
    /// <summary>Called once as the contact begins; <paramref name="collision"/> is valid only during the call.</summary>
    void OnCollisionEnter(Collision collision);
}
