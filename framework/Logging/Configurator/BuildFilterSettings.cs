using System.Text.Json.Serialization;
using Quorvin.FilteredLogger;
using Quorvin.FilteredLogger.Output;

namespace Quorvin.FilteredLoggerConfigurator;

/// <summary>The logger's output and severity filter for one kind of build.</summary>
[Serializable]
public sealed class BuildFilterSettings
{
    public string outputType = typeof(EngineOutput).FullName!;
    public Severity typeFilter = Logger.DefaultTypeFilter;
    public bool autogenerateCategories = true;

    /// <summary>The output class named by <see cref="outputType"/> (also under a former name); null when it names none.</summary>
    [JsonIgnore]
    public Type? OutputProviderType
    {
        get => OutputTypes.Resolve(outputType);
        set => outputType = value?.FullName ?? string.Empty;
    }
}
