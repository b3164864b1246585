using System.Collections.Concurrent;

namespace Engine.Hosting;

/// <summary>
/// Facts a run reports besides the host's own figures (for example a level's outcome and the coins gained);
/// the app prints them in its <c>--report json</c> line.
/// </summary>
public static class RunReport
{
    private static readonly ConcurrentDictionary<string, object> _fields = new(StringComparer.Ordinal);

    static RunReport() => EngineRuntime.RegisterReset(static () => _fields.Clear());

    /// <summary>Sets a field; values are strings, numbers or booleans.</summary>
    public static void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        _fields[key] = value;
    }

    public static object? Get(string key) => _fields.TryGetValue(key, out object? v) ? v : null;

    public static IReadOnlyDictionary<string, object> Fields => _fields;
}
