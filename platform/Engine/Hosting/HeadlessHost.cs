using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine without a window: resets it, uses a fresh temporary data directory (unless given one),
/// loads scenes, steps frames with a fixed delta and scripts the pointer and keys. Tests, benchmarks and the
/// app's headless runs use it; its time is simulated (each frame covers <see cref="Delta"/> of game and real time
/// alike), so a run is the same at any speed. The window runs the same loop (<see cref="LoopHost.Run"/>).
/// </summary>
public sealed class HeadlessHost : LoopHost, IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    private readonly bool _ownsDataDirectory;
    private readonly Func<IDevice?> _device;

    public HeadlessHost(string? dataDirectory = null, IDevice? profile = null)
        : this(dataDirectory, () => profile)
    {
    }

    /// <summary>
    /// A host whose device <paramref name="profile"/> makes afresh at each boot (once the engine is fresh and
    /// the preference store is open), as a run that boots again for a first-launch restart needs.
    /// </summary>
    public HeadlessHost(string? dataDirectory, Func<IDevice?> profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _ownsDataDirectory = dataDirectory == null;
        _device = profile;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "cargodash-test-" + Guid.NewGuid().ToString("N"));
        Reboot();
    }

    public string DataDirectory { get; }

    public InputFeed Feed => EngineRuntime.InputFeed;

    /// <summary>Seconds of real time per frame.</summary>
    public float Delta { get; set; } = DefaultDelta;

    /// <summary>Boots the engine afresh on the same data directory and device profile.</summary>
    public void Reboot() => EngineBoot.Start(DataDirectory, _device);

    public void LoadScene(int buildIndex) => Scenes.LoadImmediate(buildIndex);

    /// <summary>Runs one frame.</summary>
    public void Step() => EngineRuntime.Frame(Delta, Delta);

    protected override (float Game, float Real) NextDeltas() => (Delta, Delta);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds, at most <paramref name="maxFrames"/>, calling
    /// <paramref name="afterFrame"/> after each; returns the number of frames run.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames, Action afterFrame)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(afterFrame);
        return Run(null, maxFrames, condition, afterFrame);
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real (unscaled) time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Delta - 1e-4f));

    public void PointerDown(float x, float y) => Feed.PointerDown(new Vector2(x, y));

    public void PointerMove(float x, float y) => Feed.PointerMove(new Vector2(x, y));

    public void PointerUp() => Feed.PointerUp();

    /// <summary>Presses and releases the pointer at a point within one frame, then runs that frame.</summary>
    public void Click(float x, float y)
    {
        PointerDown(x, y);
        Step();
        PointerUp();
        Step();
    }

    public void TapKey(Key key) => Feed.TapKey(key);

    public void SetKey(Key key, bool held) => Feed.SetKey(key, held);

    public void Dispose()
    {
        EngineRuntime.Shutdown();
        EngineRuntime.Reset();
        if (!_ownsDataDirectory) return;
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a leftover temp folder is harmless */ }
    }
}
