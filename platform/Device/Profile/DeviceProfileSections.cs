using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Device.Profile;

/// <summary>
/// The kinds of the device profile's sections by name, so a profile is checked whole when it is loaded, before any
/// simulated plug-in reads it. A plug-in registers its section where it defines the section's settings (a module
/// initializer beside its JSON context); a section read through <see cref="DeviceProfile.GetSection{T}(string, JsonTypeInfo{T})"/>
/// is learnt at its first read too. Sections nobody has registered are still checked to be objects.
/// </summary>
public static class DeviceProfileSections
{
    private static readonly ConcurrentDictionary<string, Action<JsonElement>> Known = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Declares that the section <paramref name="name"/> holds a <typeparamref name="T"/>.</summary>
    public static void Register<T>(string name, JsonTypeInfo<T> type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        Known[name] = element => element.Deserialize(type);
    }

    public static bool IsKnown(string name) => Known.ContainsKey(name);

    /// <summary>Reads the section as its registered kind; an unregistered section passes.</summary>
    /// <exception cref="JsonException">The section does not fit its kind.</exception>
    internal static void Check(string name, JsonElement section)
    {
        if (Known.TryGetValue(name, out Action<JsonElement>? check)) check(section);
    }
}
