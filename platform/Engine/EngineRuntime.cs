using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine's one instance per process: the live objects, the lifecycle, the frame loop and the reset
/// that tests use. Frame order: native messages, input, time, fixed steps (FixedUpdate, physics, trigger
/// and collision events), Update, routines, LateUpdate, end-of-frame routines, destroys, scene load.
/// </summary>
public static partial class EngineRuntime
{
    private static readonly List<SceneObject> _objects = new(1024);
    private static readonly List<SceneObject> _roots = new(256);
    private static readonly CallbackList _update = new(0);
    private static readonly CallbackList _fixedUpdate = new(1);
    private static readonly CallbackList _lateUpdate = new(2);
    private static readonly CallbackList _pause = new(3);
    private static readonly List<Component> _pendingStart = new(64);
    private static readonly List<Component> _batchPending = new(256);
    private static readonly List<SceneObject> _destroyQueue = new(16);
    private static readonly List<Component> _componentDestroyQueue = new(16);
    private static readonly List<Action> _resetActions = [];
    private static long _creationCounter;
    private static int _batchDepth;
    private static float _fixedAccumulator;

    /// <summary>The thread that runs the frame loop.</summary>
    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>The feed the hosts write raw input into.</summary>
    public static InputFeed InputFeed { get; } = new();

    /// <summary>Runs one physics step of the fixed delta; set by the physics world when one exists.</summary>
    public static IPhysicsStepper? Physics { get; set; }

    /// <summary>Called once per frame before the updates (hosts of per-frame services hang here).</summary>
    public static event Action? BeforeUpdate;

    /// <summary>Raised after the frame's logic, before the frame is drawn.</summary>
    public static event Action? FrameEnded;

    /// <summary>
    /// Whether the application is paused (window minimised, or another screen such as a full-screen ad in front of
    /// the game); changes call <c>OnApplicationPause</c>. While paused, game time stands still: no scaled time, no
    /// physics steps; real-time waits go on.
    /// </summary>
    public static bool Paused { get; private set; }

    private static bool _hostPaused;
    private static int _pauseHolds;
    private static bool _backgrounded;

    public static IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Root objects in creation order (the interface draws in this order).</summary>
    public static IReadOnlyList<SceneObject> Roots => _roots;

    public static int UpdateListenerCount => _update.Count;

    internal static long NextCreationOrder() => ++_creationCounter;

    [Conditional("DEBUG")]
    internal static void AssertMainThread()
    {
        Debug.Assert(IsMainThread, "Engine state touched off the main thread.");
    }
}
