using System.Globalization;
using System.Text;
using Engine;

/// <summary>The game's log: joins its arguments with a separator and writes one line to the engine's log.</summary>
public static class Logger
{
    public enum Type
    {
        Error = 0,
        Warning = 1,
        Log = 2,
    }

    public const string Separator = ", ";

    // One builder for every call; the game logs from the frame loop only.
    private static readonly StringBuilder stringBuilder = new();

    /// <summary>Logs the arguments as an error.</summary>
    public static void Write(params object?[] arguments) => Write(Type.Error, arguments);

    public static void Write(Type type, params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        stringBuilder.Clear();
        for (int i = 0; i < arguments.Length; i++)
        {
            if (i > 0) stringBuilder.Append(Separator);
            stringBuilder.Append(Convert.ToString(arguments[i], CultureInfo.CurrentCulture));
        }
        string text = stringBuilder.ToString();
        switch (type)
        {
            case Type.Error: EngineLog.Error(text); break;
            case Type.Warning: EngineLog.Warning(text); break;
            default: EngineLog.Info(text); break;
        }
    }
}
