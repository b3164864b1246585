// The message operations below are written out once per severity; keep the three groups alike.
using System.Runtime.CompilerServices;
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
    /// Guards the creation and the clearing of _logger. A C# lock may be entered again by the
    /// thread that holds it, and Create depends on that: a message logged from inside the Logger
    /// constructor passes the lock a second time instead of waiting for itself.
    /// </summary>
    private static readonly object CreationGate = new();
    /// <summary>
    /// Null before the first use and after an engine reset. Create sets it and the reset handler
    /// clears it, both under CreationGate; the fast paths in Logger and Current read it without the
    /// lock.
    /// </summary>
    private static Logger? _logger;

    /// <summary>
    /// Registers once, before any member of this class is first used, a handler that drops the
    /// logger; the next message then creates a new one. Configurations given to the old logger
    /// through AddConfig go with it, since this class keeps no list of them.
    /// </summary>
    static Log() => EngineRuntime.RegisterReset(static () =>
    {
        // With the gate, a reset on another thread waits for a creation in progress and then
        // clears its result. Without it, Create could store its logger just after the reset, and a
        // logger begun before the reset would survive it.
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
    /// Both accessors go through the Logger property, so even a read creates the logger when there
    /// is none. During creation, on the creating thread, they throw InvalidOperationException,
    /// where a message would fall back to the engine's log.
    /// </summary>
    public static bool AutogenerateCategories
    {
        get => Logger.AutogenerateCategories;
        set => Logger.AutogenerateCategories = value;
    }

    /// <summary>The logger, or null while it is being created on this thread (messages then go to the engine's log).</summary>
    private static Logger? Current => _logger ?? Create();

    /// <summary>
    /// Returns the logger, creating it if needed, or null when called from within its own creation.
    /// Example: the first Info call finds no logger and enters here; if the Logger constructor logs
    /// a warning, that call reaches Create again, sees IsConstructing true, gets null and writes
    /// through Fallback; the outer call then gets the finished logger.
    /// </summary>
    private static Logger? Create()
    {
        // Other threads wait here until the creation ends, so null reaches only the thread that is
        // creating.
        lock (CreationGate)
        {
            // Two threads may both have seen null before the lock. The second one takes the logger
            // the first has made; without this test it would build another and replace it.
            if (_logger != null) return _logger;
            if (IsConstructing) return null;
            // Must be set before the constructor runs: it is what stops a message logged in there
            // from starting a second creation, and so on without end.
            IsConstructing = true;
            // If the constructor throws, the flag is still cleared and _logger stays null. The
            // exception reaches the code that asked for the logger, and the next use tries again.
            try
            {
                // The field is assigned after the constructor has returned, so code running inside
                // the constructor still finds null in it.
                _logger = new Logger();
            }
            finally
            {
                IsConstructing = false;
            }
            return _logger;
        }
    }

    /// <summary>
    /// Adds to the current logger only, creating one first if needed. Called from within the Logger
    /// constructor it throws, because the Logger property has nothing to give yet.
    /// </summary>
    public static void AddConfig(ILoggerOutputConfig config) => Logger.AddConfig(config);

    /// <summary>
    /// Goes the same way as AddConfig: with no logger in place, it first creates one and then asks
    /// that one to remove the configuration.
    /// </summary>
    public static void RemoveConfig(ILoggerOutputConfig config) => Logger.RemoveConfig(config);

    // Every operation below takes its caller's member, file and line from the compiler: they name the caller's
    // categories. A format with more than three arguments passes them as one array.
    public static bool CanDisplayLog(Severity severity, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        CanDisplay(null, Logger.DefaultPriority, severity, callerMember, callerFile, callerLine);

    /// <summary>
    /// Unlike the test Write makes before logging, which gets the severity alone, this question
    /// also carries the priority and the call site to the logger.
    /// </summary>
    public static bool CanDisplayLog(uint priority, Severity severity, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        CanDisplay(null, priority, severity, callerMember, callerFile, callerLine);

    /// <summary>
    /// Asks about one configuration instead of the whole logger. A null one is not rejected:
    /// CanDisplay reads it as no configuration given, and the call then acts like the overload
    /// without it.
    /// </summary>
    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, Severity severity, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        CanDisplay(outputConfig, Logger.DefaultPriority, severity, callerMember, callerFile, callerLine);

    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        CanDisplay(outputConfig, priority, severity, callerMember, callerFile, callerLine);

    /// <summary>
    /// Shared end of the CanDisplayLog overloads. The caller values arrive as plain parameters,
    /// because compiler-filled defaults here would name the overload in this class rather than the
    /// code that asked.
    /// </summary>
    private static bool CanDisplay(ILoggerOutputConfig? outputConfig, uint priority, Severity severity, string member, string file, int line)
    {
        Logger? logger = Current;
        // No logger means its constructor is running on this thread. Messages then go to Fallback,
        // which applies no configured filter, so the answer is yes whatever the priority.
        if (logger == null) return true;
        // The logger takes the categories by reference. This check starts with none and drops
        // whatever the logger puts there, as no message follows to use it.
        IReadOnlyList<string>? categories = null;
        // The three values belong together: CallerCategories finds the class by file and line and
        // takes the method name from the member.
        var site = new LogCallSite(member, file, line);
        return outputConfig == null
            ? logger.CanDisplayLog(priority, severity, ref categories, site)
            : logger.CanDisplayLog(outputConfig, priority, severity, ref categories, site);
    }

    // A message no output's severity filter takes returns here, before anything is built for it.
    private static void Write(object message, uint priority, Severity severity, SceneObject? context, string member, string file, int line)
    {
        // One read into a local: a reset may clear the field at any time, and the null test, the
        // severity test and the call must all see the same logger.
        Logger? logger = Current;
        // A null message is let through: Fallback turns it into an empty text, while the logger
        // gets the null itself, since the ! only silences the compiler. Priority plays no part in
        // the early test; it is passed on with the message.
        if (logger == null) Fallback(severity, message?.ToString());
        else if (logger.AnyOutputTakes(severity)) logger.Log(message!, priority, severity, context, new LogCallSite(member, file, line));
    }

    /// <summary>
    /// The builder runs here only in the fallback; otherwise it is handed over uncalled, or dropped
    /// when no output takes the severity. The choice between the two Write methods is made at
    /// compile time: a builder held in a variable of type object goes to the other one as a plain
    /// message.
    /// </summary>
    private static void Write(Func<string> builder, uint priority, Severity severity, SceneObject? context, string member, string file, int line)
    {
        Logger? logger = Current;
        // A null builder gives an empty text in the fallback and is passed on as null otherwise.
        if (logger == null) Fallback(severity, builder?.Invoke());
        else if (logger.AnyOutputTakes(severity)) logger.Log(builder!, priority, severity, context, new LogCallSite(member, file, line));
    }

    /// <summary>
    /// Carries format and arguments unjoined. GetMessage joins them here only in the fallback; with
    /// a logger in place, a message whose severity no output takes is dropped without formatting.
    /// What the caller wrote as arguments has been evaluated by then, boxing and array included, so
    /// costly values belong in a builder.
    /// </summary>
    private static void WriteFormat(in MessageArgs args, uint priority, Severity severity, SceneObject? context, string member, string file, int line)
    {
        Logger? logger = Current;
        if (logger == null) Fallback(severity, args.GetMessage());
        else if (logger.AnyOutputTakes(severity)) logger.LogFormat(args, priority, severity, context, new LogCallSite(member, file, line));
    }

    /// <summary>
    /// Writes to the engine's log while there is no logger. Only severity and text get this far:
    /// the context object, the priority and the call site are left behind in the three write
    /// methods.
    /// </summary>
    private static void Fallback(Severity severity, string? text)
    {
        // Null comes from a null message or builder, or from a ToString or builder that returned
        // null.
        text ??= string.Empty;
        // Severity values can be combined into masks, but the callers here pass a single one. With
        // no default case, None or a combination would match nothing and write nothing.
        switch (severity)
        {
            // EngineLog is called directly. Going through Log would find no logger, come back here
            // and never end.
            case Severity.Error: EngineLog.Error(text); break;
            case Severity.Warning: EngineLog.Warning(text); break;
            case Severity.Info: EngineLog.Info(text); break;
        }
    }
    // Info
    public static void Info(object message, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, Logger.DefaultPriority, Severity.Info, null, callerMember, callerFile, callerLine);

    /// <summary>
    /// Passes its own caller values on to Write, as the whole group does. An overload that called
    /// its sibling without them would have the compiler record this class as the caller, and the
    /// message would get the wrong categories.
    /// </summary>
    public static void Info(object message, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, Logger.DefaultPriority, Severity.Info, context, callerMember, callerFile, callerLine);

    /// <summary>
    /// An integer constant from 0 up converts to uint, so Info(text, 5) works; an int variable does
    /// not and needs a cast.
    /// </summary>
    public static void Info(object message, uint priority, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, priority, Severity.Info, null, callerMember, callerFile, callerLine);

    /// <summary>
    /// Priority stands before context: no overload takes them the other way round.
    /// </summary>
    public static void Info(object message, uint priority, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, priority, Severity.Info, context, callerMember, callerFile, callerLine);

    /// <summary>
    /// A lambda that returns a string prefers this overload to the object one, because the delegate
    /// type is the closer match. So does a bare null, which then arrives as a null builder and not
    /// as a null message.
    /// </summary>
    public static void Info(Func<string> builder, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, Logger.DefaultPriority, Severity.Info, null, callerMember, callerFile, callerLine);

    /// <summary>
    /// The lambda's body runs when the builder is called, not at the log call, so it sees the
    /// values its captured variables have at that moment.
    /// </summary>
    public static void Info(Func<string> builder, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, Logger.DefaultPriority, Severity.Info, context, callerMember, callerFile, callerLine);

    public static void Info(Func<string> builder, uint priority, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, priority, Severity.Info, null, callerMember, callerFile, callerLine);

    public static void Info(Func<string> builder, uint priority, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, priority, Severity.Info, context, callerMember, callerFile, callerLine);

    /// <summary>
    /// Chosen for an array of any reference type, whose elements become the separate arguments: a
    /// string[] of four fills {0} to {3}. An int[] is no object array and goes to the one-argument
    /// overload as a single value. A bare null also lands here, as a null array.
    /// </summary>
    public static void InfoFormat(string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Info, null, callerMember, callerFile, callerLine);

    /// <summary>
    /// The type known at compile time decides: an array held in a variable of type object counts as
    /// one argument. No array is built at the call, though a value type is still boxed.
    /// </summary>
    public static void InfoFormat(string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Info, null, callerMember, callerFile, callerLine);

    public static void InfoFormat(string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Info, null, callerMember, callerFile, callerLine);

    public static void InfoFormat(string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Info, null, callerMember, callerFile, callerLine);

    /// <summary>
    /// The context is recognised only in front of the format. Passed after it, as in
    /// InfoFormat(format, context), a SceneObject becomes argument {0} and the message has no
    /// context.
    /// </summary>
    public static void InfoFormat(SceneObject? context, string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Info, context, callerMember, callerFile, callerLine);

    public static void InfoFormat(SceneObject? context, string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Info, context, callerMember, callerFile, callerLine);

    public static void InfoFormat(SceneObject? context, string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Info, context, callerMember, callerFile, callerLine);

    public static void InfoFormat(SceneObject? context, string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Info, context, callerMember, callerFile, callerLine);

    /// <summary>
    /// The priority comes before the format, unlike in Info, where it follows the message:
    /// InfoFormat(5, format, x) sets priority 5, while InfoFormat(format, 5) puts 5 into the text.
    /// </summary>
    public static void InfoFormat(uint priority, string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), priority, Severity.Info, null, callerMember, callerFile, callerLine);

    public static void InfoFormat(uint priority, string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Info, null, callerMember, callerFile, callerLine);

    public static void InfoFormat(uint priority, string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Info, null, callerMember, callerFile, callerLine);

    public static void InfoFormat(uint priority, string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Info, null, callerMember, callerFile, callerLine);

    /// <summary>
    /// With both given, the order is priority, then context, then format.
    /// </summary>
    public static void InfoFormat(uint priority, SceneObject? context, string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), priority, Severity.Info, context, callerMember, callerFile, callerLine);

    public static void InfoFormat(uint priority, SceneObject? context, string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Info, context, callerMember, callerFile, callerLine);

    public static void InfoFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Info, context, callerMember, callerFile, callerLine);

    public static void InfoFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Info, context, callerMember, callerFile, callerLine);

    // Warning
    public static void Warning(object message, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, Logger.DefaultPriority, Severity.Warning, null, callerMember, callerFile, callerLine);

    /// <summary>
    /// A null context is accepted and gives the same call as the overload without one.
    /// </summary>
    public static void Warning(object message, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, Logger.DefaultPriority, Severity.Warning, context, callerMember, callerFile, callerLine);

    /// <summary>
    /// The given number replaces DefaultPriority and is passed on as it is; no range is checked
    /// here.
    /// </summary>
    public static void Warning(object message, uint priority, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, priority, Severity.Warning, null, callerMember, callerFile, callerLine);

    public static void Warning(object message, uint priority, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, priority, Severity.Warning, context, callerMember, callerFile, callerLine);

    /// <summary>
    /// Suited to text that is costly to build: an interpolated string given to the object overload
    /// is put together before the call, even when no output takes warnings, while the body of this
    /// lambda is then never run.
    /// </summary>
    public static void Warning(Func<string> builder, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, Logger.DefaultPriority, Severity.Warning, null, callerMember, callerFile, callerLine);

    public static void Warning(Func<string> builder, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, Logger.DefaultPriority, Severity.Warning, context, callerMember, callerFile, callerLine);

    public static void Warning(Func<string> builder, uint priority, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, priority, Severity.Warning, null, callerMember, callerFile, callerLine);

    public static void Warning(Func<string> builder, uint priority, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, priority, Severity.Warning, context, callerMember, callerFile, callerLine);

    /// <summary>
    /// There is no overload with a format and nothing else, so a fixed text goes to Warning.
    /// </summary>
    public static void WarningFormat(string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Warning, null, callerMember, callerFile, callerLine);

    /// <summary>
    /// To format one null value, cast it to object; a bare null would choose the array overload.
    /// </summary>
    public static void WarningFormat(string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Warning, null, callerMember, callerFile, callerLine);

    public static void WarningFormat(string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Warning, null, callerMember, callerFile, callerLine);

    public static void WarningFormat(string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Warning, null, callerMember, callerFile, callerLine);

    public static void WarningFormat(SceneObject? context, string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Warning, context, callerMember, callerFile, callerLine);

    /// <summary>
    /// A bare null as the first argument can mean either no context or a null format. Text in
    /// second place settles it: that position is a string here and only an object in
    /// WarningFormat(format, arg0, arg1), so the closer match wins.
    /// </summary>
    public static void WarningFormat(SceneObject? context, string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Warning, context, callerMember, callerFile, callerLine);

    public static void WarningFormat(SceneObject? context, string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Warning, context, callerMember, callerFile, callerLine);

    public static void WarningFormat(SceneObject? context, string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Warning, context, callerMember, callerFile, callerLine);

    public static void WarningFormat(uint priority, string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), priority, Severity.Warning, null, callerMember, callerFile, callerLine);

    /// <summary>
    /// As the type of the first argument tells priority, context and format apart, a number meant
    /// for the text must stand after the format.
    /// </summary>
    public static void WarningFormat(uint priority, string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Warning, null, callerMember, callerFile, callerLine);

    public static void WarningFormat(uint priority, string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Warning, null, callerMember, callerFile, callerLine);

    public static void WarningFormat(uint priority, string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Warning, null, callerMember, callerFile, callerLine);

    public static void WarningFormat(uint priority, SceneObject? context, string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), priority, Severity.Warning, context, callerMember, callerFile, callerLine);

    public static void WarningFormat(uint priority, SceneObject? context, string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Warning, context, callerMember, callerFile, callerLine);

    public static void WarningFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Warning, context, callerMember, callerFile, callerLine);

    public static void WarningFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Warning, context, callerMember, callerFile, callerLine);

    // Error
    public static void Error(object message, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, Logger.DefaultPriority, Severity.Error, null, callerMember, callerFile, callerLine);

    /// <summary>
    /// An exception can be the message: in the fallback its ToString is written, which by default
    /// gives type, message and stack trace. An object from the scene goes second; in first place it
    /// would be the message itself.
    /// </summary>
    public static void Error(object message, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, Logger.DefaultPriority, Severity.Error, context, callerMember, callerFile, callerLine);

    public static void Error(object message, uint priority, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, priority, Severity.Error, null, callerMember, callerFile, callerLine);

    public static void Error(object message, uint priority, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(message, priority, Severity.Error, context, callerMember, callerFile, callerLine);

    public static void Error(Func<string> builder, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, Logger.DefaultPriority, Severity.Error, null, callerMember, callerFile, callerLine);

    public static void Error(Func<string> builder, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, Logger.DefaultPriority, Severity.Error, context, callerMember, callerFile, callerLine);

    public static void Error(Func<string> builder, uint priority, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, priority, Severity.Error, null, callerMember, callerFile, callerLine);

    /// <summary>
    /// Severity is the one filter applied before the builder is handed over; a builder that comes
    /// with a low priority is handed over too, uncalled.
    /// </summary>
    public static void Error(Func<string> builder, uint priority, SceneObject? context, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => Write(builder, priority, Severity.Error, context, callerMember, callerFile, callerLine);

    /// <summary>
    /// When a helper method logs for its callers, the caller values name the helper. To report the
    /// real caller, the helper takes them itself and passes them on by name as callerMember,
    /// callerFile and callerLine.
    /// </summary>
    public static void ErrorFormat(string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Error, null, callerMember, callerFile, callerLine);

    public static void ErrorFormat(string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Error, null, callerMember, callerFile, callerLine);

    public static void ErrorFormat(string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Error, null, callerMember, callerFile, callerLine);

    public static void ErrorFormat(string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Error, null, callerMember, callerFile, callerLine);

    public static void ErrorFormat(SceneObject? context, string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Error, context, callerMember, callerFile, callerLine);

    /// <summary>
    /// The context travels beside the text: it takes no placeholder, and {0} is still arg0.
    /// </summary>
    public static void ErrorFormat(SceneObject? context, string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Error, context, callerMember, callerFile, callerLine);

    public static void ErrorFormat(SceneObject? context, string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Error, context, callerMember, callerFile, callerLine);

    public static void ErrorFormat(SceneObject? context, string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Error, context, callerMember, callerFile, callerLine);

    public static void ErrorFormat(uint priority, string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), priority, Severity.Error, null, callerMember, callerFile, callerLine);

    public static void ErrorFormat(uint priority, string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Error, null, callerMember, callerFile, callerLine);

    public static void ErrorFormat(uint priority, string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Error, null, callerMember, callerFile, callerLine);

    public static void ErrorFormat(uint priority, string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Error, null, callerMember, callerFile, callerLine);

    public static void ErrorFormat(uint priority, SceneObject? context, string format, object?[]? args, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, args), priority, Severity.Error, context, callerMember, callerFile, callerLine);

    public static void ErrorFormat(uint priority, SceneObject? context, string format, object? arg0, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0), priority, Severity.Error, context, callerMember, callerFile, callerLine);

    public static void ErrorFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Error, context, callerMember, callerFile, callerLine);

    /// <summary>
    /// The fullest form: priority 5, a context and three values read ErrorFormat(5, context,
    /// format, a, b, c). A change to the parameter order here has to be made in InfoFormat and
    /// WarningFormat too, or the same arguments would mean different things under different
    /// severities.
    /// </summary>
    public static void ErrorFormat(uint priority, SceneObject? context, string format, object? arg0, object? arg1, object? arg2, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) => WriteFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Error, context, callerMember, callerFile, callerLine);
}
