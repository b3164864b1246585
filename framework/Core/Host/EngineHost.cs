/*
 * Ties framework code to the engine in two ways: static engine events drive Update, the
 * main-thread work and LateFrame, while a scene object carries routines and reports pause and
 * disable. Initialize sets up both and Deinitialize undoes them. Delayed calls and timed routines
 * are wrapped in iterators that remove their own table entries when they finish, so that
 * cancelling can find the ones still pending.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Quorvin.Utility;

namespace Quorvin;

/// <summary>
/// The framework's per-frame host, driven by the engine's frame loop: raises <see cref="Update"/> and then drains
/// the work handed to the main thread, every frame before the components update, and once when it starts.
/// </summary>
public sealed class EngineHost : CoreService, IEngineHost
{
    public const string ObjectName = "[Quorvin] EngineHost";

    /// <summary>
    /// The keys are weak: an entry does not keep its enumerator alive.
    /// </summary>
    private readonly ConditionalWeakTable<IEnumerator, Routine> routines = new();
    /// <summary>
    /// One list per callback, shared by real-time and game-time calls. Delegates are equal when
    /// method and target match, so the same instance is not needed to cancel.
    /// </summary>
    private readonly Dictionary<Action, List<Routine>> delayed = new();
    private EngineHostBehaviour? behaviour;
    private int routineCounter;

    public event Action? Update;
    public event Action? LateFrame;
    public event Action<bool>? ApplicationPause;
    public event Action<bool>? ApplicationFocus;
    public event Action? ApplicationQuit;
    public event Action? Disable;

    protected override void Initialize()
    {
        EnsureBehaviour();
        EngineRuntime.BeforeUpdate += OnBeforeUpdate;
        EngineRuntime.FrameEnded += OnFrameEnded;
        AppInfo.QuitRequested += OnQuitRequested;
        ThreadUtility.InvokeAwaitingCallbacks();
    }

    protected override void Deinitialize()
    {
        EngineRuntime.BeforeUpdate -= OnBeforeUpdate;
        EngineRuntime.FrameEnded -= OnFrameEnded;
        AppInfo.QuitRequested -= OnQuitRequested;
        if (behaviour is { IsAlive: true })
        {
            // Cut before the object is destroyed, so that its OnDisable no longer raises Disable
            // on a host that is stopping.
            behaviour.Host = null;
            SceneObject.Destroy(behaviour.SceneObject);
        }
        behaviour = null;
        delayed.Clear();
    }

    private EngineHostBehaviour EnsureBehaviour()
    {
        // The object may have been destroyed or deactivated since the last call; a new one then
        // takes over for the routines started from here on.
        if (behaviour is { IsAlive: true } && behaviour.SceneObject.ActiveInHierarchy) return behaviour;
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        behaviour = obj.AddComponent(new EngineHostBehaviour { Host = this });
        return behaviour;
    }

    // A failing subscriber or handed-over callback is logged; it must not stop the engine's frame.
#pragma warning disable CA1031
    private void OnBeforeUpdate()
    {
        // Two separate try blocks: a failing Update subscriber ends that event for this frame, but
        // the handed-over work below still runs.
        try
        {
            Update?.Invoke();
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Per-frame update failed:\n{0}", e);
        }
        try
        {
            ThreadUtility.InvokeAwaitingCallbacks();
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Work handed to the main thread failed:\n{0}", e);
        }
    }

    private void OnFrameEnded()
    {
        try
        {
            LateFrame?.Invoke();
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Late-frame handler failed:\n{0}", e);
        }
    }
#pragma warning restore CA1031

    private void OnQuitRequested() => ApplicationQuit?.Invoke();

    internal void RaiseApplicationPause(bool paused)
    {
        // Focus is derived from pause: a pause raises ApplicationPause(true), then
        // ApplicationFocus(false).
        ApplicationPause?.Invoke(paused);
        ApplicationFocus?.Invoke(!paused);
    }

    internal void RaiseDisable() => Disable?.Invoke();

    public void InvokeAfterRealtime(Action callback, float seconds)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartDelayed(callback, new WaitForSecondsRealtime(seconds));
    }

    public void InvokeAfter(Action callback, float seconds)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartDelayed(callback, new WaitForSeconds(seconds));
    }

    public void CancelInvokeAfter(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Covers real-time and game-time calls alike; with none pending, nothing happens.
        if (!delayed.Remove(callback, out List<Routine>? pending)) return;
        foreach (Routine r in pending) r.Stop();
    }

    private void StartDelayed(Action callback, YieldInstruction wait)
    {
        if (!delayed.TryGetValue(callback, out List<Routine>? pending)) delayed[callback] = pending = [];
        Routine? self = null;
        IEnumerator Body()
        {
            yield return wait;
            // The entry goes before the callback runs, so the callback can schedule itself again.
            // With two calls pending, the first to fire leaves one in the list and the key stays.
            // self is null only if the body gets here before StartRoutine has returned.
            if (self != null && delayed.TryGetValue(callback, out List<Routine>? list))
            {
                list.Remove(self);
                if (list.Count == 0) delayed.Remove(callback);
            }
            callback();
        }
        self = EnsureBehaviour().StartRoutine("InvokeAfter", Body());
        // A routine that has already finished is not listed, since its body could no longer remove
        // it.
        if (self.IsRunning) pending.Add(self);
    }

    public Routine StartTimedRoutine(IEnumerator routine) => StartTimedRoutine(routine, null);

    public Routine StartTimedRoutine(IEnumerator routine, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Steps the given routine from a wrapper so that code can follow its end; one stopped
        // early never reaches the callback.
        IEnumerator Body()
        {
            while (routine.MoveNext()) yield return routine.Current;
            routines.Remove(routine);
            callback?.Invoke();
        }
        Routine started = EnsureBehaviour().StartRoutine("TimedRoutine" + ++routineCounter, Body());
        // Recorded only while running, because a finished body has already done its removal.
        // Starting the same enumerator again replaces its entry.
        if (started.IsRunning) routines.AddOrUpdate(routine, started);
        return started;
    }

    public void StopTimedRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routines.TryGetValue(routine, out Routine? started)) started.Stop();
        routines.Remove(routine);
    }
}
