using System.Numerics;

namespace Engine.Physics;

/// <summary>What a collision-enter event reports: the collider struck, its body and the contact points.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    public Collision(Collider collider) : this(collider, [], Vector3.Zero)
    {
    }

    internal Collision(Collider collider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = collider ?? throw new ArgumentNullException(nameof(collider));
        _contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider struck.</summary>
    public Collider Collider { get; }

    /// <summary>The body of the collider struck; null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>Velocity of this side relative to the struck side at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }
}
