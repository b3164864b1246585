namespace Engine;

// Clearing the engine between tests, and writing what must survive the process.
public static partial class EngineRuntime
{
    /// <summary>Registers an action that clears a class's static state on <see cref="Reset"/>.</summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (_resetActions)
            if (!_resetActions.Contains(reset)) _resetActions.Add(reset);
    }

    /// <summary>The resets registered so far (a test checks that every class with static state has one).</summary>
    internal static Action[] RegisteredResets()
    {
        lock (_resetActions) return [.. _resetActions];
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
        _backgrounded = false;
        MainThreadId = Environment.CurrentManagedThreadId;
        Time.Reset();
        Input.Reset();
        InputFeed.Clear();
        Screen.Reset();
        Scenes.Reset();
        NativeMessages.Reset();
        RandomSource.Reseed(1);
        AppInfo.Reset();
        DiskSpace.Reset();
        Preferences.UseMemoryOnly();
        Action[] actions;
        lock (_resetActions) actions = [.. _resetActions];
        foreach (Action a in actions) a();
    }
}
