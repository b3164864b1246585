/*
 * Prints messages to the console and ignores their scene context.
 */
using Engine;

namespace Quorvin.FilteredLogger.Output;

/// <summary>Writes each message as one line to standard output.</summary>
[FormerlyKnownAs("FilteredLogger.Output.ConsoleOutput")]
public sealed class ConsoleOutput : ILoggerOutput
{
    public void Log(object message, uint priority, Severity severity, SceneObject? context) => Log(message, priority, severity);

    public void Log(object message, uint priority, Severity severity)
    {
        // The match is on exact values: None, or a combination such as Info | Warning (3), prints
        // nothing.
        if (severity is not (Severity.Info or Severity.Warning or Severity.Error)) return;
        Console.Out.WriteLine(message?.ToString() ?? string.Empty);
    }
}
