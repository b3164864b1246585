using System.Numerics;

namespace Engine.Physics;

internal enum PhysicsEventKind
{
    TriggerEnter,
    TriggerExit,
    CollisionEnter,
}

/// <summary>
/// One event between two sides, gathered after a step and delivered once the step's bookkeeping is done. The
/// objects are captured when the event is found, so a side that has left play still gets its exit. A collision's
/// points sit in the contact tracker's buffer (as side A sees them), so gathering one allocates nothing.
/// </summary>
internal readonly struct PhysicsEvent
{
    public PhysicsEvent(PhysicsEventKind kind, Collider a, Collider b, int contactStart = 0, int contactCount = 0, Vector3 relativeVelocity = default)
    {
        Kind = kind;
        A = a;
        B = b;
        BodyObjectA = a.Owner?.SceneObjectOrNull;
        BodyObjectB = b.Owner?.SceneObjectOrNull;
        ContactStart = contactStart;
        ContactCount = contactCount;
        RelativeVelocity = relativeVelocity;
    }

    public PhysicsEventKind Kind { get; }
    public Collider A { get; }
    public Collider B { get; }
    public SceneObject? BodyObjectA { get; }
    public SceneObject? BodyObjectB { get; }
    public int ContactStart { get; }
    public int ContactCount { get; }

    /// <summary>Velocity of side A relative to side B at the first contact point.</summary>
    public Vector3 RelativeVelocity { get; }
}
