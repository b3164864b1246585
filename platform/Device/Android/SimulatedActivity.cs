using Engine;

namespace Device.Android;

/// <summary>
/// The simulated current activity: its package manager, window manager and the intents it was asked to start
/// (kept for tests, and logged, since the desktop has no system screens to open).
/// </summary>
public sealed class SimulatedActivity : JavaObject
{
    private static readonly object Gate = new();
    private static readonly List<SimulatedIntent> _started = [];

    private readonly SimulatedPackageManager _packages = new();
    private readonly SimulatedWindowManager _windows = new();

    static SimulatedActivity() => EngineRuntime.RegisterReset(static () => { lock (Gate) _started.Clear(); });

    /// <summary>The intents started so far, oldest first.</summary>
    public static IReadOnlyList<SimulatedIntent> StartedIntents
    {
        get { lock (Gate) return [.. _started]; }
    }

    public SimulatedPackageManager getPackageManager() => _packages;

    public SimulatedWindowManager getWindowManager() => _windows;

    public string getPackageName() => AppInfo.Identifier;

    public void startActivity(SimulatedIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        lock (Gate) _started.Add(intent);
        EngineLog.Info($"Android: started activity for {intent.Action ?? intent.Package ?? "an empty intent"}.");
    }
}
