// The message operations below are written out once per severity; keep the three groups alike.
using Engine;
using Quorvin.FilteredLogger;

namespace Quorvin;

/// <summary>
/// The framework's static logging front: forwards every message unchanged to the one <see cref="FilteredLogger.Logger"/>,
/// created on first use. Messages logged while that logger is being created go straight to the engine's log.
/// </summary>
public static class Log
{
    /// <summary>
    /// Taken by creation and by the reset. A .NET lock can be entered again by the thread that
    /// holds it: other threads wait here until the creation has ended, while the creating thread
    /// gets through and is turned away by IsConstructing.
    /// </summary>
    private static readonly object CreationGate = new();
    /// <summary>
    /// Written only under CreationGate, but read without it by the quick paths, which go on to
    /// Create when they see null. It is set after the constructor has returned, so code running
    /// inside that constructor still finds null here.
    /// </summary>
    private static Logger? _logger;

    /// <summary>
    /// Runs once, before the first use of this class; the field initialisers run ahead of it, so
    /// the gate exists by the time the reset can be called. After a reset the next use builds a new
    /// Logger, and nothing in this class adds again the configurations that AddConfig gave to the
    /// old one.
    /// </summary>
    static Log() => EngineRuntime.RegisterReset(static () =>
    {
        // Taking the gate makes a reset wait for a creation under way on another thread. Without
        // it the null could be written first and then be overwritten by the logger which that
        // creation was about to store.
        lock (CreationGate) _logger = null;
    });

    /// <summary>The one logger, created on first use.</summary>
    public static Logger Logger => _logger ?? Create() ?? throw new InvalidOperationException("The logger is being created.");

    /// <summary>True while the logger is being created.</summary>
    public static bool IsConstructing { get; private set; }

    /// <summary>True when the logger is not in the middle of its creation.</summary>
    public static bool IsCreated => !IsConstructing;

    /// <summary>True when the logger exists and is not being created: framework code may log through it.</summary>
    internal static bool IsReady => _logger != null && !IsConstructing;

    /// <summary>
    /// Goes through Logger and not Current: the first read or write creates the logger, and a use
    /// from inside the logger's own constructor throws InvalidOperationException instead of being
    /// ignored.
    /// </summary>
    public static bool AutogenerateCategories
    {
        get => Logger.AutogenerateCategories;
        set => Logger.AutogenerateCategories = value;
    }

    /// <summary>The logger, or null while it is being created on this thread (messages then go to the engine's log).</summary>
    private static Logger? Current => _logger ?? Create();

    /// <summary>
    /// Gives the existing logger, a new one, or null in one case only: the creating thread came
    /// back here. If the Logger constructor logs a warning, Write asks Current, _logger is still
    /// null, this method is entered a second time, finds IsConstructing true and returns null, and
    /// Write sends the text to Fallback.
    /// </summary>
    private static Logger? Create()
    {
        lock (CreationGate)
        {
            // Checked again inside the lock. When two threads both saw null, the second waits for
            // the first and must take its logger; without this line it would build another and
            // replace the first one.
            if (_logger != null) return _logger;
            // Only the thread that holds the gate can find the flag set here, since others are
            // kept out until the finally block has run. Going on instead would start a constructor
            // inside a constructor, again for each message it logs.
            if (IsConstructing) return null;
            IsConstructing = true;
            try
            {
                _logger = new Logger();
            }
            finally
            {
                // Cleared on failure as well. If the constructor throws, the exception goes out to
                // the code that logged, _logger stays null and the next call tries again; with the
                // flag left set, later messages would end in Fallback and the Logger property
                // would keep throwing.
                IsConstructing = false;
            }
            return _logger;
        }
    }

    /// <summary>
    /// Creates the logger if need be, so a configuration can be added before anything was logged.
    /// Called from inside the logger's constructor it throws, because there is no instance yet to
    /// take the configuration.
    /// </summary>
    public static void AddConfig(ILoggerOutputConfig config) => Logger.AddConfig(config);

