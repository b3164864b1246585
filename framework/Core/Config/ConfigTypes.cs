using System.Collections.Concurrent;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quorvin;

/// <summary>
/// The classes that configuration nodes are built as, with their generated field tables: the framework's own,
/// plus those of every source-generated JSON context registered here (a module with nodes of its own registers
/// its context once, before it asks for them). Declare such a context with
/// <c>[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true)]</c>
/// and one <c>[JsonSerializable]</c> per node class.
/// </summary>
public static class ConfigTypes
{
    private static readonly object Gate = new();
    private static volatile JsonSerializerContext[] contexts = [FrameworkConfigJsonContext.Default];
    private static readonly ConcurrentDictionary<Type, JsonTypeInfo> Known = new();

    /// <summary>Adds the node classes of <paramref name="context"/>; registering the same context again does nothing.</summary>
    public static void Register(JsonSerializerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        lock (Gate)
        {
            if (Array.Exists(contexts, c => c.GetType() == context.GetType())) return;
            contexts = [.. contexts, context];
        }
    }

    /// <summary>
    /// Builds the tables of the framework's own node classes now, ahead of the services' first reads of their nodes
    /// (a start-up warm-up does it off the main thread; building them costs some tens of milliseconds on a JIT build).
    /// </summary>
    public static void Prepare()
    {
        FrameworkConfigJsonContext framework = FrameworkConfigJsonContext.Default;
        foreach (JsonTypeInfo type in (ReadOnlySpan<JsonTypeInfo>)[framework.PluginsRemoteHandlerConfig, framework.AssetsConfig, framework.ConsentConfigNode,
            framework.LoggerOutputConfig, framework.CrossPromoConfigNode, framework.WaterfallsSourceConfigNode, framework.PrivacyPolicyViewConfigNode])
            Known.TryAdd(type.Type, type);
    }

    /// <summary>Whether <paramref name="type"/> is a class that configuration nodes can be built as.</summary>
    public static bool IsKnown(Type type) => Find(type) != null;

    /// <summary>The generated table of <paramref name="type"/>.</summary>
    /// <exception cref="InvalidOperationException">No registered context holds the type.</exception>
    public static JsonTypeInfo Of(Type type) => Find(type)
        ?? throw new InvalidOperationException(
            $"Type '{type.FullName}' is not a known configuration class: add it to a source-generated JSON context and register that context with ConfigTypes.Register.");

    internal static JsonTypeInfo? Find(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Known.TryGetValue(type, out JsonTypeInfo? info)) return info;
        foreach (JsonSerializerContext context in contexts)
        {
            info = context.GetTypeInfo(type);
            if (info != null) return Known.GetOrAdd(type, info);
        }
        return null;
    }
}
