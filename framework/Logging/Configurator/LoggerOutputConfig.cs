namespace Quorvin.FilteredLoggerConfigurator;

/// <summary>The concrete "logger" configuration node.</summary>
[Serializable]
public sealed class LoggerOutputConfig : LoggerConfiguratorConfigNode;
