using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// What a collision-enter event reports: the collider struck, its body and the contact points.
/// The world hands the same instance to every listener and refills it for the next event, so a collision is only
/// valid during the <c>OnCollisionEnter</c> call that receives it: copy out what must outlive the call, never keep
/// the object itself.
/// </summary>
public sealed class Collision
{
    /// <summary>Most points one contact carries.</summary>
    internal const int MaxContacts = 4;

    private readonly ContactPoint[] _contacts = new ContactPoint[MaxContacts];
    private Collider _collider;
    private int _count;

    public Collision(Collider collider)
    {
        _collider = collider ?? throw new ArgumentNullException(nameof(collider));
    }

    /// <summary>The collider struck.</summary>
    public Collider Collider => _collider;

    /// <summary>The body of the collider struck; null for a static collider.</summary>
    public Rigidbody? Rigidbody => _collider.AttachedRigidbody;

    public SceneObject SceneObject => _collider.SceneObject;

    public Transform Transform => _collider.Transform;

    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, _count);

    public int ContactCount => _count;

    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        return _contacts[index];
    }

    /// <summary>Velocity of this side relative to the struck side at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>
    /// Refills the collision for one side of a contact: the points as side 1 sees them, their normals turned round
    /// when <paramref name="flip"/> (side 2 is pushed the other way).
    /// </summary>
    internal void Set(Collider struck, ReadOnlySpan<ContactPoint> side1Points, bool flip, Vector3 relativeVelocity)
    {
        _collider = struck;
        _count = Math.Min(side1Points.Length, MaxContacts);
        for (int i = 0; i < _count; i++)
        {
            ContactPoint p = side1Points[i];
            _contacts[i] = flip ? new ContactPoint(p.Point, -p.Normal, p.Separation) : p;
        }
        RelativeVelocity = relativeVelocity;
    }
}
