namespace Quorvin.Plugins;

/// <summary>The remote configuration delivered by the publisher's plug-ins.</summary>
public interface IConfig
{
    /// <summary>Raised on the main thread after a newer remote configuration has arrived.</summary>
    event Action? NewConfigDownloaded;

    string GetParameter(string key, string defaultValue);
}
