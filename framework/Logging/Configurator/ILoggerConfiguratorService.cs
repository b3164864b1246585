namespace Quorvin.FilteredLoggerConfigurator;

/// <summary>Exposes the logger's configuration node.</summary>
[ServiceIdentifyingType]
public interface ILoggerConfiguratorService
{
    LoggerConfiguratorConfigNode? LoggerOutputConfig { get; }
}
