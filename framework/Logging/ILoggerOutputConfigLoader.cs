namespace Quorvin.FilteredLogger;

/// <summary>Handles a loader's report that its configuration was replaced (either side may be absent).</summary>
public delegate void LoggerOutputConfigChangedHandler(ILoggerOutputConfig? newConfig, ILoggerOutputConfig? oldConfig);

/// <summary>A source of one logger output configuration, found and created by the logger at start.</summary>
public interface ILoggerOutputConfigLoader
{
    event LoggerOutputConfigChangedHandler? LoggerOutputConfigChangedFrom;

    bool AutogenerateCategories { get; }

    ILoggerOutputConfig? Load();
}
