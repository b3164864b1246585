/*
 * Feeds the logger with output configurations. LoadOutputsConfigs takes the loaders given to the
 * constructor, or creates one of each type that ModuleTypes lists, subscribes to each and adds
 * what it loads to the logger. Later changes arrive in OnConfigChanged, which swaps the old
 * configuration for the new one and works out the category autogeneration flag again from the
 * shared loader list.
 */
namespace Quorvin.FilteredLogger;

/// <summary>Finds the configuration loaders of the system's modules and keeps the logger in step with them.</summary>
public sealed class LoggerOutputInitializer
{
    private readonly Logger logger;
    private readonly IReadOnlyList<ILoggerOutputConfigLoader>? givenLoaders;
    private List<ILoggerOutputConfigLoader> loaders = [];

    internal LoggerOutputInitializer(Logger logger, IReadOnlyList<ILoggerOutputConfigLoader>? loaders)
    {
        this.logger = logger;
        givenLoaders = loaders;
    }

    public IReadOnlyList<ILoggerOutputConfigLoader> Loaders => loaders;

    public void LoadOutputsConfigs()
    {
        // A given list replaces discovery even when it is empty; only null leads to FindLoaders.
        loaders = givenLoaders != null ? [.. givenLoaders] : FindLoaders();
        if (loaders.Count == 0)
        {
            // The loop below would leave the flag false without loaders; here it becomes true
            // instead.
            logger.AutogenerateCategories = true;
            return;
        }
        bool autogenerate = false;
        foreach (ILoggerOutputConfigLoader loader in loaders)
        {
            loader.LoggerOutputConfigChangedFrom += OnConfigChanged;
            ILoggerOutputConfig? config = loader.Load();
            if (config == null) continue;
            logger.AddConfig(config);
            autogenerate |= loader.AutogenerateCategories;
        }
        logger.AutogenerateCategories = autogenerate;
    }

    private static List<ILoggerOutputConfigLoader> FindLoaders()
    {
        var found = new List<ILoggerOutputConfigLoader>();
        foreach (ModuleType t in ModuleTypes.Of<ILoggerOutputConfigLoader>())
            found.Add((ILoggerOutputConfigLoader)t.Create());
        return found;
    }

    private void OnConfigChanged(ILoggerOutputConfig? newConfig, ILoggerOutputConfig? oldConfig)
    {
        if (oldConfig != null) logger.RemoveConfig(oldConfig);
        if (newConfig != null) logger.AddConfig(newConfig);
        bool autogenerate = false;
        foreach (ILoggerOutputConfigLoader loader in loaders) autogenerate |= loader.AutogenerateCategories;
        logger.AutogenerateCategories = autogenerate;
    }
}
