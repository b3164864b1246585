using Engine;

namespace Quorvin.Diagnostics;

/// <summary>Wall-clock timing of keyed executions, logged when they end.</summary>
public static class Performance
{
    // One frame at 60 frames per second, as a 32-bit float widened.
    private const double FrameSeconds = (double)(1f / 60f);

    private static readonly Dictionary<string, long> RegisteredExecutions = new(StringComparer.Ordinal);

    static Performance() => EngineRuntime.RegisterReset(static () => RegisteredExecutions.Clear());

    public static void StartExecution(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (RegisteredExecutions.ContainsKey(key))
        {
            Log.InfoFormat("The key {0} already is measured. ignoring", key);
            return;
        }
        RegisteredExecutions[key] = DateTime.Now.Ticks;
    }

    public static void EndExecution(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!RegisteredExecutions.Remove(key, out long start))
        {
            Log.InfoFormat("The key {0} already not being currently measured. ignoring", key);
            return;
        }
        double seconds = TimeSpan.FromTicks(DateTime.Now.Ticks - start).TotalSeconds;
        Log.InfoFormat("Execution of {0} ended. Measured time: {1}. Approx: {2} 60FPS frames", key, seconds, seconds / FrameSeconds);
    }

    /// <summary>The frames of 60 per second that <paramref name="seconds"/> make.</summary>
    internal static double Frames(double seconds) => seconds / FrameSeconds;
}
