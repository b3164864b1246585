namespace Quorvin.FilteredLogger;

/// <summary>One output with its severity filter and optional per-category rules.</summary>
public interface ILoggerOutputConfig
{
    List<CategoryConfig>? Categories { get; }

    Severity TypeFilter { get; }

    /// <summary>A class implementing <see cref="ILoggerOutput"/> with a parameterless constructor.</summary>
    Type? OutputProviderType { get; }

    /// <summary>While this configuration is loaded, the built-in output configuration is taken out.</summary>
    bool DisableBuiltInOutput { get; }
}
