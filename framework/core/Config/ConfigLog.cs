using Engine;

namespace Quorvin;

/// <summary>
/// Logging of the configuration store: through the framework's logger once it exists, and straight to the
/// engine's log before that, because the logger's own configuration is read from this store.
/// </summary>
internal static class ConfigLog
{
    public static void Info(string message)
    {
        if (Log.IsReady) Log.Info(message);
        else EngineLog.Info(message);
    }

    public static void Warning(string message)
    {
        if (Log.IsReady) Log.Warning(message);
        else EngineLog.Warning(message);
    }

    public static void Error(string message)
    {
        if (Log.IsReady) Log.Error(message);
        else EngineLog.Error(message);
    }
}
