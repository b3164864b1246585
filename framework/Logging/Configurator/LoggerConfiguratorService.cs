/*
 * Reads the loader's static node on each access, so the result is null before a node is loaded;
 * starting and stopping complete at once.
 */
namespace Quorvin.FilteredLoggerConfigurator;

/// <summary>The framework service that exposes the logger's configuration node.</summary>
public sealed class LoggerConfiguratorService : AsyncCoreService, ILoggerConfiguratorService
{
    public LoggerConfiguratorConfigNode? LoggerOutputConfig => LoggerConfiguratorOutputLoader.LoggerOutputConfig;

    protected override void Initialize(Action<bool> callback) => callback(true);

    protected override void Deinitialize(Action callback) => callback();
}
