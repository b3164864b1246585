using Engine;

namespace Quorvin.FilteredLogger.Output;

/// <summary>Writes messages to the engine's log at the matching level.</summary>
[FormerlyKnownAs("FilteredLogger.Output.EngineOutput")]
public sealed class EngineOutput : ILoggerOutput
{
    public void Log(object message, uint priority, Severity severity, SceneObject? context) =>
        // The engine's log has no object links; a context changes nothing but is accepted for callers that have one.
        Log(message, priority, severity);

    public void Log(object message, uint priority, Severity severity)
    {
        string? text;
        switch (severity)
        {
            case Severity.Error:
                text = message?.ToString() ?? string.Empty;
                EngineLog.Error(text);
                break;
            case Severity.Warning:
                text = message?.ToString() ?? string.Empty;
                EngineLog.Warning(text);
                break;
            case Severity.Info:
                text = message?.ToString() ?? string.Empty;
                EngineLog.Info(text);
                break;
            default:
                return;
        }
        CoreLogUsingNSLog(text);
    }

    // A native system log exists on some phones; on this platform there is none.
    private static void CoreLogUsingNSLog(string text) => _ = text;
}
