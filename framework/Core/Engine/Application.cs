using AppInfo = global::Engine.AppInfo;

namespace Quorvin.Engine;

/// <summary>The platform's standard directories and batch-mode flag, read once so that any thread may use them.</summary>
public static class Application
{
    public const bool ApplicationIsPlaying = true;
    public const bool IsDevelopmentBuild = false;

    private static string? dataPath;
    private static string? persistentDataPath;
    private static string? temporaryCachePath;
    private static string? streamingAssetsPath;
    private static bool? isBatchMode;

    static Application() => global::Engine.EngineRuntime.RegisterReset(static () =>
    {
        dataPath = persistentDataPath = temporaryCachePath = streamingAssetsPath = null;
        isBatchMode = null;
    });

    public static string DataPath => dataPath ??= AppInfo.DataPath;

    public static string PersistentDataPath => persistentDataPath ??= AppInfo.PersistentDataPath;

    public static string TemporaryCachePath => temporaryCachePath ??= AppInfo.TemporaryCachePath;

    public static string StreamingAssetsPath => streamingAssetsPath ??= AppInfo.PackagedAssetsPath;

    /// <summary>True when the app runs without a window (headless runs and tests).</summary>
    public static bool IsBatchMode => isBatchMode ??= !Environment.UserInteractive || Environment.GetCommandLineArgs().Contains("--headless");

    /// <summary>Reads every value from the platform now.</summary>
    public static void CacheRuntimeValues()
    {
        dataPath = AppInfo.DataPath;
        persistentDataPath = AppInfo.PersistentDataPath;
        temporaryCachePath = AppInfo.TemporaryCachePath;
        streamingAssetsPath = AppInfo.PackagedAssetsPath;
        isBatchMode = !Environment.UserInteractive || Environment.GetCommandLineArgs().Contains("--headless");
    }
}
