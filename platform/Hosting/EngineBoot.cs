using Device.Profile;

namespace Engine.Hosting;

/// <summary>
/// The start-up steps every host shares: a fresh engine, the data directory, the preference store in it, and
/// the device profile (which installs the simulated phone).
/// </summary>
public static class EngineBoot
{
    /// <summary>
    /// Boots the engine on <paramref name="dataDirectory"/>; <paramref name="profile"/> is asked for the device
    /// profile once the engine is fresh and the store is open (the default phone when it gives none).
    /// </summary>
    public static void Start(string dataDirectory, Func<DeviceProfile?>? profile = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        EngineRuntime.Reset();
        AppInfo.UseDataDirectory(dataDirectory);
        Preferences.Open(AppInfo.PersistentDataPath);
        (profile?.Invoke() ?? new DeviceProfile()).Apply();
    }
}
