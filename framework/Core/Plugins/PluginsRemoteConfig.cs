using Device.Plugins;

namespace Quorvin.Plugins;

/// <summary>The plug-ins' remote configuration: the parameters of the last download.</summary>
public sealed class PluginsRemoteConfig : IConfig
{
    public event Action? NewConfigDownloaded;

    public string GetParameter(string key, string defaultValue) =>
        SimulatedPlugins.Instance.RemoteValues.TryGetValue(key, out string? value) ? value : defaultValue;

    internal void OnDownloaded() => NewConfigDownloaded?.Invoke();
}
