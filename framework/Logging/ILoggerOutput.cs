using Engine;

namespace Quorvin.FilteredLogger;

/// <summary>A sink for log messages; the message is written through its text form.</summary>
public interface ILoggerOutput
{
    void Log(object message, uint priority, Severity severity, SceneObject? context);

    void Log(object message, uint priority, Severity severity);
}
