using System.Collections;
using Engine;
using Engine.Rendering;

/// <summary>Writes what the game camera sees to "screenshot.png" in the data directory.</summary>
public sealed class Screenshot : Component
{
    public const string Path = "screenshot.png";
    public const string CaptureName = "Capture";

    public Camera? camera;
    public int width = 1080;
    public int height = 1080;

    private static Screenshot? _instance;
    private static Action? _completedCallback;

    static Screenshot() => EngineRuntime.RegisterReset(static () => { _instance = null; _completedCallback = null; });

    /// <summary>Where the file goes: the relative <see cref="Path"/> resolved against the data directory.</summary>
    public static string FullPath => System.IO.Path.Combine(AppInfo.PersistentDataPath, Path);

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Takes a screenshot and runs <paramref name="callback"/> once the file is complete. When no picture can be
    /// taken (no renderer, no camera) the failure is logged and the callback is not run.
    /// </summary>
    public static void Take(Action? callback)
    {
        Screenshot? shot = _instance is { IsAlive: true } ? _instance : SceneObject.FindObjectOfType<Screenshot>();
        if (shot == null || !shot.SceneObject.ActiveInHierarchy)
        {
            EngineLog.Warning("Screenshot not taken: no active Screenshot component in the scene.");
            return;
        }
        _instance = shot;
        _completedCallback = callback;
        shot.StopRoutine(CaptureName);
        shot.StartRoutine(CaptureName, shot.Capture());
    }

    private IEnumerator Capture()
    {
        string path = FullPath;
        if (File.Exists(path))
        {
            File.Delete(path);
            while (File.Exists(path)) yield return null;
        }
        Camera? cam = camera is { IsAlive: true } ? camera : Camera.Main;
        yield return WaitForEndOfFrame.Instance;
        if (cam == null || !Screenshots.Capture(cam, path, width, height))
        {
            EngineLog.Error($"Screenshot {path} could not be taken.");
            _completedCallback = null;
            yield break;
        }
        while (!File.Exists(path)) yield return null;
        long previous = -1;
        while (true)
        {
            long length = new FileInfo(path).Length;
            if (length == previous) break;
            previous = length;
            yield return null;
        }
        Action? done = _completedCallback;
        _completedCallback = null;
        done?.Invoke();
    }
}
