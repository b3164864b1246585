namespace Engine;

/// <summary>
/// Frame time. Game time is scaled by <see cref="TimeScale"/>; unscaled and real time are not.
/// Inside a fixed step, <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    /// <summary>Seconds of game time per physics step.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;

    /// <summary>Scaled game time since start, in seconds.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Scaled frame time (the fixed step inside <c>FixedUpdate</c>).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled time of the current frame, outside fixed steps too.</summary>
    public static float FrameDeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }
    public static float UnscaledTime { get; internal set; }

    /// <summary>Real seconds since the engine started (advances with the host's clock, or with frames when headless).</summary>
    public static float RealtimeSinceStartup { get; internal set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float FixedTime { get; internal set; }
    public static bool InFixedStep { get; internal set; }
    public static int FrameCount { get; internal set; }

    /// <summary>Target frames per second the window aims for; -1 means the platform default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Longest scaled frame time that is simulated, so a stall never explodes into hundreds of steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a number of zero or more.");
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        TimeSinceStart = FrameDeltaTime = UnscaledDeltaTime = UnscaledTime = RealtimeSinceStartup = FixedTime = 0f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        InFixedStep = false;
        FrameCount = 0;
        TargetFrameRate = -1;
    }
}
