/*
 * Waits for two events before touching the configuration: the framework's successful start, then
 * the plug-ins' own Initialized. Initialize reads the key and releases the service start at once,
 * so a patch is applied only after the framework is running. Deinitialize removes the
 * subscriptions.
 */
using Quorvin.Plugins;

namespace Quorvin.Initialization;

/// <summary>
/// Applies the patch text that the plug-ins' remote configuration holds under <see cref="coreDiffKey"/>, once the
/// framework and the plug-ins have started and again on every newly downloaded remote configuration.
/// </summary>
public sealed class PluginsRemoteConfigHandler : IRemoteConfigHandler
{
    /// <summary>
    /// Initialize overwrites this from the configuration node, replacing a value set beforehand.
    /// </summary>
    public string coreDiffKey = string.Empty;

    private IPluginsService? plugins;

    public void Initialize(Action? configDownloadedCallback)
    {
        var node = Core.Config.GetDeserializedPropertyTree<PluginsRemoteHandlerConfig>(PluginsRemoteHandlerConfig.DefaultConfigKey);
        coreDiffKey = node.coreDiffKey ?? string.Empty;
        // With an empty key nothing is subscribed, so no patch is ever looked up.
        if (coreDiffKey.Length > 0) Core.InitializationSucceeded += OnCoreInitialized;
        configDownloadedCallback?.Invoke();
    }

    private void OnCoreInitialized()
    {
        plugins = Core.GetService<IPluginsService>();
        if (plugins == null) return;
        // The plug-ins may finish before or after the framework does, so both orders are handled.
        if (plugins.IsInitialized) OnPluginsInitialized();
        else plugins.Initialized += OnPluginsInitialized;
    }

    private void OnPluginsInitialized()
    {
        if (plugins == null) return;
        plugins.Initialized -= OnPluginsInitialized;
        TryApplyPatch();
        // Removing before adding keeps a single subscription if this runs again.
        plugins.Config.NewConfigDownloaded -= TryApplyPatch;
        plugins.Config.NewConfigDownloaded += TryApplyPatch;
    }

    private void TryApplyPatch()
    {
        if (plugins == null) return;
        string text = plugins.Config.GetParameter(coreDiffKey, string.Empty);
        if (string.IsNullOrEmpty(text)) return;
        ConfigTools.ApplyPatch(text, permanent: true);
    }

    public void Deinitialize(Action? callback)
    {
        Core.InitializationSucceeded -= OnCoreInitialized;
        // Core empties its registry before stopping this handler, so the kept field is what still
        // reaches the service then.
        IPluginsService? service = plugins ?? Core.GetService<IPluginsService>();
        if (service != null)
        {
            service.Initialized -= OnPluginsInitialized;
            service.Config.NewConfigDownloaded -= TryApplyPatch;
        }
        plugins = null;
        callback?.Invoke();
    }
}
