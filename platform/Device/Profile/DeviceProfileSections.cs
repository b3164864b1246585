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
    // Each description is built at its first use: building one (its fields, their converters) costs milliseconds at
    // start-up, and the plug-ins register theirs as soon as the platform loads, long before a profile is read.
    private static readonly ConcurrentDictionary<string, Lazy<JsonTypeInfo>> Known = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Declares that the section <paramref name="name"/> holds a <typeparamref name="T"/>.</summary>
    public static void Register<T>(string name, JsonTypeInfo<T> type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        Known[name] = new Lazy<JsonTypeInfo>(type);
    }

    /// <summary>
    /// Declares that the section <paramref name="name"/> holds a <typeparamref name="T"/>, described by
    /// <paramref name="type"/> when the description is first needed (a profile checked or read, or <see cref="Prepare"/>).
    /// </summary>
    public static void Register<T>(string name, Func<JsonTypeInfo<T>> type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        Known[name] = new Lazy<JsonTypeInfo>(type, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static bool IsKnown(string name) => Known.ContainsKey(name);

    /// <summary>Builds the descriptions of every registered section now (a start-up warm-up does it off the main thread).</summary>
    public static void Prepare()
    {
        foreach (Lazy<JsonTypeInfo> type in Known.Values) _ = type.Value;
    }

    /// <summary>The registered description of the section <paramref name="name"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">The section is not registered, or holds another kind; the message names both.</exception>
    internal static JsonTypeInfo<T> Of<T>(string name)
    {
        if (!Known.TryGetValue(name, out Lazy<JsonTypeInfo>? registered))
            throw new InvalidOperationException($"The device profile section \"{name}\" is not registered: read or write it with the overload that takes its source-generated type description.");
        JsonTypeInfo type = registered.Value;
        return type as JsonTypeInfo<T>
            ?? throw new InvalidOperationException($"The device profile section \"{name}\" holds {type.Type.Name}, not {typeof(T).Name}.");
    }

    /// <summary>Reads the section of <paramref name="file"/> as its registered kind and checks its values; an unregistered section passes.</summary>
    /// <exception cref="JsonException">The section does not fit its kind.</exception>
    /// <exception cref="DeviceProfileException">A value is null or out of range; the message names the field.</exception>
    internal static void Check(string file, string name, JsonElement section)
    {
        if (Known.TryGetValue(name, out Lazy<JsonTypeInfo>? type)) CheckValues(file, name, section.Deserialize(type.Value));
    }

    /// <summary>Runs the checks of a section's settings that have their own.</summary>
    /// <exception cref="DeviceProfileException">A value is null or out of range; the message names the field.</exception>
    internal static void CheckValues(string file, string name, object? settings)
    {
        if (settings is ICheckedSection section) section.Check(new SectionFields(file, "sections." + name));
    }
}
