using System.Globalization;
using Engine;

namespace Vantrel.HyperCasual.Utils;

// Stub until the owning change lands.
/// <summary>The kit's own log: every form writes one plain line to the engine's log.</summary>
public static class Log
{
    public static void Info(string message) => EngineLog.Info(message);

    public static void Info(string format, params object?[] args) => EngineLog.Info(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void Warning(string message) => EngineLog.Warning(message);

    public static void Warning(string format, params object?[] args) => EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void Error(string message) => EngineLog.Error(message);

    public static void Error(string format, params object?[] args) => EngineLog.Error(string.Format(CultureInfo.InvariantCulture, format, args));
}
