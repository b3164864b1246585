namespace Engine;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: every line goes to the listeners and, unless muted, to standard error. Callable from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Logged;

    /// <summary>When false nothing is written to standard error (the listeners still hear every line).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Lowest level echoed to standard error.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context)
    {
        ArgumentNullException.ThrowIfNull(e);
        Write(LogLevel.Error, $"{context}: {e}");
    }

    public static void Write(LogLevel level, string message)
    {
        Logged?.Invoke(level, message);
        if (!EchoToConsole || level < ConsoleLevel) return;
        lock (Gate)
            System.Console.Error.WriteLine(level switch
            {
                LogLevel.Warning => "[warning] " + message,
                LogLevel.Error => "[error] " + message,
                _ => message,
            });
    }
}
