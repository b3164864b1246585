using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// The physics world on the engine's fixed steps: it mirrors the bodies and colliders in play into the simulation,
/// drives the wheels, steps, writes the bodies' poses back to their transforms and reports trigger and collision
/// events. It installs itself when the first physics component enters play; the engine reset empties it.
/// Ray queries are static: <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsStepper, IDisposable
{
    private const int WheelFrictionIterations = 4;
    private const float SleepSpeedSquared = 0.1f * 0.1f;

    private static int _nextId;

    private readonly World _world;
    private readonly List<Collider> _colliders = new(512);
    private readonly List<Rigidbody> _bodies = new(64);
    private readonly List<WheelCollider> _wheels = new(16);
    private readonly Dictionary<ulong, Collider> _shapeOwners = new(1024);
    private readonly List<PhysicsEvent> _events = new(64);
    private readonly List<Arbiter> _dropped = new(16);
    private readonly HashSet<Arbiter> _droppedSet = new(16);
    private readonly TriggerTracker _triggers = new();
    private readonly ContactTracker _contacts = new();
    private readonly PairTableTrim _pairTrim;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private Collision? _collision;
    private bool _topologyDirty;
    private bool _filterDirty;
    private int _seenMatrixVersion = -1;
    private int _rayMask;
    private bool _rayTriggers;
    private RigidBody? _rayIgnore;
    private bool _warnedMeshOnDynamic;

    static PhysicsWorld() => EngineRuntime.RegisterReset(ResetStatic);

    private PhysicsWorld()
    {
        _world = new World();
        var filter = new ContactFilter(_triggers);
        _world.BroadPhaseFilter = filter;
        _world.NarrowPhaseFilter = filter;
        _world.AllowDeactivation = true;
        // Contacts solved in creation order, not in the order of a hash set seeded afresh by every process:
        // a replayed run must end where its recording did.
        _world.SolveMode = SolveMode.Deterministic;
        _pairTrim = new PairTableTrim(_world.DynamicTree);
        _rayPre = RayPre;
    }

    /// <summary>The installed world, if any physics component has entered play since the last reset.</summary>
    internal static PhysicsWorld? Current { get; private set; }

    /// <summary>Simulation steps taken since the world was installed.</summary>
    public static long StepCount => Current?._stepCount ?? 0;

    private long _stepCount;

    /// <summary>Slots and pairs of the broad phase's pair table (for tests).</summary>
    internal (int Size, int Count) PairTable => _world.DynamicTree.HashSetInfo;

    /// <summary>Whether the pair table is kept small (false if this Jitter2 version hides it differently).</summary>
    internal bool PairTableTrimmed => _pairTrim.Available;

    /// <summary>Contacts that began since the world was installed, whether or not anything listened.</summary>
    internal long ContactsBegun => _contacts.Begun;

    internal static int NextId() => Interlocked.Increment(ref _nextId);

    internal static PhysicsWorld Install()
    {
        if (Current == null)
        {
            Current = new PhysicsWorld();
            EngineRuntime.Physics = Current;
        }
        else if (EngineRuntime.Physics == null)
        {
            EngineRuntime.Physics = Current;
        }
        return Current;
    }

    private static void ResetStatic()
    {
        Current?.Dispose();
        Current = null;
    }

    public void Dispose()
    {
        _triggers.Clear();
        _contacts.Clear();
        _shapeOwners.Clear();
        _colliders.Clear();
        _bodies.Clear();
        _wheels.Clear();
        _world.Dispose();
    }
}
