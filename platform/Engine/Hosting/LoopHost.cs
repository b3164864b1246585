using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>
/// The one run loop every host shares: a frame budget, a stop condition, the app's quit and restart between frames,
/// and an after-frame hook. A host adds only what it has around the engine's frame (a window polls its input before
/// and draws after), and says how much time a frame covers.
/// </summary>
/// <remarks>
/// Real time is the wall clock: a stalled frame advances <see cref="Time.RealtimeSinceStartup"/> (and every real-time
/// wait) by as long as the stall lasted. Only the game's step is clamped, so a stall does not throw the simulation
/// forward in one leap.
/// </remarks>
public abstract class LoopHost
{
    /// <summary>The seconds the first frame covers: nothing came before it to measure.</summary>
    public const float FirstFrameDelta = 1f / 60f;

    /// <summary>The longest game step one frame advances, however long the frame took.</summary>
    public const float MaxGameStep = 0.1f;

    private double _frameStart = double.NaN;

    /// <summary>True when the host's own surface has gone (a window closed); the loop then stops.</summary>
    protected virtual bool IsClosing => false;

    /// <summary>
    /// Runs frames until <paramref name="app"/> asks to quit, <paramref name="stop"/> holds, the host closes or
    /// <paramref name="maxFrames"/> frames have run, calling <paramref name="afterFrame"/> after each frame and letting
    /// the app restart after it; returns the number of frames run.
    /// </summary>
    public int Run(IRunApp? app, int maxFrames, Func<bool>? stop = null, Action? afterFrame = null)
    {
        int frames = 0;
        _frameStart = double.NaN;
        while (frames < maxFrames && !IsClosing && app?.QuitRequested != true && stop?.Invoke() != true)
        {
            BeginFrame();
            (float game, float real) = NextDeltas();
            EngineRuntime.Frame(game, real);
            EndFrame(last: frames + 1 >= maxFrames);
            frames++;
            afterFrame?.Invoke();
            app?.RestartIfRequested();
        }
        return frames;
    }

    /// <summary>Before the engine's frame: a window paces itself and polls its input here.</summary>
    protected virtual void BeginFrame()
    {
    }

    /// <summary>After the engine's frame: a window draws here; <paramref name="last"/> on the budget's last frame.</summary>
    protected virtual void EndFrame(bool last)
    {
    }

    /// <summary>
    /// The game step and the real time this frame covers: the wall clock since the previous frame began, the game
    /// step clamped to <see cref="MaxGameStep"/>. A host that simulates its time (the headless one) says otherwise.
    /// </summary>
    protected virtual (float Game, float Real) NextDeltas()
    {
        double now = Now();
        double previous = _frameStart;
        _frameStart = now;
        float real = double.IsNaN(previous) ? FirstFrameDelta : (float)Math.Max(0d, now - previous);
        return (Math.Clamp(real, 0f, MaxGameStep), real);
    }

    /// <summary>The wall clock, in seconds.</summary>
    protected virtual double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
