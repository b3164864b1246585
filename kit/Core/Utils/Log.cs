using System.Globalization;
using Engine;

namespace Vantrel.HyperCasual.Utils;

/// <summary>The kit's own log: every form writes one plain line to the engine's log.</summary>
public static class Log
{
    public static void Info(string message) => EngineLog.Info(message);

    public static void Warning(string message) => EngineLog.Warning(message);

    public static void Error(string message) => EngineLog.Error(message);

    public static void InfoFormat(string format, params object?[] args) => EngineLog.Info(Format(format, args));

    public static void WarningFormat(string format, params object?[] args) => EngineLog.Warning(Format(format, args));

    public static void ErrorFormat(string format, params object?[] args) => EngineLog.Error(Format(format, args));

    private static string Format(string format, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A bad format must not lose the message: log it as it stands.
            return format;
        }
    }
}
