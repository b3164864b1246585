/*
 * Fetches the "logger" node from the configuration for the logger to use as an output
 * configuration. Load publishes the node in a static field, which LoggerConfiguratorService also
 * reads, and subscribes to the node's updates. OnNodeUpdated then reports each patch through
 * LoggerOutputConfigChangedFrom. An engine reset clears the static field.
 */
using Engine;
using Quorvin.FilteredLogger;

namespace Quorvin.FilteredLoggerConfigurator;

/// <summary>Hands the "logger" configuration node to the logger and reloads it when a patch changes the node.</summary>
public sealed class LoggerConfiguratorOutputLoader : ILoggerOutputConfigLoader
{
    private static LoggerConfiguratorConfigNode? loggerOutputConfig;

    static LoggerConfiguratorOutputLoader() => EngineRuntime.RegisterReset(static () => loggerOutputConfig = null);

    /// <summary>The node loaded last, or null.</summary>
    public static LoggerConfiguratorConfigNode? LoggerOutputConfig => loggerOutputConfig;

    public event LoggerOutputConfigChangedHandler? LoggerOutputConfigChangedFrom;

    public bool AutogenerateCategories => loggerOutputConfig?.releaseBuildFilterSettings?.autogenerateCategories ?? false;

    private LoggerConfiguratorConfigNode? listenedTo;

    public ILoggerOutputConfig? Load()
    {
        // Let go of the earlier node first, so that repeated loads leave one subscription and an
        // outdated node reports nothing more.
        if (listenedTo != null) listenedTo.UpdatedExternally -= OnNodeUpdated;
        listenedTo = null;
        Config config;
        try
        {
            config = ConfigTools.LoadConfig();
        }
        catch (InvalidDataException)
        {
            return null;
        }
        if (!config.ContainsPropertyTreeKey(LoggerConfiguratorConfigNode.ConfigKey)) return null;
        LoggerOutputConfig node = config.GetDeserializedPropertyTree<LoggerOutputConfig>(LoggerConfiguratorConfigNode.ConfigKey);
        loggerOutputConfig = node;
        node.UpdatedExternally += OnNodeUpdated;
        listenedTo = node;
        // The subscription is already in place, so a later patch that names a class that resolves
        // can still bring the node in.
        if (node.OutputProviderType != null) return node;
        EngineLog.Warning($"Logger configuration names no output class ('{node.CurrentBuildFilterSettings.outputType}'); the built-in output stays.");
        return null;
    }

    private void OnNodeUpdated()
    {
        LoggerConfiguratorConfigNode? node = listenedTo;
        if (node == null) return;
        // A node whose output class no longer resolves is taken out rather than loaded broken.
        LoggerOutputConfigChangedFrom?.Invoke(node.OutputProviderType != null ? node : null, node);
    }
}
