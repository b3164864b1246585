using Quorvin.FilteredLogger.Output;

namespace Quorvin.FilteredLogger;

/// <summary>The built-in configuration: everything to the engine console, no category rules.</summary>
public sealed class DefaultOutputConfig : ILoggerOutputConfig
{
    public List<CategoryConfig>? Categories => null;

    public Severity TypeFilter => Logger.DefaultTypeFilter;

    public Type? OutputProviderType { get; set; } = typeof(EngineOutput);

    public bool DisableBuiltInOutput => false;
}
