using System.Collections;
using Engine;

/// <summary>Calls something after a number of frames or of unscaled seconds, from a routine on one shared object.</summary>
public sealed class MethodInvoker : BaseObject
{
    public const string DelayName = "Delay";
    public new const string Name = "MethodInvoker";

    // Float sums of frame times land a hair either side of round figures.
    private const float TimeTolerance = 1e-5f;

    private static MethodInvoker? _instance;

    static MethodInvoker() => EngineRuntime.RegisterReset(static () => _instance = null);

    public static MethodInvoker Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = SceneObject.FindObjectOfType<MethodInvoker>();
            if (_instance != null) return _instance;
            _instance = new SceneObject(Name).AddComponent<MethodInvoker>();
            return _instance;
        }
    }

    /// <summary>Runs <paramref name="method"/> once <paramref name="frames"/> frames have passed (at the earliest the next frame).</summary>
    public static void Delay(Action? method, int frames) => Instance.Run(new InvokeSettings(method, 0f, frames));

    /// <summary>Runs <paramref name="method"/> on the first frame at which <paramref name="seconds"/> of unscaled time have passed.</summary>
    public static void Delay(Action? method, float seconds) => Instance.Run(new InvokeSettings(method, seconds, 0));

    private void Run(InvokeSettings settings) => StartRoutine(DelayName, DelayRoutine(settings));

    private static IEnumerator DelayRoutine(InvokeSettings settings)
    {
        float elapsed = 0f;
        int frames = 0;
        while (true)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
            frames++;
            if (elapsed + TimeTolerance >= settings.seconds && frames >= settings.frames) break;
        }
        settings.method?.Invoke();
    }
}
