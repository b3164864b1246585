/*
 * Moves components through waking, enabling, disabling and destruction. Activate enters a
 * component in the lists that Frame walks and Deactivate takes it out of them, with EnabledCalled
 * making repeated calls harmless. While _batchDepth is above zero, components gather in
 * _batchPending until the outermost scope ends. ScheduleDestroy only queues, and Frame empties the
 * queues through FlushDestroys after the end-of-frame routines; DestroyNow acts at once.
 */
namespace Engine;

// Components waking, enabling, disabling and being destroyed, and the batches that defer them.
public static partial class EngineRuntime
{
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
        // With two nested scopes the inner Dispose leaves a depth of 1 and returns; the outer one
        // reaches 0 and activates what both gathered.
        if (--_batchDepth > 0) return;
        for (int i = 0; i < _batchPending.Count; i++)
        {
            Component c = _batchPending[i];
            if (c.IsAlive) Activate(c);
        }
        _batchPending.Clear();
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
            // Awake may have destroyed the component or deactivated its object, so both are tested
            // again before it enters the frame lists. Awakened stays set, so a later activation
            // goes straight to enabling.
            if (!c.IsAlive || !obj.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.EnabledCalled) return;
        // Set before OnEnable runs, so a callback that leads back here returns early instead of
        // adding the component to the lists twice.
        c.EnabledCalled = true;
        CallbackMask m = c.Callbacks;
        if ((m & CallbackMask.Update) != 0) _update.Add(c);
        if ((m & CallbackMask.FixedUpdate) != 0) _fixedUpdate.Add(c);
        if ((m & CallbackMask.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((m & CallbackMask.Pause) != 0) _pause.Add(c);
        // A component disabled and enabled again before its first Start is listed twice;
        // RunPendingStarts skips the second entry because Started is set by then.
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
        // Disabling just the component leaves its routines running; they stop when its object is
        // inactive or the component is being destroyed.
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
        // Runs backwards because each child removes itself from this same list as it is destroyed.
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
        // Set ahead of Deactivate, which reads it to stop the routines, and ahead of the
        // callbacks, so destroying the component again from one of them does nothing.
        c.IsDestroyed = true;
        Deactivate(c);
        // Deactivate returns early for a component that is already disabled, whose routines may
        // still be running.
        RoutineScheduler.StopAll(c);
        _pendingStart.Remove(c);
        if (c.Awakened && (c.Callbacks & CallbackMask.Destroy) != 0) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        ComponentDestroyed?.Invoke(c);
        // DestroyNow passes false because it is walking this list by index, and a removal would
        // make it skip the next component.
        if (detach) c.SceneObject.Components.Remove(c);
    }

    private static void FlushDestroys()
    {
        // Count is read on each pass, so component destroys queued by these callbacks are handled
        // in the same loop. Those queued during the object loop below wait for the next flush.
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
            // Callbacks of one root may destroy others. If the list shrinks from 5 to 2 while
            // index 4 is handled, indices 3 and 2 are skipped.
            if (i >= _roots.Count) continue;
            SceneObject root = _roots[i];
            if (!root.SurvivesSceneLoad) DestroyNow(root);
        }
    }
}
