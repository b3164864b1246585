using Device.Profile;
using Engine;

namespace Device.Plugins;

/// <summary>
/// The simulated publisher plug-ins: start after the profile's delay, then download the remote configuration
/// (the profile's values). Every answer arrives on the main thread.
/// </summary>
public sealed class SimulatedPlugins
{
    private static SimulatedPlugins? _instance;
    private Dictionary<string, string> _remoteValues = new(StringComparer.Ordinal);
    private bool _starting;

    static SimulatedPlugins() => EngineRuntime.RegisterReset(static () => _instance = null);

    public static SimulatedPlugins Instance => _instance ??= new SimulatedPlugins();

    public bool IsInitialized { get; private set; }

    /// <summary>Raised on the main thread when the plug-ins have started.</summary>
    public event Action? Initialized;

    /// <summary>Raised on the main thread after each download of the remote configuration.</summary>
    public event Action? RemoteConfigDownloaded;

    /// <summary>The parameters of the last downloaded remote configuration.</summary>
    public IReadOnlyDictionary<string, string> RemoteValues => _remoteValues;

    private static PluginsSettings Settings => DeviceProfile.Current.GetSection(PluginsSettings.SectionName, PluginsJsonContext.Default.PluginsSettings);

    /// <summary>Starts the plug-ins; a second call while starting or started does nothing.</summary>
    public void Initialize()
    {
        if (_starting || IsInitialized) return;
        _starting = true;
        PluginsSettings s = Settings;
        After(s.InitializeDelay, () =>
        {
            _starting = false;
            IsInitialized = true;
            Initialized?.Invoke();
            After(s.RemoteConfigDelay, () => Deliver(s.RemoteValues));
        });
    }

    /// <summary>A newer remote configuration arrives now (the publisher changed it on the server).</summary>
    public void Deliver(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _remoteValues = new Dictionary<string, string>(values, StringComparer.Ordinal);
        RemoteConfigDownloaded?.Invoke();
    }

    private static void After(float seconds, Action answer)
    {
        float due = Time.RealtimeSinceStartup + MathF.Max(0f, seconds);
        void Check()
        {
            if (Time.RealtimeSinceStartup + 1e-5f >= due) answer();
            else NativeMessages.Post(Check);
        }
        NativeMessages.Post(Check);
    }
}
