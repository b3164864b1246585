using System.Globalization;
using Claunia.PropertyList;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// Reads the kit's local configuration: a property list resource (XML or binary encoding) whose top level is a
/// dictionary from text keys to values; and looks values up in the running kit's copy for the kit's parts.
/// </summary>
public static class LocalConfiguration
{
    public const string ResourcePath = "Android/AndroidConfiguration";
    internal const string AppIdKey = "appId";

    // Where the running kit keeps its configuration, told once as the kit's assembly loads (so it outlives
    // resets). Lookups go through the kit: one after its object was destroyed yields "", as the kit's own do.
    private static Func<Dictionary<string, object>?>? _running;

    private static readonly HashSet<string> _reportedMissingKeys = new(StringComparer.Ordinal);

    static LocalConfiguration() => EngineRuntime.RegisterReset(static () => _reportedMissingKeys.Clear());

    /// <summary>Tells the lookups where the running kit's configuration is.</summary>
    internal static void FindRunningWith(Func<Dictionary<string, object>?> running) => _running = running;

    /// <summary>The running kit's local value under <paramref name="key"/> in its text form; "" when there is none.</summary>
    internal static string Get(string key)
    {
        Dictionary<string, object>? config = _running?.Invoke();
        if (config == null || key == null || !config.TryGetValue(key, out object? value)) return string.Empty;
        return System.Convert.ToString(value, CultureInfo.CurrentCulture) ?? string.Empty;
    }

    /// <summary>One clear error line per missing required key; the caller then carries on without its component.</summary>
    internal static void ReportMissingKey(string key, string component)
    {
        if (!_reportedMissingKeys.Add(key)) return;
        EngineLog.Error($"KTSDK: the local configuration lacks the required key \"{key}\"; the kit carries on without {component}.");
    }

    /// <summary>The configuration packaged with the app, or null (logged once, with its path) when it is missing or unusable.</summary>
    public static Dictionary<string, object>? Load(string resourcePath = ResourcePath)
    {
        string? path = Resources.Locate(resourcePath);
        if (path == null)
        {
            EngineLog.Warning($"Local configuration {Path.Combine(AppInfo.PackagedAssetsPath, resourcePath)} not found; the kit runs without it.");
            return null;
        }
        byte[]? bytes = Resources.LoadBytes(resourcePath);
        return bytes == null ? null : Parse(bytes, path);
    }

    /// <summary>The dictionary held by <paramref name="bytes"/>, or null (logged with <paramref name="source"/>) when it holds none.</summary>
    public static Dictionary<string, object>? Parse(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        NSObject root;
        try
        {
            // The reader recurses; a list that contains itself or nests without end must not reach it.
            PropertyListGuard.Check(bytes);
            root = PropertyListParser.Parse(bytes);
        }
        // The reader throws many kinds of exception on damaged input; none of them may stop the game from starting.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            EngineLog.Error($"Local configuration {source} is not a readable property list ({e.GetType().Name}: {e.Message}); the kit runs without it.");
            return null;
        }
        if (root is not NSDictionary dictionary)
        {
            EngineLog.Error($"Local configuration {source} does not hold a dictionary (it holds {root?.GetType().Name ?? "nothing"}); the kit runs without it.");
            return null;
        }
        var result = new Dictionary<string, object>(dictionary.Count, StringComparer.Ordinal);
        foreach (KeyValuePair<string, NSObject> entry in dictionary)
        {
            object? value = Convert(entry.Value, entry.Key, source);
            if (value != null) result[entry.Key] = value;
        }
        return result;
    }

    /// <summary>
    /// The value as plain objects. An empty slot (a binary list's null) is left out with an error naming the file and
    /// the key, instead of failing the whole conversion later.
    /// </summary>
    private static object? Convert(NSObject? value, string key, string source)
    {
        switch (value)
        {
            case null:
                EngineLog.Error($"Local configuration {source}: \"{key}\" holds nothing; it is left out.");
                return null;
            case NSArray array:
            {
                var items = new List<object>(array.Count);
                for (int i = 0; i < array.Count; i++)
                    if (Convert(array[i], $"{key}[{i}]", source) is { } item) items.Add(item);
                return items.ToArray();
            }
            case NSSet set:
            {
                var items = new List<object>(set.Count);
                int i = 0;
                foreach (NSObject? member in set)
                    if (Convert(member, $"{key}{{{i++}}}", source) is { } item) items.Add(item);
                return items.ToArray();
            }
            case NSDictionary dictionary:
            {
                var entries = new Dictionary<string, object>(dictionary.Count, StringComparer.Ordinal);
                foreach (KeyValuePair<string, NSObject> entry in dictionary)
                    if (Convert(entry.Value, $"{key}.{entry.Key}", source) is { } item) entries[entry.Key] = item;
                return entries;
            }
            default:
                return value.ToObject();
        }
    }
}
