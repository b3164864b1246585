using System.Diagnostics;
using System.Reflection;

namespace Engine;

/// <summary>
/// The engine's one instance per process: the live objects, the lifecycle, the frame loop and the reset
/// that tests use. Frame order: native messages, input, time, fixed steps (FixedUpdate, physics, trigger
/// and collision events), Update, routines, LateUpdate, end-of-frame routines, destroys, scene load.
/// </summary>
public static class EngineRuntime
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

    public static IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Root objects in creation order (the interface draws in this order).</summary>
    public static IReadOnlyList<SceneObject> Roots => _roots;

    public static int UpdateListenerCount => _update.Count;

    internal static long NextCreationOrder() => ++_creationCounter;

    /// <summary>Registers an action that clears a class's static state on <see cref="Reset"/>.</summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (_resetActions)
            if (!_resetActions.Contains(reset)) _resetActions.Add(reset);
    }

    /// <summary>
    /// Defers creation and enable callbacks of everything made inside the scope until it ends, so a builder
    /// can set fields after adding components. Scene loads and prefab instantiation use it.
    /// </summary>
    public static BatchScope BeginBatch()
    {
        _batchDepth++;
        return new BatchScope();
    }

    public readonly struct BatchScope : IDisposable
    {
        public void Dispose() => EndBatch();
    }

    private static void EndBatch()
    {
        if (_batchDepth == 0) return;
        if (--_batchDepth > 0) return;
        for (int i = 0; i < _batchPending.Count; i++)
        {
            Component c = _batchPending[i];
            if (c.IsAlive) Activate(c);
        }
        _batchPending.Clear();
    }

    internal static void Register(SceneObject obj)
    {
        obj.SceneIndex = Scenes.ActiveIndex;
        _objects.Add(obj);
        _roots.Add(obj);
    }

    internal static int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal static void OnParentChanged(SceneObject obj)
    {
        bool isRoot = obj.Transform.Parent == null;
        int i = _roots.IndexOf(obj);
        if (isRoot && i < 0) _roots.Add(obj);
        else if (!isRoot && i >= 0) _roots.RemoveAt(i);
        if (!isRoot) obj.SceneIndex = obj.Transform.Parent!.SceneObject.SceneIndex;
    }

    internal static void OnComponentAdded(Component c)
    {
        if (_batchDepth > 0) { _batchPending.Add(c); return; }
        Activate(c);
    }

    /// <summary>Wakes (once) and enables a component when its object is active and it is enabled.</summary>
    internal static void Activate(Component c)
    {
        SceneObject obj = c.SceneObject;
        if (!obj.ActiveInHierarchy || !c.IsAlive) return;
        if (_batchDepth > 0) { if (!_batchPending.Contains(c)) _batchPending.Add(c); return; }
        if (!c.Awakened)
        {
            c.Awakened = true;
            if ((c.Callbacks & CallbackMask.Awake) != 0) Invoke(c, static x => x.CallAwake(), "Awake");
            if (!c.IsAlive || !obj.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.EnabledCalled) return;
        c.EnabledCalled = true;
        CallbackMask m = c.Callbacks;
        if ((m & CallbackMask.Update) != 0) _update.Add(c);
        if ((m & CallbackMask.FixedUpdate) != 0) _fixedUpdate.Add(c);
        if ((m & CallbackMask.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((m & CallbackMask.Pause) != 0) _pause.Add(c);
        if (!c.Started) _pendingStart.Add(c);
        if ((m & CallbackMask.Enable) != 0) Invoke(c, static x => x.CallOnEnable(), "OnEnable");
        ComponentEnabled?.Invoke(c);
    }

    internal static void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        _update.Remove(c);
        _fixedUpdate.Remove(c);
        _lateUpdate.Remove(c);
        _pause.Remove(c);
        if (!c.SceneObject.ActiveInHierarchy || c.IsDestroyed) RoutineScheduler.StopAll(c);
        if ((c.Callbacks & CallbackMask.Disable) != 0) Invoke(c, static x => x.CallOnDisable(), "OnDisable");
        ComponentDisabled?.Invoke(c);
    }

    /// <summary>Platform subsystems (physics, rendering) learn of components entering and leaving play.</summary>
    internal static event Action<Component>? ComponentEnabled;
    internal static event Action<Component>? ComponentDisabled;
    internal static event Action<Component>? ComponentDestroyed;

    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{what} of {c} failed");
        }
    }

    internal static void ScheduleDestroy(SceneObject obj)
    {
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    internal static void ScheduleDestroy(Component c)
    {
        if (_componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    internal static void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        // Children first, as their parents still exist while they are told.
        List<Transform> children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].SceneObject);
        List<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i], detach: false);
        obj.MarkDead();
        obj.Transform.Parent?.Children.Remove(obj.Transform);
        _objects.Remove(obj);
        _roots.Remove(obj);
    }

    private static void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        Deactivate(c);
        RoutineScheduler.StopAll(c);
        _pendingStart.Remove(c);
        if (c.Awakened && (c.Callbacks & CallbackMask.Destroy) != 0) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        ComponentDestroyed?.Invoke(c);
        if (detach) c.SceneObject.Components.Remove(c);
    }

    private static void FlushDestroys()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponent(_componentDestroyQueue[i], detach: true);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Destroys every object that does not survive scene loads (a scene load's first half).</summary>
    internal static void UnloadSceneObjects()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            SceneObject root = _roots[i];
            if (!root.SurvivesSceneLoad) DestroyNow(root);
        }
    }

    internal static SceneObject? FindObject(string name, bool includeInactive)
    {
        foreach (SceneObject o in _objects)
            if (o.IsAlive && !o.DestroyPending && o.Name == name && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }

    internal static T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (SceneObject o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (Component c in o.Components)
                if (c is T t && c.IsAlive && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    internal static List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (Component c in o.Components)
                if (c is T t && c.IsAlive && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }

    internal static bool SendMessage(SceneObject obj, string method, object? argument)
    {
        bool delivered = false;
        foreach (Component c in obj.Components.ToArray())
        {
            if (!c.IsAlive) continue;
            MethodInfo? m = FindMessageTarget(c.GetType(), method, argument);
            if (m == null) continue;
            delivered = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Exception(e.InnerException ?? e, $"Message {method} to \"{obj.Name}\" failed");
            }
        }
        return delivered;
    }

    private static MethodInfo? FindMessageTarget(Type type, string method, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) return m;
            }
        }
        return null;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public static void Frame(float unscaledDelta, float realDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        Time.FrameCount++;
        NativeMessages.Deliver();
        Input.Sample(InputFeed);
        Ui.UiEvents.Process();

        Time.UnscaledDeltaTime = unscaledDelta;
        Time.UnscaledTime += unscaledDelta;
        Time.RealtimeSinceStartup += realDelta;
        float scaled = Paused ? 0f : MathF.Min(unscaledDelta * Time.TimeScale, Time.MaximumDeltaTime * MathF.Max(1f, Time.TimeScale));
        Time.FrameDeltaTime = scaled;

        RunPendingStarts();
        FixedSteps(scaled);
        Time.TimeSinceStart += scaled;

        BeforeUpdate?.Invoke();
        RunPendingStarts();
        for (int i = 0; i < _update.Count; i++)
        {
            Component? c = _update[i];
            if (c == null) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { EngineLog.Exception(e, $"Update of {c} failed"); }
        }
        _update.Compact();

        RoutineScheduler.RunUpdatePass();

        for (int i = 0; i < _lateUpdate.Count; i++)
        {
            Component? c = _lateUpdate[i];
            if (c == null) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { EngineLog.Exception(e, $"LateUpdate of {c} failed"); }
        }
        _lateUpdate.Compact();

        RoutineScheduler.RunEndOfFramePass();
        FlushDestroys();
        Scenes.RunPendingLoad();
        Preferences.FlushIfDue();
        FrameEnded?.Invoke();
    }

    private static void FixedSteps(float scaled)
    {
        float step = Time.FixedDeltaTime;
        _fixedAccumulator += scaled;
        // Guards against float drift losing a step at exact multiples.
        while (_fixedAccumulator >= step - 1e-6f)
        {
            _fixedAccumulator -= step;
            Time.InFixedStep = true;
            try
            {
                for (int i = 0; i < _fixedUpdate.Count; i++)
                {
                    Component? c = _fixedUpdate[i];
                    if (c == null) continue;
                    try { c.CallFixedUpdate(); }
                    catch (Exception e) { EngineLog.Exception(e, $"FixedUpdate of {c} failed"); }
                }
                _fixedUpdate.Compact();
                Physics?.Step(step);
                Time.FixedTime += step;
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private static void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may enable more components; those start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Component c = _pendingStart[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            if ((c.Callbacks & CallbackMask.Start) != 0) Invoke(c, static x => x.CallStart(), "Start");
        }
        _pendingStart.RemoveAll(static c => c.Started || !c.IsAlive);
    }

    /// <summary>The host's own pause (the window minimised or restored).</summary>
    public static void SetPaused(bool paused)
    {
        _hostPaused = paused;
        ApplyPause();
    }

    /// <summary>
    /// Another screen comes in front of the game (a full-screen ad, as an activity would on a phone): the game is
    /// paused until every hold is released.
    /// </summary>
    public static void HoldPause()
    {
        _pauseHolds++;
        ApplyPause();
    }

    public static void ReleasePause()
    {
        if (_pauseHolds > 0) _pauseHolds--;
        ApplyPause();
    }

    /// <summary>Screens in front of the game that keep it paused.</summary>
    public static int PauseHolds => _pauseHolds;

    /// <summary>Tells every listening component that the application was paused or resumed.</summary>
    private static void ApplyPause()
    {
        bool paused = _hostPaused || _pauseHolds > 0;
        if (Paused == paused) return;
        Paused = paused;
        for (int i = 0; i < _pause.Count; i++)
        {
            Component? c = _pause[i];
            if (c == null) continue;
            try { c.CallOnApplicationPause(paused); }
            catch (Exception e) { EngineLog.Exception(e, $"OnApplicationPause of {c} failed"); }
        }
        _pause.Compact();
    }

    /// <summary>Writes what must survive the process (preferences) before exit.</summary>
    public static void Shutdown()
    {
        Preferences.Flush();
    }

    /// <summary>
    /// Unloads everything and clears the engine's and every registered class's static state, so that a test
    /// starts from a fresh engine. Also makes the calling thread the main thread.
    /// </summary>
    public static void Reset()
    {
        foreach (SceneObject root in _roots.ToArray()) DestroyNow(root);
        _objects.Clear();
        _roots.Clear();
        _update.Clear(); _fixedUpdate.Clear(); _lateUpdate.Clear(); _pause.Clear();
        _pendingStart.Clear(); _batchPending.Clear(); _destroyQueue.Clear(); _componentDestroyQueue.Clear();
        _batchDepth = 0;
        _fixedAccumulator = 0f;
        _creationCounter = 0;
        RoutineScheduler.Reset();
        Physics = null;
        BeforeUpdate = null;
        FrameEnded = null;
        Paused = false;
        _hostPaused = false;
        _pauseHolds = 0;
        MainThreadId = Environment.CurrentManagedThreadId;
        Time.Reset();
        Input.Reset();
        InputFeed.Clear();
        Screen.Reset();
        Scenes.Reset();
        NativeMessages.Reset();
        RandomSource.Reseed(1);
        AppInfo.Reset();
        Preferences.UseMemoryOnly();
        Action[] actions;
        lock (_resetActions) actions = [.. _resetActions];
        foreach (Action a in actions) a();
    }

    [Conditional("DEBUG")]
    internal static void AssertMainThread()
    {
        Debug.Assert(IsMainThread, "Engine state touched off the main thread.");
    }
}
