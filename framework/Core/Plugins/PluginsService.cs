using Device.Plugins;

namespace Quorvin.Plugins;

/// <summary>The framework service over the publisher's native plug-ins (simulated on this platform).</summary>
public sealed class PluginsService : AsyncCoreService, IPluginsService
{
    private readonly PluginsRemoteConfig config = new();

    /// <summary>Whether the plug-ins themselves have started (the service starts at once and waits for them).</summary>
    bool IPluginsService.IsInitialized => SimulatedPlugins.Instance.IsInitialized;

    public event Action? Initialized;

    public IConfig Config => config;

    protected override void Initialize(Action<bool> callback)
    {
        SimulatedPlugins plugins = SimulatedPlugins.Instance;
        plugins.Initialized += OnPluginsInitialized;
        plugins.RemoteConfigDownloaded += config.OnDownloaded;
        plugins.Initialize();
        callback(true);
    }

    protected override void Deinitialize(Action callback)
    {
        SimulatedPlugins plugins = SimulatedPlugins.Instance;
        plugins.Initialized -= OnPluginsInitialized;
        plugins.RemoteConfigDownloaded -= config.OnDownloaded;
        callback();
    }

    private void OnPluginsInitialized() => Initialized?.Invoke();
}
