using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of every behaviour. The engine calls an overridden callback only: creation (<see cref="Awake"/>),
/// enable, <see cref="Start"/> before the first update, <see cref="Update"/> every frame, <see cref="FixedUpdate"/>
/// every physics step, <see cref="LateUpdate"/> after the frame's updates, application pause, disable and destroy.
/// Trigger and collision events come to the components that implement the physics' listener interfaces
/// (<c>ITriggerListener</c>, <c>ICollisionListener</c>), so the engine's core knows nothing of physics.
/// </summary>
/// <remarks>
/// The engine finds a component class's callbacks and message receivers by their names, and copies its fields when an
/// object is copied; the native build keeps those members of every component class.
/// </remarks>
[DynamicallyAccessedMembers(ComponentMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ComponentMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    /// <summary>This component's class, with the members the engine reaches by name.</summary>
    [DynamicallyAccessedMembers(ComponentMembers)]
    internal Type ComponentClass => GetType();

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed && _sceneObject is { IsAlive: true };

    internal bool IsDestroyed { get; set; }
    internal bool Awakened { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal CallbackMask Callbacks { get; private set; }
    internal int[] ListSlots { get; private set; } = [-1, -1, -1, -1, -1];
    internal List<Routine>? Routines { get; set; }

    /// <summary>Whether the component takes part; a disabled one gets no updates. Changing it calls enable or disable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject == null) return;
            if (value) EngineRuntime.Activate(this);
            else EngineRuntime.Deactivate(this);
            OnEnabledChanged();
        }
    }

    public bool IsActiveAndEnabled => _enabled && EnabledCalled && IsAlive;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Callbacks = CallbackMasks.Of(GetType());
        OnAttached();
    }

    /// <summary>A copy of this component for another object: its fields as they are, the engine's bookkeeping fresh.</summary>
    internal Component CopyForObject()
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = null;
        copy.IsDestroyed = false;
        copy.Awakened = copy.Started = copy.EnabledCalled = false;
        copy.ListSlots = [-1, -1, -1, -1, -1];
        copy.Routines = null;
        return copy;
    }

    /// <summary>Hook for platform components that keep engine state of their own, which a copy must not share (called before it is attached).</summary>
    internal virtual void OnCopied() { }

    /// <summary>Hook for platform components that apply settings made before they were attached.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Hook for platform components that track their own enabled flag (colliders, renderers).</summary>
    internal virtual void OnEnabledChanged() { }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    // The engine calls the callbacks through these, so overrides stay protected in every assembly.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren(into, includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine without a name; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutine(string.Empty, routine);

    /// <summary>
    /// Starts a named timed routine; it runs to its first yield at once and is resumed by the frame loop.
    /// Routines end with their object (destroyed or deactivated).
    /// </summary>
    public Routine StartRoutine(string name, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine \"{name}\" cannot start: {GetType().Name} on \"{_sceneObject?.Name}\" is inactive or destroyed.");
        return RoutineScheduler.Start(this, name, routine);
    }

    /// <summary>Stops every routine of this component with that name.</summary>
    public void StopRoutine(string name) => RoutineScheduler.Stop(this, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    public bool IsRoutineRunning(string name) => RoutineScheduler.IsRunning(this, name);

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || !component.IsAlive) return;
        EngineRuntime.ScheduleDestroy(component);
    }

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Name ?? "(detached)"}";
}
