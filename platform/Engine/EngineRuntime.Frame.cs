using System.Runtime.CompilerServices;

namespace Engine;

// The frame loop, its fixed steps and the application's pause.
public static partial class EngineRuntime
{
    private static Action[] _inputStages = [];

    /// <summary>
    /// Adds work that runs every frame right after input is sampled, before time advances (the interface routes
    /// the pointer there). Stages are kept across resets: the subsystem that adds one does so once per process.
    /// </summary>
    public static void AddInputStage(Action stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        lock (_resetActions)
            if (Array.IndexOf(_inputStages, stage) < 0) _inputStages = [.. _inputStages, stage];
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of real time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Frame(float unscaledDelta, float realDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        Time.FrameCount++;
        NativeMessages.Deliver();
        Input.Sample(InputFeed);
        Action[] stages = _inputStages;
        for (int i = 0; i < stages.Length; i++) stages[i]();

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
        _update.CallEach([MethodImpl(MethodImplOptions.AggressiveOptimization)] static (c) => c.CallUpdate(), "Update");

        RoutineScheduler.RunUpdatePass();

        _lateUpdate.CallEach([MethodImpl(MethodImplOptions.AggressiveOptimization)] static (c) => c.CallLateUpdate(), "LateUpdate");

        RoutineScheduler.RunEndOfFramePass();
        FlushDestroys();
        Scenes.RunPendingLoad();
        Preferences.FlushIfDue();
        FrameEnded?.Invoke();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
                _fixedUpdate.CallEach([MethodImpl(MethodImplOptions.AggressiveOptimization)] static (c) => c.CallFixedUpdate(), "FixedUpdate");
                Physics?.Step(step);
                Time.FixedTime += step;
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        _pendingStart.RemoveAll([MethodImpl(MethodImplOptions.AggressiveOptimization)] static (c) => c.Started || !c.IsAlive);
    }

    /// <summary>The host's own pause (the window minimised or restored).</summary>
    public static void SetPaused(bool paused)
    {
        _hostPaused = paused;
        ApplyPause();
    }

    /// <summary>
    /// The app goes to the background or comes back (the phone's home button, a call): the same pause as the
    /// window's focus loss, from the simulated phone.
    /// </summary>
    public static void SetBackgrounded(bool backgrounded)
    {
        _backgrounded = backgrounded;
        ApplyPause();
    }

    /// <summary>True while the simulated phone has the app in the background.</summary>
    public static bool Backgrounded => _backgrounded;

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
        bool paused = _hostPaused || _backgrounded || _pauseHolds > 0;
        if (Paused == paused) return;
        Paused = paused;
        _pause.CallEach(paused ? static c => c.CallOnApplicationPause(true) : static c => c.CallOnApplicationPause(false), "OnApplicationPause");
    }
}
