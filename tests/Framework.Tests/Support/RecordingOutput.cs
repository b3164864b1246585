using Engine;
using Quorvin;
using Quorvin.FilteredLogger;

namespace Framework.Tests.Support;

/// <summary>A logger output that remembers what it was given (tests run one at a time in the engine collection).</summary>
public sealed class RecordingOutput : ILoggerOutput
{
    public static List<(string Text, Severity Severity)> Messages { get; } = [];

    public static int Instances { get; set; }

    public RecordingOutput() => Instances++;

    public static void Clear()
    {
        Messages.Clear();
        Instances = 0;
    }

    public void Log(object message, uint priority, Severity severity, SceneObject? context) => Log(message, priority, severity);

    public void Log(object message, uint priority, Severity severity) => Messages.Add((message.ToString()!, severity));
}

/// <summary>A configuration of the recording output with optional rules.</summary>
public sealed class RecordingConfig(params CategoryConfig[] rules) : ILoggerOutputConfig
{
    public List<CategoryConfig>? Categories { get; } = rules.Length == 0 ? null : [.. rules];

    public Severity TypeFilter { get; set; } = Logger.DefaultTypeFilter;

    public Type? OutputProviderType => typeof(RecordingOutput);

    public bool DisableBuiltInOutput { get; set; }
}
