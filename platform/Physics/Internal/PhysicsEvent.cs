namespace Engine.Physics.Internal;

internal enum PhysicsEventKind
{
    TriggerEnter,
    TriggerExit,
    CollisionEnter,
}

/// <summary>
/// One event between two sides, gathered after a step and delivered once the step's bookkeeping is done. The
/// objects are captured when the event is found, so a side that has left play still gets its exit.
/// </summary>
internal readonly struct PhysicsEvent
{
    public PhysicsEvent(PhysicsEventKind kind, Collider a, Collider b, Collision? forA = null, Collision? forB = null)
    {
        Kind = kind;
        A = a;
        B = b;
        BodyObjectA = a.Owner?.SceneObjectOrNull;
        BodyObjectB = b.Owner?.SceneObjectOrNull;
        CollisionForA = forA;
        CollisionForB = forB;
    }

    public PhysicsEventKind Kind { get; }
    public Collider A { get; }
    public Collider B { get; }
    public SceneObject? BodyObjectA { get; }
    public SceneObject? BodyObjectB { get; }
    public Collision? CollisionForA { get; }
    public Collision? CollisionForB { get; }
}