    public static void RemoveConfig(ILoggerOutputConfig config) => Logger.RemoveConfig(config);

    public static bool CanDisplayLog(Severity severity) => CanDisplayLog(Logger.DefaultPriority, severity);

    public static bool CanDisplayLog(uint priority, Severity severity)
    {
        IReadOnlyList<string>? categories = null;
        return Current?.CanDisplayLog(priority, severity, ref categories) ?? true;
    }

    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, Severity severity) => CanDisplayLog(outputConfig, Logger.DefaultPriority, severity);

    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity)
    {
        IReadOnlyList<string>? categories = null;
        return Current?.CanDisplayLog(outputConfig, priority, severity, ref categories) ?? true;
    }

    private static void Write(object message, uint priority, Severity severity, SceneObject? context)
    {
        Logger? logger = Current;
        if (logger == null) Fallback(severity, message?.ToString());
        else if (context == null) logger.Log(message!, priority, severity);
        else logger.Log(message!, priority, severity, context);
    }

    private static void Write(Func<string> builder, uint priority, Severity severity, SceneObject? context)
    {
        Logger? logger = Current;
        if (logger == null) Fallback(severity, builder?.Invoke());
        else if (context == null) logger.Log(builder!, priority, severity);
        else logger.Log(builder!, priority, severity, context);
    }

    private static void WriteFormat(in MessageArgs args, uint priority, Severity severity, SceneObject? context)
    {
        Logger? logger = Current;
        if (logger == null) Fallback(severity, args.GetMessage());
        else if (context == null) logger.LogFormat(args, priority, severity);
        else logger.LogFormat(args, priority, severity, context);
    }

    private static void Fallback(Severity severity, string? text)
    {
        text ??= string.Empty;
        switch (severity)
        {
            case Severity.Error: EngineLog.Error(text); break;
            case Severity.Warning: EngineLog.Warning(text); break;
            case Severity.Info: EngineLog.Info(text); break;
        }
    }
    // Info
    public static void Info(object message) => Write(message, Logger.DefaultPriority, Severity.Info, null);

    public static void Info(object message, SceneObject? context) => Write(message, Logger.DefaultPriority, Severity.Info, context);

    public static void Info(object message, uint priority) => Write(message, priority, Severity.Info, null);

    public static void Info(object message, uint priority, SceneObject? context) => Write(message, priority, Severity.Info, context);

    public static void Info(Func<string> builder) => Write(builder, Logger.DefaultPriority, Severity.Info, null);

    public static void Info(Func<string> builder, SceneObject? context) => Write(builder, Logger.DefaultPriority, Severity.Info, context);

    public static void Info(Func<string> builder, uint priority) => Write(builder, priority, Severity.Info, null);

    public static void Info(Func<string> builder, uint priority, SceneObject? context) => Write(builder, priority, Severity.Info, context);

    public static void InfoFormat(string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Info, null);

    public static void InfoFormat(string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Info, null);

    public static void InfoFormat(string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Info, null);

    public static void InfoFormat(string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Info, null);

    public static void InfoFormat(SceneObject? context, string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Info, context);

    public static void InfoFormat(SceneObject? context, string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Info, context);

    public static void InfoFormat(SceneObject? context, string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Info, context);

    public static void InfoFormat(SceneObject? context, string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Info, context);

    public static void InfoFormat(uint priority, string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), priority, Severity.Info, null);

    public static void InfoFormat(uint priority, string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Info, null);

    public static void InfoFormat(uint priority, string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Info, null);

    public static void InfoFormat(uint priority, string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Info, null);

    public static void InfoFormat(uint priority, SceneObject? context, string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), priority, Severity.Info, context);

    public static void InfoFormat(uint priority, SceneObject? context, string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Info, context);

    public static void InfoFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Info, context);

    public static void InfoFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Info, context);

    // Warning
    public static void Warning(object message) => Write(message, Logger.DefaultPriority, Severity.Warning, null);

    public static void Warning(object message, SceneObject? context) => Write(message, Logger.DefaultPriority, Severity.Warning, context);

    public static void Warning(object message, uint priority) => Write(message, priority, Severity.Warning, null);

    public static void Warning(object message, uint priority, SceneObject? context) => Write(message, priority, Severity.Warning, context);

    public static void Warning(Func<string> builder) => Write(builder, Logger.DefaultPriority, Severity.Warning, null);

    public static void Warning(Func<string> builder, SceneObject? context) => Write(builder, Logger.DefaultPriority, Severity.Warning, context);

    public static void Warning(Func<string> builder, uint priority) => Write(builder, priority, Severity.Warning, null);

    public static void Warning(Func<string> builder, uint priority, SceneObject? context) => Write(builder, priority, Severity.Warning, context);

    public static void WarningFormat(string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Warning, null);

    public static void WarningFormat(string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Warning, null);

    public static void WarningFormat(string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Warning, null);

    public static void WarningFormat(string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Warning, null);

    public static void WarningFormat(SceneObject? context, string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Warning, context);

    public static void WarningFormat(SceneObject? context, string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Warning, context);

    public static void WarningFormat(SceneObject? context, string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Warning, context);

    public static void WarningFormat(SceneObject? context, string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Warning, context);

    public static void WarningFormat(uint priority, string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), priority, Severity.Warning, null);

    public static void WarningFormat(uint priority, string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Warning, null);

    public static void WarningFormat(uint priority, string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Warning, null);

    public static void WarningFormat(uint priority, string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Warning, null);

    public static void WarningFormat(uint priority, SceneObject? context, string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), priority, Severity.Warning, context);

    public static void WarningFormat(uint priority, SceneObject? context, string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Warning, context);

    public static void WarningFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Warning, context);

    public static void WarningFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Warning, context);

    // Error
    public static void Error(object message) => Write(message, Logger.DefaultPriority, Severity.Error, null);

    public static void Error(object message, SceneObject? context) => Write(message, Logger.DefaultPriority, Severity.Error, context);

    public static void Error(object message, uint priority) => Write(message, priority, Severity.Error, null);

    public static void Error(object message, uint priority, SceneObject? context) => Write(message, priority, Severity.Error, context);

    public static void Error(Func<string> builder) => Write(builder, Logger.DefaultPriority, Severity.Error, null);

    public static void Error(Func<string> builder, SceneObject? context) => Write(builder, Logger.DefaultPriority, Severity.Error, context);

    public static void Error(Func<string> builder, uint priority) => Write(builder, priority, Severity.Error, null);

    public static void Error(Func<string> builder, uint priority, SceneObject? context) => Write(builder, priority, Severity.Error, context);

    public static void ErrorFormat(string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Error, null);

    public static void ErrorFormat(string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Error, null);

    public static void ErrorFormat(string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Error, null);

    public static void ErrorFormat(string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Error, null);

    public static void ErrorFormat(SceneObject? context, string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Error, context);

    public static void ErrorFormat(SceneObject? context, string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Error, context);

    public static void ErrorFormat(SceneObject? context, string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Error, context);

    public static void ErrorFormat(SceneObject? context, string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Error, context);

    public static void ErrorFormat(uint priority, string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), priority, Severity.Error, null);

    public static void ErrorFormat(uint priority, string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Error, null);

    public static void ErrorFormat(uint priority, string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Error, null);

    public static void ErrorFormat(uint priority, string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Error, null);

    public static void ErrorFormat(uint priority, SceneObject? context, string format, params object?[]? args) => WriteFormat(new MessageArgs(format, args), priority, Severity.Error, context);

    public static void ErrorFormat(uint priority, SceneObject? context, string format, object? arg0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Error, context);

    public static void ErrorFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Error, context);

    public static void ErrorFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1, object? arg2) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Error, context);
}
