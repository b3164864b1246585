namespace Quorvin.Plugins;

/// <summary>The bridge to the publisher's native plug-ins, with their remote configuration.</summary>
[ServiceIdentifyingType]
public interface IPluginsService
{
    bool IsInitialized { get; }

    /// <summary>Raised on the main thread once the plug-ins have started.</summary>
    event Action? Initialized;

    IConfig Config { get; }
}
