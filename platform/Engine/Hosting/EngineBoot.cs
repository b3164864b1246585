namespace Engine.Hosting;

/// <summary>
/// The start-up steps every host shares: a fresh engine, the data directory, the preference store in it, and
/// the device (which installs the phone the engine runs on).
/// </summary>
public static class EngineBoot
{
    /// <summary>
    /// The device a boot uses when it is given none: set once for the process by what sits above the engine (the
    /// simulated phone's default profile, say); without it such a boot runs the bare engine.
    /// </summary>
    public static Func<IDevice>? DefaultDevice { get; set; }

    /// <summary>
    /// Boots the engine on <paramref name="dataDirectory"/>; <paramref name="device"/> is asked for the device once
    /// the engine is fresh and the store is open (<see cref="DefaultDevice"/> when it gives none).
    /// </summary>
    public static void Start(string dataDirectory, Func<IDevice?>? device = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        EngineRuntime.Reset();
        AppInfo.UseDataDirectory(dataDirectory);
        Preferences.Open(AppInfo.PersistentDataPath);
        (device?.Invoke() ?? DefaultDevice?.Invoke())?.Apply();
    }
}
