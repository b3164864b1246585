using System.Runtime.CompilerServices;
using Engine;
using Quorvin.FilteredLogger;

namespace Quorvin;

/// <summary>
/// Logging of the configuration store: through the framework's logger once it exists, and straight to the
/// engine's log before that, because the logger's own configuration is read from this store. Each message
/// carries its caller's member, file and line, so it has the caller's categories, not this wrapper's.
/// </summary>
internal static class ConfigLog
{
    public static void Info(string message, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0)
    {
        if (Log.IsReady) Log.Info(message, callerMember: callerMember, callerFile: callerFile, callerLine: callerLine);
        else EngineLog.Info(message);
    }

    public static void Warning(string message, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0)
    {
        if (Log.IsReady) Log.Warning(message, callerMember: callerMember, callerFile: callerFile, callerLine: callerLine);
        else EngineLog.Warning(message);
    }

    public static void Error(string message, CallerInfo _ = default, [CallerMemberName] string callerMember = "", [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0)
    {
        if (Log.IsReady) Log.Error(message, callerMember: callerMember, callerFile: callerFile, callerLine: callerLine);
        else EngineLog.Error(message);
    }
}
