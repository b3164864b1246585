namespace Engine;

// The frame loop, its fixed steps and the application's pause.
public static partial class EngineRuntime
{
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
}
